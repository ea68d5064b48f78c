using System.Numerics;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

public enum XrNode
{
    Head,
    LeftHand,
    RightHand,
}

public enum XrHand
{
    Left,
    Right,
}

public enum XrButton
{
    Trigger,
    Grip,
    Primary,
    Secondary,
    StickClick,
    Menu,
}

/// <summary>A tracked device: pose in rig (tracking) space, and its motion derived from pose changes between frames.</summary>
public class XrDevice
{
    internal XrDevice(XrNode node)
    {
        Node = node;
    }

    public XrNode Node { get; }

    public bool tracked { get; set; } = true;

    /// <summary>Metres, in the rig's space (the XR origin's local space).</summary>
    public Vector3 position { get; set; }

    public Quaternion rotation { get; set; } = Quaternion.Identity;

    /// <summary>Metres per second, from the last two frames' positions.</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>Radians per second about each axis of the rig's space, from the last two frames' rotations.</summary>
    public Vector3 angularVelocity { get; private set; }

    public Vector3 forward => Vector3.Transform(MathX.Forward, rotation);

    private Vector3 lastPosition;
    private Quaternion lastRotation = Quaternion.Identity;
    private bool hasLast;

    internal virtual void Commit(float dt)
    {
        if (!MathX.IsFinite(position))
        {
            Log.Warning($"XR {Node} position is not finite; keeping the last one");
            position = lastPosition;
        }
        if (!MathX.IsFinite(rotation) || rotation.LengthSquared() < 1e-8f)
        {
            rotation = lastRotation;
        }
        rotation = Quaternion.Normalize(rotation);
        if (hasLast && dt > 0f && tracked)
        {
            velocity = (position - lastPosition) / dt;
            angularVelocity = AngularVelocity(lastRotation, rotation, dt);
        }
        else
        {
            velocity = Vector3.Zero;
            angularVelocity = Vector3.Zero;
        }
        lastPosition = position;
        lastRotation = rotation;
        hasLast = tracked;
    }

    internal static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var delta = to * Quaternion.Inverse(from);
        if (delta.W < 0f)
        {
            // The same turn the short way round.
            delta = -delta;
        }
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf;
        return axis * (angle / dt);
    }
}

/// <summary>A hand controller: pose, analogue trigger and grip, buttons, stick, and per-frame press and release edges.</summary>
public sealed class XrController : XrDevice
{
    private const int ButtonCount = 6;
    private readonly bool[] pressed = new bool[ButtonCount];
    private readonly bool[] down = new bool[ButtonCount];
    private readonly bool[] up = new bool[ButtonCount];

    internal XrController(XrHand hand)
        : base(hand == XrHand.Left ? XrNode.LeftHand : XrNode.RightHand)
    {
        Hand = hand;
    }

    public XrHand Hand { get; }

    /// <summary>Analogue values above which trigger and grip count as pressed.</summary>
    public const float PressThreshold = 0.5f;

    /// <summary>0..1.</summary>
    public float trigger { get; set; }

    /// <summary>0..1.</summary>
    public float grip { get; set; }

    public bool primaryButton { get; set; }

    public bool secondaryButton { get; set; }

    public bool stickClick { get; set; }

    public bool menuButton { get; set; }

    /// <summary>-1..1 on each axis; y positive forward.</summary>
    public Vector2 stick { get; set; }

    public bool triggerTouch { get; set; }

    public bool stickTouch { get; set; }

    public bool primaryTouch { get; set; }

    public bool secondaryTouch { get; set; }

    public bool triggerPressed => trigger >= PressThreshold;

    public bool gripPressed => grip >= PressThreshold;

    public bool GetButton(XrButton button) => pressed[(int)button];

    public bool GetButtonDown(XrButton button) => down[(int)button];

    public bool GetButtonUp(XrButton button) => up[(int)button];

    internal override void Commit(float dt)
    {
        base.Commit(dt);
        trigger = Clean01(trigger);
        grip = Clean01(grip);
        var s = stick;
        stick = float.IsFinite(s.X) && float.IsFinite(s.Y) ? Vector2.Clamp(s, -Vector2.One, Vector2.One) : Vector2.Zero;
        for (var i = 0; i < ButtonCount; i++)
        {
            var now = tracked && Current((XrButton)i);
            down[i] = now && !pressed[i];
            up[i] = !now && pressed[i];
            pressed[i] = now;
        }
    }

    private static float Clean01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private bool Current(XrButton button) => button switch
    {
        XrButton.Trigger => triggerPressed,
        XrButton.Grip => gripPressed,
        XrButton.Primary => primaryButton,
        XrButton.Secondary => secondaryButton,
        XrButton.StickClick => stickClick,
        _ => menuButton,
    };
}

/// <summary>Moves the rig's devices each frame: the desktop keyboard-and-mouse driver, or nothing in tests that set values directly.</summary>
public interface IXrDriver
{
    void Drive(XrRig rig, InputState input, float deltaTime);
}

/// <summary>
/// The simulated headset: head and two controllers in rig space. Each frame, right after input is polled, the driver
/// (if any) sets poses and buttons; then velocities and button edges are derived. Values set directly (tests) are
/// taken at the next frame.
/// </summary>
public sealed class XrRig : EngineService
{
    public XrDevice Head { get; } = new(XrNode.Head) { position = new Vector3(0f, DesktopXrDriver.DefaultHeadHeight, 0f) };

    public XrController Left { get; } = new(XrHand.Left);

    public XrController Right { get; } = new(XrHand.Right);

    public IXrDriver? Driver { get; set; }

    /// <summary>Raised after the devices are updated for the frame, before any fixed step or Update.</summary>
    public event Action? Updated;

    public XrController this[XrHand hand] => hand == XrHand.Left ? Left : Right;

    public XrDevice Device(XrNode node) => node switch
    {
        XrNode.Head => Head,
        XrNode.LeftHand => Left,
        _ => Right,
    };

    protected internal override void OnAttached() => Loop.Service<InputState>().Polled += Tick;

    private void Tick()
    {
        var dt = Loop.UnscaledDeltaTime;
        try
        {
            Driver?.Drive(this, Loop.Service<InputState>(), dt);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "XR driver failed");
        }
        Head.Commit(dt);
        Left.Commit(dt);
        Right.Commit(dt);
        try
        {
            Updated?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "XR rig listener failed");
        }
    }
}

public enum TrackingType
{
    RotationAndPosition,
    RotationOnly,
    PositionOnly,
}

/// <summary>Puts its object at a rig device's pose (as the local pose under the XR origin) each frame.</summary>
public sealed class TrackedPoseDriver : Behaviour
{
    private XrRig? rig;

    public XrNode node { get; set; } = XrNode.Head;

    /// <summary>Which parts of the device's pose it takes; a head seated in a car turns but stays put.</summary>
    public TrackingType trackingType { get; set; } = TrackingType.RotationAndPosition;

    protected override void OnEnable()
    {
        rig = EngineLoop.Current.Service<XrRig>();
        rig.Updated += Apply;
        Apply();
    }

    protected override void OnDisable()
    {
        if (rig is not null)
        {
            rig.Updated -= Apply;
        }
    }

    private void Apply()
    {
        if (rig is null || IsDestroyed)
        {
            return;
        }
        var device = rig.Device(node);
        if (!device.tracked)
        {
            return;
        }
        switch (trackingType)
        {
            case TrackingType.RotationOnly:
                transform.localRotation = device.rotation;
                break;
            case TrackingType.PositionOnly:
                transform.localPosition = device.position;
                break;
            default:
                transform.SetLocalPositionAndRotation(device.position, device.rotation);
                break;
        }
    }
}

using System.Numerics;

namespace Quorvale.Engine;

/// <summary>What a desktop key does to the simulated rig.</summary>
public enum XrControl
{
    Trigger,
    Grip,
    Primary,
    Secondary,
    StickClick,
    Menu,
    StickUp,
    StickDown,
    StickLeft,
    StickRight,
    SpreadArms,
    FreeMouse,
    TriggerTouch,
    StickTouch,
}

/// <summary>One row of the desktop binding table. <see cref="Hand"/> is ignored by the controls that move both hands or the head.</summary>
public sealed record XrKeyBinding(KeyCode Key, XrHand Hand, XrControl Control, string Description);

/// <summary>
/// Plays the headset from keyboard and mouse. Mouse motion turns the head; the hands rest in front of the head and
/// aim where it looks; holding a mouse button grips with that hand and the mouse then moves the hand instead of the
/// head (drag down to pull yourself up a handle). The key table is <see cref="Bindings"/>; <see cref="HelpLines"/>
/// gives it as text for the help overlay.
/// </summary>
public sealed class DesktopXrDriver : IXrDriver
{
    public const float DefaultHeadHeight = 1.7f;

    public static IReadOnlyList<XrKeyBinding> DefaultBindings { get; } =
    [
        new(KeyCode.W, XrHand.Left, XrControl.StickUp, "move forward (left stick)"),
        new(KeyCode.S, XrHand.Left, XrControl.StickDown, "move back (left stick)"),
        new(KeyCode.A, XrHand.Left, XrControl.StickLeft, "move left (left stick)"),
        new(KeyCode.D, XrHand.Left, XrControl.StickRight, "move right (left stick)"),
        new(KeyCode.LeftShift, XrHand.Left, XrControl.StickClick, "run (left stick click)"),
        new(KeyCode.Q, XrHand.Right, XrControl.StickLeft, "turn left (right stick)"),
        new(KeyCode.E, XrHand.Right, XrControl.StickRight, "turn right (right stick)"),
        new(KeyCode.T, XrHand.Right, XrControl.StickUp, "aim teleport, release to jump there (right stick forward)"),
        new(KeyCode.LeftControl, XrHand.Right, XrControl.StickClick, "right stick click"),
        new(KeyCode.Mouse0, XrHand.Left, XrControl.Grip, "grab with the left hand; the mouse moves that hand"),
        new(KeyCode.Mouse1, XrHand.Right, XrControl.Grip, "grab with the right hand; the mouse moves that hand"),
        new(KeyCode.Z, XrHand.Left, XrControl.Trigger, "left trigger (shoots a gun held in the left hand)"),
        new(KeyCode.F, XrHand.Right, XrControl.Trigger, "right trigger (use, shoot, select; clicks the panel the right hand points at)"),
        new(KeyCode.X, XrHand.Left, XrControl.Primary, "open or close the tablet (left primary button X)"),
        new(KeyCode.C, XrHand.Left, XrControl.Secondary, "left secondary button (Y)"),
        new(KeyCode.Space, XrHand.Right, XrControl.Primary, "right primary button (A)"),
        new(KeyCode.B, XrHand.Right, XrControl.Secondary, "right secondary button (B)"),
        new(KeyCode.M, XrHand.Left, XrControl.Menu, "menu button"),
        new(KeyCode.R, XrHand.Left, XrControl.TriggerTouch, "rest the left index finger on the trigger (touch)"),
        new(KeyCode.Y, XrHand.Left, XrControl.StickTouch, "rest the left thumb on the stick (touch)"),
        new(KeyCode.H, XrHand.Right, XrControl.TriggerTouch, "rest the right index finger on the trigger (touch)"),
        new(KeyCode.J, XrHand.Right, XrControl.StickTouch, "rest the right thumb on the stick (touch)"),
        new(KeyCode.G, XrHand.Left, XrControl.SpreadArms, "spread both arms at neck height (glide)"),
        new(KeyCode.LeftAlt, XrHand.Left, XrControl.FreeMouse, "free the mouse: no looking while held"),
    ];

    // Hand rest and spread poses, relative to the head, in the head's yaw frame (x right, y up, z forward).
    public static readonly Vector3 LeftRestOffset = new(-0.2f, -0.35f, 0.4f);
    public static readonly Vector3 RightRestOffset = new(0.2f, -0.35f, 0.4f);
    public static readonly Vector3 LeftSpreadOffset = new(-0.75f, -0.2f, 0.05f);
    public static readonly Vector3 RightSpreadOffset = new(0.75f, -0.2f, 0.05f);

    private Vector3 leftDrag;
    private Vector3 rightDrag;

    public List<XrKeyBinding> Bindings { get; } = [.. DefaultBindings];

    /// <summary>Degrees of head turn per pixel of mouse motion.</summary>
    public float LookDegreesPerPixel { get; set; } = 0.15f;

    /// <summary>Metres a gripping hand moves per pixel of mouse motion.</summary>
    public float HandMetresPerPixel { get; set; } = 0.002f;

    /// <summary>How far a dragged hand may leave its rest place, in metres.</summary>
    public float MaxHandReach { get; set; } = 0.6f;

    /// <summary>Metres per second a released hand returns to its rest place.</summary>
    public float HandReturnSpeed { get; set; } = 2f;

    public float PitchLimitDegrees { get; set; } = 85f;

    /// <summary>Head height above the rig's floor, metres.</summary>
    public float HeadHeight { get; set; } = DefaultHeadHeight;

    public float Yaw { get; set; }

    public float Pitch { get; set; }

    /// <summary>The bindings as "key: what it does" lines, mouse first.</summary>
    public IEnumerable<string> HelpLines()
    {
        yield return "Mouse: look around";
        foreach (var b in Bindings)
        {
            yield return $"{KeyName(b.Key)}: {b.Description}";
        }
    }

    public static string KeyName(KeyCode key) => key switch
    {
        KeyCode.Mouse0 => "Left mouse button",
        KeyCode.Mouse1 => "Right mouse button",
        KeyCode.Mouse2 => "Middle mouse button",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.LeftAlt => "Left Alt",
        _ => key.ToString(),
    };

    /// <summary>Installs this driver on the current loop's rig.</summary>
    public static DesktopXrDriver Install()
    {
        var driver = new DesktopXrDriver();
        EngineLoop.Current.Service<XrRig>().Driver = driver;
        return driver;
    }

    public void Drive(XrRig rig, InputState input, float deltaTime)
    {
        var leftGrip = Held(input, XrHand.Left, XrControl.Grip);
        var rightGrip = Held(input, XrHand.Right, XrControl.Grip);
        var mouse = input.MouseDelta;
        var freeMouse = Held(input, XrHand.Left, XrControl.FreeMouse) || Held(input, XrHand.Right, XrControl.FreeMouse);

        if (!freeMouse && !leftGrip && !rightGrip)
        {
            Yaw = MathX.Wrap360(Yaw + mouse.X * LookDegreesPerPixel);
            Pitch = Math.Clamp(Pitch + mouse.Y * LookDegreesPerPixel, -PitchLimitDegrees, PitchLimitDegrees);
        }
        var yawRotation = MathX.Euler(0f, Yaw, 0f);
        var headRotation = MathX.Euler(Pitch, Yaw, 0f);
        var headPosition = new Vector3(0f, HeadHeight, 0f);
        rig.Head.tracked = true;
        rig.Head.position = headPosition;
        rig.Head.rotation = headRotation;

        // Screen motion maps to the head's yaw plane: right is right, up the screen is up.
        var drag = freeMouse ? Vector3.Zero : new Vector3(mouse.X, -mouse.Y, 0f) * HandMetresPerPixel;
        leftDrag = UpdateDrag(leftDrag, leftGrip, drag, deltaTime);
        rightDrag = UpdateDrag(rightDrag, rightGrip, drag, deltaTime);

        var spread = Held(input, XrHand.Left, XrControl.SpreadArms) || Held(input, XrHand.Right, XrControl.SpreadArms);
        DriveHand(rig.Left, input, headPosition, yawRotation, headRotation, (spread ? LeftSpreadOffset : LeftRestOffset) + leftDrag);
        DriveHand(rig.Right, input, headPosition, yawRotation, headRotation, (spread ? RightSpreadOffset : RightRestOffset) + rightDrag);
    }

    private Vector3 UpdateDrag(Vector3 current, bool gripping, Vector3 drag, float dt)
    {
        if (gripping)
        {
            var next = current + drag;
            return next.Length() > MaxHandReach ? Vector3.Normalize(next) * MaxHandReach : next;
        }
        return MathX.MoveTowards(current, Vector3.Zero, HandReturnSpeed * dt);
    }

    private void DriveHand(XrController hand, InputState input, Vector3 head, Quaternion yaw, Quaternion aim, Vector3 offset)
    {
        hand.tracked = true;
        hand.position = head + Vector3.Transform(offset, yaw);
        hand.rotation = aim;
        hand.trigger = Held(input, hand.Hand, XrControl.Trigger) ? 1f : 0f;
        hand.grip = Held(input, hand.Hand, XrControl.Grip) ? 1f : 0f;
        hand.primaryButton = Held(input, hand.Hand, XrControl.Primary);
        hand.secondaryButton = Held(input, hand.Hand, XrControl.Secondary);
        hand.stickClick = Held(input, hand.Hand, XrControl.StickClick);
        hand.menuButton = Held(input, hand.Hand, XrControl.Menu);
        var x = (Held(input, hand.Hand, XrControl.StickRight) ? 1f : 0f) - (Held(input, hand.Hand, XrControl.StickLeft) ? 1f : 0f);
        var y = (Held(input, hand.Hand, XrControl.StickUp) ? 1f : 0f) - (Held(input, hand.Hand, XrControl.StickDown) ? 1f : 0f);
        hand.stick = new Vector2(x, y);
        hand.triggerTouch = hand.trigger > 0f || Held(input, hand.Hand, XrControl.TriggerTouch);
        hand.primaryTouch = hand.primaryButton;
        hand.secondaryTouch = hand.secondaryButton;
        hand.stickTouch = hand.stick != Vector2.Zero || hand.stickClick || Held(input, hand.Hand, XrControl.StickTouch);
    }

    private bool Held(InputState input, XrHand hand, XrControl control)
    {
        var handless = control is XrControl.SpreadArms or XrControl.FreeMouse;
        foreach (var b in Bindings)
        {
            if (b.Control == control && (handless || b.Hand == hand) && input.GetKey(b.Key))
            {
                return true;
            }
        }
        return false;
    }
}

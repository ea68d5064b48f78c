using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Avatars.Followers;

/// <summary>
/// Eases toward a target's pose by a fixed share each frame. One lives for the whole run: the first becomes
/// <see cref="instance"/> and survives scene changes, later ones destroy themselves.
/// </summary>
public sealed class CopyTargetPosAndRot : Behaviour
{
    public const float Share = 0.05f;

    // Per run, not static: each engine loop (each test) starts without one.
    private sealed class Registry : EngineService
    {
        public CopyTargetPosAndRot? Instance;
    }

    public static CopyTargetPosAndRot? instance
    {
        get => EngineLoop.Current.Service<Registry>().Instance;
        private set => EngineLoop.Current.Service<Registry>().Instance = value;
    }

    public Transform? target;

    protected override void Awake()
    {
        if (instance is { IsDestroyed: false } && !ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        if (!target)
        {
            return;
        }
        transform.rotation = MathX.Slerp(transform.rotation, target!.rotation, Share);
        transform.position = MathX.Lerp(transform.position, target.position, Share);
    }

    /// <summary>Follows <paramref name="newTarget"/>; the canvas on this object's first child renders for the target's camera.</summary>
    public void AssignTarget(Transform? newTarget)
    {
        target = newTarget;
        if (transform.childCount > 0 && transform.GetChild(0).GetComponent<UiCanvas>() is { } canvas)
        {
            canvas.worldCamera = newTarget ? newTarget!.GetComponent<Camera>() : null;
        }
    }
}

/// <summary>Copies another object's local position whenever it changes.</summary>
public sealed class PlayerFollowingAvatar : Behaviour
{
    public Transform? following;

    protected override void Update()
    {
        if (following && transform.localPosition != following!.localPosition)
        {
            transform.localPosition = following.localPosition;
        }
    }
}

/// <summary>Turns its object about its own vertical axis a fixed number of degrees each frame.</summary>
public sealed class BogusROtateAvatar : Behaviour
{
    public float rotationSpeed = 0.1f;

    protected override void Update() => transform.Rotate(MathX.Up, rotationSpeed, Space.Self);
}

/// <summary>Keeps the avatar's IK controller on the player's body capsule; on the desktop it also turns with the body's head.</summary>
public sealed class AvatarBodyFollow : Behaviour
{
    public Quorvale.AndroidPlayer.Components.BodyControl? bodyControl;
    public Quorvale.AndroidPlayer.Components.AvatarControl? avatarControl;

    protected override void Awake() => avatarControl ??= GetComponent<Quorvale.AndroidPlayer.Components.AvatarControl>();

    protected override void Update()
    {
        if (avatarControl is null || !avatarControl || avatarControl.GetIKController is not { } ik || avatarControl.AvatarParts.Body is not { } body || !body)
        {
            return;
        }
        ik.transform.position = body.transform.position;
        if (Quorvale.Startup.ArgumentsContainer.GetLaunchModeType() == Quorvale.Startup.LaunchModeType.MODE_2D
            && bodyControl is not null && bodyControl && bodyControl.GetHeadTransformRef is { } head && head)
        {
            ik.transform.localRotation = head.localRotation;
        }
    }
}

/// <summary>Fits the player's capsule to the headset: as tall as the camera stands above the rig's floor, centred under it.</summary>
public sealed class CapsuleColliderDriver : Behaviour
{
    public CharacterController? m_CharacterController;
    public Quorvale.Engine.XR.XROrigin? m_XROrigin;
    public CapsuleCollider? Capsule;

    protected override void Update()
    {
        if (m_CharacterController is null || !m_CharacterController || m_XROrigin is null || !m_XROrigin
            || m_XROrigin.Camera is not { } camera || !camera || Capsule is null || !Capsule)
        {
            return;
        }
        var local = m_XROrigin.Origin.InverseTransformPoint(camera.position);
        var height = MathF.Max(local.Y, 0f);
        Capsule.height = height;
        Capsule.center = new System.Numerics.Vector3(local.X, height / 2f + m_CharacterController.skinWidth, local.Z);
    }
}

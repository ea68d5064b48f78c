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

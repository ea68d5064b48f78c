using System.Numerics;
using Quorvale.Android.Lobby.UI;
using Quorvale.Engine;

/// <summary>The portal to the world: the user's head entering it fades to black and loads the main world.</summary>
public sealed class BOGUSPortalSecondAnimation : Behaviour
{
    public const string HeadTag = "BogusHead";
    public const string WorldSceneName = "VR_Main_Scene_PUN";

    /// <summary>How the loop loads the world: through the multiplayer service's scene loading.</summary>
    public static Action<string> LoadWorld
    {
        get => Quorvale.Common.LoopHooks.Current.LoadWorld;
        set => Quorvale.Common.LoopHooks.Current.LoadWorld = value;
    }

    public bool StarGrowing { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (StarGrowing || !other.CompareTag(HeadTag))
        {
            return;
        }
        BlackFadeManager.instance?.BlackFadeTransition();
        GrowPortal();
    }

    public void GrowPortal()
    {
        var animator = GetComponent<Animator>();
        if (animator is not null)
        {
            animator.enabled = false;
        }
        StarGrowing = true;
        LoadWorld(WorldSceneName);
    }

    protected override void Update()
    {
        if (!StarGrowing)
        {
            return;
        }
        var scale = transform.localScale;
        if (scale.Y < 0.5f)
        {
            transform.localScale = new Vector3(scale.X, Math.Min(0.5f, scale.Y + 0.001f), scale.Z);
        }
    }
}

using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Avatars.Animation;
using Quorvale.Avatars.IK;
using Quorvale.Client.Tests.Player;
using Quorvale.Engine;
using Quorvale.Engine.XR;
using Quorvale.Multiplayer;

namespace Quorvale.Client.Tests.Movement;

/// <summary>A floor, the room, and the local headset player standing on the floor with a stand-in avatar.</summary>
internal sealed class HeadsetFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public HeadsetFixture(string template = PlayerTemplates.PlayerVR, bool withAvatar = true, Action? beforeSpawn = null)
    {
        World = new PlayerWorld();
        beforeSpawn?.Invoke();
        Floor = DesktopFixture.Box(new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f), "Floor");
        World.BothInRoom();
        // Hands at rest in front of the body, as the desktop rig holds them.
        Rig.Left.position = new Vector3(-0.2f, 1.35f, 0.4f);
        Rig.Right.position = new Vector3(0.2f, 1.35f, 0.4f);
        Player = World.LocalPlayer(template);
        if (withAvatar)
        {
            Ik = AddAvatar(Player);
        }
        Run(0.5f);
    }

    public PlayerWorld World { get; }

    public BoxCollider Floor { get; }

    public PlayerManager Player { get; }

    public IKController? Ik { get; }

    public XrRig Rig => World.Rig;

    public Transform Origin => Player.GetBodyRef!.GetXRCameraRigTransformRef!;

    public FlyingControl Flying => Player.GetFlyingRef!;

    public MotionControl Motion => Player.GetMotionRef!;

    public ContinuousMoveProvider Provider => Player.GetComponentInChildren<ContinuousMoveProvider>()!;

    public CharacterController Controller => Player.GetComponent<CharacterController>()!;

    public void Run(float seconds) => World.Loop.RunFrames((int)MathF.Round(seconds / Dt), Dt);

    public void Frame() => World.Loop.Step(Dt);

    /// <summary>An avatar with an animator and an IK controller under the player, as the avatar slot puts it.</summary>
    public static IKController AddAvatar(PlayerManager player)
    {
        var avatar = new GameObject("Avatar");
        avatar.transform.SetParent(player.transform, false);
        var animator = avatar.AddComponent<Animator>();
        animator.runtimeAnimatorController = AvatarAnimatorControllers.Vr;
        var ik = avatar.AddComponent<IKController>();
        ik.Anim = animator;
        ik.IKRoot = avatar.AddComponent<BodyIk>();
        return ik;
    }

    /// <summary>Both arms held out sideways at neck height, in rig space.</summary>
    public void SpreadArms()
    {
        Rig.Left.position = new Vector3(-0.75f, 1.5f, 0.05f);
        Rig.Right.position = new Vector3(0.75f, 1.5f, 0.05f);
    }

    public void ArmsDown()
    {
        Rig.Left.position = new Vector3(-0.2f, 1.0f, 0.1f);
        Rig.Right.position = new Vector3(0.2f, 1.0f, 0.1f);
    }

    public void Dispose() => World.Dispose();
}

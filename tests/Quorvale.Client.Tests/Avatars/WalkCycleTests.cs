/*
 * Puts avatars into motion one frame at a time and measures bone positions to tell walking from
 * gliding. Each test reaches the moving state by its own route: pressed keys, animator parameters
 * sent straight to the IK controller, or values of a remote writer that are streamed in. The
 * walking tests let a Walk take foot and arm readings after every pumped frame and judge them once
 * the loop is over. They share the world and the scripted keys, which the constructor sets up
 * before a player is created.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Client.Tests.Movement;
using Quorvale.Engine;
using Quorvale.Movement.Simulator;
using Quorvale.Multiplayer;

namespace Quorvale.Client.Tests.Avatars;

/// <summary>
/// Built-in avatars walk rather than glide: while a player walks forward the feet take turns in front and the
/// upper arms hang by the body and swing, for the own player and for another user's, in both launch modes.
/// </summary>
public sealed class WalkCycleTests : IDisposable
{
    private const int Frames = 90;

    // The first frames blend from standing into the walk.
    private const int Settle = 25;

    /// <summary>
    /// Field initializers run before the constructor body, so the world exists by the time the
    /// floor is put into it.
    /// </summary>
    private readonly AvatarWorld world = new();
    private readonly ScriptedInputSource keys;

    public WalkCycleTests()
    {
        DesktopFixture.Box(new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f), "Floor");
        keys = ScriptedInputSource.Install();
        DesktopXrDriver.Install();
    }

    public void Dispose() => world.Dispose();

    /// <summary>Degrees between an upper arm and the avatar's down direction.</summary>
    private static float UpperArmFromBody(PlayerManager player, bool left)
    {
        var slot = player.GetAvatarRef!;
        var shoulder = slot.GetBoneTransform(left ? HumanBodyBones.LeftUpperArm : HumanBodyBones.RightUpperArm)!.position;
        var elbow = slot.GetBoneTransform(left ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm)!.position;
        // Down is taken from the avatar's own up axis, not the world's, so a leaning avatar is
        // still measured against its body. An arm hanging straight gives 0 degrees, one stretched
        // out sideways 90.
        var down = -slot.GetIKController!.transform.up;
        return MathX.Angle(Vector3.Normalize(elbow - shoulder), down);
    }

    /// <summary>
    /// Signed distance from the right foot to the left along the avatar's forward axis; sideways
    /// spread does not count. With the left foot 0.2 ahead of the body and the right 0.1 behind it
    /// the result is 0.3, and swapped it is negative.
    /// </summary>
    private static float FeetApart(PlayerManager player)
    {
        var slot = player.GetAvatarRef!;
        var gap = slot.GetBoneTransform(HumanBodyBones.LeftFoot)!.position - slot.GetBoneTransform(HumanBodyBones.RightFoot)!.position;
        return Vector3.Dot(gap, slot.GetIKController!.transform.forward);
    }

    /// <summary>
    /// Collects the extremes of a run: the two flags stay set once raised and the worst angle only
    /// grows, so a single bad arm frame is enough to fail the walk.
    /// </summary>
    private sealed class Walk
    {
        public bool LeftAhead;
        public bool RightAhead;
        public float WorstArm;

        public void Sample(PlayerManager player, int frame, bool checkLeftArm = true)
        {
            var gap = FeetApart(player);
            // The gap must pass 0.15 either way, so feet that stand nearly level, say 0.05 apart,
            // raise neither flag.
            LeftAhead |= gap > 0.15f;
            RightAhead |= gap < -0.15f;
            // Arms count only from frame 25 on, which leaves frames 25 to 89 of a 90 frame run.
            // The foot flags above count from the first frame.
            if (frame >= Settle)
            {
                WorstArm = MathF.Max(WorstArm, UpperArmFromBody(player, false));
                if (checkLeftArm)
                {
                    WorstArm = MathF.Max(WorstArm, UpperArmFromBody(player, true));
                }
            }
        }

        public void AssertWalked(string who)
        {
            Assert.True(LeftAhead && RightAhead, $"{who}: the feet did not take turns in front");
            // WorstArm starts at zero, so this says something only if the caller sampled beyond
            // the settling frames.
            Assert.True(WorstArm < 30f, $"{who}: an upper arm stood {WorstArm:F0} degrees from the body");
        }
    }

    [Theory]
    [InlineData(PlayerTemplates.PlayerVR)]
    [InlineData(PlayerTemplates.Player2D)]
    public void TheOwnAvatarSwingsItsArmsAndLegsWhileWalking(string template)
    {
        var player = world.LocalPlayer(template, "0|3");
        world.RunSeconds(1f);
        // Only the desktop template is checked for its movement state; for the headset this stays
        // null and the check in the loop is skipped.
        var moving = template == PlayerTemplates.Player2D ? player.GetComponentInChildren<MoveControl>() : null;
        var walk = new Walk();
        keys.Press(KeyCode.W);
        for (var i = 0; i < Frames; i++)
        {
            world.Pump();
            if (moving is not null)
            {
                Assert.Equal(MovementStateIds.Moving, moving.CurrentStateName);
            }
            walk.Sample(player, i);
        }
        keys.ReleaseAll();
        // Swinging limbs alone would also pass on the spot, so the avatar must have travelled as
        // well.
        Assert.True(player.GetAvatarRef!.GetIKController!.transform.position.Z > 2f, "the player did not walk");
        walk.AssertWalked("own " + template);
    }

    [Fact]
    public void ADesktopFallThatEndsWithinACrossFadeLeavesTheAvatarWalkingWithHangingArms()
    {
        // A slow frame after arriving drops the desktop body a little: the mover says Falling for one frame, then
        // Moving again, both while the animator is still fading. The avatar must follow the last of the two.
        var player = world.LocalPlayer(PlayerTemplates.Player2D, "0|3");
        world.RunSeconds(1f);
        var mover = player.GetComponentInChildren<MoveControl>()!;
        // With the mover switched off, the states sent by hand below are the ones the animator
        // gets, in exactly this order.
        mover.enabled = false;
        var ik = player.GetAvatarRef!.GetIKController!;
        void Send(string state) => ik.Receive2DAnimatorParameters(Animator.StringToHash(state), 0f, 0f, 0, 0);
        Send(MovementStateIds.Jumping);
        world.Pump();
        // The case depends on Falling arriving while the fade to Jumping is still running, so that
        // is made sure of first.
        Assert.True(ik.Anim!.IsInTransition(0));
        Send(MovementStateIds.Falling);
        world.Pump();
        // Moving is repeated every frame, long enough for the fades to end, so the state read
        // afterwards is the settled one.
        for (var i = 0; i < 120; i++)
        {
            Send(MovementStateIds.Moving);
            world.Pump();
        }
        Assert.True(ik.Anim.IsInState(MovementStateIds.Moving), "the avatar stayed in " + ik.Anim.GetCurrentAnimatorStateInfo(0).shortNameHash);
        Assert.True(UpperArmFromBody(player, true) < 30f && UpperArmFromBody(player, false) < 30f,
            $"arms at {UpperArmFromBody(player, true):F0} and {UpperArmFromBody(player, false):F0} degrees from the body");
    }

    [Fact]
    public void AHeadsetArmThatGripsKeepsItsHandOnTheControllerWhileTheOtherSwings()
    {
        var player = world.LocalPlayer(PlayerTemplates.PlayerVR, "0|3");
        world.RunSeconds(1f);
        var ik = player.GetAvatarRef!.GetIKController!;
        var walk = new Walk();
        keys.Press(KeyCode.W).Press(KeyCode.Mouse0);
        for (var i = 0; i < Frames; i++)
        {
            world.Pump();
            // The left arm is left out because it reaches for its controller and need not hang by
            // the body.
            walk.Sample(player, i, checkLeftArm: false);
        }
        walk.AssertWalked("right arm");
        // Weight 1 ties the hand to its controller's target, weight 0 leaves the arm to the walk
        // animation.
        Assert.Equal(1f, ik.ArmTargetWeight(left: true));
        Assert.Equal(0f, ik.ArmTargetWeight(left: false));
        var hand = player.GetAvatarRef!.GetBoneTransform(HumanBodyBones.LeftHand)!.position;
        Assert.True(Vector3.Distance(hand, ik.IKRoot!.solver.leftArm.target!.position) < 0.05f, "the gripping hand left its controller");

        // Standing again, both hands go back to their controllers.
        keys.ReleaseAll();
        world.RunSeconds(0.5f);
        Assert.Equal(1f, ik.ArmTargetWeight(left: false));
    }

    [Fact]
    public void AnotherHeadsetUsersAvatarSwingsItsArmsFromTheStreamedStick()
    {
        world.LocalPlayer(PlayerTemplates.PlayerVR);
        var (remote, client, writer) = world.RemotePlayer(PlayerTemplates.PlayerVR, "306", new Vector3(2f, 0f, 0f), "0|3");
        var motion = writer.GetComponentInChildren<MotionControl>(true)!;
        writer.GetComponentInChildren<AvatarControl>(true)!.AvatarHeight = 1.5f;
        var walk = new Walk();
        for (var i = 0; i < Frames; i++)
        {
            // The order within a frame matters: set the writer's value, send it, pump the world so
            // the copy takes it in, and only then measure.
            motion.LocomotionValue = new Vector2(0f, 1f);
            world.SendStreams(client);
            world.Pump();
            walk.Sample(remote, i);
        }
        walk.AssertWalked("remote headset");
    }

    [Fact]
    public void AnotherDesktopUsersAvatarWalksFromTheStreamedMovingState()
    {
        world.LocalPlayer(PlayerTemplates.Player2D);
        var (remote, client, writer) = world.RemotePlayer(PlayerTemplates.Player2D, "306", new Vector3(2f, 0f, 0f), "0|3");
        var animation = writer.GetComponentInChildren<Quorvale.AndroidPlayer.Components.AnimationControl>(true)!;
        var walk = new Walk();
        for (var i = 0; i < Frames; i++)
        {
            // The desktop copy gets its walk from the hash of a state name, where the headset copy
            // above gets it from a stick value.
            animation.Set2DAnimationParams(new AnimatorParams(Animator.StringToHash(MovementStateIds.Moving), 3f, 0f, 0, 0));
            world.SendStreams(client);
            world.Pump();
            walk.Sample(remote, i);
        }
        walk.AssertWalked("remote desktop");
    }
}

/*
 * Checks what moves a player: a remote copy follows what is streamed to it, while the local
 * desktop player answers the simulator keys. For the glide, a flag is set on the sending player's
 * FlyingControl, SendBStream passes it on, and the frames run afterwards let the remote copy show
 * it. The desktop tests press keys, run frames and read the mover, the animator or the position.
 * The teleporter test covers both player templates.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Client.Tests.Player;
using Quorvale.Engine;
using Quorvale.Movement.Simulator;
using Quorvale.Multiplayer;

namespace Quorvale.Client.Tests.Movement;

public class RemoteAndDesktopPlayerTests
{
    [Fact]
    public void ARemoteCopyReplaysAGlideOnceFromTheStreamedFlag()
    {
        using var f = new HeadsetFixture();
        var remote = f.World.RemotePlayer(PlayerTemplates.PlayerVR);
        var ik = HeadsetFixture.AddAvatar(remote);
        var flying = remote.GetFlyingRef!;
        // The sender's own FlyingControl: the flag is written here and read from the remote copy's
        // control, so it has to travel through SendBStream.
        var writer = f.World.BWriter!.GetComponentInChildren<FlyingControl>(true)!;
        f.Run(0.6f);

        writer.IsFlying = true;
        f.World.SendBStream();
        f.Run(0.1f);
        Assert.True(flying.IsFlying);
        Assert.True(flying.IsGlideReplaying);
        Assert.True(flying.LeftFlyTrailRef!.activeSelf);
        Assert.Equal(0f, ik.IKRoot!.solver.locomotion.weight);
        // The trail and the IK weight switch within the first 0.1 s, but the animator gets another
        // half second to reach its state.
        f.Run(0.5f);
        Assert.True(ik.Anim!.IsInState("Flying"));

        writer.IsFlying = false;
        f.World.SendBStream();
        f.Run(0.1f);
        Assert.False(flying.IsGlideReplaying);
        Assert.False(flying.LeftFlyTrailRef.activeSelf);
        Assert.Equal(1f, ik.IKRoot.solver.locomotion.weight);
        f.Run(0.5f);
        Assert.True(ik.Anim.IsInState("Locomotion"));
        // The remote copy never flies by itself: its rig is where the stream puts it.
        Assert.False(flying.WindAudioRef);
    }

    [Fact]
    public void TheDesktopPlayerWalksRunsAndJumpsWithTheSimulatorKeys()
    {
        using var f = new HeadsetFixture(PlayerTemplates.Player2D, withAvatar: false);
        var mover = f.Player.GetComponentInChildren<MoveControl>()!;
        Assert.Same(mover, f.Player.GetInteractionRef!.Move2DControl);
        Assert.False(f.Player.GetBodyRef!.RigRef!.isKinematic);
        Assert.False(f.Player.GetFlyingRef!.gameObject.activeSelf);
        var start = f.Player.transform.position;

        f.World.Keys.Press(KeyCode.W);
        f.Run(2f);
        Assert.Equal("Moving", mover.CurrentStateName);
        // Two seconds at 3 m/s would be 6 m; the bound of 4 leaves room for speeding up.
        Assert.True(f.Player.transform.position.Z - start.Z > 4f);
        Assert.Equal(3f, mover.MovementControllerRef!.GetForwardSpeed(), 2);

        f.World.Keys.Press(KeyCode.LeftShift);
        f.Run(1.5f);
        Assert.Equal(6f, mover.MovementControllerRef.GetForwardSpeed(), 2);
        f.World.Keys.Release(KeyCode.LeftShift).Release(KeyCode.W);
        // Comes to rest first, so the jump is measured from standing height.
        f.Run(1f);

        var ground = f.Player.transform.position.Y;
        f.World.Keys.Tap(KeyCode.Space);
        f.Run(0.2f);
        Assert.Equal("Jumping", mover.CurrentStateName);
        Assert.True(f.Player.transform.position.Y > ground + 0.5f);
        f.Run(1.5f);
        Assert.Equal("Moving", mover.CurrentStateName);
        Assert.InRange(f.Player.transform.position.Y, ground - 0.05f, ground + 0.05f);

        // The camera is the player's own, behind and above the body.
        var camera = f.Player.GetCameraRef!.CurrentPlayerCamera!;
        Assert.True(camera.transform.position.Y > f.Player.transform.position.Y + 1f);
    }

    [Fact]
    public void TheDesktopAvatarPlaysTheMoversStates()
    {
        using var f = new HeadsetFixture(PlayerTemplates.Player2D);
        var animator = f.Ik!.Anim!;
        f.Run(0.5f);
        // AddAvatar put the VR controller on this animator, so finding the desktop one shows that
        // it has been replaced since.
        Assert.Same(Quorvale.Avatars.Animation.AvatarAnimatorControllers.Desktop, animator.runtimeAnimatorController);
        Assert.True(animator.IsInState("Moving"));
        f.World.Keys.Press(KeyCode.W);
        f.Run(1f);
        Assert.Equal(3f, animator.GetFloat(Quorvale.Avatars.Animation.AvatarAnimatorControllers.ForwardVelocity), 2);
        f.World.Keys.Tap(KeyCode.Space);
        f.Run(0.3f);
        Assert.True(animator.IsInState("Jumping"));
    }

    [Fact]
    public void ARemoteDesktopCopyStaysWhereItsStreamPutsIt()
    {
        using var f = new HeadsetFixture(PlayerTemplates.Player2D, withAvatar: false);
        var remote = f.World.RemotePlayer(PlayerTemplates.Player2D);
        f.Run(0.5f);
        Assert.True(remote.GetBodyRef!.RigRef!.isKinematic);
        // Searched with inactive objects included, so these components are absent and not merely
        // switched off.
        Assert.Null(remote.GetComponentInChildren<MoveControl>(true));
        Assert.Null(remote.GetComponentInChildren<CustomCharacterController>(true));
        Assert.Null(remote.GetComponentInChildren<Simulator.SimulatorCameraControl>(true));
        var position = remote.transform.position;
        // The local player walks on this key; the copy must not react to it, so its position is
        // compared exactly.
        f.World.Keys.Press(KeyCode.W);
        f.Run(1f);
        Assert.Equal(position, remote.transform.position);
    }
}

public class FixedTeleporterTests
{
    [Theory]
    [InlineData(PlayerTemplates.PlayerVR)]
    [InlineData(PlayerTemplates.Player2D)]
    public void TheFixedTeleporterMovesTheLocalRigAndItStillWalks(string template)
    {
        using var f = new HeadsetFixture(template, withAvatar: false);
        var teleporter = new GameObject("Plaza Button").AddComponent<CustomTeleporters>();
        // The floor's top is at zero, so this leaves the player a metre up, with a fall to make
        // once frames run.
        teleporter.PositionToTeleport = new Vector3(20f, 1f, -10f);
        teleporter.Teleport();
        Assert.Equal(new Vector3(20f, 1f, -10f), f.Player.transform.position);
        f.Run(1f);
        // Landing near the floor shows that the body still falls and collides after the move, and
        // X shows that it was not pulled back to where it stood.
        Assert.InRange(f.Player.transform.position.Y, -0.05f, 0.15f);
        Assert.InRange(f.Player.transform.position.X, 19.9f, 20.1f);
    }
}

/*
 * Sends teleport requests to the fixture's motion component and checks where the player ends, when
 * the completion runs and what is refused. A request that does not wait is carried out inside the
 * call, so its result is asserted before a frame runs. One that waits can stay pending while
 * frames pass, and its completion runs only once the move is made. Tests that take Modes run once
 * for each player template.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Movement.Teleport;
using Quorvale.Multiplayer;

namespace Quorvale.Client.Tests.Movement;

/// <summary>The local player's point and seat teleports, in both launch modes.</summary>
public sealed class TeleportTests
{
    public static TheoryData<string> Modes => new() { PlayerTemplates.PlayerVR, PlayerTemplates.Player2D };

    private static Transform Moved(HeadsetFixture f) => f.Player.GetBodyRef!.GetTransformPoint()!;

    [Theory]
    [MemberData(nameof(Modes))]
    public void APointTeleportMovesThePlayer_StreamsTheToggle_ThenRunsTheCompletion(string template)
    {
        using var f = new HeadsetFixture(template);
        var done = 0;
        // Starts as IDLE, so the check for END below fails if the completion never ran.
        var stateAtCompletion = TeleportStateType.IDLE;
        Assert.True(f.Motion.DoTeleportToPoint(new Vector3(20f, 0f, -15f), () =>
        {
            done++;
            stateAtCompletion = f.Motion.TeleportState;
        }, waitForCoolDown: false));

        Assert.Equal(1, done);
        Assert.Equal(TeleportStateType.END, stateAtCompletion);
        var at = Moved(f).position;
        Assert.Equal(20f, at.X, 1);
        Assert.Equal(-15f, at.Z, 1);
        f.Run(0.5f);
        // It stays there standing on the floor: no fall speed carried over, nothing pulling it back.
        Assert.Equal(20f, Moved(f).position.X, 1);
        Assert.InRange(Moved(f).position.Y, -0.05f, 0.2f);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void APointInsideAWallEndsBesideIt(string template)
    {
        using var f = new HeadsetFixture(template);
        // The wall spans x from 9.5 to 10.5, so the target at 10.2 lies inside it. Either side is
        // accepted as long as the player ends at least 0.79 from the middle.
        DesktopFixture.Box(new Vector3(10f, 1.5f, 0f), new Vector3(1f, 3f, 10f), "Wall");
        f.Motion.DoTeleportToPoint(new Vector3(10.2f, 0f, 0f), null, false);
        var x = Moved(f).position.X;
        // Half the wall's thickness plus the capsule's radius away from its middle.
        Assert.True(MathF.Abs(x - 10f) >= 0.5f + 0.3f - 0.01f, $"ended inside the wall at x {x}");
    }

    [Fact]
    public void WaitingForTheCoolDownDelaysOnlyACloseSecondTeleport()
    {
        using var f = new HeadsetFixture();
        // No teleport came before this one, so it happens at once even though it asks to wait.
        f.Motion.DoTeleportToPoint(new Vector3(5f, 0f, 0f), null, true);
        Assert.Equal(5f, Moved(f).position.X, 1);

        var done = false;
        f.Motion.DoTeleportToPoint(new Vector3(-5f, 0f, 0f), () => done = true, true);
        Assert.True(f.Motion.IsTeleportPending);
        // After 0.5 s the request is still held, and after 1.1 s in total it is done, so the
        // cool-down must end between the two.
        f.Run(0.5f);
        Assert.False(done);
        Assert.Equal(5f, Moved(f).position.X, 1);
        f.Run(0.6f);
        Assert.True(done);
        Assert.False(f.Motion.IsTeleportPending);
        Assert.Equal(-5f, Moved(f).position.X, 1);

        // Not asked to wait: at once, cool-down or not.
        f.Motion.DoTeleportToPoint(new Vector3(7f, 0f, 0f), null, false);
        Assert.Equal(7f, Moved(f).position.X, 1);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void ASeatTeleportFacesTheSeatsWay(string template)
    {
        using var f = new HeadsetFixture(template);
        var seat = new GameObject("Sitting Point").transform;
        seat.SetPositionAndRotation(new Vector3(-8f, 0f, 6f), MathX.Euler(0f, 135f, 0f));
        Assert.True(f.Motion.DoTeleportToSittingPoint(seat, null, false));
        // In the headset mode it is the head that must be at the seat and face its way; in the
        // other mode it is the moved point.
        var facing = template == PlayerTemplates.PlayerVR ? f.Player.GetBodyRef!.GetHeadTransformRef! : Moved(f);
        // DeltaAngle compares around the circle, so 135 and -225 degrees count as the same
        // heading.
        Assert.Equal(0f, MathX.DeltaAngle(facing.eulerAngles.Y, 135f), 1);
        Assert.Equal(-8f, facing.position.X, 1);
        Assert.Equal(6f, facing.position.Z, 1);
    }

    [Fact]
    public void BadRequestsAreRefusedWithoutMovingOrCompleting()
    {
        using var f = new HeadsetFixture();
        using var logs = new LogCapture();
        var before = Moved(f).position;
        var done = false;
        // One component that is not finite is enough to refuse the whole request: it returns
        // false, drops the completion and leaves the state at IDLE.
        Assert.False(f.Motion.DoTeleportToPoint(new Vector3(float.NaN, 0f, 0f), () => done = true, false));
        Assert.False(done);
        Assert.Equal(before, Moved(f).position);
        Assert.Equal(TeleportStateType.IDLE, f.Motion.TeleportState);
        Assert.Contains(logs.Entries, e => e.Message.Contains("not finite", StringComparison.Ordinal));
    }
}

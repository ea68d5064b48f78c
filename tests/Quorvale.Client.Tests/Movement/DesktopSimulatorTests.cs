/*
 * Tests the desktop simulator as a whole: keys and mouse go in through the scripted source, the
 * mover changes between named states, and the controller moves the body. Each behaviour test gets
 * its own DesktopFixture, runs frames and compares positions, speeds or the sequence of states.
 * Keys given to Press stay down until Release, and several tests rely on that to see movement
 * resume once a block ends. State ids and pitch clamping are checked without the fixture.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Movement.Simulator;
using Quorvale.Simulator;

namespace Quorvale.Client.Tests.Movement;

public class DesktopSimulatorTests
{
    [Fact]
    public void WalkingReachesWalkSpeedAlongTheCameraAndStopsWhenReleased()
    {
        var f = new DesktopFixture();
        f.Run(0.5f);
        Assert.True(f.Controller.IsGrounded);
        f.Keys.Press(KeyCode.W);
        // Two seconds are left for speeding up; the distance is then measured over one further
        // second, where 3 m/s should give about 3 m.
        f.Run(2f);
        Assert.Equal(3f, f.Controller.GetForwardSpeed(), 3);
        var before = f.BodyPosition;
        f.Run(1f);
        var moved = f.BodyPosition - before;
        Assert.InRange(moved.Z, 2.8f, 3.2f);
        Assert.InRange(MathF.Abs(moved.X), 0f, 0.05f);
        Assert.InRange(f.BodyPosition.Y, -0.05f, 0.1f);
        Assert.Equal("Moving", f.StateName);

        f.Keys.Release(KeyCode.W);
        f.Run(1f);
        Assert.Equal(0f, f.Controller.GetForwardSpeed());
        Assert.True(f.Controller.GetVelocity().Length() < 0.05f);
    }

    [Fact]
    public void TurningTheCameraTurnsTheWalk()
    {
        var f = new DesktopFixture();
        // A yaw of 90 degrees turns forward from +Z to +X, so the axes checked below swap compared
        // with the straight walk.
        f.Parts.Camera.YAxisRotate(90f);
        f.Keys.Press(KeyCode.W);
        f.Run(2f);
        var before = f.BodyPosition;
        f.Run(1f);
        var moved = f.BodyPosition - before;
        Assert.InRange(moved.X, 2.8f, 3.2f);
        Assert.InRange(MathF.Abs(moved.Z), 0f, 0.05f);
    }

    [Fact]
    public void RunningOnStaminaThenTiredBackToWalking()
    {
        var f = new DesktopFixture();
        f.Keys.Press(KeyCode.W).Press(KeyCode.LeftShift);
        f.Run(1.5f);
        Assert.Equal(6f, f.Controller.maxWalkSpeed, 3);
        Assert.Equal(6f, f.Controller.GetForwardSpeed(), 3);
        // Down from full to about 0.7 after 1.5 s, a drain of 0.2 a second. The 4 s that follow
        // bring the total to 5.5 s, past the 5 s at which it is empty.
        Assert.InRange(f.Controller.Stamina, 0.65f, 0.75f);

        // Five seconds of running empties the stamina; holding shift then slows back to walking.
        f.Run(4f);
        Assert.Equal(0f, f.Controller.Stamina);
        f.Run(1f);
        Assert.Equal(3f, f.Controller.maxWalkSpeed, 3);
        Assert.Equal(3f, f.Controller.GetForwardSpeed(), 3);

        f.Keys.Release(KeyCode.LeftShift);
        f.Run(2f);
        // Two seconds without shift bring back about 0.2, half the rate at which running uses
        // stamina.
        Assert.InRange(f.Controller.Stamina, 0.15f, 0.25f);
    }

    [Fact]
    public void JumpRisesToItsHeightAndLandsBackInWalking()
    {
        var f = new DesktopFixture();
        f.Run(0.5f);
        var states = new List<string>();
        var top = 0f;
        f.Keys.Tap(KeyCode.Space);
        for (var i = 0; i < 120; i++)
        {
            f.Frame();
            top = MathF.Max(top, f.BodyPosition.Y);
            // Only changes are recorded, so 120 frames shrink to the order of states. The first
            // entry is taken after the key tap, hence the list starts with Jumping.
            if (states.Count == 0 || states[^1] != f.StateName)
            {
                states.Add(f.StateName!);
            }
        }
        Assert.Equal(["Jumping", "Moving"], states);
        Assert.InRange(top, 1.0f, 1.45f);
        Assert.True(f.Controller.IsGrounded);
        Assert.InRange(f.BodyPosition.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void AJumpNeedsTheGround()
    {
        // Starting 3 m up leaves the body in the air for both frames, so the tap finds no ground.
        var f = new DesktopFixture(new Vector3(0f, 3f, 0f));
        f.Frame();
        f.Keys.Tap(KeyCode.Space);
        f.Frame();
        Assert.False(f.Controller.IsJumping());
    }

    [Theory]
    [InlineData(1.5f, new[] { "Falling", "Moving" })]
    [InlineData(12f, new[] { "Falling", "Tumbling", "Moving" })]
    public void FallsLandInWalkingOrAfterAHardOneInTumbling(float height, string[] expected)
    {
        var f = new DesktopFixture(new Vector3(0f, height, 0f));
        var states = new List<string>();
        for (var i = 0; i < 400; i++)
        {
            f.Frame();
            // The start counts as Moving, so frames before the fall is noticed add no entry and
            // both expected lists can begin with Falling.
            if ((states.Count == 0 ? "Moving" : states[^1]) != f.StateName)
            {
                states.Add(f.StateName!);
            }
        }
        Assert.Equal(expected, states);
        Assert.True(f.Controller.IsGrounded);
    }

    [Fact]
    public void TumblingBlocksMovingAndJumpingForItsTime()
    {
        var f = new DesktopFixture(new Vector3(0f, 12f, 0f));
        Assert.True(f.RunUntil(() => f.StateName == "Tumbling", 5f));
        f.Keys.Press(KeyCode.W);
        // Two frames let the new state reach the controller before its flags are read.
        f.Frame();
        f.Frame();
        Assert.False(f.Controller.isCanMove);
        Assert.False(f.Controller.isCanJump);
        f.Keys.Tap(KeyCode.Space);
        f.Run(0.2f);
        Assert.False(f.Controller.IsJumping());

        Assert.True(f.RunUntil(() => f.StateName == "Moving", 1.5f));
        Assert.True(f.Controller.isCanMove);
        Assert.True(f.Controller.isCanJump);
        // W has been down since the tumble began, so walking has to pick up without a new key
        // press.
        f.Run(1f);
        Assert.True(f.Controller.GetForwardSpeed() > 2f);
    }

    [Fact]
    public void EmoteStartsStandingStillEndsWithMovingAndWaitsForItsCoolDown()
    {
        var f = new DesktopFixture();
        var emoting = f.Parts.States.EmotingStateRef;
        // The cool-down also applies at the start, so the first emote is possible only after ten
        // seconds.
        f.Run(10.1f);
        f.Keys.Tap(KeyCode.Alpha2);
        f.Run(0.1f);
        Assert.Equal("Emoting", f.StateName);
        Assert.Equal(2, f.Mover.CurrentAnimatorParams.EmoteNumber);
        Assert.Equal(MovementStateIds.Hash("Emoting"), f.Mover.CurrentAnimatorParams.CurrentState);

        // Every key is checked each frame; the cool-down still takes its full ten seconds.
        f.Run(5f);
        f.Keys.Tap(KeyCode.Alpha3);
        f.Run(0.1f);
        // About 5 s after the first emote the new key is ignored and the old number stays.
        Assert.Equal(2, emoting.EmoteNumber);

        f.Keys.Press(KeyCode.W);
        f.Run(0.2f);
        Assert.Equal("Moving", f.StateName);
        f.Keys.Release(KeyCode.W);
        f.Run(1f);
        f.Keys.Tap(KeyCode.Alpha3);
        f.Run(0.1f);
        // Leaving the emote by walking does not shorten the wait: roughly 6.5 s have passed and
        // the key is still refused.
        Assert.Equal("Moving", f.StateName);

        // These 4 s bring the time since the first emote to about 10.5 s, just past the cool-down,
        // so the next tap works.
        f.Run(4f);
        f.Keys.Tap(KeyCode.Alpha3);
        f.Run(0.1f);
        Assert.Equal("Emoting", f.StateName);
        Assert.Equal(3, emoting.EmoteNumber);
        f.Keys.Tap(KeyCode.Space);
        f.Run(0.05f);
        Assert.Equal("Jumping", f.StateName);
    }

    [Fact]
    public void TheDanceEmotePicksADance()
    {
        var f = new DesktopFixture();
        var emoting = f.Parts.States.EmotingStateRef;
        var asked = (0, 0);
        // Replaces the random source with a fixed 2 and records the bounds it was asked for, which
        // makes the dance predictable.
        emoting.RandomRange = (min, max) =>
        {
            asked = (min, max);
            return 2;
        };
        f.Run(10.1f);
        f.Keys.Tap(KeyCode.Alpha9);
        f.Run(0.1f);
        Assert.Equal(9, f.Mover.CurrentAnimatorParams.EmoteNumber);
        Assert.Equal(2, f.Mover.CurrentAnimatorParams.DancingNumber);
        // The upper bound is one past the last dance, as for a range whose end is exclusive.
        Assert.Equal((1, DesktopSimulatorBuilder.DanceCount + 1), asked);
    }

    [Fact]
    public void BlockedInteractionsStopWalkingJumpingAndTurning()
    {
        var f = new DesktopFixture();
        f.Mover.SetCanUseInteraction(false, false);
        f.Parts.Camera.YAxisRotate(90f);
        f.Keys.Press(KeyCode.W).Tap(KeyCode.Space);
        f.Run(1f);
        Assert.Equal(0f, f.Controller.GetForwardSpeed());
        Assert.False(f.Controller.IsJumping());
        // The camera is at 90 degrees, but the body must not follow it while turning is blocked.
        Assert.Equal(0f, f.Parts.Rigidbody.transform.eulerAngles.Y, 1);

        f.Mover.SetCanUseInteraction(true, true);
        // The camera is not turned again and W is still down: lifting the block alone must start
        // the walk and bring the body round to 90 degrees.
        f.Run(1f);
        Assert.True(f.Controller.GetForwardSpeed() > 2f);
        Assert.Equal(90f, f.Parts.Rigidbody.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void SittingSwitchesTheControllerOffUntilStandingUp()
    {
        var f = new DesktopFixture();
        f.Run(0.2f);
        f.Mover.SetSittingState();
        f.Keys.Press(KeyCode.W);
        f.Run(0.5f);
        Assert.Equal("Sitting", f.StateName);
        Assert.Equal(MovementStateIds.Hash("Sitting"), f.Mover.CurrentAnimatorParams.CurrentState);
        Assert.False(f.Controller.IsActive);
        // W is held during the half second of sitting, yet the body stays where it was.
        Assert.InRange(f.BodyPosition.Z, -0.01f, 0.01f);

        f.Mover.SetStandartState();
        f.Run(1f);
        Assert.Equal("Moving", f.StateName);
        // The same key press carries on after standing up, so more than a metre is covered within
        // the second.
        Assert.True(f.BodyPosition.Z > 1f);
    }

    [Fact]
    public void ALiftCarriesTheBodyWhileConnected()
    {
        var f = new DesktopFixture();
        // Centred at -0.05 and 0.1 thick, the lift starts with its top level with the ground, so
        // the body already stands on it.
        var lift = DesktopFixture.Box(new Vector3(0f, -0.05f, 0f), new Vector3(3f, 0.1f, 3f), "Lift");
        var joint = lift.gameObject.AddComponent<LiftJoint>();
        f.Run(0.2f);
        f.Mover.EnableLiftState(joint);
        Assert.True(f.Controller.IsOnLift);
        // 50 steps of 0.02 m raise the lift by 1 m, the height the body is expected to reach with
        // it.
        for (var i = 0; i < 50; i++)
        {
            lift.transform.position += new Vector3(0f, 0.02f, 0f);
            f.Frame();
        }
        Assert.InRange(f.BodyPosition.Y, 0.9f, 1.1f);
        f.Mover.DisableLiftState(joint);
        Assert.False(f.Controller.IsOnLift);
    }

    [Fact]
    public void StateIdsAreStableNameHashes()
    {
        // These numbers travel between clients; they must never change.
        var expected = new Dictionary<string, int>
        {
            ["Moving"] = 949806512,
            ["Jumping"] = 1137391654,
            ["Falling"] = 998495048,
            ["Tumbling"] = 1138290614,
            ["Sitting"] = 655049087,
            ["Emoting"] = -1348203506,
        };
        EngineLoop.CreateHeadless();
        var go = new GameObject("states");
        MovementStateBase[] states =
        [
            go.AddComponent<WalkingState>(), go.AddComponent<JumpingState>(), go.AddComponent<FallingState>(),
            go.AddComponent<TumblingState>(), go.AddComponent<SittingState>(), go.AddComponent<EmotingState>(),
        ];
        foreach (var state in states)
        {
            // The indexer throws for a name that is not in the table, so renaming a state fails
            // here as surely as a changed number.
            Assert.Equal(expected[state.StateName], state.AnimationId);
            Assert.Equal(state.StateName, MovementStateIds.NameOf(state.AnimationId));
        }
        // A number that belongs to no state gives null, not an exception.
        Assert.Null(MovementStateIds.NameOf(12345));
    }

    /// <summary>
    /// Results are given from 0 to 360, so the lower limit of -60 appears as 300. An input of 200
    /// is the same direction as -160, which is below -60, and therefore also ends at 300 and not at
    /// the upper limit of 70.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(80f, 70f)]
    [InlineData(-10f, 350f)]
    [InlineData(-80f, 300f)]
    [InlineData(200f, 300f)]
    public void PitchStaysWithinItsClamp(float angle, float expected) =>
        Assert.Equal(expected, SimulatorCameraControl.ClampAngle(angle, -60f, 70f), 3);

    [Fact]
    public void RightMouseOrbitsTheCamera()
    {
        var f = new DesktopFixture();
        var camera = f.Parts.Camera;
        f.Keys.MoveMouseBy(new Vector2(100f, 0f));
        f.Frame();
        // Moving the mouse without the right button leaves the yaw alone.
        Assert.Equal(0f, camera.GetYAxis(), 3);
        f.Keys.PressMouse(1).MoveMouseBy(new Vector2(100f, 0f));
        f.Frame();
        Assert.Equal(100f * 0.1f * camera.CameraRotateSensativity, camera.GetYAxis(), 2);
        // The body follows the camera's yaw.
        f.Frame();
        Assert.Equal(camera.GetYAxis(), f.Parts.Rigidbody.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void ZoomStaysWithinItsLimitsAndAWallPullsTheCameraIn()
    {
        var f = new DesktopFixture();
        var camera = f.Parts.Camera;
        // Twenty scrolls are more than the zoom range needs, so an exact match shows that the
        // value stops at its limit. Negative scrolling moves out to the maximum, positive
        // scrolling in to the minimum.
        for (var i = 0; i < 20; i++)
        {
            f.Keys.Scroll(-3f);
            f.Frame();
        }
        Assert.Equal(camera.MaxCameraDistanceX, camera.CameraPosition);
        for (var i = 0; i < 20; i++)
        {
            f.Keys.Scroll(3f);
            f.Frame();
        }
        Assert.Equal(camera.MinCameraDistanceX, camera.CameraPosition);

        // Zooms out fully again, so that the distance is at its maximum before the wall goes up
        // and any shortening is due to the wall.
        for (var i = 0; i < 20; i++)
        {
            f.Keys.Scroll(-3f);
            f.Frame();
        }
        var pivot = camera.Cam_X!.position;
        Assert.Equal(camera.CameraMaxDistance, Vector3.Distance(pivot, camera.CamRef!.position), 2);

        DesktopFixture.Box(new Vector3(0f, 2f, -1.5f), new Vector3(4f, 4f, 0.2f), "Wall");
        f.Frame();
        f.Frame();
        var distance = Vector3.Distance(camera.Cam_X.position, camera.CamRef.position);
        // The wall's near face is at Z = -1.4, between the pivot and the zoomed-out camera, so the
        // camera has to come in to about that distance.
        Assert.InRange(distance, 1f, 1.7f);
    }
}

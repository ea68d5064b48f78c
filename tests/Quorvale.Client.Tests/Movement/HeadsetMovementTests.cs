/*
 * Drives the local player by setting hand poses, stick and buttons on the simulated rig, stepping
 * frames, and then reading where the rig's origin went and what the flying, motion and move
 * provider components report. The fixture has already run half a second, so a test starts with the
 * player settled on the floor, whose top is at height zero. Input has to be set before the frames
 * that should read it. The two arm angle tests leave the rig out and call FlyPoseAngles.Measure
 * directly, and the scale test runs no frames of its own.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Engine;
using Quorvale.Engine.XR;

namespace Quorvale.Client.Tests.Movement;

/// <summary>Walking, running, jumping, gliding and landing of the local headset player on the simulated rig.</summary>
public class HeadsetMovementTests
{
    /// <summary>
    /// Stick x, stick y, run held and the expected speed in metres per second. The second row has a
    /// length of about 1.12 yet still walks, while 0.8 on one axis alone runs at 5.6, so the run
    /// threshold is judged per axis and not by length.
    /// </summary>
    public static TheoryData<float, float, bool, float> StickCases => new()
    {
        { 0f, 1f, false, 3f },
        // A stick beyond full tilt is walked at full speed, not faster.
        { 0.79f, 0.79f, true, 3f },
        { 0.8f, 0f, true, 7f * 0.8f },
        { 0f, 1f, true, 7f },
    };

    [Theory]
    [MemberData(nameof(StickCases))]
    public void TheStickWalksAndRunsOnlyWhenPushedFarWithRunHeld(float x, float y, bool run, float expectedSpeed)
    {
        using var f = new HeadsetFixture();
        f.Rig.Left.stick = new Vector2(x, y);
        f.Rig.Left.stickClick = run;
        f.Run(0.3f);
        var before = f.Origin.position;
        f.Run(1f);
        var moved = f.Origin.position - before;
        var speed = new Vector2(moved.X, moved.Z).Length();
        Assert.InRange(speed, expectedSpeed * 0.93f, expectedSpeed * 1.07f);
        // Four lies between the walking speed of 3 and the slowest run here, 5.6, so it tells the
        // two apart.
        Assert.Equal(expectedSpeed > 4f, f.Motion.IsRunning);
        Assert.Equal(new Vector2(x, y), f.Motion.LocomotionValue);
        Assert.Equal(expectedSpeed > 4f ? 3f : 1f, f.Ik!.Anim!.speed);
    }

    [Fact]
    public void ReleasingRunInTheAirKeepsRunningSpeedUntilTheGround()
    {
        using var f = new HeadsetFixture();
        // The glide's frame step puts the walking speed back every frame; this is the motion step alone.
        f.Flying.enabled = false;
        f.Rig.Left.stick = new Vector2(0f, 1f);
        f.Rig.Left.stickClick = true;
        f.Run(0.3f);
        Assert.Equal(MotionControl.RunSpeed, f.Provider.moveSpeed);
        // Off a ledge: no ground under the rig.
        f.Floor.transform.position = new Vector3(0f, -30f, 0f);
        // Six frames in the air with run still held, so the release below happens off the ground.
        f.Run(0.1f);
        f.Rig.Left.stickClick = false;
        f.Frame();
        f.Frame();
        Assert.False(f.Controller.isGrounded);
        Assert.False(f.Motion.IsRunning);
        Assert.Equal(MotionControl.RunSpeed, f.Provider.moveSpeed);
        f.Floor.transform.position = new Vector3(0f, -0.5f, 0f);
        // The floor's top is back at zero, and the rig starts 0.2 m above it so that it still has
        // to land.
        f.Origin.position = new Vector3(f.Origin.position.X, 0.2f, f.Origin.position.Z);
        f.Run(0.3f);
        Assert.True(f.Controller.isGrounded);
        Assert.Equal(MotionControl.WalkSpeed, f.Provider.moveSpeed);
    }

    [Fact]
    public void AJumpRisesAndLandsAndASecondNeedsTheButtonReleased()
    {
        using var f = new HeadsetFixture();
        var ground = f.Origin.position.Y;
        f.Rig.Right.primaryButton = true;
        var top = ground;
        // Two seconds with the button held, enough for the whole rise and fall; the highest point
        // is kept because the loop ends back on the ground.
        for (var i = 0; i < 120; i++)
        {
            f.Frame();
            top = MathF.Max(top, f.Origin.position.Y);
        }
        Assert.InRange(top - ground, 1.5f, 3.2f);
        Assert.True(f.Controller.isGrounded);
        Assert.InRange(f.Origin.position.Y, ground - 0.05f, ground + 0.05f);

        // Still held: no second jump.
        f.Run(1f);
        Assert.InRange(f.Origin.position.Y, ground - 0.05f, ground + 0.05f);
        f.Rig.Right.primaryButton = false;
        f.Run(0.2f);
        f.Rig.Right.primaryButton = true;
        f.Run(0.2f);
        Assert.True(f.Origin.position.Y > ground + 0.5f);
    }

    [Fact]
    public void AJumpUnderALowCeilingEnds()
    {
        using var f = new HeadsetFixture();
        var ground = f.Origin.position.Y;
        // The underside is at 2.2 m. The jump has to be over within 18 frames of the press, though
        // the button is still held.
        DesktopFixture.Box(new Vector3(0f, 2.3f, 0f), new Vector3(10f, 0.2f, 10f), "Ceiling");
        f.Rig.Right.primaryButton = true;
        f.Run(0.3f);
        Assert.False(f.Flying.IsJumping);
        f.Run(1f);
        Assert.True(f.Controller.isGrounded);
        Assert.InRange(f.Origin.position.Y, ground - 0.05f, ground + 0.05f);
    }

    [Fact]
    public void SpreadArmsInTheAirGlideSinkingSlowlyWithWindAndTrailsThenLand()
    {
        using var f = new HeadsetFixture();
        f.Origin.position = new Vector3(0f, 30f, 0f);
        f.SpreadArms();
        // The smoothed ground check needs a sixth frame to read five airborne samples.
        for (var i = 0; i < 12 && !f.Flying.IsFlying; i++)
        {
            f.Frame();
        }
        Assert.True(f.Flying.IsFlying);
        Assert.Equal(FlyingControl.GlideMoveSpeed, f.Provider.moveSpeed);
        Assert.False(f.Provider.useGravity);
        Assert.True(f.Flying.LeftFlyTrailRef!.activeSelf);
        Assert.Equal(MovementPrefabs.GlideDrag, f.Player.GetBodyRef!.RigRef!.drag);
        // The trigger counts too, since the animator may not have taken the transition yet in the
        // frame the glide began.
        Assert.True(f.Ik!.Anim!.IsInState("Flying") || f.Ik.Anim.IsTriggerSet("Flying"));
        Assert.Equal(0f, f.Ik.IKRoot!.solver.locomotion.weight);

        var y = f.Origin.position.Y;
        for (var i = 0; i < 42; i++)
        {
            f.Frame();
        }
        Assert.Equal(f.Flying.MaxVolume, f.Flying.WindVolume, 4);
        Assert.Equal(f.Flying.MaxVolume, f.Flying.WindAudioRef!.volume, 4);
        // 42 frames sinking 0.042 m each.
        Assert.InRange(y - f.Origin.position.Y, 42 * 0.042f - 0.05f, 42 * 0.042f + 0.05f);

        f.ArmsDown();
        f.Frame();
        Assert.False(f.Flying.IsFlying);
        Assert.Equal(FlyingControl.AfterGlideMoveSpeed, f.Provider.moveSpeed);
        Assert.False(f.Flying.LeftFlyTrailRef.activeSelf);
        Assert.Equal(1f, f.Ik.IKRoot.solver.locomotion.weight);
        // The inertial velocity has ten frames to run down to zero, by which time gravity must be
        // on again.
        for (var i = 0; i < 10; i++)
        {
            f.Frame();
        }
        Assert.Equal(0f, f.Flying.InertialVelocity);
        Assert.True(f.Provider.useGravity);
        f.Run(1f);
        Assert.Equal(0f, f.Flying.WindVolume);

        // Falls to the floor and stays walking there.
        f.Run(4f);
        Assert.True(f.Controller.isGrounded);
        Assert.False(f.Flying.IsFlying);
    }

    /// <summary>
    /// Offsets are from the neck. The last row isolates the rule on low arms: the left arm is 23
    /// degrees up and the right 52 down, which is about 151 apart, as wide as the second row that
    /// passes.
    /// </summary>
    [Theory]
    [InlineData(-0.7f, 0f, 0f, 0.7f, 0f, 0f, true)] // straight out sideways
    [InlineData(-0.7f, -0.1f, 0.15f, 0.7f, -0.1f, 0.15f, true)] // about 151 degrees apart, a little low
    [InlineData(-0.63f, 0f, 0.3f, 0.63f, 0f, 0.3f, false)] // about 129 degrees apart
    [InlineData(-0.54f, -0.45f, 0f, 0.54f, -0.45f, 0f, false)] // 40 degrees low: only 100 apart
    [InlineData(-0.7f, 0.3f, 0f, 0.5f, -0.65f, 0f, false)] // wide, but the right arm 52 degrees low
    public void TheFlyPoseNeedsArmsWideApartAndNeitherHangingLow(float lx, float ly, float lz, float rx, float ry, float rz, bool flies)
    {
        var neck = new Vector3(0f, 1.5f, 0f);
        var pose = FlyPoseAngles.Measure(neck, neck + new Vector3(lx, ly, lz), neck + new Vector3(rx, ry, rz));
        Assert.Equal(flies, pose.IsFlyPose);
    }

    [Fact]
    public void ArmAnglesReadFromTheHorizontal()
    {
        var neck = Vector3.Zero;
        // With the neck at zero the hand positions are the arm directions. Straight down reads as
        // plus 90, so a lower arm gives a larger angle.
        var pose = FlyPoseAngles.Measure(neck, new Vector3(-1f, 0f, 0f), new Vector3(0f, -1f, 0f));
        Assert.Equal(0f, pose.LeftAngle, 3);
        Assert.Equal(90f, pose.RightAngle, 3);
        Assert.Equal(90f, pose.BetweenHandsAngle, 3);
    }

    [Fact]
    public void NoGlideWhileAnyOfTheLastFiveSamplesWasGrounded()
    {
        using var f = new HeadsetFixture();
        f.SpreadArms();
        f.Run(1f);
        Assert.False(f.Flying.IsFlying);
        // Off the floor: the glide waits for a whole airborne ring.
        f.Floor.transform.position = new Vector3(0f, -300f, 0f);
        // Two frames can replace at most two of the five samples, so at least three still say
        // grounded.
        f.Frame();
        f.Frame();
        Assert.False(f.Flying.IsFlying);
        f.Run(0.2f);
        Assert.True(f.Flying.IsFlying);
    }

    [Fact]
    public void ScaleChangesTheGlide()
    {
        using var f = new HeadsetFixture();
        var speed = f.Flying.GlideSpeed;
        var drag = f.Flying.GlideFallSpeed;
        var sink = f.Flying.FlyingYVelocity;
        // Speed and sinking grow with the scale while the fall speed value shrinks by it. Doubling
        // and halving are exact in floats, so plain equality holds.
        f.Flying.ChangeScale(2f);
        Assert.Equal(speed * 2f, f.Flying.GlideSpeed);
        Assert.Equal(drag / 2f, f.Flying.GlideFallSpeed);
        Assert.Equal(sink * 2f, f.Flying.FlyingYVelocity);
    }
}

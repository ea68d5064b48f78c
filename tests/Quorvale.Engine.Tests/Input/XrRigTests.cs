/*
 * Checks how stepping the loop turns poses and control values on the XR rig into velocities,
 * button edges and cleaned values. The first tests write to the rig's devices directly. The later
 * ones install a scripted source and then the desktop driver, so keys and mouse motion travel
 * through the driver to the rig within a step. Results are read after Step, and a motion test
 * needs one step beforehand to establish the pose it starts from.
 */
using System.Numerics;

namespace Quorvale.Engine.Tests.InputDevices;

public class XrRigTests
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();
    private readonly XrRig rig;

    public XrRigTests()
    {
        // The rig is a service of this test's loop, so it is fetched here, where the loop field
        // can be used.
        rig = loop.Service<XrRig>();
    }

    [Fact]
    public void Velocity_ComesFromPoseChangeOverTheFrame()
    {
        rig.Right.position = new Vector3(0, 1, 0);
        loop.Step(0.1f);
        // The first pose has nothing before it to compare with, so it gives no velocity even
        // though it is not at the origin.
        Assert.Equal(Vector3.Zero, rig.Right.velocity);
        rig.Right.position = new Vector3(0.5f, 1, -0.2f);
        loop.Step(0.1f);
        // Change divided by frame time: 0.5 / 0.1 = 5 on X and -0.2 / 0.1 = -2 on Z. A further
        // frame without movement brings it back to zero.
        AssertNear(new Vector3(5f, 0, -2f), rig.Right.velocity);
        loop.Step(0.1f);
        AssertNear(Vector3.Zero, rig.Right.velocity);
    }

    [Theory]
    [InlineData(90f, 0.5f, MathF.PI)]
    // 270° one way is 90° the other: the rig reports the short way.
    [InlineData(270f, 0.5f, -MathF.PI)]
    [InlineData(-45f, 0.25f, -MathF.PI)]
    public void AngularVelocity_IsTheShortTurnPerSecond(float degrees, float dt, float expectedY)
    {
        // Records the unturned pose first, so the next step sees the whole turn.
        loop.Step(dt);
        rig.Left.rotation = MathX.Euler(0, degrees, 0);
        loop.Step(dt);
        // A quarter turn in 0.5 s is (π/2) / 0.5 = π per second. 270° counts as -90° and gives -π,
        // and -45° in 0.25 s is (-π/4) / 0.25, also -π.
        AssertNear(new Vector3(0, expectedY, 0), rig.Left.angularVelocity);
    }

    [Fact]
    public void Untracked_HasNoVelocityAndNoPresses()
    {
        // One tracked frame comes first, so the zero velocity below is due to the lost tracking
        // and not to a missing earlier pose.
        rig.Left.position = Vector3.Zero;
        loop.Step();
        rig.Left.tracked = false;
        rig.Left.position = Vector3.One;
        // The raw field is set to true, but GetButton must still report the button as not pressed
        // while the hand is untracked.
        rig.Left.primaryButton = true;
        loop.Step();
        Assert.Equal(Vector3.Zero, rig.Left.velocity);
        Assert.False(rig.Left.GetButton(XrButton.Primary));
    }

    [Fact]
    public void ButtonEdges_LastOneFrame_AnaloguesPressAtHalf()
    {
        var log = new List<string>();
        // Logs down, held and up in that order for the current frame.
        void Sample() => log.Add(
            $"{rig.Right.GetButtonDown(XrButton.Trigger)}/{rig.Right.GetButton(XrButton.Trigger)}/{rig.Right.GetButtonUp(XrButton.Trigger)}");
        // 0.4 does not count as a press and 0.6 does. The following step leaves the value at 0.6,
        // so the button stays held without a second down edge.
        rig.Right.trigger = 0.4f;
        loop.Step();
        Sample();
        rig.Right.trigger = 0.6f;
        loop.Step();
        Sample();
        loop.Step();
        Sample();
        rig.Right.trigger = 0f;
        loop.Step();
        Sample();
        Assert.Equal(["False/False/False", "True/True/False", "False/True/False", "False/False/True"], log);
    }

    [Fact]
    public void BadValues_AreCleanedAtCommit()
    {
        // This valid pose is the one the rig falls back to when the next position contains NaN.
        rig.Right.position = new Vector3(1, 2, 3);
        loop.Step();
        rig.Right.position = new Vector3(float.NaN, 0, 0);
        rig.Right.trigger = 3f;
        // One infinite component clears the whole stick, including the finite 5. The trigger, by
        // contrast, is limited to its top value of 1.
        rig.Right.stick = new Vector2(5f, float.PositiveInfinity);
        loop.Step();
        Assert.Equal(new Vector3(1, 2, 3), rig.Right.position);
        Assert.Equal(1f, rig.Right.trigger);
        Assert.Equal(Vector2.Zero, rig.Right.stick);
    }

    [Fact]
    public void TrackedPoseDriver_PlacesItsObjectBeforeUpdate()
    {
        // The object has no parent. One step is enough for the pose written to the rig to arrive
        // in its local position.
        var hand = new GameObject("hand").AddComponent<TrackedPoseDriver>();
        hand.node = XrNode.RightHand;
        rig.Right.position = new Vector3(0.3f, 1.2f, 0.4f);
        loop.Step();
        Assert.Equal(new Vector3(0.3f, 1.2f, 0.4f), hand.transform.localPosition);
    }

    /// <summary>
    /// Each row is one test case, and no two rows share the same hand and button.
    /// </summary>
    public static TheoryData<KeyCode, XrHand, XrButton> ButtonKeys => new()
    {
        { KeyCode.F, XrHand.Right, XrButton.Trigger },
        { KeyCode.Z, XrHand.Left, XrButton.Trigger },
        { KeyCode.Mouse0, XrHand.Left, XrButton.Grip },
        { KeyCode.Mouse1, XrHand.Right, XrButton.Grip },
        { KeyCode.Space, XrHand.Right, XrButton.Primary },
        { KeyCode.B, XrHand.Right, XrButton.Secondary },
        { KeyCode.X, XrHand.Left, XrButton.Primary },
        { KeyCode.C, XrHand.Left, XrButton.Secondary },
        { KeyCode.LeftShift, XrHand.Left, XrButton.StickClick },
        { KeyCode.M, XrHand.Left, XrButton.Menu },
    };

    [Theory]
    [MemberData(nameof(ButtonKeys))]
    public void DesktopKeys_PressOnlyTheirControllerButton(KeyCode key, XrHand hand, XrButton button)
    {
        var script = ScriptedInputSource.Install();
        DesktopXrDriver.Install();
        script.Press(key);
        loop.Step();
        Assert.True(rig[hand].GetButtonDown(button));
        // Goes through the complete enum on both hands, so a key that also pressed some other
        // button, or the same button on the other hand, fails here.
        foreach (var other in Enum.GetValues<XrButton>())
        {
            Assert.Equal(other == button, rig[hand].GetButton(other));
            Assert.False(rig[hand == XrHand.Left ? XrHand.Right : XrHand.Left].GetButton(other));
        }
        script.Release(key);
        loop.Step();
        Assert.True(rig[hand].GetButtonUp(button));
    }

    [Theory]
    [InlineData(KeyCode.W, XrHand.Left, 0f, 1f)]
    [InlineData(KeyCode.S, XrHand.Left, 0f, -1f)]
    [InlineData(KeyCode.A, XrHand.Left, -1f, 0f)]
    [InlineData(KeyCode.D, XrHand.Left, 1f, 0f)]
    [InlineData(KeyCode.Q, XrHand.Right, -1f, 0f)]
    [InlineData(KeyCode.E, XrHand.Right, 1f, 0f)]
    [InlineData(KeyCode.T, XrHand.Right, 0f, 1f)]
    public void DesktopKeys_PushTheSticks(KeyCode key, XrHand hand, float x, float y)
    {
        var script = ScriptedInputSource.Install();
        DesktopXrDriver.Install();
        script.Press(key);
        loop.Step();
        // The stick reaches full deflection in the first frame, without the gradual climb of the
        // smoothed keyboard axes.
        Assert.Equal(new Vector2(x, y), rig[hand].stick);
    }

    [Fact]
    public void MouseMotion_TurnsTheHead_AndTheHandsAimAlong()
    {
        var script = ScriptedInputSource.Install();
        var driver = DesktopXrDriver.Install();
        loop.Step();
        // 600 pixels turn the head by 90°, which is 0.15° per pixel. Forward swings from +Z to +X.
        script.MoveMouseBy(new Vector2(600, 0));
        loop.Step();
        Assert.Equal(90f, driver.Yaw, 3);
        AssertNear(Vector3.UnitX, rig.Head.forward);
        AssertNear(Vector3.UnitX, rig.Right.forward);
        // The right hand rests to the head's right, which now points to -Z.
        Assert.True(rig.Right.position.Z < -0.1f);
        // Far more downward motion than the pitch range needs, so the pitch must stop exactly at
        // the driver's limit.
        script.MoveMouseBy(new Vector2(0, 10000));
        loop.Step();
        Assert.Equal(driver.PitchLimitDegrees, driver.Pitch, 3);
    }

    [Fact]
    public void GrippingHand_FollowsTheMouse_AndTheHeadStaysStill()
    {
        var script = ScriptedInputSource.Install();
        var driver = DesktopXrDriver.Install();
        loop.Step(0.1f);
        var rest = rig.Right.position;
        // The right mouse button grips with the right hand. The grip gets a frame of its own
        // before the mouse moves, so the drag below is measured from the resting place.
        script.PressMouse(1);
        loop.Step(0.1f);
        script.MoveMouseBy(new Vector2(0, 100));
        loop.Step(0.1f);
        Assert.Equal(0f, driver.Pitch);
        // 100 pixels move the hand 0.2 m, or 0.002 m per pixel. The pitch stays at zero because
        // the motion goes to the hand while it grips.
        AssertNear(rest - new Vector3(0, 0.2f, 0), rig.Right.position);
        // Dragging down moves the hand down at 2 m/s: the pull a climber reads.
        AssertNear(new Vector3(0, -2f, 0), rig.Right.velocity);
        script.ReleaseMouse(1);
        // The hand has to be back at rest within 0.3 s of letting go.
        loop.RunFrames(3, 0.1f);
        AssertNear(rest, rig.Right.position);
    }

    [Fact]
    public void SpreadKey_PutsBothHandsOutAtNeckHeight()
    {
        var script = ScriptedInputSource.Install();
        DesktopXrDriver.Install();
        script.Press(KeyCode.G);
        loop.Step();
        Assert.True(rig.Left.position.X < -0.7f && rig.Right.position.X > 0.7f);
        Assert.True(rig.Left.position.Y > DesktopXrDriver.DefaultHeadHeight - 0.3f);
    }

    [Theory]
    [InlineData(KeyCode.R, XrHand.Left, true)]
    [InlineData(KeyCode.H, XrHand.Right, true)]
    [InlineData(KeyCode.Y, XrHand.Left, false)]
    [InlineData(KeyCode.J, XrHand.Right, false)]
    public void TouchKeys_TouchTheSensorOfOneHand_WithoutPressingAnything(KeyCode key, XrHand hand, bool trigger)
    {
        var script = ScriptedInputSource.Install();
        DesktopXrDriver.Install();
        script.Press(key);
        loop.Step();
        var touched = rig[hand];
        var other = rig[hand == XrHand.Left ? XrHand.Right : XrHand.Left];
        // Exactly one of the two sensors is touched, chosen by the flag in the row, while the
        // analogue values and the stick click stay at rest.
        Assert.Equal((trigger, !trigger), (touched.triggerTouch, touched.stickTouch));
        Assert.Equal((0f, Vector2.Zero, false), (touched.trigger, touched.stick, touched.stickClick));
        Assert.False(other.triggerTouch || other.stickTouch);
        // The help text comes from a new driver that is never installed, so it has to be available
        // without a running rig.
        Assert.Contains(DesktopXrDriver.KeyName(key) + ": rest the " + (hand == XrHand.Left ? "left" : "right"), string.Join("\n", new DesktopXrDriver().HelpLines()));
    }

    [Fact]
    public void HelpLines_ListEveryBinding()
    {
        var driver = new DesktopXrDriver();
        var lines = driver.HelpLines().ToList();
        // One line per binding plus one more.
        Assert.Equal(driver.Bindings.Count + 1, lines.Count);
        Assert.Contains("Left mouse button: grab with the left hand; the mouse moves that hand", lines);
        // A key may drive several controls, but the same pair of key and control must not be
        // listed twice.
        Assert.Equal(driver.Bindings.Count, driver.Bindings.Select(b => (b.Key, b.Control)).Distinct().Count());
    }

    /// <summary>
    /// Allows 1 mm of float error from the rotations and divisions, and prints both vectors on
    /// failure.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}

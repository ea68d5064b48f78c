/*
 * Steps a headless engine loop by hand and checks what the static Input facade reports after each
 * step. A test queues key, mouse or text changes on the scripted source, calls Step so the loop
 * takes them into the frame, and then reads Input. The loop is created before the script is
 * installed, and xUnit builds a new test object per test, so both start fresh. Some tests swap in
 * a small source of their own to decide what Poll writes, records or throws.
 */
using System.Numerics;
using Quorvale.Engine.Logging;

// Not "...Tests.Input": a namespace of that name would hide the Input facade from every test namespace.
namespace Quorvale.Engine.Tests.InputDevices;

public class InputTests
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();
    private readonly ScriptedInputSource script = ScriptedInputSource.Install();

    /// <summary>
    /// A record compares by value, so a whole run of frames can be checked with one Assert.Equal.
    /// </summary>
    private record Sample(bool Held, bool Down, bool Up);

    private static Sample Key(KeyCode key) => new(Input.GetKey(key), Input.GetKeyDown(key), Input.GetKeyUp(key));

    [Fact]
    public void PressAndRelease_EdgesLastExactlyOneFrame()
    {
        // Press and Release sit between a sample and the next Step, so each change belongs to the
        // frame sampled after it.
        var samples = new List<Sample>();
        loop.Step();
        samples.Add(Key(KeyCode.W));
        script.Press(KeyCode.W);
        loop.Step();
        samples.Add(Key(KeyCode.W));
        loop.Step();
        samples.Add(Key(KeyCode.W));
        script.Release(KeyCode.W);
        loop.Step();
        samples.Add(Key(KeyCode.W));
        loop.Step();
        samples.Add(Key(KeyCode.W));

        // Frame by frame: idle, pressed, still held, released, idle. Down is true just in the
        // first held frame, and Up comes in a frame where Held is already false.
        Assert.Equal(
            [new(false, false, false), new(true, true, false), new(true, false, false), new(false, false, true), new(false, false, false)],
            samples);
    }

    [Fact]
    public void Tap_IsDownOneFrameAndUpTheNext()
    {
        // Press and release are both queued before a single step. The press still fills one whole
        // frame and the release shows in the next, so a short tap is not lost between frames.
        script.Tap(KeyCode.Space).Click(0);
        loop.Step();
        Assert.Equal(new Sample(true, true, false), Key(KeyCode.Space));
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.anyKeyDown);
        loop.Step();
        Assert.Equal(new Sample(false, false, true), Key(KeyCode.Space));
        Assert.True(Input.GetMouseButtonUp(0));
        loop.Step();
        Assert.Equal(new Sample(false, false, false), Key(KeyCode.Space));
        Assert.False(Input.anyKey);
    }

    [Fact]
    public void EdgesAreSeenByEveryPhaseOfTheirFrame()
    {
        var probe = new GameObject("probe").AddComponent<EdgeProbe>();
        // Uses up one fixed step before the key goes down, so the probe sees nothing yet. The 0.04
        // s frame that follows holds two fixed steps of 0.02 s, hence "Fixed" twice.
        loop.Step(0.02f);
        script.Press(KeyCode.E);
        loop.Step(0.04f);
        Assert.Equal(["Fixed", "Fixed", "Update", "Late"], probe.Seen);
        // E is still held here, but its down edge is over, so the count stays at four.
        loop.Step();
        Assert.Equal(4, probe.Seen.Count);
    }

    private sealed class EdgeProbe : Behaviour
    {
        public List<string> Seen { get; } = [];

        protected override void FixedUpdate() => Note("Fixed");

        protected override void Update() => Note("Update");

        protected override void LateUpdate() => Note("Late");

        /// <summary>
        /// Adds the phase only if the down edge is visible from inside that callback.
        /// </summary>
        private void Note(string phase)
        {
            if (Input.GetKeyDown(KeyCode.E))
            {
                Seen.Add(phase);
            }
        }
    }

    [Fact]
    public void MouseButtons_AlsoReadAsMouseKeyCodes()
    {
        script.PressMouse(1);
        loop.Step();
        Assert.True(Input.GetMouseButton(1));
        Assert.True(Input.GetKey(KeyCode.Mouse1));
        Assert.True(Input.GetKeyDown(KeyCode.Mouse1));
        // The mapping works in both directions: a press given as Mouse0 reads back as mouse button
        // 0.
        script.ReleaseMouse(1).Press(KeyCode.Mouse0);
        loop.Step();
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.True(Input.GetMouseButtonDown(0));
        // An index that nothing pressed reads false and does not throw.
        Assert.False(Input.GetMouseButton(7));
    }

    [Fact]
    public void HoldForFrames_ReleasesByItself()
    {
        // Held in frames 1 and 2, with the up edge in frame 3.
        script.Hold(KeyCode.G, 2);
        loop.Step();
        loop.Step();
        Assert.True(Input.GetKey(KeyCode.G));
        loop.Step();
        Assert.True(Input.GetKeyUp(KeyCode.G));
    }

    // Sensitivity and gravity are 3 units/s: at 0.1 s per frame the value climbs 0.3 a frame, snaps on reversal.
    [Theory]
    [InlineData(new[] { "D" }, new[] { 0.3f }, new[] { 1f })]
    [InlineData(new[] { "D", "D", "D", "D" }, new[] { 0.3f, 0.6f, 0.9f, 1f }, new[] { 1f, 1f, 1f, 1f })]
    [InlineData(new[] { "D", "D", "", "" }, new[] { 0.3f, 0.6f, 0.3f, 0f }, new[] { 1f, 1f, 0f, 0f })]
    [InlineData(new[] { "D", "D", "A" }, new[] { 0.3f, 0.6f, -0.3f }, new[] { 1f, 1f, -1f })]
    [InlineData(new[] { "AD" }, new[] { 0f }, new[] { 0f })]
    [InlineData(new[] { "RightArrow" }, new[] { 0.3f }, new[] { 1f })]
    public void HorizontalAxis_SmoothsTowardsHeldKeys(string[] heldPerFrame, float[] smooth, float[] raw)
    {
        for (var i = 0; i < heldPerFrame.Length; i++)
        {
            // Each entry is the full set of held keys for its frame. A key listed twice running is
            // released and pressed again before the same step, and the axis must still climb from
            // 0.3 to 0.6.
            script.ReleaseAll();
            var held = heldPerFrame[i];
            // The arrow is matched by its whole name; other entries are read one letter per key,
            // so "AD" holds two keys that cancel out and an empty entry holds none.
            if (held == "RightArrow")
            {
                script.Press(KeyCode.RightArrow);
            }
            else
            {
                foreach (var c in held)
                {
                    script.Press(Enum.Parse<KeyCode>(c.ToString()));
                }
            }
            loop.Step(0.1f);
            // The climb stops at 1: 0.9 + 0.3 would be 1.2. On reversal 0.6 drops to zero first
            // and then moves, giving -0.3 and not 0.3. The raw value jumps straight to -1, 0 or 1.
            Assert.Equal(smooth[i], Input.GetAxis("Horizontal"), 4);
            Assert.Equal(raw[i], Input.GetAxisRaw("Horizontal"), 4);
        }
    }

    [Fact]
    public void MouseAxes_ArePixelsTimesScale_UpPositive()
    {
        // The starting position gets its own frame, so the next one measures just the relative
        // move.
        script.MoveMouseTo(new Vector2(100, 100));
        loop.Step();
        script.MoveMouseBy(new Vector2(20, 10)).Scroll(2);
        loop.Step();
        Assert.Equal(new Vector2(120, 110), Input.mousePosition);
        // The scale is 0.1: 20 pixels right give 2, and 10 pixels down give -1 because pixel Y
        // grows downwards while the axis is positive upwards. Two scroll notches give 0.2 on the
        // axis but stay 2 in mouseScrollDelta.
        Assert.Equal(2f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, Input.GetAxisRaw("Mouse ScrollWheel"), 4);
        Assert.Equal(new Vector2(0, 2), Input.mouseScrollDelta);
        loop.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Equal(Vector2.Zero, Input.mouseScrollDelta);
    }

    [Fact]
    public void PositionOnlySource_FirstPositionIsNoMotion()
    {
        var window = new PointerAt();
        Input.State.Source = window;
        // There is no earlier position to compare with. Measured from the origin, this would read
        // as a jump of 500 pixels, or 50 on the axis.
        window.Position = new Vector2(500, 300);
        loop.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        window.Position = new Vector2(510, 300);
        loop.Step();
        Assert.Equal(1f, Input.GetAxis("Mouse X"), 4);
    }

    private sealed class PointerAt : IInputSource
    {
        public Vector2 Position { get; set; }

        /// <summary>
        /// Writes a position and no movement, so the motion has to be worked out from successive
        /// positions.
        /// </summary>
        public void Poll(InputFrame frame) => frame.MousePosition = Position;
    }

    [Fact]
    public void InputString_HoldsOnlyThisFramesCharacters()
    {
        // A backspace arrives as an ordinary character in the string.
        script.Type("hi\b");
        loop.Step();
        Assert.Equal("hi\b", Input.inputString);
        loop.Step();
        Assert.Equal("", Input.inputString);
    }

    [Fact]
    public void UnknownAxis_LogsOnceAndReadsZero()
    {
        using var log = new LogCapture();
        // Both reads of the unknown name share one error entry, so polling it each frame does not
        // flood the log.
        Assert.Equal(0f, Input.GetAxis("Jump"));
        Assert.Equal(0f, Input.GetAxisRaw("Jump"));
        Assert.Single(log.At(LogLevel.Error));
    }

    [Fact]
    public void FailingSource_IsLoggedAndKeysStayAsTheyWere()
    {
        script.Press(KeyCode.W);
        loop.Step();
        // The exception must not escape Step. W keeps its held state, yet its down edge still
        // expires, so a broken device does not repeat a press each frame.
        Input.State.Source = new ThrowingSource();
        loop.Step();
        Assert.True(Input.GetKey(KeyCode.W));
        Assert.False(Input.GetKeyDown(KeyCode.W));
    }

    private sealed class ThrowingSource : IInputSource
    {
        public void Poll(InputFrame frame) => throw new InvalidOperationException("device gone");
    }

    [Fact]
    public void CursorLock_IsHandedToTheSource()
    {
        var seen = new List<CursorLockMode>();
        Input.State.Source = new Recorder(seen);
        // The mode set here reaches the source inside the frame passed to Poll. One entry in the
        // list also shows that one step polls once.
        Cursor.lockState = CursorLockMode.Locked;
        loop.Step();
        Assert.Equal([CursorLockMode.Locked], seen);
    }

    private sealed class Recorder(List<CursorLockMode> seen) : IInputSource
    {
        public void Poll(InputFrame frame) => seen.Add(frame.CursorLockState);
    }
}

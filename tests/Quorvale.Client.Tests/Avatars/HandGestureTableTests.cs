/*
 * Pins down three lookups with tables of inputs and expected results: HandSigns.For turns five
 * controller states into one sign per finger, GestureIds.FromFingers turns five curl values into a
 * gesture id, and GestureIds.FromButtons gets such an id from a controller type and its buttons.
 * Each theory takes its rows from a static table through MemberData and makes one call per row. A
 * separate fact walks through the 32 button combinations, so states without a row of their own
 * still have the shape of their result checked.
 */
using Quorvale.Avatars;
using Quorvale.InputVR.Controller;

namespace Quorvale.Client.Tests.Avatars;

public sealed class HandGestureTableTests
{
    // Thumb on stick (touch, press), index touch, index press, grip press → signs I, M, R, L, T or null.
    public static TheoryData<bool, bool, bool, bool, bool, sbyte[]?> SignCases => new()
    {
        { false, false, false, false, false, [-1, -1, -1, -1, -1] },
        { false, false, false, false, true, [-1, 1, 1, 1, -1] },
        { false, false, false, true, true, [1, 1, 1, 1, -1] },
        { false, false, true, true, true, [1, 1, 1, 1, -1] },
        { false, false, true, false, false, null },
        { false, false, false, true, false, null },
        { false, true, false, true, false, [1, -1, 1, 1, 1] },
        { true, true, true, true, false, [1, -1, 1, 1, 1] },
        { false, true, false, false, false, [-1, -1, 1, 1, 1] },
        { false, true, true, false, false, null },
        { false, true, false, true, true, null },
        { true, false, false, false, true, [-1, 1, 1, -1, 1] },
        { true, false, false, true, false, [1, -1, -1, -1, 1] },
        { true, false, true, true, false, [1, -1, -1, -1, 1] },
        { true, false, false, true, true, [1, 1, 1, 1, 1] },
        { true, false, false, false, false, null },
        { true, false, true, false, true, null },
    };

    /// <summary>
    /// A null result is not the same as five times -1: nothing held gives the five -1 signs, while
    /// index touch alone gives no signs. Some inputs make no difference once others are set, as
    /// with grip and index press, which give the same row with or without the index touch.
    /// </summary>
    [Theory]
    [MemberData(nameof(SignCases))]
    public void SignTable_FirstMatchingRow(bool tt, bool tp, bool it, bool ip, bool gp, sbyte[]? expected)
    {
        var signs = HandSigns.For(tt, tp, it, ip, gp);
        if (expected is null)
        {
            Assert.Null(signs);
        }
        else
        {
            Assert.Equal(expected, signs);
        }
    }

    [Fact]
    public void SignTable_CoversAllThirtyTwoStates_WithFiveSignsOrNone()
    {
        var keys = new HashSet<int>();
        foreach (var bits in Enumerable.Range(0, 32))
        {
            // Bit i of the counter becomes argument i. For example 24 = 8 + 16 sets B(3) and B(4),
            // index press with grip press, which the table above expects as 1, 1, 1, 1, -1.
            bool B(int i) => (bits & (1 << i)) != 0;
            keys.Add(HandSigns.Key(B(0), B(1), B(2), B(3), B(4)));
            var signs = HandSigns.For(B(0), B(1), B(2), B(3), B(4));
            // A list that is present must hold five entries of 1 or -1, so a zero for "leave this
            // finger alone" would fail here.
            Assert.True(signs is null || (signs.Count == 5 && signs.All(s => s is 1 or -1)));
        }
        // The set drops duplicates, so fewer than 32 keys would mean that two different states
        // share one.
        Assert.Equal(32, keys.Count);
    }

    // Thumb, index, middle, ring, little → id.
    public static TheoryData<float, float, float, float, float, int> FingerCases => new()
    {
        { 0.9f, 0.9f, 0.9f, 0.9f, 0.9f, 1 },
        { 0.2f, 0.9f, 0.9f, 0.9f, 0.9f, 7 },
        { 0.6f, 0.2f, 0.9f, 0.9f, 0.9f, 3 },
        { 0.2f, 0.2f, 0.9f, 0.9f, 0.9f, 6 },
        { 0.2f, 0.52f, 0.9f, 0.9f, 0.1f, 5 },
        { 0.9f, 0.1f, 0.1f, 0.9f, 0.9f, 4 },
        { 0.55f, 0.9f, 0.9f, 0.9f, 0.9f, 0 }, // the thumb exactly at the line is neither above nor below it
        { 0f, 0f, 0f, 0f, 0f, 0 },
        { 0.9f, 0.9f, 0.9f, 0.9f, 0.5f, 0 },
    };

    /// <summary>
    /// Neighbouring rows differ in few fingers to show which one decides: with index at 0.2 and the
    /// rest at 0.9, a thumb of 0.6 gives 3 and a thumb of 0.2 gives 6. Id 0 is the result when no
    /// gesture fits, as when only the little finger drops to 0.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(FingerCases))]
    public void FromFingers_FirstMatchingRow(float t, float i, float m, float r, float l, int id) =>
        Assert.Equal(id, GestureIds.FromFingers(t, i, m, r, l));

    // Controller, stick press, stick touch, grab press, index press, grab touch, index touch → id.
    public static TheoryData<ControllerType?, bool, bool, bool, bool, bool, bool, int> ButtonCases => new()
    {
        { ControllerType.OCULUS_TOUCH, true, true, true, true, true, true, 0 },
        { ControllerType.OCULUS_TOUCH, false, true, true, true, true, true, 1 },
        { ControllerType.OCULUS_TOUCH, false, true, false, false, true, false, 3 },
        { ControllerType.OCULUS_TOUCH, false, false, false, false, true, false, 6 },
        { ControllerType.OCULUS_TOUCH, false, false, false, false, true, true, 7 },
        { ControllerType.OCULUS_TOUCH, false, true, false, true, false, true, 5 },
        { ControllerType.OCULUS_TOUCH, false, true, false, false, false, false, 4 },
        { ControllerType.OCULUS_TOUCH, false, false, false, false, false, true, 0 },
        { ControllerType.OCULUS_TOUCH, false, false, false, false, false, false, 2 },
        { ControllerType.GENERIC, false, false, false, false, false, false, 2 },
        { ControllerType.GENERIC, false, true, false, false, false, false, 4 },
        { ControllerType.GENERIC, false, false, false, true, false, false, 0 },
        { ControllerType.GENERIC, false, true, false, true, false, false, 5 },
        { ControllerType.VIVE_CONTROLLER, false, false, true, false, false, false, 6 },
        { ControllerType.VIVE_CONTROLLER, false, true, true, false, false, false, 3 },
        { null, false, false, true, true, false, false, 7 },
        { null, false, true, true, true, false, false, 1 },
        { null, true, false, false, false, false, false, 0 },
    };

    /// <summary>
    /// The same buttons can mean different things per controller: index press alone gives 0 on
    /// GENERIC, and grab press alone gives 6 on VIVE_CONTROLLER without any touch flag. The six
    /// flags are passed on by position and share one type, so swapping two of them would still
    /// compile.
    /// </summary>
    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void FromButtons_ByControllerType(ControllerType? type, bool p, bool t, bool grab, bool index, bool grabTouch, bool indexTouch, int id) =>
        Assert.Equal(id, GestureIds.FromButtons(type, new GestureButtons(p, t, grab, index, grabTouch, indexTouch)));
}

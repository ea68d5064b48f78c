/*
 * Checks easing curves and tweens by driving a headless engine loop by hand. A typical test starts
 * a tween through the static Tween methods, steps the loop by fixed amounts of time, then compares
 * the target's value with one worked out by hand. The tweens never get a reference to the loop, so
 * the two meet through static engine state such as Tween.ActiveCount and Time.timeScale. Steps of
 * 0.25 s are exact in binary, which keeps the expected fractions simple.
 */
using System.Numerics;

namespace Quorvale.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so a case starts with a newly
    /// created loop, and it exists before the test body makes its first tween.
    /// </summary>
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();

    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEase_StartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // An input past the end must hold at 1, because a frame can carry a tween beyond its
        // duration.
        Assert.Equal(1f, Easing.Evaluate(ease, 2f), 5);
    }

    /// <summary>
    /// Worked by hand: OutQuad at 0.5 is 1 - 0.5² = 0.75, and InOutQuad at 0.25 is 2 × 0.25² =
    /// 0.125. The sine rows use a third because that is an angle of 30°, giving 1 - cos 30° =
    /// 0.1339746 and sin 30° = 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 1f / 3f, 0.1339746f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    public void Eases_MatchHandValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InElastic)]
    public void BackAndElastic_Overshoot(Ease ease)
    {
        // Samples 0.01 to 0.99 and leaves out the ends, which are exactly 0 and 1. Leaving the
        // range on either side is enough.
        var values = Enumerable.Range(1, 99).Select(i => Easing.Evaluate(ease, i / 100f)).ToList();
        Assert.True(values.Min() < 0f || values.Max() > 1f);
    }

    [Fact]
    public void Move_ReachesTheEndExactly_ThenCompletesOnce()
    {
        var go = new GameObject("box");
        go.transform.position = new Vector3(1, 0, 0);
        var completed = 0;
        var tween = Tween.Move(go.transform, new Vector3(1, 0, 10), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        loop.Step(0.25f);
        Assert.Equal(2.5f, go.transform.position.Z, 4);
        // Brings the total to 1.25 s, past the 1 s duration, so the exact comparison below also
        // proves that the last frame does not overshoot and that completion is not reported again.
        loop.RunFrames(4, 0.25f);
        Assert.Equal(new Vector3(1, 0, 10), go.transform.position);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, Tween.ActiveCount);
    }

    /// <summary>
    /// The position changes to 2 during the delay. The second step uses up the 0.5 s, and the third
    /// goes a quarter of the way from 2 to 4, giving 2.5. A start value read at creation would give
    /// 1 instead.
    /// </summary>
    [Fact]
    public void Delay_ReadsTheStartValueWhenItBegins()
    {
        var go = new GameObject("box");
        Tween.MoveLocal(go.transform, new Vector3(0, 4, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        loop.Step(0.25f);
        go.transform.localPosition = new Vector3(0, 2, 0);
        loop.Step(0.25f);
        Assert.Equal(2f, go.transform.localPosition.Y, 4);
        loop.Step(0.25f);
        Assert.Equal(2.5f, go.transform.localPosition.Y, 4);
    }

    [Theory]
    [InlineData(false, 2.5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_StopsWhereItIs_OrCompletes(bool complete, float expectedZ, int expectedCompletions)
    {
        var go = new GameObject("box");
        var completed = 0;
        var tween = Tween.Move(go.transform, new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        loop.Step(0.25f);
        tween.Kill(complete);
        // These frames would finish a tween that was still running, so the unchanged position and
        // count show that the kill holds.
        loop.RunFrames(5, 0.25f);
        Assert.Equal(expectedZ, go.transform.position.Z, 4);
        Assert.Equal(expectedCompletions, completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Rotate_TakesTheShortWay()
    {
        var go = new GameObject("dial");
        go.transform.rotation = MathX.Euler(0, 350, 0);
        Tween.Rotate(go.transform, MathX.Euler(0, 10, 0), 1f).SetEase(Ease.Linear);
        loop.Step(0.25f);
        // 350 → 10 is 20° the short way: a quarter of the way is 355°, not 265°.
        Assert.Equal(355f, go.transform.eulerAngles.Y, 1);
        loop.RunFrames(4, 0.25f);
        // Compares the angle between the two rotations, since the same rotation can have different
        // Euler angles or quaternion signs.
        Assert.True(MathX.Angle(MathX.Euler(0, 10, 0), go.transform.rotation) < 0.01f);
    }

    [Fact]
    public void ScaleAndColour_ReachTheirEnds()
    {
        var go = new GameObject("box");
        var colour = Color.black;
        Tween.Scale(go.transform, new Vector3(2, 2, 2), 0.5f);
        Tween.Color(() => colour, c => colour = c, Color.white, 0.5f).SetEase(Ease.Linear);
        loop.Step(0.25f);
        // Half of the 0.5 s has passed, so linear black to white stands at 0.5. The scale tween
        // keeps its default ease and is therefore checked only at its end.
        Assert.Equal(0.5f, colour.r, 4);
        loop.Step(0.25f);
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
        Assert.Equal(Color.white, colour);
    }

    [Fact]
    public void Countdown_ReportsEachWholeNumberOnce()
    {
        var seen = new List<int>();
        Tween.Countdown(3, 0, 3f, seen.Add);
        // Runs for 4 s, longer than the 3 s countdown. Several frames fall on the same whole
        // number, so repeated reports would show up in the list.
        loop.RunFrames(16, 0.25f);
        Assert.Equal([3, 2, 1, 0], seen);
    }

    [Fact]
    public void Unscaled_KeepsPlayingWhilePaused()
    {
        var scaled = 0f;
        var unscaled = 0f;
        Tween.Float(0, 1, 1f, v => scaled = v).SetEase(Ease.Linear);
        Tween.Float(0, 1, 1f, v => unscaled = v).SetEase(Ease.Linear).SetUnscaled();
        Time.timeScale = 0f;
        loop.Step(0.25f);
        // Exact equality is right here: with a time scale of 0 the scaled tween must not advance
        // at all.
        Assert.Equal(0f, scaled);
        Assert.Equal(0.25f, unscaled, 4);
    }

    [Fact]
    public void BoundTween_DiesWithItsTarget_WithoutCompleting()
    {
        var go = new GameObject("box");
        var completed = false;
        Tween.Move(go.transform, Vector3.One, 1f).OnComplete(() => completed = true);
        var owner = new GameObject("owner");
        var last = -1f;
        // A float tween has no transform to follow, so the owner argument ties its life to that
        // object.
        Tween.Float(0, 1, 1f, v => last = v, owner);
        loop.Step(0.25f);
        EngineObject.Destroy(go);
        EngineObject.Destroy(owner);
        // Destroy lands at the end of the next frame, which still plays.
        loop.Step(0.25f);
        // Read after the frame in which the destroy takes effect. The 2 s that follow would finish
        // both tweens if either were still alive.
        var before = last;
        loop.RunFrames(8, 0.25f);
        Assert.False(completed);
        Assert.Equal(before, last);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void KillByTarget_StopsOnlyThatTargetsTweens()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        Tween.Move(a.transform, Vector3.One, 1f);
        Tween.Scale(a.transform, Vector3.One * 3, 1f);
        Tween.Move(b.transform, Vector3.One, 1f);
        // Takes effect without a loop step: the return value counts the move and the scale on a,
        // and completing them puts the scale at its end value at once. The tween on b remains.
        Assert.Equal(2, Tween.Kill(a.transform, complete: true));
        Assert.Equal(Vector3.One * 3, a.transform.localScale);
        Assert.Equal(1, Tween.ActiveCount);
    }

    [Fact]
    public void ThrowingCallback_StopsOnlyThatTween()
    {
        var other = 0f;
        // Started before the healthy tween, so the test also shows that the exception does not
        // keep the other one from being updated in the same step.
        Tween.Float(0, 1, 1f, _ => throw new InvalidOperationException("bad"));
        Tween.Float(0, 1, 1f, v => other = v).SetEase(Ease.Linear);
        loop.Step(0.5f);
        Assert.Equal(1, Tween.ActiveCount);
        Assert.True(other > 0f);
    }
}

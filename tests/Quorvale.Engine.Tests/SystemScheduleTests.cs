/*
 * Tests how a SystemSchedule orders named systems from their after and before declarations, and
 * how it copes with cycles and exceptions. Systems append their names to a list when run, so the
 * list shows the real order, which is also compared with the schedule's Order. A last test checks
 * the same ordering on a real loop with two services.
 */
namespace Quorvale.Engine.Tests;

public class SystemScheduleTests
{
    /// <summary>
    /// The returned list is empty until the schedule runs, then fills in execution order.
    /// </summary>
    private static (SystemSchedule Schedule, List<string> Ran) Schedule(params (string Name, string[]? After, string[]? Before)[] systems)
    {
        var schedule = new SystemSchedule("Test");
        var ran = new List<string>();
        foreach (var (name, after, before) in systems)
        {
            schedule.Add(name, _ => ran.Add(name), after, before);
        }
        return (schedule, ran);
    }

    /// <summary>
    /// Of the systems free to run, the earliest added goes first. With b declared before a, a has
    /// to wait, so b runs, then a, and c stays last because it was added after a.
    /// </summary>
    public static TheoryData<string, (string, string[]?, string[]?)[], string[]> Orders => new()
    {
        { "added order without declarations", [("a", null, null), ("b", null, null), ("c", null, null)], ["a", "b", "c"] },
        { "after moves a system behind the one it names", [("skin", ["ik"], null), ("anim", null, null), ("ik", null, null)], ["anim", "ik", "skin"] },
        { "before moves a system ahead", [("a", null, null), ("b", null, ["a"]), ("c", null, null)], ["b", "a", "c"] },
        { "a name not added constrains nothing", [("a", ["missing"], null), ("b", null, null)], ["a", "b"] },
        { "a chain", [("c", ["b"], null), ("b", ["a"], null), ("a", null, null)], ["a", "b", "c"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Systems_run_in_an_order_that_keeps_every_declaration(string what, (string, string[]?, string[]?)[] systems, string[] expected)
    {
        var (schedule, ran) = Schedule(systems);
        schedule.Run(0.1f);
        Assert.True(expected.SequenceEqual(ran), what + ": " + string.Join(", ", ran));
        Assert.Equal(expected, schedule.Order);
    }

    [Fact]
    public void A_cycle_is_logged_and_its_systems_run_last_in_added_order_and_a_failing_system_does_not_stop_the_rest()
    {
        using var log = new LogCapture();
        var schedule = new SystemSchedule("Test");
        var ran = new List<string>();
        // a and b wait for each other, so neither becomes free; c runs first, then the pair in
        // added order.
        schedule.Add("a", _ => ran.Add("a"), after: ["b"]);
        schedule.Add("b", _ => throw new InvalidOperationException("boom"), after: ["a"]);
        schedule.Add("c", _ => ran.Add("c"));
        schedule.Run(0.1f);
        // b throws instead of recording itself, so its turn shows only as the exception entry in
        // the log.
        Assert.Equal(["c", "a"], ran);
        Assert.Contains(log.At(Logging.LogLevel.Error), m => m.Contains("declare a cycle", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Level == Logging.LogLevel.Exception && e.Message.Contains("[b] failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Skinning_runs_after_the_body_solver_whichever_is_used_first()
    {
        var loop = EngineLoop.CreateHeadless();
        // Requested in the reverse of the expected order, so the result must come from the
        // declarations and not from first use.
        loop.Service<SkinningService>();
        loop.Service<IkService>();
        Assert.Equal([FrameSystems.BodyIk, FrameSystems.Skinning], loop.AfterLateUpdateSystems.Order);
    }
}

using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>The names by which the engine's per-frame systems declare their order.</summary>
public static class FrameSystems
{
    public const string Physics = "physics";
    public const string Animation = "animation";
    public const string Tweens = "tweens";
    public const string XrInteraction = "xr interaction";
    public const string BodyIk = "body ik";
    public const string Skinning = "skinning";
}

/// <summary>
/// The systems of one frame phase. Each has a name and may declare which systems it runs after or before; the
/// phase runs them in an order that keeps every declaration, and otherwise in the order they were added. A system
/// named in a declaration but not (yet) added constrains nothing.
/// </summary>
public sealed class SystemSchedule(string phaseName)
{
    private sealed record Entry(string Name, Action<float> Run, string[] After, string[] Before, int Added);

    private readonly List<Entry> entries = [];
    private Entry[]? order;
    private int unnamed;

    public string PhaseName { get; } = phaseName;

    /// <summary>The system names in the order they run.</summary>
    public IReadOnlyList<string> Order => Ordered().Select(e => e.Name).ToArray();

    public int Count => entries.Count;

    public void Add(string name, Action<float> run, string[]? after = null, string[]? before = null)
    {
        entries.Add(new Entry(name, run, after ?? [], before ?? [], entries.Count));
        order = null;
    }

    /// <summary>A system that declares no order: it runs where it was added among the others.</summary>
    public void Add(Action<float> run) => Add(PhaseName + " system " + ++unnamed, run);

    public void Run(float deltaSeconds)
    {
        foreach (var entry in Ordered())
        {
            try
            {
                entry.Run(deltaSeconds);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{PhaseName} system [{entry.Name}] failed");
            }
        }
    }

    // The sort lives apart: its closures would otherwise be allocated on every call, the cached ones too.
    private Entry[] Ordered() => order ??= Sorted();

    private Entry[] Sorted()
    {
        // Kahn's sort, always taking the earliest added of the systems that are free to run.
        var byName = entries.GroupBy(e => e.Name).ToDictionary(g => g.Key, g => g.ToList());
        var mustFollow = entries.ToDictionary(e => e, _ => new HashSet<Entry>());
        foreach (var e in entries)
        {
            foreach (var name in e.After)
            {
                foreach (var first in byName.GetValueOrDefault(name) ?? [])
                {
                    mustFollow[e].Add(first);
                }
            }
            foreach (var name in e.Before)
            {
                foreach (var later in byName.GetValueOrDefault(name) ?? [])
                {
                    mustFollow[later].Add(e);
                }
            }
        }
        var result = new List<Entry>(entries.Count);
        var left = new List<Entry>(entries);
        while (left.Count > 0)
        {
            var next = left.FirstOrDefault(e => mustFollow[e].All(result.Contains));
            if (next is null)
            {
                Log.Error($"{PhaseName} systems declare a cycle among [{string.Join(", ", left.Select(e => e.Name))}]; they run last, in the order they were added.");
                result.AddRange(left);
                break;
            }
            result.Add(next);
            left.Remove(next);
        }
        return [.. result];
    }
}

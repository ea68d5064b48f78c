using System.Collections.Concurrent;
using System.Reflection;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>
/// A named call at a moment of a clip. When the playing state passes <see cref="time"/>, the animator calls the
/// method called <see cref="functionName"/> on every behaviour of its own object that has one: without arguments,
/// or with one string, float, int or <see cref="AnimationEvent"/> argument.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName)
    {
        this.time = float.IsFinite(time) ? Math.Max(0f, time) : 0f;
        this.functionName = functionName ?? string.Empty;
    }

    /// <summary>Seconds from the start of the clip.</summary>
    public float time { get; }

    public string functionName { get; }

    public string stringParameter { get; set; } = string.Empty;

    public float floatParameter { get; set; }

    public int intParameter { get; set; }
}

/// <summary>A clip with a length, an optional pose and events raised while it plays.</summary>
public sealed class AnimationClip : IAnimationClip
{
    private readonly Action<Animator, float, float>? pose;
    private readonly List<AnimationEvent> eventList = [];

    public AnimationClip(string name, float length, bool loop = false, Action<Animator, float, float>? pose = null)
    {
        this.name = name;
        this.length = float.IsFinite(length) && length > 0f ? length : 1f;
        isLooping = loop;
        this.pose = pose;
    }

    public string name { get; }

    public float length { get; }

    public bool isLooping { get; }

    public IReadOnlyList<AnimationEvent> events => eventList;

    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        eventList.Add(animationEvent);
        eventList.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));

    public void Sample(Animator animator, float normalizedTime, float weight) => pose?.Invoke(animator, normalizedTime, weight);

    /// <summary>
    /// The events passed while the state's normalised time ran from <paramref name="from"/> to <paramref name="to"/>
    /// (across loops for a looping clip), added to <paramref name="into"/>. An event at <paramref name="from"/> itself
    /// counts only when <paramref name="includeStart"/> is set, so an event at the very start is raised once, on entry.
    /// </summary>
    internal void Passed(float from, float to, bool includeStart, List<AnimationEvent> into)
    {
        if (eventList.Count == 0 || to < from)
        {
            return;
        }
        if (!isLooping)
        {
            from = Math.Min(from, 1f);
            to = Math.Min(to, 1f);
            foreach (var e in eventList)
            {
                var at = Math.Min(e.time / length, 1f);
                if ((includeStart ? at >= from : at > from) && at <= to)
                {
                    into.Add(e);
                }
            }
            return;
        }
        // Cap the loops looked at, so one long frame cannot raise an event thousands of times.
        var firstCycle = MathF.Floor(from);
        var lastCycle = Math.Min(MathF.Floor(to), firstCycle + 8f);
        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            foreach (var e in eventList)
            {
                var at = cycle + Math.Min(e.time / length, 1f);
                if ((at > from || (includeStart && at == from)) && at <= to)
                {
                    into.Add(e);
                }
            }
        }
    }
}

/// <summary>Calls an animation event's method on the behaviours of an object, found by name and cached per type.</summary>
internal static class AnimationEventDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    /// <summary>Answers whether any behaviour took the event.</summary>
    public static bool Raise(GameObject target, AnimationEvent e)
    {
        var taken = false;
        foreach (var behaviour in target.GetComponents<Behaviour>())
        {
            if (!behaviour || behaviour is Animator)
            {
                continue;
            }
            var method = Methods.GetOrAdd((behaviour.GetType(), e.functionName), static key => Find(key.Item1, key.Item2));
            if (method is null)
            {
                continue;
            }
            taken = true;
            try
            {
                method.Invoke(behaviour, Arguments(method, e));
            }
            catch (TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex, $"Animation event '{e.functionName}' failed on {behaviour}");
            }
        }
        return taken;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                {
                    continue;
                }
                var parameters = m.GetParameters();
                if (parameters.Length == 0 || (parameters.Length == 1 && IsEventArgument(parameters[0].ParameterType)))
                {
                    return m;
                }
            }
        }
        return null;
    }

    private static bool IsEventArgument(Type t) => t == typeof(string) || t == typeof(float) || t == typeof(int) || t == typeof(AnimationEvent);

    private static object?[]? Arguments(MethodInfo method, AnimationEvent e)
    {
        var parameters = method.GetParameters();
        if (parameters.Length == 0)
        {
            return null;
        }
        var t = parameters[0].ParameterType;
        return [t == typeof(string) ? e.stringParameter : t == typeof(float) ? e.floatParameter : t == typeof(int) ? e.intParameter : e];
    }
}

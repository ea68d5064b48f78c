namespace Quorvale.Engine;

/// <summary>A named looping clip of a legacy animation player: a function that poses the object at a time.</summary>
public sealed class LegacyClip(string name, float length, Action<GameObject, float, float> sample)
{
    public string Name { get; } = name;

    /// <summary>Seconds per loop.</summary>
    public float Length { get; } = length;

    /// <summary>Poses the object at a time (seconds into the clip) with a blend weight 0..1.</summary>
    public Action<GameObject, float, float> Sample { get; } = sample;
}

/// <summary>
/// A player of named looping clips with cross-fades, for simple creatures and props that need no state
/// graph. Clips blend by weight; a cross-fade moves all weight to one clip over the given seconds.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    private readonly Dictionary<string, LegacyClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (float Time, float Weight)> states = new(StringComparer.Ordinal);
    // The names being advanced, in a kept list: the states change while they are walked, every frame.
    private readonly List<string> advancing = [];
    private string? target;
    private float fadeSeconds;

    public IEnumerable<string> ClipNames => clips.Keys;

    public void AddClip(LegacyClip clip) => clips[clip.Name] = clip;

    public bool Play(string name)
    {
        if (!clips.ContainsKey(name))
        {
            return false;
        }
        states.Clear();
        states[name] = (0f, 1f);
        target = name;
        fadeSeconds = 0f;
        return true;
    }

    public bool CrossFade(string name, float seconds)
    {
        if (!clips.ContainsKey(name))
        {
            return false;
        }
        if (!states.ContainsKey(name))
        {
            states[name] = (0f, 0f);
        }
        target = name;
        fadeSeconds = Math.Max(0f, seconds);
        return true;
    }

    public bool IsPlaying(string name) => target == name || (states.TryGetValue(name, out var s) && s.Weight > 0f);

    public bool isPlaying => target is not null;

    public float Weight(string name) => states.TryGetValue(name, out var s) ? s.Weight : 0f;

    public void Stop()
    {
        states.Clear();
        target = null;
    }

    protected override void Update()
    {
        if (target is null)
        {
            return;
        }
        var dt = Time.deltaTime;
        var rate = fadeSeconds > 0f ? dt / fadeSeconds : 1f;
        advancing.Clear();
        advancing.AddRange(states.Keys);
        foreach (var name in advancing)
        {
            var (time, weight) = states[name];
            weight = name == target ? Math.Min(1f, weight + rate) : Math.Max(0f, weight - rate);
            if (weight <= 0f && name != target)
            {
                states.Remove(name);
                continue;
            }
            states[name] = (time + dt, weight);
        }
        foreach (var (name, state) in states)
        {
            var clip = clips[name];
            clip.Sample(gameObject, clip.Length > 0f ? state.Time % clip.Length : 0f, state.Weight);
        }
    }
}

namespace Quorvale.Engine;

/// <summary>
/// Caps how long a spawned object (a bullet, a mark) lives and how many of its kind live at once: after
/// <see cref="Seconds"/> it is destroyed, and when a newer one of the same <see cref="Group"/> pushes the count over
/// <see cref="MaxAlive"/>, the oldest goes first. Nothing else has to remember to clean up after a game.
/// </summary>
public sealed class Lifetime : Behaviour
{
    private float age;
    private bool counted;

    /// <summary>Seconds of game time before the object goes; 0 or less keeps it until the cap or a destroy.</summary>
    public float Seconds { get; set; }

    /// <summary>The kind it is counted with; none means no count cap.</summary>
    public string? Group { get; set; }

    /// <summary>How many of the group may live at once; 0 or less means any number.</summary>
    public int MaxAlive { get; set; }

    public float Age => age;

    /// <summary>Puts a cap on an object: <paramref name="seconds"/> of life, and at most <paramref name="maxAlive"/> of its group.</summary>
    public static Lifetime Cap(GameObject go, float seconds, string? group = null, int maxAlive = 0)
    {
        var lifetime = go.GetComponent<Lifetime>() ?? go.AddComponent<Lifetime>();
        lifetime.Seconds = seconds;
        lifetime.Group = group;
        lifetime.MaxAlive = maxAlive;
        return lifetime;
    }

    protected override void Start()
    {
        if (Group is { } group && MaxAlive > 0)
        {
            counted = true;
            EngineLoop.Current.Service<LifetimeGroups>().Add(group, this, MaxAlive);
        }
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        if (Seconds > 0f && age >= Seconds && !gameObject.DestroyPending)
        {
            Destroy(gameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (counted && Group is { } group && EngineLoop.Current.HasService<LifetimeGroups>())
        {
            EngineLoop.Current.Service<LifetimeGroups>().Remove(group, this);
        }
    }
}

/// <summary>The living members of each capped group of one loop, oldest first.</summary>
public sealed class LifetimeGroups : EngineService
{
    private readonly Dictionary<string, LinkedList<Lifetime>> groups = new(StringComparer.Ordinal);

    public int Count(string group) => groups.TryGetValue(group, out var list) ? list.Count : 0;

    internal void Add(string group, Lifetime member, int maxAlive)
    {
        if (!groups.TryGetValue(group, out var list))
        {
            list = new LinkedList<Lifetime>();
            groups[group] = list;
        }
        list.AddLast(member);
        while (list.Count > maxAlive && list.First is { } oldest)
        {
            list.RemoveFirst();
            if (oldest.Value && !oldest.Value.gameObject.DestroyPending)
            {
                EngineObject.Destroy(oldest.Value.gameObject);
            }
        }
    }

    internal void Remove(string group, Lifetime member)
    {
        if (groups.TryGetValue(group, out var list))
        {
            list.Remove(member);
        }
    }
}

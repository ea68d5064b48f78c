using System.Numerics;

namespace Quorvale.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null and converts to false,
/// so code holding a stale reference sees it as absent. So does an object of an engine loop that has been
/// replaced: a singleton kept in a static field from an earlier loop never stands in for the current one's.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;
    private readonly EngineLoop? loop;
    private bool destroyed;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
        loop = EngineLoop.CurrentOrNull;
    }

    public int InstanceId { get; }

    public virtual string name { get; set; } = string.Empty;

    /// <summary>True once the object has been destroyed; it then reads as absent.</summary>
    public bool IsDestroyed
    {
        get => destroyed || (loop is not null && !ReferenceEquals(loop, EngineLoop.CurrentOrNull));
        internal set => destroyed = value;
    }

    internal bool DestroyPending { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aAbsent = a is null || a.IsDestroyed;
        var bAbsent = b is null || b.IsDestroyed;
        if (aAbsent || bAbsent)
        {
            return aAbsent && bAbsent;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys a game object (with its children) or a component at the end of this frame, or after a delay.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        EngineLoop.Current.ScheduleDestroy(target, delaySeconds);
    }

    /// <summary>Destroys at once, running OnDisable and OnDestroy now.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        switch (target)
        {
            case GameObject go:
                go.DestroyNow();
                break;
            case Component c:
                c.DestroyNow();
                break;
        }
    }

    /// <summary>Keeps the root of this object alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null)
        {
            return;
        }
        var root = go.transform.root.gameObject;
        root.MoveToScene(SceneManager.DontDestroyScene);
    }

    public static GameObject Instantiate(Template template, Transform? parent = null) =>
        template.Instantiate(null, null, parent);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);

    public static GameObject Instantiate(string templateName, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Templates.Get(templateName).Instantiate(position, rotation, parent);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        SceneManager.AllRootObjects().SelectMany(r => r.GetComponentsInChildren<T>(includeInactive)).FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        SceneManager.AllRootObjects().SelectMany(r => r.GetComponentsInChildren<T>(includeInactive)).ToArray();
}

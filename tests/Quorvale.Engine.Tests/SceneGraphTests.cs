/*
 * Covers object lifetime and lookup: component searches, destruction, templates, scene loading,
 * layer limits and the replacement of one engine loop by another. Tests build small object trees
 * in the current loop, call Step where a change is due at a frame, then read the result back. A
 * destroyed object, or one from a replaced loop, still exists as a C# reference but converts to
 * false, and several checks depend on that.
 */
namespace Quorvale.Engine.Tests;

public class SceneGraphTests
{
    private sealed class Marker : Behaviour
    {
        public string Label { get; set; } = "";
    }

    /// <summary>
    /// Never attached to anything, so a search for it must come back empty.
    /// </summary>
    private sealed class Other : Behaviour
    {
    }

    /// <summary>
    /// xUnit constructs the class anew for each test, so each begins on a fresh loop.
    /// </summary>
    public SceneGraphTests() => EngineLoop.CreateHeadless();

    [Fact]
    public void ComponentSearchIsPreOrderAndHonoursInactive()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        var a1 = new GameObject("a1");
        var b = new GameObject("b");
        a.transform.SetParent(root.transform);
        a1.transform.SetParent(a.transform);
        b.transform.SetParent(root.transform);
        // Added in the order a1, b, a, so the expected a, a1, b can only come from walking the
        // tree.
        a1.AddComponent<Marker>().Label = "a1";
        b.AddComponent<Marker>().Label = "b";
        a.AddComponent<Marker>().Label = "a";
        // Hides a1 as well, because a child of an inactive parent is inactive; only b is left for
        // the default search.
        a.SetActive(false);

        Assert.Equal(["b"], root.GetComponentsInChildren<Marker>().Select(m => m.Label));
        Assert.Equal(["a", "a1", "b"], root.GetComponentsInChildren<Marker>(true).Select(m => m.Label));
        Assert.Equal("b", root.GetComponentInChildren<Marker>()!.Label);
        var a2 = new GameObject("a2");
        a2.transform.SetParent(a1.transform);
        // a2 has no marker, so the search climbs to the nearest ancestor, a1. Without the flag a1
        // and a are both skipped and root has none.
        Assert.Equal("a1", a2.GetComponentInParent<Marker>(true)!.Label);
        Assert.Null(a2.GetComponentInParent<Marker>());
        Assert.Null(root.GetComponentInChildren<Other>(true));
        // The parent search starts at the object itself.
        Assert.Same(a1.GetComponent<Marker>(), a1.GetComponentInParent<Marker>(true));
    }

    [Fact]
    public void DestroyedComponentReadsAsAbsent()
    {
        var go = new GameObject("x");
        var m = go.AddComponent<Marker>();
        EngineObject.Destroy(m);
        EngineLoop.Current.Step();
        // The variable still holds a reference, so this must use the engine's own == operator;
        // Assert.Null would look at the bare reference and fail.
        Assert.True(m == null);
        Assert.Null(go.GetComponent<Marker>());
        Assert.True(go);
    }

    [Fact]
    public void TemplatesBuildTheWholeTreeBeforeAnyAwake()
    {
        // Starts at -1 to tell "Awake never reported" from "Awake saw no children".
        var seenChildren = -1;
        Templates.Register("thing", root =>
        {
            var child = new GameObject("child");
            child.transform.SetParent(root.transform, false);
            // OnAwake is assigned only after AddComponent returns. Had Awake run inside that call,
            // the handler would have been null and the count would stay at -1.
            root.AddComponent<AwakeProbe>().OnAwake = p => seenChildren = p.transform.childCount;
        });
        var made = EngineObject.Instantiate("thing", new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.Equal(1, seenChildren);
        Assert.Equal("thing", made.name);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.transform.position);
        Assert.Throws<KeyNotFoundException>(() => EngineObject.Instantiate("missing", default, System.Numerics.Quaternion.Identity));
    }

    private sealed class AwakeProbe : Behaviour
    {
        public Action<AwakeProbe>? OnAwake { get; set; }

        protected override void Awake() => OnAwake?.Invoke(this);
    }

    [Fact]
    public void SingleLoadReplacesScenesButKeepsSurvivorsAndAdditiveLoadsStack()
    {
        SceneManager.Register("Start", 0, _ => new GameObject("start-thing"));
        SceneManager.Register("Lobby", 1, _ => new GameObject("lobby-thing"));
        SceneManager.Register("World", 2, _ => new GameObject("world-thing"));
        SceneManager.LoadSceneNow(0);
        var survivor = new GameObject("survivor");
        EngineObject.DontDestroyOnLoad(survivor);
        var doomed = GameObject.Find("start-thing")!;

        var loaded = new List<string>();
        // Subscribed after Start has loaded, so the list holds only Lobby and World.
        SceneManager.sceneLoaded += (s, _) => loaded.Add(s.name);
        var op = SceneManager.LoadSceneAsync("Lobby");
        // The load waits for the next Step, so the old scene is still in place here.
        Assert.False(op.isDone);
        EngineLoop.Current.Step();
        Assert.True(op.isDone);
        Assert.Equal("Lobby", SceneManager.GetActiveScene().name);
        Assert.False(doomed);
        Assert.True(survivor);
        Assert.NotNull(GameObject.Find("lobby-thing"));

        SceneManager.LoadScene(2, LoadSceneMode.Additive);
        EngineLoop.Current.Step();
        Assert.Equal(2, SceneManager.sceneCount);
        // An additive load leaves the active scene alone; new objects belong to the scene that
        // made them.
        Assert.Equal("Lobby", SceneManager.GetActiveScene().name);
        Assert.Equal("World", GameObject.Find("world-thing")!.scene.name);
        Assert.Equal(["Lobby", "World"], loaded);
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
    }

    [Fact]
    public void LayersAreBounded()
    {
        var go = new GameObject("x") { layer = 31 };
        Assert.Equal(31, go.layer);
        // Layers are used as bit positions, and in C# 1 << 32 on an int equals 1 << 0, so 32 would
        // be mistaken for layer 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = 32);
    }
}

public class LoopReplacementTests
{
    private sealed class Singleton : Behaviour
    {
        public static Singleton? Instance;

        protected override void Awake()
        {
            // Uses the engine's truth test, not a null check, so an instance left from a replaced
            // loop counts as absent and is overwritten.
            if (!Instance)
            {
                Instance = this;
            }
        }
    }

    [Fact]
    public void Objects_of_a_replaced_loop_read_as_absent_so_a_static_singleton_is_taken_over_by_the_new_loop()
    {
        EngineLoop.CreateHeadless();
        var old = new GameObject("Old").AddComponent<Singleton>();
        Assert.Same(old, Singleton.Instance);
        Assert.True(old);

        EngineLoop.CreateHeadless();
        Assert.False(old);
        Assert.False(old.gameObject);
        var fresh = new GameObject("New").AddComponent<Singleton>();
        Assert.Same(fresh, Singleton.Instance);
        Assert.True(fresh);
        // The static field outlives the test, so it is cleared here.
        Singleton.Instance = null;
    }
}

/*
 * Keeps the scenes, the queue of loads and the named object templates, all in static state that
 * lasts until a Reset. LoadScene and LoadSceneAsync look up a definition and queue an operation;
 * ProcessPendingLoads later hands each released one to Apply, which LoadSceneNow calls directly.
 * Apply unloads the old scenes for a single load, makes the new scene active while its Build code
 * runs, then raises sceneLoaded. Template builds an object tree with activation held back, and
 * Templates finds templates by name.
 */
using System.Numerics;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

public enum LoadSceneMode
{
    Single,
    Additive,
}

public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }

    /// <summary>Index in the build list, or -1 for scenes outside it.</summary>
    public int buildIndex { get; }

    public bool isLoaded { get; internal set; }

    /// <summary>
    /// Counts every entry, while GetRootGameObjects leaves out destroyed objects, so the two can
    /// differ.
    /// </summary>
    public int rootCount => roots.Count;

    /// <summary>
    /// Returns a new array, so callers may destroy or move roots while walking it.
    /// </summary>
    public GameObject[] GetRootGameObjects() => roots.Where(r => !r.IsDestroyed).ToArray();

    internal void AddRoot(GameObject go)
    {
        // Keeps each root listed once, so adding it again is harmless and one RemoveRoot is
        // enough.
        if (!roots.Contains(go))
        {
            roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    public override string ToString() => $"{name} ({buildIndex})";
}

/// <summary>A scene in the build list: its name, index and the code that fills it.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build);

public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition definition, LoadSceneMode mode)
    {
        Definition = definition;
        Mode = mode;
    }

    internal SceneDefinition Definition { get; }

    internal LoadSceneMode Mode { get; }

    public bool isDone { get; internal set; }

    /// <summary>
    /// Has just two values; there is nothing in between to show on a progress bar.
    /// </summary>
    public float progress => isDone ? 1f : 0.9f;

    /// <summary>When false the load waits (at 0.9 progress) until it is set.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public Scene? Scene { get; internal set; }

    public event Action<SceneLoadOperation>? completed;

    internal void Complete(Scene scene)
    {
        // Both properties are set before the event, so handlers can already read the scene. A
        // handler that throws is logged, and those after it are skipped.
        Scene = scene;
        isDone = true;
        try
        {
            completed?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Scene load completion handler failed");
        }
    }
}

/// <summary>
/// Scenes by build index and name. Loads are applied at the end of the frame they were asked in
/// (or at once with <see cref="LoadSceneNow(string, LoadSceneMode)"/>). A single load destroys every object
/// except those kept with DontDestroyOnLoad.
/// </summary>
public static class SceneManager
{
    private static readonly List<SceneDefinition> BuildList = [];
    /// <summary>
    /// Scenes in load order. The DontDestroyOnLoad scene is kept out, which is why a single load
    /// spares it and sceneCount does not include it.
    /// </summary>
    private static readonly List<Scene> Loaded = [];
    private static readonly List<SceneLoadOperation> Pending = [];
    private static Scene? activeScene;
    private static Scene? dontDestroyScene;
    private static Scene? defaultScene;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    public static event Action<Scene>? sceneUnloaded;

    public static event Action<Scene, Scene>? activeSceneChanged;

    public static int sceneCount => Loaded.Count;

    public static int sceneCountInBuildSettings => BuildList.Count;

    internal static Scene DontDestroyScene => dontDestroyScene ??= new Scene("DontDestroyOnLoad", -1) { isLoaded = true };

    /// <summary>
    /// Makes an empty "Untitled" scene on first need, so objects can be created before any scene is
    /// loaded. Merely reading this can therefore add to Loaded.
    /// </summary>
    internal static Scene ActiveSceneOrDefault => activeScene ?? (defaultScene ??= CreateDefault());

    private static Scene CreateDefault()
    {
        var scene = new Scene("Untitled", -1) { isLoaded = true };
        Loaded.Add(scene);
        activeScene = scene;
        return scene;
    }

    /// <summary>
    /// Forgets all scenes, queued loads and event subscribers. It destroys no objects and raises no
    /// events.
    /// </summary>
    internal static void Reset()
    {
        BuildList.Clear();
        Loaded.Clear();
        Pending.Clear();
        activeScene = null;
        dontDestroyScene = null;
        defaultScene = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }

    /// <summary>Adds a scene to the build list (replacing one with the same index).</summary>
    public static void Register(SceneDefinition definition)
    {
        // A match on either index or name is removed, so both stay unique and lookups have one
        // answer. With A at 0 and B at 1, registering B at 0 removes both.
        BuildList.RemoveAll(d => d.BuildIndex == definition.BuildIndex || d.Name == definition.Name);
        BuildList.Add(definition);
        BuildList.Sort((a, b) => a.BuildIndex.CompareTo(b.BuildIndex));
    }

    public static void Register(string name, int buildIndex, Action<Scene> build) => Register(new SceneDefinition(name, buildIndex, build));

    public static bool IsRegistered(string name) => BuildList.Any(d => d.Name == name);

    public static Scene GetActiveScene() => ActiveSceneOrDefault;

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded)
        {
            return false;
        }
        // Read through the property so that handlers get a real previous scene, even if the
        // default one has to be created for it.
        var old = ActiveSceneOrDefault;
        activeScene = scene;
        if (!ReferenceEquals(old, scene))
        {
            Raise(() => activeSceneChanged?.Invoke(old, scene));
        }
        return true;
    }

    /// <summary>
    /// Searches loaded scenes only. A scene loaded additively twice is listed twice, and the
    /// earlier one is returned.
    /// </summary>
    public static Scene? GetSceneByName(string name) => Loaded.FirstOrDefault(s => s.name == name);

    public static Scene? GetSceneByBuildIndex(int index) => Loaded.FirstOrDefault(s => s.buildIndex == index);

    public static Scene GetSceneAt(int index) => Loaded[index];

    public static string? NameOfBuildIndex(int index) => BuildList.FirstOrDefault(d => d.BuildIndex == index)?.Name;

    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(buildIndex, mode);

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(name, mode);

    /// <summary>
    /// An unknown scene throws here, at the call, and nothing is queued.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Queue(BuildList.FirstOrDefault(d => d.BuildIndex == buildIndex)
            ?? throw new ArgumentException($"No scene with build index {buildIndex}."), mode);

    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Queue(BuildList.FirstOrDefault(d => d.Name == name)
            ?? throw new ArgumentException($"No scene named \"{name}\"."), mode);

    private static SceneLoadOperation Queue(SceneDefinition definition, LoadSceneMode mode)
    {
        // The definition is captured now, so registering a replacement later does not change a
        // load already queued. Repeated requests are not merged.
        var op = new SceneLoadOperation(definition, mode);
        Pending.Add(op);
        return op;
    }

    /// <summary>Loads at once, outside the frame: for start-up and tests.</summary>
    public static Scene LoadSceneNow(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Apply(BuildList.FirstOrDefault(d => d.Name == name) ?? throw new ArgumentException($"No scene named \"{name}\"."), mode);

    public static Scene LoadSceneNow(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Apply(BuildList.FirstOrDefault(d => d.BuildIndex == buildIndex) ?? throw new ArgumentException($"No scene with build index {buildIndex}."), mode);

    public static void UnloadScene(Scene scene)
    {
        // Unloading twice does nothing, and the kept-alive scene cannot be unloaded.
        if (!scene.isLoaded || ReferenceEquals(scene, dontDestroyScene))
        {
            return;
        }
        foreach (var root in scene.GetRootGameObjects())
        {
            EngineObject.DestroyImmediate(root);
        }
        // The scene is marked unloaded and taken off the list before the event, so handlers see
        // the final state.
        scene.isLoaded = false;
        Loaded.Remove(scene);
        if (ReferenceEquals(activeScene, scene))
        {
            // Falls back to the earliest scene still loaded, or null if none is left;
            // ActiveSceneOrDefault deals with the null.
            activeScene = Loaded.FirstOrDefault();
        }
        Raise(() => sceneUnloaded?.Invoke(scene));
    }

    internal static void ProcessPendingLoads()
    {
        if (Pending.Count == 0)
        {
            return;
        }
        // Works on a copy, because build code and handlers may queue more loads; those wait for
        // the next call.
        foreach (var op in Pending.ToArray())
        {
            if (!op.allowSceneActivation)
            {
                // A held operation stays queued without blocking the ones behind it.
                continue;
            }
            // Removed before it is applied, so a load that throws is not tried again.
            Pending.Remove(op);
            try
            {
                op.Complete(Apply(op.Definition, op.Mode));
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Scene load failed [{op.Definition.Name}]");
            }
        }
    }

    private static Scene Apply(SceneDefinition definition, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            // The copy is needed because UnloadScene removes from Loaded.
            foreach (var scene in Loaded.ToArray())
            {
                UnloadScene(scene);
            }
            // Drops the unloaded default scene, so that a later fallback creates a new one instead
            // of returning it.
            defaultScene = null;
        }
        var loaded = new Scene(definition.Name, definition.BuildIndex) { isLoaded = true };
        Loaded.Add(loaded);
        var previous = activeScene;
        if (mode == LoadSceneMode.Single || activeScene is null)
        {
            activeScene = loaded;
        }
        // Objects made while building land in the new scene even when it is additive.
        var restore = activeScene;
        // With A active and B loading additively, restore is A, B is active during Build, and A is
        // active again afterwards. A SetActiveScene call made inside Build is overwritten by the
        // finally block.
        activeScene = loaded;
        try
        {
            definition.Build(loaded);
        }
        catch (Exception ex)
        {
            // A failed build does not undo the load: the scene stays listed with whatever was
            // built, and sceneLoaded is still raised.
            Log.Exception(ex, $"Scene build failed [{definition.Name}]");
        }
        finally
        {
            activeScene = restore;
        }
        Raise(() => sceneLoaded?.Invoke(loaded, mode));
        if (!ReferenceEquals(previous, activeScene) && previous is not null)
        {
            Raise(() => activeSceneChanged?.Invoke(previous, activeScene!));
        }
        return loaded;
    }

    /// <summary>Every root object of every loaded scene, the kept-alive ones included.</summary>
    public static IEnumerable<GameObject> AllRootObjects()
    {
        // Runs lazily: the scene list is copied when enumeration starts, and each scene's roots
        // when that scene is reached. Objects may be added or destroyed meanwhile, but one
        // destroyed after its scene was copied is still returned.
        foreach (var scene in Loaded.ToArray())
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                yield return root;
            }
        }
        if (dontDestroyScene is not null)
        {
            foreach (var root in dontDestroyScene.GetRootGameObjects())
            {
                yield return root;
            }
        }
    }

    /// <summary>
    /// Keeps an exception from an event subscriber from breaking off a load or unload half-way.
    /// </summary>
    private static void Raise(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Scene event handler failed");
        }
    }
}

/// <summary>A named factory of a game object tree; instantiation activates the tree only once it is built.</summary>
public sealed class Template
{
    private readonly Action<GameObject> build;

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        // Suspended from the start, so the tree is not activated while parent, position and build
        // are still being applied.
        var root = new GameObject(Name) { ActivationSuspended = true };
        try
        {
            // Parent, position and rotation come before build, so the build code can rely on them.
            if (parent is not null)
            {
                root.transform.SetParent(parent, false);
            }
            if (position is { } p)
            {
                root.transform.position = p;
            }
            if (rotation is { } r)
            {
                root.transform.rotation = r;
            }
            build(root);
        }
        catch
        {
            // A failed build must not leave a half-made tree behind, so it is destroyed at once
            // and the exception goes on to the caller.
            root.ActivationSuspended = false;
            EngineObject.DestroyImmediate(root);
            throw;
        }
        root.ActivationSuspended = false;
        // Under an inactive parent, or if build switched the root off, activation is not
        // propagated here.
        if (root.activeInHierarchy)
        {
            root.PropagateActive(true);
        }
        return root;
    }
}

public static class Templates
{
    /// <summary>
    /// Names are case-sensitive, and registering a name again replaces its template.
    /// </summary>
    private static readonly Dictionary<string, Template> Registry = new(StringComparer.Ordinal);

    internal static void Reset() => Registry.Clear();

    public static Template Register(string name, Action<GameObject> build)
    {
        var template = new Template(name, build);
        Registry[name] = template;
        return template;
    }

    public static Template Register(Template template) => Registry[template.Name] = template;

    /// <summary>
    /// On false the out value is null despite its non-nullable type, so check the result first.
    /// </summary>
    public static bool TryGet(string name, out Template template) => Registry.TryGetValue(name, out template!);

    public static Template Get(string name) =>
        Registry.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"No template named \"{name}\".");

    public static bool Contains(string name) => Registry.ContainsKey(name);

    /// <summary>
    /// A live view of the registry; copy it before registering new names during enumeration.
    /// </summary>
    public static IEnumerable<string> Names => Registry.Keys;
}

namespace Chisel.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a name, its index in the catalog and its root objects in order.</summary>
public sealed class Scene
{
    private static int _nextHandle;
    internal readonly List<GameObject> Roots = new();
    public string name { get; }
    public int buildIndex { get; }
    public int handle { get; } = Interlocked.Increment(ref _nextHandle);
    public bool isLoaded { get; internal set; }
    public bool IsValid() => isLoaded;
    public int rootCount => Roots.Count;
    public GameObject[] GetRootGameObjects() => Roots.Where(r => !r.destroyed).ToArray();
    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }
    public override string ToString() => name;
}

/// <summary>A scene load or unload in progress. Never done inside the call that started it.</summary>
public sealed class AsyncOperation
{
    internal int ReadyFrame;
    internal Action? Apply;
    private System.Action<AsyncOperation>? _completed;
    public bool isDone { get; private set; }
    public float progress { get; internal set; }
    /// <summary>While false the load waits at 0.9 progress.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }

    /// <summary>Called when done; a handler added after completion runs at once.</summary>
    public event System.Action<AsyncOperation> completed
    {
        add { if (isDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    internal void Finish()
    {
        if (isDone) return;
        Apply?.Invoke();
        isDone = true;
        progress = 1f;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}

/// <summary>The build list: scene names, their indices and the code that builds each one.</summary>
public static class SceneCatalog
{
    private static readonly List<(string name, Action<Scene> build)> Entries = new();

    public static void Add(string name, Action<Scene> build)
    {
        int i = Entries.FindIndex(e => e.name == name);
        if (i >= 0) Entries[i] = (name, build);
        else Entries.Add((name, build));
    }
    public static void Clear() => Entries.Clear();
    public static int Count => Entries.Count;
    public static int IndexOf(string name) => Entries.FindIndex(e => e.name == name);
    public static string? NameAt(int index) => index >= 0 && index < Entries.Count ? Entries[index].name : null;
    internal static Action<Scene>? BuilderOf(string name) { int i = IndexOf(name); return i < 0 ? null : Entries[i].build; }
    public static IReadOnlyList<string> Names => Entries.Select(e => e.name).ToArray();
}

/// <summary>Loads and unloads scenes by name.</summary>
public static class SceneManager
{
    public static event System.Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event System.Action<Scene>? sceneUnloaded;
    public static event System.Action<Scene, Scene>? activeSceneChanged;

    public static int sceneCount => EngineRuntime.World.LoadedScenes.Count;
    public static int sceneCountInBuildSettings => SceneCatalog.Count;
    public static Scene GetSceneAt(int i) => EngineRuntime.World.LoadedScenes[i];
    public static Scene GetActiveScene() => EngineRuntime.World.ActiveScene;
    public static Scene? GetSceneByName(string name) => EngineRuntime.World.LoadedScenes.FirstOrDefault(s => s.name == name);
    public static bool IsLoaded(string name) => EngineRuntime.World.LoadedScenes.Any(s => s.name == name);

    /// <summary>Loads a scene at the end of the frame (single: every loaded scene is unloaded first).</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!Known(name)) return;
        EngineRuntime.World.PendingLoads.Add((name, mode, null));
    }
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var name = SceneCatalog.NameAt(buildIndex);
        if (name == null) { Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build list."); return; }
        LoadScene(name, mode);
    }

    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!Known(name)) return null;
        var op = new AsyncOperation { ReadyFrame = Time.frameCount + 1 };
        EngineRuntime.World.AsyncOps.Add(op);
        op.Apply = () => EngineRuntime.World.LoadNow(name, mode);
        return op;
    }
    public static AsyncOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var name = SceneCatalog.NameAt(buildIndex);
        if (name == null) { Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build list."); return null; }
        return LoadSceneAsync(name, mode);
    }

    /// <summary>Unloads the first loaded copy of the named scene; null (and an error) when none is loaded.</summary>
    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        var scene = EngineRuntime.World.LoadedScenes.FirstOrDefault(s => s.name == name && !EngineRuntime.World.IsUnloadQueued(s));
        if (scene == null) { Log.Error($"Scene '{name}' can't be unloaded because it is not loaded."); return null; }
        return UnloadSceneAsync(scene);
    }
    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (!scene.isLoaded) return null;
        var op = new AsyncOperation { ReadyFrame = Time.frameCount + 1 };
        EngineRuntime.World.QueueUnload(scene);
        EngineRuntime.World.AsyncOps.Add(op);
        op.Apply = () => EngineRuntime.World.UnloadNow(scene);
        return op;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded) return false;
        EngineRuntime.World.SetActive(scene);
        return true;
    }

    private static bool Known(string name)
    {
        if (SceneCatalog.IndexOf(name) >= 0) return true;
        Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build list.");
        return false;
    }

    internal static void RaiseLoaded(Scene s, LoadSceneMode m) => sceneLoaded?.Invoke(s, m);
    internal static void RaiseUnloaded(Scene s) => sceneUnloaded?.Invoke(s);
    internal static void RaiseActiveChanged(Scene a, Scene b) => activeSceneChanged?.Invoke(a, b);
    internal static void ResetEvents() { sceneLoaded = null; sceneUnloaded = null; activeSceneChanged = null; }
}

/// <summary>
/// A reusable object blueprint: code that builds an object tree. Instantiating it builds the tree
/// under a parent and then wakes its components (Awake, OnEnable) in creation order, so
/// values set by the builder are in place before Awake.
/// </summary>
public sealed class Template
{
    public string Name { get; }
    private readonly Action<GameObject> _build;
    public Template(string name, Action<GameObject> build) { Name = name; _build = build; }

    public GameObject Instantiate(Transform? parent = null)
    {
        using var _ = EngineRuntime.World.DeferLifecycle();
        var go = new GameObject(Name, parent);
        _build(go);
        return go;
    }
}

namespace Chisel.Engine;

/// <summary>
/// A UI callback list in two parts: listeners bound by the scene (the builder's wiring) and
/// listeners added at run time. <see cref="RemoveAllListeners"/> removes only the run-time
/// ones, so the scene's wiring survives a component that resets its own listeners. Scene
/// listeners run first, then run-time ones, each in the order added; a listener that throws is
/// logged and the others still run. Listeners added or removed during a call take effect next time.
/// </summary>
public class UiEvent
{
    private Action[] _scene = Array.Empty<Action>();
    private Action[] _runtime = Array.Empty<Action>();

    /// <summary>Adds a listener as part of the scene's wiring.</summary>
    public void AddSceneListener(Action listener) => _scene = Add(_scene, listener);
    public void RemoveSceneListener(Action listener) => _scene = Remove(_scene, listener);

    public void AddListener(Action listener) => _runtime = Add(_runtime, listener);
    public void RemoveListener(Action listener) => _runtime = Remove(_runtime, listener);
    /// <summary>Removes every run-time listener; scene listeners stay.</summary>
    public void RemoveAllListeners() => _runtime = Array.Empty<Action>();

    public int SceneListenerCount => _scene.Length;
    public int RuntimeListenerCount => _runtime.Length;

    public void Invoke()
    {
        var scene = _scene;
        var runtime = _runtime;
        for (int i = 0; i < scene.Length; i++) Call(scene[i]);
        for (int i = 0; i < runtime.Length; i++) Call(runtime[i]);
    }

    private static void Call(Action a)
    {
        try { a(); } catch (Exception ex) { Log.Exception(ex); }
    }

    internal static T[] Add<T>(T[] list, T item) where T : class
    {
        if (item is null) return list;
        var n = new T[list.Length + 1];
        Array.Copy(list, n, list.Length);
        n[^1] = item;
        return n;
    }

    internal static T[] Remove<T>(T[] list, T item) where T : class
    {
        int i = Array.IndexOf(list, item);
        if (i < 0) return list;
        var n = new T[list.Length - 1];
        Array.Copy(list, 0, n, 0, i);
        Array.Copy(list, i + 1, n, i, list.Length - i - 1);
        return n;
    }
}

/// <summary>A UI callback list carrying a value (a toggle's state, a slider's value).</summary>
public class UiEvent<T>
{
    private Action<T>[] _scene = Array.Empty<Action<T>>();
    private Action<T>[] _runtime = Array.Empty<Action<T>>();

    public void AddSceneListener(Action<T> listener) => _scene = UiEvent.Add(_scene, listener);
    public void RemoveSceneListener(Action<T> listener) => _scene = UiEvent.Remove(_scene, listener);
    public void AddListener(Action<T> listener) => _runtime = UiEvent.Add(_runtime, listener);
    public void RemoveListener(Action<T> listener) => _runtime = UiEvent.Remove(_runtime, listener);
    public void RemoveAllListeners() => _runtime = Array.Empty<Action<T>>();

    public int SceneListenerCount => _scene.Length;
    public int RuntimeListenerCount => _runtime.Length;

    public void Invoke(T value)
    {
        var scene = _scene;
        var runtime = _runtime;
        for (int i = 0; i < scene.Length; i++) Call(scene[i], value);
        for (int i = 0; i < runtime.Length; i++) Call(runtime[i], value);
    }

    private static void Call(Action<T> a, T v)
    {
        try { a(v); } catch (Exception ex) { Log.Exception(ex); }
    }
}

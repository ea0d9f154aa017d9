using System.Collections;

namespace Chisel.Engine;

/// <summary>Something attached to an object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    internal bool awoken;
    internal bool startPending;
    internal bool started;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;
    public override string name { get => _gameObject?.name ?? ""; set { if (_gameObject != null) _gameObject.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal virtual void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public bool CompareTag(string t) => gameObject.CompareTag(t);
}

/// <summary>
/// A component with an enabled flag and the lifecycle: Awake when created (or first activated),
/// OnEnable, Start once before its first Update (never inside the call that created it),
/// Update and LateUpdate each frame, OnDisable, OnDestroy. Delayed calls by method name and
/// routines belong to it and die with it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool onEnableCalled;
    // Made on the first routine: most behaviours never start one.
    internal List<Coroutine>? coroutines;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            DrawList.SomethingChanged(); // a label turned on or off draws differently
            EngineRuntime.World.OnBehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Delayed calls by method name (scaled time).
    public void Invoke(string methodName, float time) => EngineRuntime.World.Invokes.Add(this, methodName, time, -1f);
    public void InvokeRepeating(string methodName, float time, float repeatRate) => EngineRuntime.World.Invokes.Add(this, methodName, time, repeatRate);
    public void CancelInvoke() => EngineRuntime.World.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => EngineRuntime.World.Invokes.Cancel(this, methodName);
    public bool IsInvoking() => EngineRuntime.World.Invokes.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => EngineRuntime.World.Invokes.IsInvoking(this, methodName);

    // Routines.
    public Coroutine? StartCoroutine(IEnumerator routine) => EngineRuntime.World.Coroutines.Start(this, routine);
    public Coroutine? StartCoroutine(string methodName)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error($"Coroutine '{methodName}' couldn't be started: no such method on {GetType().Name}.", this);
            return null;
        }
        return StartCoroutine((IEnumerator)m.Invoke(this, null)!);
    }
    public void StopCoroutine(Coroutine? routine) { if (routine != null) EngineRuntime.World.Coroutines.Stop(routine); }
    public void StopCoroutine(IEnumerator routine) => EngineRuntime.World.Coroutines.Stop(this, routine);
    public void StopAllCoroutines() => EngineRuntime.World.Coroutines.StopAll(this);
}

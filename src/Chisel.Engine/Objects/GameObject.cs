/*
 * Ties a transform and a list of components into one scene object and answers searches over them.
 * Parent and child links live in Transform, so questions about the hierarchy, such as
 * activeInHierarchy or the searches in children and parents, walk transforms and come back through
 * their gameObject. The object's own state is its active flag, layer, tag and scene; the world is
 * told when an object is made, a component is added or the effective active state flips. The two
 * scene methods keep _scene and the scenes' root lists in step with the hierarchy.
 */
namespace Chisel.Engine;

/// <summary>A named object in a scene: an active flag, a transform, components, a tag and a layer.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(6); // room for a board block's five without growing
    private bool _activeSelf = true;
    internal Scene? _scene;

    public string tag = "Untagged";
    private int _layer;
    /// <summary>
    /// Drawing is notified only of a real change; assigning the same layer again costs nothing.
    /// </summary>
    public int layer { get => _layer; set { if (_layer == value) return; _layer = value; DrawList.SomethingChanged(); } }
    public Transform transform { get; }

    public GameObject(string name = "GameObject") : this(name, (Transform?)null) { }

    public GameObject(string name, Transform? parent)
    {
        this.name = name;
        transform = new Transform();
        // Attached and listed by hand because AddComponentInstance rejects transforms. It is thus
        // the first entry in the component list, and it is ready before the world registers the
        // object.
        transform.Attach(this);
        _components.Add(transform);
        EngineRuntime.World.Register(this, parent);
    }

    /// <summary>Creates an object with components added in order.</summary>
    public GameObject(string name, params Type[] components) : this(name, (Transform?)null)
    {
        foreach (var t in components) AddComponent(t);
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy
    {
        get
        {
            if (destroyed) return false;
            // Starts at the object's own transform, so its own flag counts as well as those of its
            // ancestors.
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>The scene the object belongs to (the persistent scene for objects kept across loads).</summary>
    public Scene scene => _scene ?? EngineRuntime.World.PersistentScene;
    public bool IsPersistent => scene == EngineRuntime.World.PersistentScene;

    /// <summary>
    /// This is the live list, not a copy: adding or removing a component while enumerating it
    /// throws.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool nowActive = activeInHierarchy;
        // Under an inactive parent the flag changes but the effective state doesn't, so nothing is
        // reported. The new flag takes effect once the parent is activated.
        if (wasActive != nowActive) EngineRuntime.World.OnHierarchyActiveChanged(this, nowActive);
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());
    public Component AddComponent(Type type) => AddComponentInstance((Component)Activator.CreateInstance(type)!);

    private Component AddComponentInstance(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        // The component must know its object and be in the list before the world hears of it, so
        // that code run from there can use gameObject and GetComponent.
        c.Attach(this);
        _components.Add(c);
        EngineRuntime.World.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins. T may be an interface, and destroyed components still in
        // the list are skipped.
        foreach (var c in _components) if (c is T t && !c.destroyed) return t;
        return null;
    }
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch. Otherwise the object itself
        // comes first, then each child's subtree in sibling order, depth first.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            // Own flags are enough on the way down, because an inactive object cuts off everything
            // below it.
            if (!inactive && !go._activeSelf) return;
            foreach (var c in go._components) if (c is T t && !c.destroyed) into.Add(t);
            for (int i = 0; i < go.transform.childCount; i++) Collect(go.transform.GetChild(i).gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Begins with this object itself and doesn't look at active flags.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name across all loaded scenes; a path "a/b" walks children.</summary>
    public static GameObject? Find(string name) => EngineRuntime.World.FindByName(name);
    public static GameObject? FindWithTag(string tag) => EngineRuntime.World.FindByTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineRuntime.World.FindAllByTag(tag);

    internal void MoveToScene(Scene target)
    {
        // Only a root can stand in a scene's root list, so the object is detached first, keeping
        // its world position.
        if (transform.parent != null) transform.SetParent(null, true);
        SetSceneRecursive(this, target);

        static void SetSceneRecursive(GameObject go, Scene s)
        {
            // Removal does nothing for a child, which isn't in the root list; the parent test
            // below then adds only the top object to the new scene's roots.
            go._scene?.Roots.Remove(go);
            go._scene = s;
            if (go.transform.parent == null) s.Roots.Add(go);
            for (int i = 0; i < go.transform.childCount; i++) SetSceneRecursive(go.transform.GetChild(i).gameObject, s);
        }
    }

    internal void SetSceneFromParent(Transform? parent)
    {
        // A detached object stays in the scene it was in. The removal and addition below then put
        // it at the end of that scene's roots.
        var target = parent != null ? parent.gameObject._scene : _scene;
        _scene?.Roots.Remove(this);
        _scene = target;
        if (parent == null) _scene?.Roots.Add(this);
        // Runs after _scene is set, because each child copies the scene from its parent.
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetSceneFromParent(transform);
    }
}

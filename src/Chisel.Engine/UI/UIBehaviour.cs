namespace Chisel.Engine;

/// <summary>
/// Base of every UI component: it lives on an object with a <see cref="RectTransform"/>
/// (added on demand when the component is added) and registers itself there, so the UI pass
/// finds it without searching.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    private RectTransform? _rect;

    public RectTransform rectTransform
    {
        get
        {
            if (_rect is null || _rect.destroyed) _rect = gameObject.RequireRectTransform();
            return _rect;
        }
    }

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        _rect = go.RequireRectTransform();
        Register(_rect);
    }

    /// <summary>Puts this part into its slot on the rectangle.</summary>
    internal virtual void Register(RectTransform rt) { }

    /// <summary>True while the component is enabled on an active object.</summary>
    public bool IsActive() => isActiveAndEnabled;

    protected internal override void OnDestroy()
    {
        var rt = _rect;
        if (rt is not null && !rt.destroyed) Unregister(rt);
    }

    internal virtual void Unregister(RectTransform rt) { }
}

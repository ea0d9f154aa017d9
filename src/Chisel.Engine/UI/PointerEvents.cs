namespace Chisel.Engine;

/// <summary>One pointer (a finger, or the mouse as finger 0) as the UI event system sees it.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    /// <summary>Screen position in pixels, origin bottom-left, y up.</summary>
    public Vector2 position;
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The wheel's movement this frame (scroll events).</summary>
    public Vector2 scrollDelta;
    /// <summary>The element under the pointer (the graphic hit), or null.</summary>
    public GameObject? pointerCurrentRaycast;
    /// <summary>The element that took the press (its down or click handler), or null.</summary>
    public GameObject? pointerPress;
    /// <summary>The graphic that was hit when the press began.</summary>
    public GameObject? rawPointerPress;
    /// <summary>The element that takes drags from this press, or null.</summary>
    public GameObject? pointerDrag;
    /// <summary>The deepest element the pointer is over that received an enter.</summary>
    public GameObject? pointerEnter;
    public bool dragging;
    public bool eligibleForClick;
    public int clickCount;
    public float clickTime;
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void ResetUsed() => used = false;

    /// <summary>True when the pointer moved this frame.</summary>
    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Called on press for the element that would take a drag (a scroll view stops its inertia).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>
/// Pointer callbacks that a scene wires without writing a component: enter, exit, down, up,
/// click, begin drag, drag and end drag on this element. The element needs a graphic that
/// takes pointers (on itself or below it).
/// </summary>
public sealed class PointerEvents : UIBehaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly UiEvent<PointerEventData> onEnter = new();
    public readonly UiEvent<PointerEventData> onExit = new();
    public readonly UiEvent<PointerEventData> onDown = new();
    public readonly UiEvent<PointerEventData> onUp = new();
    public readonly UiEvent<PointerEventData> onClick = new();
    public readonly UiEvent<PointerEventData> onBeginDrag = new();
    public readonly UiEvent<PointerEventData> onDrag = new();
    public readonly UiEvent<PointerEventData> onEndDrag = new();

    public void OnPointerEnter(PointerEventData e) => onEnter.Invoke(e);
    public void OnPointerExit(PointerEventData e) => onExit.Invoke(e);
    public void OnPointerDown(PointerEventData e) => onDown.Invoke(e);
    public void OnPointerUp(PointerEventData e) => onUp.Invoke(e);
    public void OnPointerClick(PointerEventData e) => onClick.Invoke(e);
    public void OnBeginDrag(PointerEventData e) => onBeginDrag.Invoke(e);
    public void OnDrag(PointerEventData e) => onDrag.Invoke(e);
    public void OnEndDrag(PointerEventData e) => onEndDrag.Invoke(e);
}

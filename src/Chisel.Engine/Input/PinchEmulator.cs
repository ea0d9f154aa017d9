namespace Chisel.Engine;

/// <summary>
/// Two-finger pinches for a host with a mouse, reported as real pointers so that code reading
/// finger lists sees an ordinary pinch:
/// <list type="bullet">
/// <item>dragging with the right button held puts two fingers above and below the point where it was
/// pressed; dragging up spreads them by the drag (each follows the pointer's vertical travel),
/// dragging down closes them;</item>
/// <item>each wheel notch spreads (away from the user) or closes (towards) a short pinch around the
/// pointer by <see cref="WheelScalePerNotch"/>; the fingers lift a few frames after the last notch.
/// Over a UI list the wheel only scrolls the list (<see cref="PointerOverUi.ScrollsAt"/>): no pinch
/// begins there, for its fingers would drag the list against the wheel.</item>
/// </list>
/// The emulated fingers move vertically only and far enough to count as a drag, so they never tap,
/// hold or turn things with a horizontal finger movement.
/// </summary>
public sealed class PinchEmulator
{
    public const int DragFingerA = 1, DragFingerB = 2, WheelFingerA = 3, WheelFingerB = 4;

    /// <summary>Pinch scale of one wheel notch.</summary>
    public float WheelScalePerNotch { get; set; } = 1.1f;
    /// <summary>Distance in pixels between the two fingers of a wheel pinch when it begins.</summary>
    public float WheelStartSeparation { get; set; } = 400f;
    /// <summary>Frames without a notch after which a wheel pinch lifts its fingers.</summary>
    public int WheelReleaseFrames { get; set; } = 8;
    /// <summary>Distance in pixels between the two fingers of a right-button pinch when it begins.</summary>
    public float DragStartSeparation { get; set; } = 200f;
    /// <summary>Vertical pixels the pointer must travel with the right button held before the fingers touch.</summary>
    public float DragStartDistance { get; set; } = 4f;
    /// <summary>The fingers never come closer than this (pixels).</summary>
    public float MinSeparation { get; set; } = 20f;

    private bool _dragArmed;
    private bool _dragActive;
    private Vector2 _dragCenter;
    private bool _wheelActive;
    private Vector2 _wheelCenter;
    private float _wheelSeparation;
    private int _wheelIdle;

    public bool DragPinchActive => _dragActive;
    public bool WheelPinchActive => _wheelActive;

    /// <summary>Call once a frame before the engine steps, with the pointer (engine screen space), the right button and the wheel's notches this frame.</summary>
    public void Update(Vector2 pointer, bool rightButtonHeld, float wheelNotches)
    {
        UpdateDrag(pointer, rightButtonHeld);
        UpdateWheel(pointer, wheelNotches);
    }

    private void UpdateDrag(Vector2 pointer, bool held)
    {
        if (!held)
        {
            if (_dragActive) { Input.ReleasePointer(DragFingerA); Input.ReleasePointer(DragFingerB); }
            _dragArmed = _dragActive = false;
            return;
        }
        if (!_dragArmed) { _dragArmed = true; _dragCenter = pointer; }
        float dy = pointer.y - _dragCenter.y;
        // A right click, or a press held still, touches nothing: the fingers come down once the drag begins.
        if (!_dragActive && MathF.Abs(dy) < DragStartDistance) return;
        _dragActive = true;
        float separation = MathF.Max(MinSeparation, DragStartSeparation + 2f * dy);
        Place(DragFingerA, DragFingerB, _dragCenter, separation);
    }

    private void UpdateWheel(Vector2 pointer, float notches)
    {
        if (notches != 0f)
        {
            if (!_wheelActive)
            {
                if (PointerOverUi.ScrollsAt(pointer)) return;
                // The fingers touch first; the notch moves them in the next frame.
                _wheelActive = true;
                _wheelCenter = pointer;
                _wheelSeparation = WheelStartSeparation;
                _pendingNotches = notches;
                _wheelIdle = 0;
                Place(WheelFingerA, WheelFingerB, _wheelCenter, _wheelSeparation);
                return;
            }
            _pendingNotches += notches;
        }
        if (!_wheelActive) return;
        if (_pendingNotches != 0f)
        {
            _wheelSeparation = MathF.Max(MinSeparation, _wheelSeparation * MathF.Pow(WheelScalePerNotch, _pendingNotches));
            _pendingNotches = 0f;
            _wheelIdle = 0;
            Place(WheelFingerA, WheelFingerB, _wheelCenter, _wheelSeparation);
            return;
        }
        if (++_wheelIdle >= WheelReleaseFrames)
        {
            _wheelActive = false;
            Input.ReleasePointer(WheelFingerA);
            Input.ReleasePointer(WheelFingerB);
        }
    }

    private float _pendingNotches;

    private static void Place(int a, int b, Vector2 center, float separation)
    {
        Input.SetPointer(a, new Vector2(center.x, center.y + separation * 0.5f), true);
        Input.SetPointer(b, new Vector2(center.x, center.y - separation * 0.5f), true);
    }

    /// <summary>Lifts any emulated fingers (the window lost focus, the engine booted again).</summary>
    public void Cancel()
    {
        if (_dragActive) { Input.ReleasePointer(DragFingerA); Input.ReleasePointer(DragFingerB); }
        if (_wheelActive) { Input.ReleasePointer(WheelFingerA); Input.ReleasePointer(WheelFingerB); }
        _dragArmed = _dragActive = _wheelActive = false;
        _pendingNotches = 0f;
    }
}

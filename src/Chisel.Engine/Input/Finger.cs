namespace Chisel.Engine;

/// <summary>
/// One finger (or the mouse as finger 0) followed by the gesture layer from the frame it touches
/// to the frame it is lifted. Positions are engine screen pixels (origin bottom-left, y up).
/// </summary>
public sealed class Finger
{
    internal Finger(int index, Vector2 position, bool startedOverGui)
    {
        Index = index;
        StartScreenPosition = ScreenPosition = LastScreenPosition = position;
        StartedOverGui = IsOverGui = startedOverGui;
        IsDown = Down = true;
    }

    /// <summary>The host's pointer id (0 is the mouse on the desktop).</summary>
    public int Index { get; }

    public Vector2 StartScreenPosition { get; }
    public Vector2 ScreenPosition { get; internal set; }
    /// <summary>Where the finger was in the previous frame (its position in the frame it touched).</summary>
    public Vector2 LastScreenPosition { get; internal set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    /// <summary>
    /// Movement since the previous frame in density-independent points: pixels divided by
    /// <see cref="Screen.ScaleFactor"/> (dpi / 160), so one point is 1/160 inch on any screen.
    /// </summary>
    public Vector2 ScaledDelta => ScreenDelta / Screen.ScaleFactor;

    /// <summary>Movement since the finger touched, in pixels.</summary>
    public Vector2 SwipeScreenDelta => ScreenPosition - StartScreenPosition;
    /// <summary>Movement since the finger touched, in points (see <see cref="ScaledDelta"/>).</summary>
    public Vector2 SwipeScaledDelta => SwipeScreenDelta / Screen.ScaleFactor;

    /// <summary>The finger touched over a UI element that takes pointers.</summary>
    public bool StartedOverGui { get; }
    /// <summary>The finger is over a UI element that takes pointers in this frame.</summary>
    public bool IsOverGui { get; internal set; }

    /// <summary>Seconds (unscaled) since the finger touched.</summary>
    public float Age { get; internal set; }

    /// <summary>The finger is touching in this frame (false in the frame it is lifted).</summary>
    public bool IsDown { get; internal set; }
    /// <summary>The finger touched in this frame.</summary>
    public bool Down { get; internal set; }
    /// <summary>The finger was lifted in this frame (its last frame in the gesture layer).</summary>
    public bool Up { get; internal set; }
    public bool LiftedThisFrame => Up;
    /// <summary>The lift in this frame is a tap: short, not held and not moved past the threshold.</summary>
    public bool Tap { get; internal set; }
    /// <summary>The finger has been kept down past the hold time without moving (set from the frame of the held event).</summary>
    public bool Held { get; internal set; }
    /// <summary>The finger has moved past the tap threshold since it touched (it is a drag: no tap, no hold).</summary>
    public bool Moved { get; internal set; }

    internal bool Seen;
    internal bool HeldThisFrame;

    /// <summary>The ray from a camera (the main camera when none is given) through the finger.</summary>
    public Ray GetRay(Camera? camera = null)
    {
        var cam = camera ? camera : Camera.main;
        return cam ? cam!.ScreenPointToRay(ScreenPosition) : new Ray(Vector3.zero, Vector3.forward);
    }

    /// <summary>The ray through the finger's position of the previous frame.</summary>
    public Ray GetLastRay(Camera? camera = null)
    {
        var cam = camera ? camera : Camera.main;
        return cam ? cam!.ScreenPointToRay(LastScreenPosition) : new Ray(Vector3.zero, Vector3.forward);
    }

    public override string ToString() => $"Finger {Index} at {ScreenPosition} (delta {ScreenDelta}, age {Age:0.###} s{(IsOverGui ? ", over UI" : "")})";
}

namespace Chisel.Engine;

/// <summary>
/// The seam between the UI and the gesture layer: the UI's event system installs a test that
/// says whether a screen point (bottom-left origin) lies over a UI element that takes pointers.
/// </summary>
public static class PointerOverUi
{
    public static Func<Vector2, bool>? Test { get; set; }
    public static bool At(Vector2 screen) => Test?.Invoke(screen) ?? false;
}

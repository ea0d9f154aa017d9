namespace Chisel.Engine;

/// <summary>
/// The seam between the UI and the gesture layer: the UI's event system installs a test that
/// says whether a screen point (bottom-left origin) lies over a UI element that takes pointers,
/// and whether the wheel turned there scrolls a UI element (a list).
/// </summary>
public static class PointerOverUi
{
    public static Func<Vector2, bool>? Test { get; set; }
    public static bool At(Vector2 screen) => Test?.Invoke(screen) ?? false;

    public static Func<Vector2, bool>? ScrollTest { get; set; }
    /// <summary>True when the wheel turned at the screen point scrolls a UI element.</summary>
    public static bool ScrollsAt(Vector2 screen) => ScrollTest?.Invoke(screen) ?? false;
}

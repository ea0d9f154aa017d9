using Raylib_cs;
using E = Chisel.Engine;

namespace Chisel.Desktop;

/// <summary>
/// Feeds the mouse and keyboard into the engine's input state once a frame: the left button is
/// finger 0; the wheel and a vertical drag with the right button held give two-finger pinches
/// (<see cref="E.PinchEmulator"/>); Escape reaches the game as its back key (the window never
/// closes on it).
/// </summary>
internal sealed class DesktopInput
{
    private readonly E.PinchEmulator _pinch = new();

    private static readonly (KeyboardKey rl, E.KeyCode key)[] Keys = BuildKeys();

    private static (KeyboardKey, E.KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, E.KeyCode)>
        {
            (KeyboardKey.Escape, E.KeyCode.Escape), (KeyboardKey.Space, E.KeyCode.Space), (KeyboardKey.Enter, E.KeyCode.Return),
            (KeyboardKey.Backspace, E.KeyCode.Backspace), (KeyboardKey.Tab, E.KeyCode.Tab), (KeyboardKey.Delete, E.KeyCode.Delete),
            (KeyboardKey.Up, E.KeyCode.UpArrow), (KeyboardKey.Down, E.KeyCode.DownArrow), (KeyboardKey.Left, E.KeyCode.LeftArrow), (KeyboardKey.Right, E.KeyCode.RightArrow),
            (KeyboardKey.LeftShift, E.KeyCode.LeftShift), (KeyboardKey.RightShift, E.KeyCode.RightShift),
            (KeyboardKey.LeftControl, E.KeyCode.LeftControl), (KeyboardKey.RightControl, E.KeyCode.RightControl),
        };
        for (int i = 0; i < 26; i++) list.Add(((KeyboardKey)((int)KeyboardKey.A + i), (E.KeyCode)((int)E.KeyCode.A + i)));
        for (int i = 0; i < 10; i++) list.Add(((KeyboardKey)((int)KeyboardKey.Zero + i), (E.KeyCode)((int)E.KeyCode.Alpha0 + i)));
        for (int i = 0; i < 12; i++) list.Add(((KeyboardKey)((int)KeyboardKey.F1 + i), (E.KeyCode)((int)E.KeyCode.F1 + i)));
        return list.ToArray();
    }

    /// <summary>Reads the devices; a script, when running, may add to what is read.</summary>
    /// <param name="scriptedWheel">Wheel notches a smoke-test script turned since the last frame.</param>
    /// <param name="scriptedPointer">Where a running script has put the pointer (engine screen space): it stands for the mouse, so the wheel pinches there.</param>
    public void Feed(float scriptedWheel = 0f, E.Vector2? scriptedPointer = null)
    {
        var m = Raylib.GetMousePosition();
        var p = scriptedPointer ?? E.Screen.FromTopLeft(m.X, m.Y);
        E.Input.SetPointer(0, p, Raylib.IsMouseButtonDown(MouseButton.Left));
        float wheel = Raylib.GetMouseWheelMove() + scriptedWheel;
        if (Raylib.IsWindowFocused() || scriptedWheel != 0f) _pinch.Update(p, Raylib.IsMouseButtonDown(MouseButton.Right), wheel);
        else _pinch.Cancel();
        foreach (var (rl, key) in Keys)
        {
            if (Raylib.IsKeyPressed(rl)) E.Input.PressKey(key);
            E.Input.SetKey(key, Raylib.IsKeyDown(rl));
        }
        if (wheel != 0f) E.Input.AddWheel(wheel);
    }
}

using Chisel.Engine;

namespace Chisel.Desktop;

/// <summary>Plays a checked <see cref="InputScript"/> into the engine's input, frame by frame.</summary>
internal sealed class ScriptPlayer
{
    private readonly IReadOnlyList<InputScript.Step> _steps;
    private readonly List<(int frame, Action act)> _later = new();
    private bool _held;
    private bool _placed;
    private float _wheel;
    private Vector2 _at;

    /// <summary>
    /// Where the script's finger (or mouse) is, once a step has put it somewhere: like a mouse, it
    /// stays there between steps, so a later wheel step turns there. Null before the first such step.
    /// </summary>
    public Vector2? Pointer => _placed ? _at : null;

    /// <summary>Wheel notches the script turned, for the desktop input to pinch with next frame.</summary>
    public float TakeWheel() { float w = _wheel; _wheel = 0f; return w; }

    public ScriptPlayer(InputScript script) => _steps = script.Steps;

    public bool Finished(int frame) => _steps.All(s => s.Frame < frame) && _later.Count == 0;

    public void Apply(int frame)
    {
        foreach (var (f, act) in _later.Where(l => l.frame == frame).ToArray()) act();
        _later.RemoveAll(l => l.frame <= frame);
        if (_placed) Input.SetPointer(0, _at, _held);
        foreach (var s in _steps)
        {
            if (s.Frame != frame) continue;
            switch (s.Verb)
            {
                case InputScript.Verb.Down: _at = Screen.FromTopLeft(s.X, s.Y); _placed = true; _held = true; Input.SetPointer(0, _at, true); break;
                case InputScript.Verb.Move: _at = Screen.FromTopLeft(s.X, s.Y); _placed = true; Input.SetPointer(0, _at, _held); break;
                case InputScript.Verb.Up: _held = false; Input.SetPointer(0, _at, false); break;
                case InputScript.Verb.Tap:
                    _at = Screen.FromTopLeft(s.X, s.Y); _placed = true; _held = true; Input.SetPointer(0, _at, true);
                    _later.Add((frame + 2, () => { _held = false; Input.SetPointer(0, _at, false); }));
                    break;
                case InputScript.Verb.Key: Input.PressKey(s.Key); break;
                case InputScript.Verb.Wheel: _wheel += s.Wheel; break;
                case InputScript.Verb.Quit: Application.Quit(); break;
            }
        }
    }
}

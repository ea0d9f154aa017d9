using System.Globalization;
using Chisel.Engine;

namespace Chisel.Desktop;

/// <summary>
/// Plays a smoke-test script: one step a line, "FRAME verb args". Verbs: "down X Y", "move X Y",
/// "up", "tap X Y" (down now, up two frames later), "key NAME", "wheel N", "quit".
/// Positions are window pixels from the top-left corner. Lines starting with # are comments.
/// </summary>
internal sealed class ScriptPlayer
{
    private readonly List<(int frame, string verb, string[] args)> _steps;
    private readonly List<(int frame, Action act)> _later = new();
    private bool _held;
    private float _wheel;

    /// <summary>Wheel notches the script turned, for the desktop input to pinch with next frame.</summary>
    public float TakeWheel() { float w = _wheel; _wheel = 0f; return w; }
    private Vector2 _at;

    private ScriptPlayer(List<(int, string, string[])> steps) => _steps = steps;

    public static ScriptPlayer? Load(string path)
    {
        try
        {
            var steps = new List<(int, string, string[])>();
            int n = 0;
            foreach (var raw in File.ReadAllLines(path))
            {
                n++;
                var line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) || f < 0)
                {
                    Console.Error.WriteLine($"Chisel: {path}:{n}: expected \"FRAME verb [args]\"");
                    return null;
                }
                steps.Add((f, parts[1].ToLowerInvariant(), parts[2..]));
            }
            return new ScriptPlayer(steps);
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine($"Chisel: cannot read the script {path}: {ex.Message}");
            return null;
        }
    }

    public bool Finished(int frame) => _steps.All(s => s.frame < frame) && _later.Count == 0;

    public void Apply(int frame)
    {
        foreach (var (f, act) in _later.Where(l => l.frame == frame).ToArray()) act();
        _later.RemoveAll(l => l.frame <= frame);
        if (_held) Input.SetPointer(0, _at, true);
        foreach (var (f, verb, a) in _steps)
        {
            if (f != frame) continue;
            switch (verb)
            {
                case "down": _at = Pos(a); _held = true; Input.SetPointer(0, _at, true); break;
                case "move": _at = Pos(a); Input.SetPointer(0, _at, _held); break;
                case "up": _held = false; Input.SetPointer(0, _at, false); break;
                case "tap":
                    _at = Pos(a); _held = true; Input.SetPointer(0, _at, true);
                    _later.Add((frame + 2, () => { _held = false; Input.SetPointer(0, _at, false); }));
                    break;
                case "key":
                    if (a.Length > 0 && Enum.TryParse<KeyCode>(a[0], true, out var k)) Input.PressKey(k);
                    break;
                case "wheel":
                    if (a.Length > 0 && float.TryParse(a[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var w)) _wheel += w;
                    break;
                case "quit": Application.Quit(); break;
            }
        }
    }

    private static Vector2 Pos(string[] a)
    {
        float x = a.Length > 0 ? float.Parse(a[0], CultureInfo.InvariantCulture) : 0;
        float y = a.Length > 1 ? float.Parse(a[1], CultureInfo.InvariantCulture) : 0;
        return Screen.FromTopLeft(x, y);
    }
}

using System.Globalization;

namespace Chisel.Engine;

/// <summary>
/// A list of timed input steps, one a line: "FRAME verb args". Verbs: "down X Y", "move X Y", "up",
/// "tap X Y" (down now, up two frames later), "key NAME", "wheel N", "quit". Positions are window
/// pixels from the top-left corner. Empty lines and lines starting with # are skipped. The whole
/// text is checked before it is used: the first bad line is reported with its number and what is wrong.
/// </summary>
public sealed class InputScript
{
    public enum Verb { Down, Move, Up, Tap, Key, Wheel, Quit }

    /// <summary>One step: its frame, its verb, a position (down, move, tap), a key, or wheel notches.</summary>
    public readonly record struct Step(int Frame, Verb Verb, float X = 0, float Y = 0, KeyCode Key = KeyCode.None, float Wheel = 0);

    public IReadOnlyList<Step> Steps { get; }

    private InputScript(List<Step> steps) => Steps = steps;

    /// <summary>Parses the lines; on a bad line returns null with "line N: what is wrong".</summary>
    public static InputScript? Parse(IEnumerable<string> lines, out string? error)
    {
        var steps = new List<Step>();
        int n = 0;
        error = null;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string? why = ParseLine(p, out var step);
            if (why != null) { error = $"line {n}: {why} (in \"{Clip(line)}\")"; return null; }
            steps.Add(step);
        }
        return new InputScript(steps);
    }

    /// <summary>Reads and parses a script file; on failure null with a message naming the file and the line.</summary>
    public static InputScript? Load(string path, out string? error)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read the script \"{path}\": {ex.Message}";
            return null;
        }
        var script = Parse(lines, out var why);
        error = why == null ? null : $"{path}: {why}";
        return script;
    }

    private static string? ParseLine(string[] p, out Step step)
    {
        step = default;
        if (p.Length < 2) return "expected \"FRAME verb [args]\"";
        if (!int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            return $"the frame \"{Clip(p[0])}\" is not a whole number of 0 or more";
        string verb = p[1].ToLowerInvariant();
        string? Count(int args) => p.Length - 2 == args ? null : $"\"{verb}\" takes {(args == 0 ? "no values" : args == 1 ? "one value" : $"{args} values")}, not {p.Length - 2}";
        switch (verb)
        {
            case "down": case "move": case "tap":
                if (Count(2) is { } c2) return c2;
                if (!Number(p[2], out float x)) return $"the x position \"{Clip(p[2])}\" is not a number";
                if (!Number(p[3], out float y)) return $"the y position \"{Clip(p[3])}\" is not a number";
                step = new Step(frame, verb == "down" ? Verb.Down : verb == "move" ? Verb.Move : Verb.Tap, x, y);
                return null;
            case "up": case "quit":
                if (Count(0) is { } c0) return c0;
                step = new Step(frame, verb == "up" ? Verb.Up : Verb.Quit);
                return null;
            case "key":
                if (Count(1) is { } c1) return c1;
                if (!Enum.TryParse<KeyCode>(p[2], true, out var key) || !Enum.IsDefined(key) || key == KeyCode.None || char.IsDigit(p[2][0]))
                    return $"\"{Clip(p[2])}\" is not a key name (for example Escape, Space, A)";
                step = new Step(frame, Verb.Key, Key: key);
                return null;
            case "wheel":
                if (Count(1) is { } cw) return cw;
                if (!Number(p[2], out float w)) return $"the wheel notches \"{Clip(p[2])}\" are not a number";
                step = new Step(frame, Verb.Wheel, Wheel: w);
                return null;
            default:
                return $"unknown step \"{Clip(p[1])}\" (down, move, up, tap, key, wheel, quit)";
        }
    }

    private static bool Number(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static string Clip(string s) => s.Length <= 60 ? s : s[..60] + "…";
}

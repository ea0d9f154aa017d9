using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The structural checks of a stage asset, before anything is built from it: a grid of 1 to
/// <see cref="StageManager.MaxGridSize"/> cells a side, cells inside it and listed once (never both
/// object and extra), at least one cell of the model and one to break, and hint keys that name lines
/// of the grid. The game runs them on a stage file given on the command line and the authoring tool's
/// validate on every stage; the hint values and solvability are the tool's own further checks.
/// </summary>
public static class StageShapeCheck
{
    /// <summary>
    /// The largest stage file the game reads. A full 64x64x64 stage with every line hinted, written
    /// as the tool and the editor write it, is about 6.5 MB; the limit leaves room for an imported
    /// model kept in the file and for a hand-edited, indented file.
    /// </summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    /// <summary>The problems of a stage's shape, each a sentence; none for a sound stage.</summary>
    public static List<string> Problems(StageDescription stage)
    {
        var s = stage.StageSize;
        var e = SizeProblems(s);
        if (e.Count > 0) return e;

        if (stage.BelongsToObject == null || stage.BelongsToObject.Count == 0) e.Add("BelongsToObject is empty: the stage hides no object.");
        if (stage.AdditionalObject == null || stage.AdditionalObject.Count == 0) e.Add("AdditionalObject is empty: there is nothing to break, the stage would be won at once.");

        // At most 64^3 cells: a byte a cell, 0 empty, 1 object, 2 extra.
        var cells = new byte[s.x * s.y * s.z];
        Place(cells, s, stage.BelongsToObject, 1, "BelongsToObject", e);
        Place(cells, s, stage.AdditionalObject, 2, "AdditionalObject", e);

        for (int axis = 0; axis < 3; axis++)
        {
            var map = stage.HintsOf(axis);
            if (map == null) continue;
            var (a, b) = axis switch { 0 => (s.y, s.z), 1 => (s.x, s.z), _ => (s.x, s.y) };
            foreach (var key in map.Keys)
                if (key.x < 0 || key.x >= a || key.y < 0 || key.y >= b)
                    e.Add($"{"xyz"[axis]}-hint key {key} lies outside the grid {s}.");
        }
        return e;
    }

    /// <summary>The problems of a grid size alone: each side from 1 to <see cref="StageManager.MaxGridSize"/>.</summary>
    public static List<string> SizeProblems(Vector3Int s)
    {
        var e = new List<string>();
        if (s.x <= 0 || s.y <= 0 || s.z <= 0) { e.Add($"StageSize {s} must be positive on every axis."); return e; }
        for (int axis = 0; axis < 3; axis++)
            if (s[axis] > StageManager.MaxGridSize)
                e.Add($"StageSize {s}: the {"xyz"[axis]} side is {s[axis]}; the game plays sides of at most {StageManager.MaxGridSize}.");
        return e;
    }

    private static void Place(byte[] cells, Vector3Int s, List<Vector3Int>? list, byte kind, string name, List<string> e)
    {
        if (list == null) return;
        foreach (var c in list)
        {
            if (c.x < 0 || c.x >= s.x || c.y < 0 || c.y >= s.y || c.z < 0 || c.z >= s.z) { e.Add($"{name} cell {c} lies outside the grid {s}."); continue; }
            int i = c.x + s.x * (c.y + s.y * c.z);
            byte was = cells[i];
            if (was == 0) { cells[i] = kind; continue; }
            e.Add(was == kind ? $"{name} lists cell {c} twice." : $"Cell {c} is both an object cell and an extra cell.");
        }
    }

    /// <summary>
    /// Reads a stage file for play: a file over <see cref="MaxFileBytes"/> is refused before it is
    /// read; then it must be a stage asset whose shape passes <see cref="Problems"/>. Null, with the
    /// reasons (each naming no file; the caller names it), when it cannot be played.
    /// </summary>
    public static StageDescription? LoadFile(string path, out List<string> reasons)
    {
        reasons = new List<string>();
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                reasons.Add(Directory.Exists(path) ? "it is a folder, not a file" : "there is no such file");
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                reasons.Add($"it is {Megabytes(info.Length)} long, and no playable stage needs more than {Megabytes(MaxFileBytes)}");
                return null;
            }
            text = ReadAtMost(path, MaxFileBytes, out bool tooLong);
            if (tooLong)
            {
                // A device or a pipe (/dev/zero) tells no length: it is read only up to the limit.
                reasons.Add($"it is over {Megabytes(MaxFileBytes)} long, and no playable stage needs more");
                return null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            reasons.Add($"it cannot be read ({ex.Message.TrimEnd('.')})");
            return null;
        }
        StageDescription stage;
        try
        {
            if (WorldDescription.IsWorldJson(text)) { reasons.Add("it is a world asset, not a stage asset"); return null; }
            stage = Json.FromJson<StageDescription>(text);
        }
        catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or ArgumentException or InvalidCastException or FormatException or OverflowException or InvalidOperationException)
        {
            reasons.Add($"it is not a stage asset ({ex.Message.TrimEnd('.')})");
            return null;
        }
        reasons.AddRange(Problems(stage));
        if (reasons.Count > 0) return null;
        stage.AssetName = Path.GetFileNameWithoutExtension(path);
        return stage;
    }

    /// <summary>Reads a text file of at most <paramref name="limit"/> bytes, stopping at once past it.</summary>
    private static string ReadAtMost(string path, long limit, out bool tooLong)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > limit) { tooLong = true; return ""; }
        }
        tooLong = false;
        buffer.Position = 0;
        using var reader = new StreamReader(buffer, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static string Megabytes(long bytes) =>
        bytes >= 1024 * 1024 ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):0.#} MB ({bytes} bytes)")
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{bytes} bytes");
}

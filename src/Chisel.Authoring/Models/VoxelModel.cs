/*
 * Keeps a stage's box as a grid of booleans and converts it from and to layered text. Load reads a
 * file and passes it to Parse, which walks the lines while tracking the current layer and row;
 * Format writes the same layout back. StageBuilder takes the two cell lists, which split the box
 * between object and free cells. Unreadable files and syntax errors alike reach the caller as
 * ModelFormatException.
 */
using System.Globalization;
using System.Text;
using Chisel.Engine;

namespace Chisel.Authoring.Models;

/// <summary>A model text that does not parse; the message names the file and line.</summary>
public sealed class ModelFormatException : Exception
{
    public ModelFormatException(string message) : base(message) { }
}

/// <summary>
/// A stage model kept as text layers, the source an author edits:
/// <code>
/// // comment
/// name: Coffee Cup
/// size: 5 4 5            (x y z: the stage's box)
/// layer 0                (y = 0, the bottom; layers not given are empty)
/// .###.                  (one row per z, the far row (z = size z − 1) first, the near row (z = 0) last;
/// #...#                   one character per x; '.' is a free cell of the box, any other a cell of the object)
/// </code>
/// </summary>
public sealed class VoxelModel
{
    public string Name { get; set; } = "";
    public Vector3Int Size { get; }
    /// <summary>
    /// Indexed x, y, z; true is an object cell. A new array is all false, which is why layers
    /// missing from the text come out empty.
    /// </summary>
    private readonly bool[,,] _cells;

    public VoxelModel(Vector3Int size)
    {
        // Parse catches this ArgumentException and rethrows it with the source and line number.
        if (size.x <= 0 || size.y <= 0 || size.z <= 0 || size.x > 99 || size.y > 99 || size.z > 99)
            throw new ArgumentException($"A model size is 1 to 99 on every axis, got {size}.");
        Size = size;
        _cells = new bool[size.x, size.y, size.z];
    }

    public bool this[int x, int y, int z]
    {
        get => _cells[x, y, z];
        set => _cells[x, y, z] = value;
    }

    /// <summary>The object cells, x outermost and z innermost.</summary>
    public List<Vector3Int> ObjectCells()
    {
        var list = new List<Vector3Int>();
        for (int x = 0; x < Size.x; x++)
            for (int y = 0; y < Size.y; y++)
                for (int z = 0; z < Size.z; z++)
                    if (_cells[x, y, z]) list.Add(new Vector3Int(x, y, z));
        return list;
    }

    /// <summary>The box cells that are not part of the object, in the same order.</summary>
    public List<Vector3Int> FreeCells()
    {
        // Each cell lands in exactly one of the two lists, so a 5 4 5 box gives 100 cells between
        // them.
        var list = new List<Vector3Int>();
        for (int x = 0; x < Size.x; x++)
            for (int y = 0; y < Size.y; y++)
                for (int z = 0; z < Size.z; z++)
                    if (!_cells[x, y, z]) list.Add(new Vector3Int(x, y, z));
        return list;
    }

    public static VoxelModel Load(string path)
    {
        string text;
        // Only the message text of the read error is carried on; other exception types pass
        // through unchanged.
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new ModelFormatException($"Cannot read the model \"{path}\": {ex.Message}"); }
        return Parse(text, path);
    }

    public static VoxelModel Parse(string text, string source = "model")
    {
        string name = "";
        Vector3Int? size = null;
        VoxelModel? model = null;
        var seenLayers = new HashSet<int>();
        // Layer -1 means no layer has started; row counts the rows read so far in the current
        // layer.
        int layer = -1, row = 0;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string raw = lines[n];
            // Trailing blanks are dropped, so they never count as cells in the row length check.
            string line = raw.TrimEnd();
            string where = $"{source}:{n + 1}";
            // Skipped lines do not advance the row, so blanks and comments may stand between the
            // rows of a layer.
            if (line.Length == 0 || line.TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
            if (line.StartsWith("name:", StringComparison.Ordinal)) { name = line[5..].Trim(); continue; }
            if (line.StartsWith("size:", StringComparison.Ordinal))
            {
                if (size != null) throw new ModelFormatException($"{where}: the size is given twice.");
                var parts = line[5..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // NumberStyles.None admits digits only, so "-1" and "+5" are refused here, while 0
                // or 100 parses and fails in the constructor.
                if (parts.Length != 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int sx)
                    || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int sy)
                    || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int sz))
                    throw new ModelFormatException($"{where}: expected \"size: X Y Z\" with three whole numbers.");
                try { model = new VoxelModel(new Vector3Int(sx, sy, sz)); }
                catch (ArgumentException ex) { throw new ModelFormatException($"{where}: {ex.Message}"); }
                size = model.Size;
                continue;
            }
            if (line.StartsWith("layer", StringComparison.Ordinal))
            {
                if (model == null) throw new ModelFormatException($"{where}: a layer before the size.");
                // A layer's row count is checked when the next one begins, and the last layer's
                // after the loop. This must come before the parse below, which overwrites the
                // layer number.
                if (layer >= 0 && row != model.Size.z) throw new ModelFormatException($"{where}: layer {layer} has {row} rows, {model.Size.z} expected.");
                if (!int.TryParse(line[5..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out layer) || layer >= model.Size.y)
                    throw new ModelFormatException($"{where}: expected \"layer Y\" with 0 <= Y < {model.Size.y}.");
                // Layers may come in any order, but each only once.
                if (!seenLayers.Add(layer)) throw new ModelFormatException($"{where}: layer {layer} is given twice.");
                row = 0;
                continue;
            }
            if (model == null || layer < 0) throw new ModelFormatException($"{where}: unexpected text \"{line}\" before a size and a layer.");
            if (row >= model.Size.z) throw new ModelFormatException($"{where}: layer {layer} has more than {model.Size.z} rows.");
            if (line.Length != model.Size.x) throw new ModelFormatException($"{where}: a row of layer {layer} has {line.Length} cells, {model.Size.x} expected.");
            // Rows run from far to near: with size z 5, row 0 fills z = 4 and row 4 fills z = 0.
            // The row check above keeps z from going negative.
            int z = model.Size.z - 1 - row;
            for (int x = 0; x < line.Length; x++)
            {
                char c = line[x];
                // Leading indentation is caught here too, when the line still has the right
                // length.
                if (char.IsWhiteSpace(c)) throw new ModelFormatException($"{where}: a space in a row; use '.' for a free cell.");
                model[x, layer, z] = c != '.';
            }
            row++;
        }
        if (model == null) throw new ModelFormatException($"{source}: no \"size: X Y Z\" line.");
        // A text with a size but no layers passes and gives a box of free cells only.
        if (layer >= 0 && row != model.Size.z) throw new ModelFormatException($"{source}: layer {layer} has {row} rows, {model.Size.z} expected.");
        // Set last because the name line may precede the size line, when no model exists yet. If
        // the name is repeated, the last one wins.
        model.Name = name;
        return model;
    }

    /// <summary>The text form, every layer from the bottom up.</summary>
    public string Format()
    {
        // Parse reads this back to the same cells, but comments are not kept and every object
        // character becomes '#'.
        var sb = new StringBuilder();
        if (Name.Length > 0) sb.Append("name: ").Append(Name).Append('\n');
        sb.Append(CultureInfo.InvariantCulture, $"size: {Size.x} {Size.y} {Size.z}\n");
        for (int y = 0; y < Size.y; y++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"layer {y}\n");
            // Counts down to mirror Parse, which takes the first row as the far one.
            for (int z = Size.z - 1; z >= 0; z--)
            {
                for (int x = 0; x < Size.x; x++) sb.Append(_cells[x, y, z] ? '#' : '.');
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }
}

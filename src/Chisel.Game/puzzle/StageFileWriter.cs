using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// Writes a stage or world asset file as compact JSON. Shared by the authoring tool and the
/// stage editor, so both write the same form.
/// </summary>
public static class StageFileWriter
{
    /// <summary>
    /// Writes <paramref name="asset"/> to <paramref name="path"/> through a temporary file next to
    /// it, so a failed write leaves the old file whole. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the file cannot be written (the temporary
    /// file is removed first).
    /// </summary>
    public static void Write(object asset, string path)
    {
        string text = Json.ToJson(asset) + "\n";
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        string tmp = full + ".tmp";
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(tmp, text);
            File.Move(tmp, full, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}

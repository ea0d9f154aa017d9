using Chisel.Engine;
using Chisel.Platform.Vox;
using Game.Scripts;

namespace Chisel.Game.Tests.Stage;

/// <summary>A temporary folder removed at the end of a test.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "chisel-stage-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

public static class StageKit
{
    public static Vector3Int V(int x, int y, int z) => new(x, y, z);
    public static Vector2Int K(int x, int y) => new(x, y);

    /// <summary>Writes a .vox file with the given models (palette index per voxel).</summary>
    public static string WriteVox(TempFolder dir, string name, params byte[][,,] models)
    {
        string path = dir.File(name);
        System.IO.File.WriteAllBytes(path, VoxWriter.Write(models));
        return path;
    }

    /// <summary>A stage with something in every list, to see what an operation leaves alone.</summary>
    public static StageDescription Filled() => new()
    {
        stageName = "Filled",
        StageSize = V(4, 4, 4),
        BelongsToObject = new() { V(1, 1, 1), V(2, 1, 1) },
        AdditionalObject = new() { V(0, 0, 0) },
        Xhints = new() { [K(1, 1)] = 2 },
        Yhints = new() { [K(1, 1)] = 1 },
        Zhints = new() { [K(2, 1)] = 1 },
    };

    public static string Snapshot(StageDescription s) => Json.ToJson(s);
}

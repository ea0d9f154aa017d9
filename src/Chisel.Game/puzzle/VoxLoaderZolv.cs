using Chisel.Engine;
using Chisel.Platform.Vox;

namespace Game.Scripts;

/// <summary>
/// Receives a .vox file from the reader and keeps the last model it reports: palette index per
/// voxel, 0 = empty. Colours, materials and the scene graph are not used.
/// </summary>
public sealed class VoxLoaderZolv : IVoxReceiver
{
    public byte[,,]? matriz;
    public Vector3Int size;

    public void OnModel(int sizeX, int sizeY, int sizeZ, byte[,,] voxels)
    {
        matriz = voxels;
        size = new Vector3Int(sizeX, sizeY, sizeZ);
    }

    public Vector3Int ReturnSize() => size;
    public byte[,,]? ReturnData() => matriz;
}

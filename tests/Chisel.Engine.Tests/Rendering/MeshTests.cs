/*
 * Checks the geometry of voxel meshes and of the built-in cube and quad. VoxelMesh.Build turns a
 * list of cells into four vertices and two triangles per outer face, leaving out faces between
 * neighbouring cells, and centres the result on the origin. The tests compare counts, colours,
 * winding and bounds with values worked out from the cells.
 */
using Chisel.Engine;

namespace Chisel.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Lists the cells of a solid box with its lowest corner at the origin, in x, y, z order.
    /// </summary>
    private static List<Vector3Int> Box(int sx, int sy, int sz)
    {
        var cells = new List<Vector3Int>();
        for (int x = 0; x < sx; x++) for (int y = 0; y < sy; y++) for (int z = 0; z < sz; z++) cells.Add(new(x, y, z));
        return cells;
    }

    /// <summary>
    /// A solid box has 2 * (xy + yz + xz) outer faces: for 4, 1, 2 that is 2 * (4 + 2 + 8) = 28.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3, 54)]
    [InlineData(1, 1, 1, 6)]
    [InlineData(2, 1, 1, 10)]
    [InlineData(4, 1, 2, 28)]
    public void A_voxel_mesh_keeps_only_the_outer_faces(int sx, int sy, int sz, int faces)
    {
        var cells = Box(sx, sy, sz);
        var mesh = VoxelMesh.Build(cells);
        Assert.Equal(faces, VoxelMesh.CountOuterFaces(cells));
        Assert.Equal(faces * 2, mesh.triangleCount);
        Assert.Equal(faces * 4, mesh.vertexCount);
    }

    [Fact]
    public void A_hollow_cell_inside_a_solid_adds_its_inner_faces_and_repeated_cells_count_once()
    {
        var cells = Box(3, 3, 3);
        // The centre cell touches six neighbours, and removing it bares one face of each.
        cells.Remove(new Vector3Int(1, 1, 1));
        Assert.Equal(54 + 6, VoxelMesh.CountOuterFaces(cells));
        var twice = new List<Vector3Int> { new(0, 0, 0), new(0, 0, 0) };
        Assert.Equal(2 * 6, VoxelMesh.Build(twice).triangleCount);
    }

    [Fact]
    public void Each_face_takes_its_cells_colour_and_the_model_is_centred()
    {
        var cells = new List<Vector3Int> { new(0, 0, 0), new(1, 0, 0) };
        var colors = new List<Color> { Color.red, Color.blue };
        var mesh = VoxelMesh.Build(cells, colors);
        Assert.NotNull(mesh.colors);
        for (int q = 0; q < mesh.vertexCount; q += 4)
        {
            // After centring, the red cell spans x from -1 to 0 and the blue one from 0 to 1.
            // Their common face is left out, so no face has its centre at 0 and the sign alone
            // tells the cell.
            float cx = (mesh.vertices[q].x + mesh.vertices[q + 1].x + mesh.vertices[q + 2].x + mesh.vertices[q + 3].x) / 4f;
            var expected = cx < 0 ? Color.red : Color.blue;
            for (int k = 0; k < 4; k++) Assert.Equal(expected, mesh.colors![q + k]);
        }
        Assert.Equal(Vector3.zero, mesh.bounds.center);
        Assert.Equal(new Vector3(2, 1, 1), mesh.bounds.size);
    }

    [Fact]
    public void Faces_wind_counter_clockwise_seen_from_outside()
    {
        // Every triangle's winding normal (cross of its edges) points along the face normal.
        foreach (var mesh in new[] { Mesh.Cube, Mesh.Quad, VoxelMesh.Build(Box(2, 2, 1)) })
        {
            var v = mesh.vertices; var t = mesh.triangles; var n = mesh.normals;
            for (int i = 0; i < t.Length; i += 3)
            {
                // Normals are stored per vertex, so the one at the triangle's first corner stands
                // for the triangle.
                var w = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                // In a left-handed space, a triangle seen counter-clockwise has its cross product pointing away from the viewer.
                Assert.True(Vector3.Dot(w, n[t[i]]) < 0f, $"{mesh.name} triangle {i / 3}");
            }
        }
    }

    [Fact]
    public void The_unit_cube_and_quad_have_unit_size()
    {
        Assert.True(Mesh.Cube.IsUnitCube);
        Assert.Equal(Vector3.one, Mesh.Cube.bounds.size);
        Assert.Equal(12, Mesh.Cube.triangleCount);
        Assert.Equal(new Vector3(1, 1, 0), Mesh.Quad.bounds.size);
        Assert.All(Mesh.Quad.normals, n => Assert.Equal(Vector3.back, n));
    }
}

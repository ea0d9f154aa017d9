/*
 * Checks the glyph quads that FaceLabels produces for the numbers and marks on a block's six
 * faces. The tests switch labels by axis or by face, run the shared draw list's update, and then
 * read the quads' corners, normals and colours. Because that list is shared, a HeadlessEngine is
 * created before any block in each test and disposed at its end.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Rendering;

public class FaceLabelsTests
{
    private static (MeshRenderer r, FaceLabels l) Block(HeadlessEngine e)
    {
        var go = new GameObject("Block");
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material();
        var l = go.AddComponent<FaceLabels>();
        return (r, l);
    }

    /// <summary>
    /// Updates the shared draw list before reading the quads, so that label changes made since the
    /// last call are in the result. The array is a snapshot that a later update cannot alter.
    /// </summary>
    private static LabelQuad[] Built(FaceLabels l)
    {
        DrawList.Shared.Update();
        return l.Quads.ToArray();
    }

    [Theory]
    [InlineData(0, Face.Right, Face.Left)]
    [InlineData(1, Face.Top, Face.Bottom)]
    [InlineData(2, Face.Forward, Face.Back)]
    public void An_axis_number_shows_on_the_two_opposite_faces_of_that_axis(int axis, Face a, Face b)
    {
        using var e = new HeadlessEngine();
        var (_, l) = Block(e);
        l.SetAxisText(axis, true, "7");
        for (int f = 0; f < 6; f++)
        {
            bool on = (Face)f == a || (Face)f == b;
            Assert.Equal(on, l.Text((Face)f).visible);
        }
        var quads = Built(l);
        Assert.Equal(2, quads.Length);
        var normals = quads.Select(q => q.normal).ToArray();
        Assert.Contains(Faces.Normal(a), normals);
        Assert.Contains(Faces.Normal(b), normals);
        // Each glyph lies just off its face, on the face's plane.
        foreach (var q in quads)
        {
            // a and c are opposite corners, so their mean is the quad's centre. The block sits at
            // the origin with half-size 0.5, which leaves the glyph at most 0.02 of lift.
            var centre = (q.a + q.c) * 0.5f;
            Assert.InRange(Vector3.Dot(centre, q.normal), 0.5f, 0.52f);
        }
    }

    [Fact]
    public void Texts_and_marks_are_switched_and_coloured_one_by_one()
    {
        using var e = new HeadlessEngine();
        var (_, l) = Block(e);
        l.SetAxisText(0, true, "12");
        l.SetAxisMark(0, true, FaceMarks.Circle);
        Assert.Equal(2 * (2 + 1), Built(l).Length); // two digits and a mark on each of two faces

        l.Text(Face.Left).visible = false;
        l.Mark(Face.Right).color = Color.red;
        var quads = Built(l);
        // Four quads remain of six: two digits and a mark on the right face, and the mark on the
        // left.
        Assert.Equal(2 + 1 + 1, quads.Length);
        Assert.Single(quads, q => q.normal == Vector3.left);           // only the mark stays on the left face
        Assert.Single(quads, q => q.color == Color.red);               // only the right face's mark turned red
        Assert.Equal(Color.black, l.Mark(Face.Left).color);
    }

    [Fact]
    public void Labels_follow_the_block_and_hide_with_it()
    {
        using var e = new HeadlessEngine();
        var (r, l) = Block(e);
        l.SetAxisText(1, true, "3");
        r.transform.position = new Vector3(10, 0, 0);
        var quads = Built(l);
        // The top and bottom faces have their centres at the block's own x, so both glyphs must
        // lie near 10.
        Assert.All(quads, q => Assert.InRange(((q.a + q.c) * 0.5f).x, 9.9f, 10.1f));

        r.gameObject.SetActive(false);
        DrawList.Shared.Update();
        Assert.DoesNotContain(DrawList.Shared.Items.ToArray(), i => ReferenceEquals(i.labels, l));
    }

    [Fact]
    public void Characters_outside_the_atlas_are_skipped_and_atlas_cells_do_not_overlap()
    {
        using var e = new HeadlessEngine();
        var (_, l) = Block(e);
        l.SetAxisText(2, true, "4x");
        // Only the 4 has a cell, so two faces give two quads where two drawable characters would
        // give four.
        Assert.Equal(2, Built(l).Length);
        var cells = new HashSet<int>();
        // Add returns false for a number already in the set, so a cell shared between digits,
        // marks and the two special cells fails here.
        for (char c = '0'; c <= '9'; c++) Assert.True(cells.Add(GlyphAtlas.CellOfChar(c)));
        foreach (var m in FaceMarks.All) Assert.True(cells.Add(GlyphAtlas.CellOfMark(m)));
        Assert.True(cells.Add(GlyphAtlas.White));
        Assert.True(cells.Add(GlyphAtlas.BlockFace));
        Assert.All(cells, c => Assert.InRange(c, 0, GlyphAtlas.Columns * GlyphAtlas.Rows - 1));
    }
}

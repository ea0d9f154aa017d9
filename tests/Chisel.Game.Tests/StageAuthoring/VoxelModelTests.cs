/*
 * Covers the text format for voxel models: parsing into cells, writing back with Format, and the
 * errors for malformed text. The first two tests share the Cup sample, and the fault cases bring
 * their own short texts.
 */
using Chisel.Authoring.Models;
using static Chisel.Game.Tests.Stage.StageKit;

namespace Chisel.Game.Tests.StageAuthoring;

public class VoxelModelTests
{
    /// <summary>
    /// The size is given as x, y, z: three characters to a row, two layers, and two rows in each
    /// layer.
    /// </summary>
    private const string Cup = """
        // a tiny cup
        name: Cup
        size: 3 2 2
        layer 0
        .#.
        ###
        layer 1
        #.#
        ...
        """;

    [Fact]
    public void Layers_go_bottom_up_and_rows_far_to_near()
    {
        var m = VoxelModel.Parse(Cup, "cup.txt");

        Assert.Equal("Cup", m.Name);
        Assert.Equal(V(3, 2, 2), m.Size);
        // layer 0: the far row (z = 1) is ".#.", the near row (z = 0) is "###".
        Assert.True(m[1, 0, 1]);
        Assert.False(m[0, 0, 1]);
        Assert.True(m[0, 0, 0] && m[1, 0, 0] && m[2, 0, 0]);
        Assert.True(m[0, 1, 1] && m[2, 1, 1]);
        // The rows hold 1, 3, 2 and 0 filled cells, out of 3 x 2 x 2 = 12.
        Assert.Equal(6, m.ObjectCells().Count);
        Assert.Equal(12 - 6, m.FreeCells().Count);
    }

    [Fact]
    public void Format_and_parse_round_trip()
    {
        var m = VoxelModel.Parse(Cup);
        var again = VoxelModel.Parse(m.Format());
        // Cells and name are compared, not the text, since the sample's comment line is not part
        // of the cells.
        Assert.Equal(m.ObjectCells(), again.ObjectCells());
        Assert.Equal(m.Name, again.Name);
    }

    /// <summary>
    /// Each text breaks one rule, and the row gives a fragment of the expected message.
    /// </summary>
    [Theory]
    [InlineData("layer 0\n#", "before the size")]
    [InlineData("size: 2 1 1\nlayer 0\n###", "has 3 cells, 2 expected")]
    [InlineData("size: 2 1 1\nlayer 1\n##", "0 <= Y < 1")]
    [InlineData("size: 2 2 1\nlayer 0\n##\nlayer 0\n##", "given twice")]
    [InlineData("size: 2 1 2\nlayer 0\n##", "has 1 rows, 2 expected")]
    [InlineData("size: 3 1 1\nlayer 0\n# #", "a space")]
    [InlineData("size: two 1 1", "three whole numbers")]
    [InlineData("size: 0 1 1", "1 to 99")]
    [InlineData("name: nothing", "no \"size: X Y Z\"")]
    public void Faults_name_the_line(string text, string message)
    {
        var ex = Assert.Throws<ModelFormatException>(() => VoxelModel.Parse(text, "m.txt"));
        Assert.Contains(message, ex.Message);
        // The name passed to Parse must lead the message, so that the user can tell which file is
        // wrong.
        Assert.StartsWith("m.txt", ex.Message);
    }
}

/*
 * Checks the hint number format, 100 * mark + count, by decoding values, encoding counts and
 * reading lines of cells. The mark depends on how many separate object runs a line has.
 */
using Game.Scripts;

namespace Chisel.Game.Tests.Stage;

public class StageHintTests
{
    [Theory]
    [InlineData(205, 5, 2)]
    [InlineData(100, 0, 1)]
    [InlineData(0, 0, 0)]
    [InlineData(103, 3, 1)]
    [InlineData(99, 99, 0)]
    [InlineData(-1, -1, -1)]
    public void A_value_shows_its_count_and_mark(int value, int count, int mark)
    {
        Assert.Equal(count, StageHints.CountOf(value));
        Assert.Equal(mark, StageHints.MarkIndexOf(value));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(4, 1, 4)]
    [InlineData(4, 2, 104)]
    [InlineData(5, 3, 205)]
    [InlineData(9, 7, 209)]
    public void Encode_adds_the_mark_of_the_run_count(int count, int runs, int value)
    {
        // Up to one run adds nothing, two add 100 and three or more add 200, so 9 cells in 7 runs
        // give 209.
        Assert.Equal(value, StageHints.Encode(count, runs));
    }

    [Fact]
    public void Encode_refuses_a_count_that_would_spill_into_the_mark()
    {
        // An unmarked 100 would read back as count 0 with mark 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => StageHints.Encode(100, 1));
    }

    // O object, X extra, . empty
    [Theory]
    [InlineData("OX.OOX", 103)]
    [InlineData("O.O", 2)]
    [InlineData("XOXOXO", 203)]
    [InlineData("XX.X", 0)]
    [InlineData("...", 0)]
    [InlineData("OOO", 3)]
    [InlineData("O..X..O", 102)]
    [InlineData("XOOX", 2)]
    public void A_line_is_counted_with_empty_cells_separating_nothing(string line, int value)
    {
        var cells = line.Select(c => c switch { 'O' => StageCell.Object, 'X' => StageCell.Extra, _ => StageCell.Empty }).ToArray();
        // In OX.OOX the extra splits three object cells into two runs, giving 103.
        Assert.Equal(value, StageHints.ValueOf(cells));
    }
}

namespace Game.Scripts;

/// <summary>What stands in one cell of a stage's box.</summary>
public enum StageCell : byte
{
    /// <summary>No block: skipped by the hint count, separates nothing.</summary>
    Empty = 0,
    /// <summary>A block of the hidden object.</summary>
    Object = 1,
    /// <summary>An extra (wrong) block, to be broken away.</summary>
    Extra = 2,
}

/// <summary>
/// The line-hint value: count + <see cref="HINT_BREAK"/> × shape, where shape is 0 for one run
/// (or no object block), 1 for two runs and 2 for three or more. A line without a hint has no
/// entry in its map; blocks hold <see cref="NoHint"/> for it.
/// </summary>
public static class StageHints
{
    /// <summary>Divisor between a hint's count (value % 100) and its run mark (value / 100).</summary>
    public const int HINT_BREAK = 100;
    /// <summary>What a block stores for an axis whose line has no hint.</summary>
    public const int NoHint = -1;
    /// <summary>The largest count a value can carry without spilling into the mark.</summary>
    public const int MaxCount = HINT_BREAK - 1;

    /// <summary>The value of a line with <paramref name="count"/> object blocks in <paramref name="runs"/> runs.</summary>
    public static int Encode(int count, int runs)
    {
        if (count < 0 || count > MaxCount) throw new ArgumentOutOfRangeException(nameof(count), count, $"A hint count is 0 to {MaxCount}.");
        return count + HINT_BREAK * ShapeOf(runs);
    }

    /// <summary>The mark of a run count: 0 for none or one run, 1 for two, 2 for three or more.</summary>
    public static int ShapeOf(int runs) => runs <= 1 ? 0 : runs == 2 ? 1 : 2;

    /// <summary>The number shown on the block faces.</summary>
    public static int CountOf(int value) => value % HINT_BREAK;

    /// <summary>The index of the mark sprite; 0 shows no mark.</summary>
    public static int MarkIndexOf(int value) => (int)Math.Floor(value / (double)HINT_BREAK);

    /// <summary>
    /// Counts one line, walking it upwards: empty cells are skipped and neither open nor close a
    /// run; an extra block after an object block opens a gap that the next object block closes.
    /// </summary>
    public static int ValueOf(ReadOnlySpan<StageCell> line)
    {
        int count = 0, gaps = 0;
        bool seen = false, gapOpen = false;
        foreach (var c in line)
        {
            if (c == StageCell.Empty) continue;
            if (c == StageCell.Object)
            {
                count++;
                if (gapOpen) gaps++;
                seen = true;
                gapOpen = false;
            }
            else if (seen) gapOpen = true;
        }
        if (count > MaxCount) throw new ArgumentException($"A line holds {count} object blocks; a hint counts at most {MaxCount}.");
        return count + (gaps == 1 ? HINT_BREAK : gaps > 1 ? 2 * HINT_BREAK : 0);
    }
}

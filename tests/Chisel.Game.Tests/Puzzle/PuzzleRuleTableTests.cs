/*
 * Checks the puzzle's rules on small hand-made stages: when hint labels turn grey, what holds a
 * win back, how a win copes with a locked preferences file, and how the game-over screen fades in.
 * A test describes a stage with Make, opens it in a PuzzleScreen, breaks, paints or taps blocks,
 * and then reads the manager, the labels, the log or the draw list. Greying is read straight after
 * a break, with no frame in between, while wins and fades need the engine stepped first.
 */
using Chisel.Engine;
using Game.Scripts;
using static Chisel.Game.Tests.Puzzle.Stages;

namespace Chisel.Game.Tests.Puzzle;

/// <summary>The finished-line greying along each axis, and the win rule with a painted wrong block left.</summary>
public class PuzzleRuleTableTests
{
    /// <summary>
    /// Turns a position on a line into a grid cell: 0 is x, 1 is y and any other axis counts as z,
    /// so the greying test can run one body for three directions.
    /// </summary>
    private static Vector3Int Along(int axis, int i) => axis == 0 ? V(i, 0, 0) : axis == 1 ? V(0, i, 0) : V(0, 0, i);

    /// <summary>
    /// Compares the label colour exactly with the block's own disabled colour, so a label caught
    /// partway through a colour change would not count as grey.
    /// </summary>
    private static bool Grey(PicBox b, int axis)
    {
        var t = axis == 0 ? b.tx1 : axis == 1 ? b.ty1 : b.tz1;
        return t!.color.Equals(b.DisabledHintColor);
    }

    /// <summary>A line of four cells along one axis, object at both ends and two wrong blocks between, with every line's true hint.</summary>
    private static StageDescription Line(int axis)
    {
        // The subtracted terms are zero vectors, so the size is 4 along the tested axis and 1
        // along the other two; axis 1 gives (1, 4, 1).
        var size = Along(axis, 4) + Along((axis + 1) % 3, 1) - Along((axis + 1) % 3, 0) + Along((axis + 2) % 3, 1) - Along((axis + 2) % 3, 0);
        return Make(size, new[] { Along(axis, 0), Along(axis, 3) }, new[] { Along(axis, 1), Along(axis, 2) }, "Line " + axis).WithAllHints();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_finished_line_greys_the_hint_of_its_own_axis_only(int axis)
    {
        using var f = new PuzzleScreen(Line(axis));
        var ends = new[] { f.Box(Along(axis, 0).x, Along(axis, 0).y, Along(axis, 0).z), f.Box(Along(axis, 3).x, Along(axis, 3).y, Along(axis, 3).z) };
        // Across the tested axis the lines are one cell long and may be grey from the start, so
        // their state is recorded here and later expected unchanged.
        var before = ends.Select(b => Enumerable.Range(0, 3).Select(a => Grey(b, a)).ToArray()).ToArray();
        Assert.All(ends, b => Assert.False(Grey(b, axis)));

        // With one of the two wrong blocks gone the line is still unfinished, so the hint must not
        // grey yet.
        f.Box(Along(axis, 1).x, Along(axis, 1).y, Along(axis, 1).z).Break();
        Assert.All(ends, b => Assert.False(Grey(b, axis)));
        f.Box(Along(axis, 2).x, Along(axis, 2).y, Along(axis, 2).z).Break();

        for (int e = 0; e < ends.Length; e++)
            for (int a = 0; a < 3; a++)
                Assert.Equal(a == axis || before[e][a], Grey(ends[e], a));
    }

    [Fact]
    public void The_stage_is_not_won_while_a_painted_wrong_block_still_stands()
    {
        using var f = new PuzzleScreen(Make(V(3, 1, 1), new[] { V(0, 0, 0) }, new[] { V(1, 0, 0), V(2, 0, 0) }).WithAllHints());
        var painted = f.Box(2, 0, 0);
        // The third argument sets the painted state: true here protects the block from Break, and
        // the later call with false lifts that protection.
        painted.Paint(Color.yellow, Color.white, true, false);
        f.Engine.Step(30);
        f.Box(1, 0, 0).Break();
        painted.Break(); // the hammer does not break a painted block
        // Gives a wrongly triggered win 120 frames to show itself before its absence is checked.
        f.Engine.Step(120);

        Assert.True(painted.IsPainted);
        Assert.False(painted.IsBroken);
        Assert.False(f.Manager.HasOnlyBelongObjects());
        Assert.False(f.Manager.finished);
        Assert.Empty(f.Events("game_level_finished"));

        painted.Paint(Color.yellow, Color.white, false, false);
        f.Engine.Step(30);
        // The same call that had no effect on the painted block now removes the last wrong one,
        // which completes the win.
        painted.Break();
        f.Engine.StepSeconds(5);
        Assert.True(f.Manager.finished);
    }
}

/// <summary>The win with a preferences file that refuses every write.</summary>
public class PuzzleWinWithoutPreferenceWritesTests
{
    [Fact]
    public void The_win_ends_as_usual_when_the_preferences_cannot_be_written()
    {
        using var f = new PuzzleScreen(Make(V(3, 1, 1), new[] { V(0, 0, 0), V(2, 0, 0) }, new[] { V(1, 0, 0) }).WithAllHints());
        Preferences.SetInt("WARM_UP", 1);
        // Closed before the other connection asks for its exclusive lock, which SQLite refuses
        // while another connection is using the file.
        Preferences.Close();
        var file = Path.Combine(f.Engine.DataDir, "prefs.db");
        // Another program holds the file's write lock: every preference write of the win fails.
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
        other.Open();
        // The transaction is left open on purpose: disposing the command does not end it, so the
        // lock lasts until the connection is disposed, which happens before the screen's own
        // disposal.
        using (var cmd = other.CreateCommand()) { cmd.CommandText = "BEGIN EXCLUSIVE"; cmd.ExecuteNonQuery(); }

        f.Engine.StepSeconds(1f);
        f.Tap(f.Box(1, 0, 0));
        f.Engine.StepSeconds(1.5f);

        Assert.True(f.Manager.finished);
        Assert.True(f.Parts.Win._winView!.gameObject.activeSelf);
        // Exactly one warning may name the file, however many writes fail during the win.
        Assert.Single(f.Engine.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(file));
    }
}

/// <summary>The game-over screen's first frames.</summary>
public class GameOverScreenTests
{
    [Fact]
    public void The_game_over_screen_covers_the_board_from_its_first_frame_while_its_panel_fades_in()
    {
        var s = Make(V(2, 1, 1), new[] { V(0, 0, 0) }, new[] { V(1, 0, 0) }).WithAllHints();
        // One mistake is enough to lose, so the single tap on the object's block below ends the
        // game.
        s.loseLimit = 1;
        using var f = new PuzzleScreen(s);
        f.Tap(f.Box(0, 0, 0));
        Assert.True(f.Manager.IsLost);
        var group = f.Manager.GameOverScreen!;
        Assert.True(group.alpha < 0.1f);

        var items = new List<UiDrawItem>();
        UiDraw.Collect(items);
        var dim = items.FindIndex(i => i.Graphic.gameObject.name == "Dim" && i.Graphic.transform.parent == group.transform);
        var panel = items.FindIndex(i => i.Graphic.gameObject.name == "Panel" && i.Graphic.transform.parent == group.transform);
        // A missing item has index -1, so this also proves that both were found; a higher index
        // means drawn later, on top.
        Assert.True(dim >= 0 && panel > dim, "the dim layer is drawn, under the panel");
        Assert.True(items[dim].Color.a >= 0.8f, $"the dim layer shows at {items[dim].Color.a}");
        Assert.True(items[panel].Color.a < 0.1f);

        f.Engine.StepSeconds(5.2f);
        UiDraw.Collect(items);
        // First takes the earliest match in the reused list, so this relies on Collect replacing
        // the items of the earlier call.
        Assert.Equal(1f, items.First(i => i.Graphic.gameObject.name == "Panel" && i.Graphic.transform.parent == group.transform).Color.a, 3);
    }
}

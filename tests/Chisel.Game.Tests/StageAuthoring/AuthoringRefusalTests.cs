/*
 * Runs the authoring tool in process on stage files in a temporary folder and checks three things:
 * the exit code, the text written and the bytes left on disk. A test saves or writes a stage,
 * calls Run, then reads the error text through ErrorLines or the normal output from _out. The grid
 * commands share one table of cases, while minify and validate have their own tests because they
 * treat bad sizes differently: minify accepts a grid that is merely too large, and validate
 * reports a failure instead of a usage error. xUnit builds a new instance for each case, so folder
 * and writers start empty.
 */
using Chisel.Authoring.Cli;
using Chisel.Authoring.Stages;
using Chisel.Engine;
using Chisel.Game.Tests.Stage;
using Game.Scripts;
using static Chisel.Game.Tests.Stage.StageKit;

namespace Chisel.Game.Tests.StageAuthoring;

/// <summary>
/// Stages the tool cannot work on, over its commands: each is refused with one error line and exit
/// code 2 before any grid is built, and leaves its files as they were.
/// </summary>
public class AuthoringRefusalTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each call makes a new AuthoringCli but passes the same two writers, so the text of several
    /// calls in one test adds up.
    /// </summary>
    private int Run(params string[] args) => new AuthoringCli(_out, _err).Run(args);

    /// <summary>
    /// Trimming drops the carriage return of Windows line ends, and blank lines are removed, so
    /// Assert.Single counts only lines with text.
    /// </summary>
    private string[] ErrorLines() => _err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Every command that works on a stage's grid, with its arguments after the stage file.</summary>
    public static TheoryData<string, string[]> GridCommands() => new()
    {
        { "grade", Array.Empty<string>() },
        { "fill-extras", Array.Empty<string>() },
        { "write-hints", Array.Empty<string>() },
        { "write-hints", new[] { "--existing" } },
        { "write-hints", new[] { "--select" } },
        { "turn", new[] { "y" } },
        { "export-vox", new[] { "out.vox" } },
        { "to-model", new[] { "out.txt" } },
    };

    /// <summary>
    /// Only arguments starting with "out." become paths in the temporary folder; "y" or "--select"
    /// pass unchanged. An output file created by mistake then lands where the folder listing can
    /// show it.
    /// </summary>
    private string[] Args(string command, string stage, string[] rest) =>
        new[] { command, stage }.Concat(rest.Select(a => a.StartsWith("out.", StringComparison.Ordinal) ? _dir.File(a) : a)).ToArray();

    [Theory]
    [MemberData(nameof(GridCommands))]
    public void A_grid_too_large_to_build_is_refused_in_one_line(string command, string[] rest)
    {
        var s = Filled();
        // The product of these sides is about 2^93, beyond even a 64-bit integer, so a cell count
        // made by plain multiplication would wrap instead of exceeding the limit.
        s.StageSize = V(int.MaxValue, int.MaxValue, int.MaxValue);
        string path = _dir.File("huge.json");
        StageFiles.Save(s, path);
        byte[] before = File.ReadAllBytes(path);

        Assert.Equal(AuthoringCli.UsageError, Run(Args(command, path, rest)));

        var line = Assert.Single(ErrorLines());
        Assert.Equal($"error: \"{path}\": the grid 2147483647x2147483647x2147483647 is larger than the tool works on (at most 10000000 cells; the game plays at most 64 a side).", line);
        Assert.Equal(before, File.ReadAllBytes(path));
        // The stage is still the only file, so export-vox and to-model did not create their output
        // before the refusal.
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir.Path));
    }

    [Theory]
    [MemberData(nameof(GridCommands))]
    public void A_grid_without_cells_on_an_axis_is_refused_in_one_line(string command, string[] rest)
    {
        var s = Filled();
        // One axis is zero and another negative, and the message has to show the size exactly as
        // stored.
        s.StageSize = V(4, 0, -3);
        string path = _dir.File("flat.json");
        StageFiles.Save(s, path);

        Assert.Equal(AuthoringCli.UsageError, Run(Args(command, path, rest)));

        Assert.Equal($"error: \"{path}\": StageSize (4, 0, -3) must be positive on every axis.", Assert.Single(ErrorLines()));
    }

    /// <summary>
    /// Each row holds a label, a change to the filled 4x4x4 stage, and the start of the expected
    /// message. Valid indices run from 0 to 3, so y = 4 is the first one outside. With two cells
    /// outside, the first is named and the other counted. In the last row no cell can lie inside,
    /// yet the size is what must be reported.
    /// </summary>
    public static TheoryData<string, Action<StageDescription>, string> MinifyRefusals() => new()
    {
        { "object cell outside", s => s.BelongsToObject.Add(V(9, 0, 0)), "BelongsToObject cell (9, 0, 0) lies outside the grid (4, 4, 4); nothing was minified" },
        { "negative object cell", s => s.BelongsToObject.Add(V(1, -1, 1)), "BelongsToObject cell (1, -1, 1) lies outside the grid (4, 4, 4); nothing was minified" },
        { "extra cells outside", s => s.AdditionalObject.AddRange(new[] { V(0, 4, 0), V(0, 0, 7) }), "AdditionalObject cell (0, 4, 0) lies outside the grid (4, 4, 4) (and 1 more cell(s)); nothing was minified" },
        { "no grid", s => s.StageSize = V(0, 4, 4), "StageSize (0, 4, 4) must be positive on every axis" },
    };

    [Theory]
    [MemberData(nameof(MinifyRefusals))]
    public void Minify_refuses_a_stage_whose_cells_lie_outside_its_grid_and_leaves_the_file(string _, Action<StageDescription> spoil, string message)
    {
        var s = Filled();
        spoil(s);
        string path = _dir.File("spoilt.json");
        StageFiles.Save(s, path);
        byte[] before = File.ReadAllBytes(path);

        Assert.Equal(AuthoringCli.UsageError, Run("minify", path));

        var line = Assert.Single(ErrorLines());
        // Only the start is compared, because the table leaves off the end of the message.
        Assert.StartsWith($"error: \"{path}\": {message}", line);
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void Minify_still_shrinks_a_grid_too_large_to_play()
    {
        var s = Filled();
        // This makes 134,217,728 cells, over the 10,000,000 the grid commands accept, so minify
        // must manage without that limit.
        s.StageSize = V(512, 512, 512);
        // With the extra cells gone, only the object cells remain, and the expected 2x1x1 is their
        // extent.
        s.AdditionalObject.Clear();
        string path = _dir.File("import.json");
        StageFiles.Save(s, path);

        Assert.Equal(AuthoringCli.Ok, Run("minify", path));
        Assert.Equal(V(2, 1, 1), StageFiles.LoadStage(path).StageSize);
    }

    /// <summary>
    /// The last value does not fit in a 32-bit integer, and must give the same message as a
    /// negative number.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("-40")]
    [InlineData("99999999999")]
    public void A_difficulty_out_of_range_is_a_usage_error(string difficulty)
    {
        string path = _dir.File("stage.json");
        StageFiles.Save(Filled(), path);
        byte[] before = File.ReadAllBytes(path);

        Assert.Equal(AuthoringCli.UsageError, Run("write-hints", path, "--select", "--difficulty", difficulty));

        // Only the first error line is compared, so more lines may follow it.
        Assert.Equal($"error: --difficulty takes a difficulty from 0 up, not {difficulty}.", ErrorLines()[0]);
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void Validate_reports_a_side_the_game_cannot_play_from_the_size_alone()
    {
        // The cells after the size are never read: here they are cut off, as if the file went on for gigabytes.
        string path = _dir.File("big.json");
        File.WriteAllText(path, "{\"stageName\":\"Big\",\"StageSize\":{\"x\":256,\"y\":256,\"z\":256},\"BelongsToObject\":[{\"x\":0,\"y\":0,\"z\":0},{\"x\":1,");

        Assert.Equal(AuthoringCli.Failed, Run("validate", path));

        string o = _out.ToString();
        Assert.Contains($"FAIL {path}: StageSize (256, 256, 256): the x side is 256; the game plays sides of at most 64.", o);
        Assert.Contains($"FAIL {path}: StageSize (256, 256, 256): the z side is 256", o);
        // Several sides are too long, but the stage counts as one failure.
        Assert.Contains("1 stage(s), 0 world(s) checked, 1 failure(s).", o);
    }

    [Fact]
    public void Validate_of_a_playable_size_still_reads_the_whole_file()
    {
        string path = _dir.File("cut.json");
        // A side of 4 is playable, so reading goes on into the cell list and meets the cut.
        File.WriteAllText(path, "{\"StageSize\":{\"x\":4,\"y\":4,\"z\":4},\"BelongsToObject\":[{\"x\":0,");

        Assert.Equal(AuthoringCli.Failed, Run("validate", path));
        Assert.Contains("neither a stage asset nor a world asset", _out.ToString());
    }
}

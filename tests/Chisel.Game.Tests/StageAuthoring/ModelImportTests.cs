/*
 * Runs the authoring tool's commands on voxel models and on stages built from code, and checks the
 * resulting files and messages. PlayableStage prepares a stage with the tool's own fill-extras and
 * write-hints, so tests that use it depend on those two commands working. Import tests write a
 * .vox file first, run import-vox, and read the stage back or look at the warnings. Output from
 * every Run in a test, set-up included, collects in the same two writers.
 */
using Chisel.Authoring.Cli;
using Chisel.Authoring.Stages;
using Chisel.Engine;
using Chisel.Game.Tests.Stage;
using Game.Scripts;
using static Chisel.Game.Tests.Stage.StageKit;

namespace Chisel.Game.Tests.StageAuthoring;

/// <summary>The tool's commands on imported models: large boards, upright models, odd .vox files.</summary>
public class ModelImportTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();
    public void Dispose() => _dir.Dispose();

    private int Run(params string[] args) => new AuthoringCli(_out, _err).Run(args);

    /// <summary>
    /// Fills every voxel with 1. Zero means empty, which is why a newly allocated array serves
    /// elsewhere as an empty model.
    /// </summary>
    private static byte[,,] Solid(int x, int y, int z)
    {
        var m = new byte[x, y, z];
        for (int i = 0; i < x; i++) for (int j = 0; j < y; j++) for (int k = 0; k < z; k++) m[i, j, k] = 1;
        return m;
    }

    /// <summary>A playable stage: the given object cells, every other cell of the box wrong, every line hinted.</summary>
    private string PlayableStage(Vector3Int size, IEnumerable<Vector3Int> cells, string name = "s.json")
    {
        // The limits are chosen to pass validation without a warning: the star limits rise 1, 2,
        // 3, and the last does not exceed loseLimit.
        var s = new StageDescription { stageName = "S", stageID = 77, StageSize = size, BelongsToObject = cells.ToList(), loseLimit = 3, oneStarLimit = 1, twoStarLimit = 2, threeStarLimit = 3 };
        string path = _dir.File(name);
        StageFiles.Save(s, path);
        // Both commands rewrite the file in place. Their exit codes are checked here so that a
        // broken set-up fails at this point and not in a later assertion.
        Assert.Equal(0, Run("fill-extras", path));
        Assert.Equal(0, Run("write-hints", path));
        return path;
    }

    /// <summary>
    /// Only the long axis passes 99 in each row. A line is named by its two fixed coordinates:
    /// y-line (0, 1) runs at x = 0, z = 1, and z-line (2, 0) at x = 2, y = 0.
    /// </summary>
    [Theory]
    [InlineData(125, 1, 1, "x-line (0, 0) holds 125 object blocks")]
    [InlineData(1, 100, 2, "y-line (0, 1) holds 100 object blocks")]
    [InlineData(3, 1, 120, "z-line (2, 0) holds 120 object blocks")]
    public void Write_hints_refuses_a_line_of_more_than_99_object_blocks_and_writes_nothing(int x, int y, int z, string message)
    {
        var cells = new List<Vector3Int>();
        for (int i = 0; i < x; i++) for (int j = 0; j < y; j++) for (int k = 0; k < z; k++) cells.Add(V(i, j, k));
        string path = _dir.File("long.json");
        StageFiles.Save(new StageDescription { StageSize = V(x, y, z), BelongsToObject = cells }, path);
        byte[] before = File.ReadAllBytes(path);

        // All three modes must keep the limit. The bytes are compared after each run because the
        // next one reads the same file; the messages are checked once, over the joined output.
        foreach (var args in new[] { new[] { "write-hints", path }, new[] { "write-hints", path, "--existing" }, new[] { "write-hints", path, "--select" } })
        {
            Assert.Equal(AuthoringCli.UsageError, Run(args));
            Assert.Equal(before, File.ReadAllBytes(path));
        }
        string err = _err.ToString();
        Assert.Contains(message, err);
        Assert.Contains("a hint counts at most 99", err);
        Assert.Contains("the file is unchanged", err);
        // This text begins a frame in a .NET stack trace, so its absence shows that the refusal is
        // a plain message and not a dumped exception.
        Assert.DoesNotContain("   at ", err);
    }

    /// <summary>
    /// The rows sit around the limit: 64 passes and 65 is the first length refused. A null message
    /// marks the row that must validate.
    /// </summary>
    [Theory]
    [InlineData(70, 3, 3, "the x side is 70")]
    [InlineData(3, 65, 3, "the y side is 65")]
    [InlineData(2, 2, 99, "the z side is 99")]
    [InlineData(64, 3, 3, null)]
    public void Validate_fails_a_side_longer_than_the_game_plays(int x, int y, int z, string? message)
    {
        // A bar along the long axis in a box of wrong blocks: solvable from its hints.
        int along = x >= y && x >= z ? 0 : y >= z ? 1 : 2;
        var size = V(x, y, z);
        // For size (3, 65, 3) the long axis is 1, giving the cells (0, 0, 0) to (0, 64, 0).
        var cells = Enumerable.Range(0, size[along]).Select(i => { var c = V(0, 0, 0); c[along] = i; return c; });
        // The longest bar has 99 blocks, the most a hint can count, so write-hints still accepts
        // it and the failure under test comes from validate alone.
        string path = PlayableStage(size, cells);

        int code = Run("validate", path);

        string o = _out.ToString();
        if (message == null) { Assert.Equal(0, code); Assert.Contains("ok   ", o); }
        else
        {
            Assert.Equal(1, code);
            Assert.Contains($"FAIL {path}: StageSize", o);
            Assert.Contains(message, o);
            // The limit is taken from the game's own constant, so the message has to follow it if
            // it changes.
            Assert.Contains($"at most {StageManager.MaxGridSize}", o);
        }
    }

    /// <summary>
    /// The imported grid is twice the model on each side, so 40x3x3 becomes 80x6x6, and 32 gives
    /// exactly 64, which needs no warning. The size promised for minify comes from the filled cells
    /// and not from the model's box, as the sparse row shows: 50x2x2 with one voxel shrinks to
    /// 1x1x1.
    /// </summary>
    [Theory]
    [InlineData(40, 3, 3, 0, "warning: the grid 80x6x6 is larger than a playable board (each side at most 64); minify would bring it inside, to 40x3x3.")]
    [InlineData(70, 2, 2, 0, "warning: the grid 140x4x4 is larger than a playable board (each side at most 64); minify would only bring it to 70x2x2, still too large.")]
    [InlineData(50, 2, 2, 1, "warning: the grid 100x4x4 is larger than a playable board (each side at most 64); minify would bring it inside, to 1x1x1.")]
    [InlineData(32, 32, 32, 0, null)]
    public void Import_warns_when_the_grid_is_larger_than_a_playable_board(int x, int y, int z, int sparse, string? warning)
    {
        var model = Solid(x, y, z);
        // A single voxel at the far end of x keeps the model's box at full size while leaving one
        // cell to import.
        if (sparse == 1) { model = new byte[x, y, z]; model[x - 1, 0, 0] = 3; }
        string vox = WriteVox(_dir, "m.vox", model);

        // A grid too large to play is still imported with exit code 0; the warning only informs.
        Assert.Equal(0, Run("import-vox", _dir.File("m.json"), vox));

        if (warning == null) Assert.DoesNotContain("warning", _err.ToString());
        else Assert.Contains(warning, _err.ToString());
        Assert.Contains("imported", _out.ToString());
    }

    [Fact]
    public void A_quarter_turn_about_x_moves_cells_and_hints_and_the_stage_stays_valid()
    {
        var cells = new[] { V(0, 0, 0), V(1, 0, 0), V(0, 1, 0), V(0, 2, 0), V(0, 2, 1), V(0, 2, 2), V(1, 2, 3) };
        string path = PlayableStage(V(2, 3, 4), cells);
        var before = StageFiles.LoadStage(path);
        // Validating before the turn makes sure that a failure afterwards is due to the turn.
        Assert.Equal(0, Run("validate", path));

        Assert.Equal(0, Run("turn", path, "x"));

        var after = StageFiles.LoadStage(path);
        // The y and z sides trade places. The last cell, (1, 2, 3), for example, lands on (1, 3,
        // 0), where 2 is the highest old y.
        Assert.Equal(V(2, 4, 3), after.StageSize);
        // About x the old z becomes y and the old y, reversed, becomes z.
        Assert.Equal(cells.Select(c => V(c.x, c.z, 2 - c.y)), after.BelongsToObject);
        // The sequences are compared in order, so a turn must also keep the order of the cell
        // lists.
        Assert.Equal(before.AdditionalObject.Select(c => V(c.x, c.z, 2 - c.y)), after.AdditionalObject);
        // X hints are keyed by (y, z). The line at y = 0, z = 3 moves to y = 3, z = 2, so its key
        // (0, 3) becomes (3, 2) while its value stays.
        Assert.Equal(before.Xhints.ToDictionary(p => K(p.Key.y, 2 - p.Key.x), p => p.Value), after.Xhints);
        // Old z-lines, keyed by (x, y), now run along y and are keyed by (x, z), with the new z
        // being 2 - y.
        Assert.Equal(before.Zhints.ToDictionary(p => K(p.Key.x, 2 - p.Key.y), p => p.Value), after.Yhints);
        // Old y-lines keyed by (x, z) become z-lines keyed by (x, y). The new y is the old z, so
        // the keys do not change.
        Assert.Equal(before.Yhints, after.Zhints);
        Assert.Equal(0, Run("validate", path));
        Assert.Contains("the grid is now 2x4x3", _out.ToString());
    }

    [Theory]
    [InlineData("x")]
    [InlineData("y")]
    [InlineData("z")]
    public void Four_quarter_turns_give_the_stage_back_and_minus_one_is_three(string axis)
    {
        var cells = new[] { V(0, 0, 0), V(1, 0, 0), V(1, 1, 0), V(1, 1, 2), V(0, 2, 3) };
        string path = PlayableStage(V(2, 3, 4), cells);
        string original = File.ReadAllText(path);
        string back = _dir.File("back.json"), three = _dir.File("three.json");

        // Both results go to files of their own through --out, so the source stays available for
        // the comparisons below.
        Assert.Equal(0, Run("turn", path, axis, "--quarters", "-1", "--out", back));
        Assert.Equal(0, Run("turn", path, axis, "--quarters", "3", "--out", three));
        Assert.Equal(File.ReadAllText(three), File.ReadAllText(back));
        Assert.Equal(0, Run("validate", back));
        // One more turn in place completes four quarters: the file already stands at three.
        Assert.Equal(0, Run("turn", back, axis));
        // Comparing the text, not just the cells, also covers the order of cells and hints and the
        // other stored fields.
        Assert.Equal(original, File.ReadAllText(back));
        Assert.Equal(original, File.ReadAllText(path));
    }

    [Theory]
    [InlineData("w")]
    [InlineData("")]
    public void Turn_needs_an_axis(string axis)
    {
        string path = PlayableStage(V(2, 2, 2), new[] { V(0, 0, 0) });
        // One row passes a letter that is no axis; the other leaves the argument out altogether.
        Assert.Equal(AuthoringCli.UsageError, axis == "" ? Run("turn", path) : Run("turn", path, axis));
        Assert.Contains("usage:", _err.ToString());
    }

    [Fact]
    public void An_upright_import_stands_a_z_up_model_on_its_feet()
    {
        // A figure 1 wide, 2 deep and 5 tall with z up: feet (z = 0) on both cells, a head on the front
        // one (y = 0, the side MagicaVoxel's front view shows).
        var model = new byte[1, 2, 5];
        for (int z = 0; z < 4; z++) { model[0, 0, z] = 1; model[0, 1, z] = 1; }
        model[0, 0, 4] = 2;
        string vox = WriteVox(_dir, "figure.vox", model);
        string lying = _dir.File("lying.json"), upright = _dir.File("upright.json");

        Assert.Equal(0, Run("import-vox", lying, vox));
        Assert.Equal(0, Run("import-vox", upright, vox, "--upright"));
        // Minify removes the empty margin, so that the coordinates below count from the model's
        // own corner.
        Assert.Equal(0, Run("minify", upright));

        // Without --upright the axes stay as in the model, and each side doubles: 1x2x5 gives
        // 2x4x10.
        Assert.Equal(V(2, 4, 10), StageFiles.LoadStage(lying).StageSize);
        var s = StageFiles.LoadStage(upright);
        // The model's height of 5 is now y and its depth of 2 is z.
        Assert.Equal(V(1, 5, 2), s.StageSize);
        Assert.Equal(2, s.BelongsToObject.Count(c => c.y == 0));      // the feet at the bottom
        var head = Assert.Single(s.BelongsToObject, c => c.y == 4);    // the head on top,
        Assert.Equal(0, head.z);                                        // on the side that faces the camera
        Assert.Contains("stood upright", _out.ToString());

        // Re-centring keeps the upright model.
        Assert.Equal(0, Run("recenter", upright, "--size", "4", "10", "4"));
        var r = StageFiles.LoadStage(upright);
        // Five layers in a height of 10 leave five free, two of them below, so the model fills y =
        // 2 to 6.
        Assert.Equal(Enumerable.Range(2, 5), r.BelongsToObject.Select(c => c.y).Distinct().OrderBy(y => y));
    }

    [Fact]
    public void An_empty_last_model_is_reported_with_the_number_of_models()
    {
        // The second model is all zeros. The last model is taken even when it is empty and an
        // earlier one has cells, hence 0 imported cells and two separate messages.
        string vox = WriteVox(_dir, "two.vox", Solid(2, 2, 2), new byte[3, 3, 3]);

        Assert.Equal(0, Run("import-vox", _dir.File("two.json"), vox));

        string err = _err.ToString();
        Assert.Contains($"note: \"{vox}\" holds 2 models; the last one was imported.", err);
        Assert.Contains($"warning: the model read from \"{vox}\" (the last of its 2) is empty: the stage has no object cells.", err);
        Assert.Contains("imported 0 cells", _out.ToString());
    }

    /// <summary>
    /// The two messages are independent: the note depends on there being more than one model, the
    /// warning on the imported one having no cells.
    /// </summary>
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(1, true, false)]
    [InlineData(3, false, true)]
    public void One_model_says_nothing_of_models_and_an_empty_one_is_always_reported(int models, bool empty, bool note)
    {
        var list = Enumerable.Range(0, models).Select(_ => empty ? new byte[2, 2, 2] : Solid(2, 2, 2)).ToArray();
        string vox = WriteVox(_dir, "m.vox", list);

        Assert.Equal(0, Run("import-vox", _dir.File("m.json"), vox));

        string err = _err.ToString();
        Assert.Equal(note, err.Contains("models; the last one was imported"));
        Assert.Equal(empty, err.Contains("is empty"));
    }

    [Fact]
    public void A_folder_given_as_a_file_is_called_a_folder()
    {
        string folder = _dir.File("models");
        Directory.CreateDirectory(folder);
        string stage = _dir.File("f.json");
        StageFiles.Save(Filled(), stage);
        byte[] before = File.ReadAllBytes(stage);

        // The folder stands in turn for a model to read, a stage to read and a file to write, and
        // each place has its own wording.
        Assert.Equal(AuthoringCli.UsageError, Run("import-vox", stage, folder));
        Assert.Equal(AuthoringCli.UsageError, Run("to-string", folder));
        Assert.Equal(AuthoringCli.UsageError, Run("minify", stage, "--out", folder));

        string err = _err.ToString();
        Assert.Contains($"\"{folder}\" is a folder, not a .vox model.", err);
        Assert.Contains($"\"{folder}\" is a folder, not a file.", err);
        Assert.Contains($"Cannot write \"{folder}\": it is a folder.", err);
        // Opening a folder as a file in .NET can raise an access error that speaks of denied
        // access, which would mislead the user.
        Assert.DoesNotContain("denied", err);
        // The stage was the target of import-vox and the source of minify, and neither refusal may
        // touch it.
        Assert.Equal(before, File.ReadAllBytes(stage));
    }

    [Fact]
    public void A_quick_selection_shows_no_progress()
    {
        string path = PlayableStage(V(3, 3, 3), new[] { V(0, 0, 0), V(1, 0, 0), V(1, 1, 0), V(1, 1, 1) });

        Assert.Equal(0, Run("write-hints", path, "--select"));

        // Both writers are checked, so progress text may not appear on either stream for a board
        // this small.
        Assert.DoesNotContain("selecting hints", _err.ToString());
        Assert.DoesNotContain("selecting hints", _out.ToString());
    }
}

/*
 * Runs the authoring command line in-process and checks exit codes, printed text and the files
 * left on disk. Commands pass data to each other only through stage files, so a test chains
 * several runs on one path and loads the result in between. Exit code 0 means success, 1 that a
 * command refused or found failures, and 2 wrong usage or input that can't be used. Tests of
 * failing commands often compare the file before and after, because a failed command must not
 * rewrite it.
 */
using Chisel.Authoring.Cli;
using Chisel.Authoring.Stages;
using Chisel.Engine;
using Chisel.Game.Tests.Stage;
using Game.Scripts;
using static Chisel.Game.Tests.Stage.StageKit;

namespace Chisel.Game.Tests.StageAuthoring;

public class AuthoringCliTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each call gets a new AuthoringCli but the same two writers, so output piles up during a
    /// test. A text found late in a test may come from an earlier run.
    /// </summary>
    private int Run(params string[] args) => new AuthoringCli(_out, _err).Run(args);

    private string SaveStage(StageDescription s, string name = "stage.json")
    {
        string path = _dir.File(name);
        StageFiles.Save(s, path);
        return path;
    }

    /// <summary>
    /// Gives the path of an asset in the game's own content folder. The tests only read from such
    /// paths and write their results to the temporary folder.
    /// </summary>
    private static string Shipped(string resource) => Path.Combine(Resources.ContentRoot, resource + ".json");

    [Theory]
    [InlineData("")]
    [InlineData("frobnicate")]
    [InlineData("minify")]
    [InlineData("write-hints a.json --seed abc")]
    [InlineData("recenter a.json --size 1 2")]
    [InlineData("validate --bogus")]
    [InlineData("to-string a.json b.json")]
    public void Usage_errors_exit_with_2_and_show_the_usage(string args)
    {
        // Removing empty entries turns the empty string into no arguments at all, which is the
        // case of a bare call. The other cases cover an unknown command, a missing path, a
        // non-numeric seed, an incomplete size, an unknown option and one argument too many.
        Assert.Equal(AuthoringCli.UsageError, Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Contains("usage: chisel-authoring", _err.ToString());
    }

    [Fact]
    public void A_missing_or_broken_stage_file_exits_with_2_and_says_which()
    {
        string missing = _dir.File("absent.json");
        Assert.Equal(2, Run("to-string", missing));
        Assert.Contains($"No file at \"{missing}\"", _err.ToString());

        string broken = _dir.File("broken.json");
        File.WriteAllText(broken, "{\"StageSize\": [1, 2");
        Assert.Equal(2, Run("minify", broken));
        Assert.Contains("is not a valid stage asset", _err.ToString());
        // The unreadable file must keep its text, so minify may write only after it has loaded the
        // stage.
        Assert.Equal("{\"StageSize\": [1, 2", File.ReadAllText(broken));
    }

    [Fact]
    public void From_a_vox_model_to_a_valid_stage()
    {
        var model = new byte[3, 2, 3];
        // Seven voxels that reach both ends of each axis, so minifying later gives back exactly
        // the model's 3 x 2 x 3 box.
        foreach (var (x, y, z) in new[] { (0, 0, 0), (1, 0, 0), (2, 0, 0), (1, 1, 0), (1, 0, 1), (1, 0, 2), (0, 0, 2) }) model[x, y, z] = 5;
        string vox = WriteVox(_dir, "t.vox", model);
        string stage = _dir.File("t.json");

        // The stage file doesn't exist yet; import-vox creates it. The import doubles the grid to
        // 6 x 4 x 6, and minify removes the added space again.
        Assert.Equal(0, Run("import-vox", stage, vox));
        Assert.Equal(V(6, 4, 6), StageFiles.LoadStage(stage).StageSize);
        Assert.Equal(0, Run("minify", stage));
        Assert.Equal(V(3, 2, 3), StageFiles.LoadStage(stage).StageSize);
        // Extras come after minify, so they fill only the tight box: 18 cells less 7 object cells
        // leaves 11. Hints come last because they count object cells and the extras between them.
        Assert.Equal(0, Run("fill-extras", stage));
        Assert.Equal(0, Run("write-hints", stage, "--select", "--seed", "5", "--difficulty", "10"));

        var s = StageFiles.LoadStage(stage);
        Assert.Equal(7, s.BelongsToObject.Count);
        Assert.Equal(18 - 7, s.AdditionalObject.Count);
        // The id and the limits are set through the file between two commands, before validate
        // looks at the stage.
        s.stageID = 900; s.loseLimit = 3; s.oneStarLimit = 1; s.twoStarLimit = 2; s.threeStarLimit = 3;
        StageFiles.Save(s, stage);
        Assert.Equal(0, Run("validate", stage));
        Assert.Contains("ok   ", _out.ToString());
        Assert.Equal(0, Run("grade", stage));
        Assert.Contains("solved", _out.ToString());
    }

    [Fact]
    public void A_failed_import_leaves_the_stage_file_as_it_was()
    {
        string stage = SaveStage(Filled());
        byte[] before = File.ReadAllBytes(stage);

        // Two ways to fail, a missing model and bytes that are no .vox file. The stage is compared
        // byte by byte, so even an equivalent rewrite would be noticed.
        Assert.Equal(2, Run("import-vox", stage, _dir.File("absent.vox")));
        File.WriteAllBytes(_dir.File("junk.vox"), new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 });
        Assert.Equal(2, Run("import-vox", stage, _dir.File("junk.vox")));

        Assert.Equal(before, File.ReadAllBytes(stage));
        Assert.Contains("Not a .vox file", _err.ToString());
    }

    [Fact]
    public void Recenter_takes_a_new_size_and_refuses_a_stage_that_was_never_imported()
    {
        var model = new byte[2, 2, 2];
        model[0, 0, 0] = 1;
        string stage = _dir.File("r.json");
        Assert.Equal(0, Run("import-vox", stage, WriteVox(_dir, "r.vox", model)));

        // The import put the voxel at (1, 1, 1) in a 4-cube. In the 8-cube the offset is a quarter
        // of 8, which moves it to (2, 2, 2).
        Assert.Equal(0, Run("recenter", stage, "--size", "8", "8", "8"));
        Assert.Equal(new[] { V(2, 2, 2) }, StageFiles.LoadStage(stage).BelongsToObject);

        string plain = SaveStage(Filled(), "plain.json");
        byte[] before = File.ReadAllBytes(plain);
        // The file is readable and the usage correct, so the refusal gives 1 and not 2.
        Assert.Equal(1, Run("recenter", plain));
        Assert.Equal(before, File.ReadAllBytes(plain));
    }

    [Fact]
    public void Minify_of_a_stage_without_object_cells_fails_and_leaves_the_file()
    {
        var s = Filled();
        s.BelongsToObject.Clear();
        string path = SaveStage(s);
        byte[] before = File.ReadAllBytes(path);

        // In the library this case only logs an error and returns. The command has to turn that
        // into a failing exit code and leave the file unwritten.
        Assert.Equal(1, Run("minify", path));

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Contains("no object cells", _err.ToString());
    }

    [Fact]
    public void The_exchange_text_goes_out_and_back_in()
    {
        var source = Resources.Load<StageDescription>("Stages/Worlds/World1/Stage02_Spoon")!;
        Assert.Equal(0, Run("to-string", Shipped("Stages/Worlds/World1/Stage02_Spoon")));
        // Trim removes the line end that comes with printing, so the file holds just the exchange
        // text.
        string text = _out.ToString().Trim();
        File.WriteAllText(_dir.File("spoon.txt"), text);
        string target = SaveStage(Filled(), "target.json");

        // A leading @ makes the argument a path to read the text from. The later call passes the
        // JSON itself.
        Assert.Equal(0, Run("read-string", target, "@" + _dir.File("spoon.txt")));

        var t = StageFiles.LoadStage(target);
        Assert.Equal(source.StageSize, t.StageSize);
        Assert.Equal(source.BelongsToObject, t.BelongsToObject);
        // The hint is still that of Filled, since the exchange text replaces only size and object
        // cells.
        Assert.Equal(2, t.Xhints[K(1, 1)]);
        // This text has no cell list, so the command fails and the target keeps the size it had
        // just received.
        Assert.Equal(1, Run("read-string", target, "{\"StageSize\":{\"x\":1,\"y\":1,\"z\":1}}"));
        Assert.Equal(source.StageSize, StageFiles.LoadStage(target).StageSize);
    }

    [Fact]
    public void Write_hints_writes_every_line_or_refreshes_the_present_ones()
    {
        // One line along x: object, extra, object. Its only hint starts with the wrong value 7, so
        // a refresh can be told from a file left alone.
        var s = new StageDescription { StageSize = V(3, 1, 1), BelongsToObject = new() { V(0, 0, 0), V(2, 0, 0) }, AdditionalObject = new() { V(1, 0, 0) } };
        s.Xhints[K(0, 0)] = 7;
        string path = SaveStage(s);

        Assert.Equal(0, Run("write-hints", path, "--existing"));
        var refreshed = StageFiles.LoadStage(path);
        // Two object cells in two runs give 100 + 2. With --existing only hints already present
        // are recalculated, so no z-hint appears.
        Assert.Equal(102, refreshed.Xhints[K(0, 0)]);
        Assert.Empty(refreshed.Zhints);

        Assert.Equal(0, Run("write-hints", path));
        var full = StageFiles.LoadStage(path);
        // Without the option each line gets a hint. The 3 x 1 x 1 grid has three lines along y and
        // three along z, each one cell long, so their values are 1 for an object cell and 0 for
        // the extra.
        Assert.Equal(3, full.Yhints.Count);
        Assert.Equal(new[] { 1, 0, 1 }, new[] { full.Zhints[K(0, 0)], full.Zhints[K(1, 0)], full.Zhints[K(2, 0)] });
    }

    [Fact]
    public void Grade_reports_where_the_solver_is_stuck()
    {
        var s = new StageDescription { StageSize = V(3, 1, 1), BelongsToObject = new() { V(1, 0, 0) }, AdditionalObject = new() { V(0, 0, 0), V(2, 0, 0) } };
        // The only clue says that one of three cells is object, which fits any of them. No y- or
        // z-hint narrows it down, so the solver can't settle a single block.
        s.Xhints[K(0, 0)] = 1;
        string path = SaveStage(s);

        Assert.Equal(1, Run("grade", path));

        Assert.Contains("stuck with 3 unknown block(s)", _out.ToString());
        Assert.Contains("stuck at (0, 0, 0), (1, 0, 0), (2, 0, 0)", _out.ToString());
    }

    [Fact]
    public void Validate_fails_on_shared_stage_ids_and_on_files_of_no_known_kind()
    {
        // Saving one stage under two names gives two files with the same stageID, a clash that
        // shows only when the folder is checked as a whole.
        var a = Resources.Load<StageDescription>("Stages/Worlds/World1/Stage01_SugarCubes")!;
        SaveStage(a, "a.json");
        SaveStage(a, "b.json");
        File.WriteAllText(_dir.File("c.json"), "{\"hello\":1}");

        Assert.Equal(1, Run("validate", _dir.Path));

        string o = _out.ToString();
        Assert.Contains("stageID 1 is used by", o);
        Assert.Contains("neither a stage asset nor a world asset", o);
        // The two failures are the shared id and c.json. That file is of neither kind, so it
        // counts as a failure but not as a checked stage or world.
        Assert.Contains("2 stage(s), 0 world(s) checked, 2 failure(s).", o);
    }

    [Fact]
    public void Build_rebuilds_a_stage_from_its_model_reproducibly()
    {
        Directory.CreateDirectory(_dir.File("src"));
        // The model has 5 cells in layer 0 and 4 in layer 1, within a box of 3 * 2 * 3 = 18.
        File.WriteAllText(_dir.File("src/pot.txt"), "size: 3 2 3\nlayer 0\n.#.\n###\n.#.\nlayer 1\n.#.\n#.#\n.#.\n");
        // The second stage's asset path climbs out of the content folder. It does no harm to runs
        // that don't select it with --only.
        File.WriteAllText(_dir.File("src/stages.json"), """
            {"worlds":[{"asset":"Stages/Worlds/WorldT","hubID":9,"hubName":"WorldT","ambientName":"Test","starsToUnlock":3,"isPremium":false,"iapId":"w9"}],
             "stages":[{"asset":"Stages/Worlds/WorldT/Pot","model":"pot.txt","stageName":"Pot","type":0,"world":9,"id":1,"stageID":901,
                        "starsToUnlock":3,"loseLimit":4,"oneStarLimit":1,"twoStarLimit":2,"threeStarLimit":3,"paintColor":"#FF8800","seed":4,"difficulty":6},
                       {"asset":"../escape","model":"pot.txt","stageName":"Bad","stageID":902,"loseLimit":4,"oneStarLimit":1,"twoStarLimit":2,"threeStarLimit":3}]}
            """);
        string content = _dir.File("content");

        // --only can be repeated, and its names cover stages and worlds alike.
        Assert.Equal(0, Run("build", _dir.File("src/stages.json"), "--content", content, "--only", "Pot", "--only", "WorldT"));
        string asset = Path.Combine(content, "Stages/Worlds/WorldT/Pot.json");
        string first = File.ReadAllText(asset);
        // A stage can also be chosen by its stageID. Since the manifest fixes the seed, the
        // rebuilt file must be the same text.
        Assert.Equal(0, Run("build", _dir.File("src/stages.json"), "--content", content, "--only", "901"));
        Assert.Equal(first, File.ReadAllText(asset));
        // Selecting the escaping asset stops the build with 2. A name that matches nothing gives 1
        // further down.
        Assert.Equal(2, Run("build", _dir.File("src/stages.json"), "--content", content, "--only", "Bad"));
        Assert.Contains("leaves the content folder", _err.ToString());
        // Names match whatever their case; a name that matches nothing is an error.
        Assert.Equal(0, Run("build", _dir.File("src/stages.json"), "--content", content, "--only", "pOT"));
        Assert.Equal(first, File.ReadAllText(asset));
        Assert.Equal(1, Run("build", _dir.File("src/stages.json"), "--content", content, "--only", "Pott"));
        Assert.Contains("--only \"Pott\" matches no stage or world", _err.ToString());

        var s = StageFiles.LoadStage(asset);
        Assert.Equal("Pot", s.stageName);
        Assert.Equal(901, s.stageID);
        // The hex pairs are divided by 255: FF gives 1, 88 gives 136 / 255 and 00 gives 0. A
        // colour without an alpha pair becomes opaque.
        Assert.Equal(new Color(1f, 0x88 / 255f, 0f, 1f), s.PaintColor);
        // Together, object cells and extras fill the box of 18, so the build also creates the
        // extras.
        Assert.Equal(18, s.BelongsToObject.Count + s.AdditionalObject.Count);
        Assert.True(StageValidator.Validate(s, asset).Ok);
        var w = StageFiles.LoadWorld(Path.Combine(content, "Stages/Worlds/WorldT.json"));
        Assert.Equal(("WorldT", "Test", 3, "w9"), (w.hubName, w.ambientName, w.starsToUnlock, w.iapId));
    }

    [Fact]
    public void A_stage_goes_out_as_a_model_text_and_as_a_vox_file()
    {
        string source = Shipped("Stages/Worlds/World1/Stage06_Donut");
        var donut = StageFiles.LoadStage(source);

        Assert.Equal(0, Run("to-model", source, _dir.File("donut.txt")));
        var model = Chisel.Authoring.Models.VoxelModel.Load(_dir.File("donut.txt"));
        // ObjectCells is expected in x, y, z order, so the stage's cells are sorted the same way
        // before comparing.
        Assert.Equal(donut.BelongsToObject.OrderBy(c => (c.x, c.y, c.z)), model.ObjectCells());

        Assert.Equal(0, Run("export-vox", source, _dir.File("donut.vox")));
        string back = _dir.File("back.json");
        Assert.Equal(0, Run("import-vox", back, _dir.File("donut.vox")));
        // The import moves the model away from the origin, and minify brings it back so that its
        // lowest cell on each axis is 0.
        Assert.Equal(0, Run("minify", back));
        var again = StageFiles.LoadStage(back);
        // The shipped stage needn't start at 0, so its own minimum on each axis is subtracted
        // before the shapes are compared. Both sides are sorted because cell order may change on
        // the way through the .vox file.
        var min = new Vector3Int(donut.BelongsToObject.Min(c => c.x), donut.BelongsToObject.Min(c => c.y), donut.BelongsToObject.Min(c => c.z));
        Assert.Equal(donut.BelongsToObject.Select(c => c - min).OrderBy(c => (c.x, c.y, c.z)), again.BelongsToObject.OrderBy(c => (c.x, c.y, c.z)));
    }
}

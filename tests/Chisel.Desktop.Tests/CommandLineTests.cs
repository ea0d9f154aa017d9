/*
 * Calls Program.CheckCommandLine in-process and judges its exit value, error text and parsed
 * options. A null exit means the arguments were accepted; 2 means they were refused. Stage tests
 * write their input into a temporary folder, mostly by taking the sound stage and introducing one
 * fault through WriteStage. The remaining tests cover the size limit, the shipped stages and the
 * largest grid.
 */
using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Desktop.Tests;

/// <summary>The desktop's command line: options and the stage file are checked before anything opens.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets a folder of its own and
    /// fixed file names such as "empty.json" cannot collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "chisel-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A folder that cannot be deleted because of an I/O error is left behind rather than failing
    /// the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Uses new writers on each call, so the text returned belongs to that call alone, even when a
    /// test checks several command lines.
    /// </summary>
    private static (int? exit, string stdout, string stderr, Options options) Check(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int? exit = Program.CheckCommandLine(args, stdout, stderr, out var o);
        return (exit, stdout.ToString(), stderr.ToString(), o);
    }

    private static Vector3Int V(int x, int y, int z) => new(x, y, z);
    private static Vector2Int K(int x, int y) => new(x, y);

    // ---- --date ----

    [Theory]
    [InlineData("0001-01-01")]
    [InlineData("9999-12-31")]
    [InlineData("2026-02-30")]
    [InlineData("26-1-1")]
    [InlineData("")]
    public void A_day_that_cannot_be_played_is_refused_with_the_usage(string day)
    {
        // The days fail for different reasons: 2026-02-30 does not exist, 26-1-1 and the empty
        // text have the wrong form, while 0001-01-01 and 9999-12-31 are real dates that lack a day
        // before or after within DateTime's range.
        var r = Check("--date", day);
        Assert.Equal(2, r.exit);
        Assert.Contains("--date takes a day as YYYY-MM-DD from 0001-01-02 to 9999-12-30", r.stderr);
        Assert.Contains(Options.Usage, r.stderr);
    }

    [Theory]
    [InlineData("0001-01-02")]
    [InlineData("2026-12-27")]
    [InlineData("9999-12-30")]
    public void A_day_with_a_day_either_side_is_taken(string day)
    {
        var r = Check("--date", day);
        Assert.Null(r.exit);
        Assert.Equal(DateTime.ParseExact(day, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), r.options.Date);
        // The calendar's neighbours of that day exist.
        _ = r.options.Date!.Value.AddDays(-1);
        // AddDays throws when the result leaves DateTime's range, so the call is itself the check:
        // 9999-12-30 gives 9999-12-31, the last date there is.
        _ = r.options.Date!.Value.AddDays(1);
    }

    // ---- --stage ----

    /// <summary>A small sound stage: two object cells, one to break, every line hinted.</summary>
    private static StageDescription Sound() => new()
    {
        stageName = "Sound",
        StageSize = V(3, 1, 1),
        BelongsToObject = new() { V(0, 0, 0), V(2, 0, 0) },
        AdditionalObject = new() { V(1, 0, 0) },
        Xhints = new() { [K(0, 0)] = 102 },
        Yhints = new() { [K(0, 0)] = 1, [K(1, 0)] = 0, [K(2, 0)] = 1 },
        Zhints = new() { [K(0, 0)] = 1, [K(1, 0)] = 0, [K(2, 0)] = 1 },
        loseLimit = 5, oneStarLimit = 1, twoStarLimit = 2, threeStarLimit = 3,
    };

    /// <summary>
    /// Writes the text as given, for input that StageFileWriter would not produce, such as broken
    /// JSON or another kind of asset.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Starts from a newly built sound stage each time, so the change made here is the only
    /// difference from an accepted stage and does not leak into other cases.
    /// </summary>
    private string WriteStage(string name, Action<StageDescription> change)
    {
        var s = Sound();
        change(s);
        var path = Path.Combine(_dir, name);
        StageFileWriter.Write(s, path);
        return path;
    }

    /// <summary>
    /// Pairs the name of a fault with a part of the expected message. The data is static and so
    /// cannot know the instance's folder; it carries names, which Make turns into files. A new row
    /// needs a matching arm there.
    /// </summary>
    public static TheoryData<string, string> BadStages() => new()
    {
        { "empty object", "StageSize (0, 0, 0) must be positive on every axis" },
        { "side of 65", "the x side is 65; the game plays sides of at most 64" },
        { "sides of 2^31-1", "the x side is 2147483647" },
        { "100 cubed", "the x side is 100" },
        { "negative side", "must be positive on every axis" },
        { "cell outside", "AdditionalObject cell (3, 0, 0) lies outside the grid (3, 1, 1)" },
        { "cell listed twice", "BelongsToObject lists cell (0, 0, 0) twice" },
        { "object and extra", "Cell (2, 0, 0) is both an object cell and an extra cell" },
        { "no object", "BelongsToObject is empty: the stage hides no object" },
        { "nothing to break", "AdditionalObject is empty: there is nothing to break" },
        { "hint key outside", "z-hint key (5, 0) lies outside the grid (3, 1, 1)" },
        { "not JSON", "it is not a stage asset" },
        { "a JSON list", "it is not a stage asset" },
        { "a world asset", "it is a world asset, not a stage asset" },
        { "a folder", "it is a folder, not a file" },
    };

    /// <summary>
    /// Creates the input for one fault and returns its path; an unknown name throws, so a misspelt
    /// row fails loudly. Cell (3, 0, 0) is the first one outside a side of 3, whose cells run from
    /// 0 to 2. The "nothing to break" arm sets the list to null, which must be reported like an
    /// empty list.
    /// </summary>
    private string Make(string kind) => kind switch
    {
        "empty object" => Write("empty.json", "{}"),
        "side of 65" => WriteStage("wide.json", s => s.StageSize = V(65, 1, 1)),
        "sides of 2^31-1" => WriteStage("huge.json", s => s.StageSize = V(int.MaxValue, int.MaxValue, int.MaxValue)),
        "100 cubed" => WriteStage("cube.json", s => s.StageSize = V(100, 100, 100)),
        "negative side" => WriteStage("negative.json", s => s.StageSize = V(3, -1, 1)),
        "cell outside" => WriteStage("outside.json", s => s.AdditionalObject.Add(V(3, 0, 0))),
        "cell listed twice" => WriteStage("twice.json", s => s.BelongsToObject.Add(V(0, 0, 0))),
        "object and extra" => WriteStage("both.json", s => s.AdditionalObject.Add(V(2, 0, 0))),
        "no object" => WriteStage("noobject.json", s => s.BelongsToObject.Clear()),
        "nothing to break" => WriteStage("nobreak.json", s => s.AdditionalObject = null!),
        "hint key outside" => WriteStage("key.json", s => s.Zhints[K(5, 0)] = 0),
        "not JSON" => Write("text.json", "this is not a stage"),
        "a JSON list" => Write("list.json", "[1, 2, 3]"),
        "a world asset" => Write("world.json", "{\"hubID\":1,\"hubName\":\"World1\",\"ambientName\":\"Coffee Shop\",\"starsToUnlock\":0}"),
        "a folder" => Directory.CreateDirectory(Path.Combine(_dir, "folder.json")).FullName,
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(BadStages))]
    public void A_stage_file_that_cannot_be_played_is_refused_naming_the_file_and_the_reason(string kind, string reason)
    {
        var path = Make(kind);
        var r = Check("--stage", path);
        Assert.Equal(2, r.exit);
        Assert.StartsWith($"Chisel: the stage file \"{path}\" cannot be played", r.stderr);
        // Looks for the reason anywhere in the text, so a file may show further faults beside the
        // expected one.
        Assert.Contains(reason, r.stderr);
    }

    [Fact]
    public void A_stage_with_many_faults_names_the_first_ten_and_counts_the_rest()
    {
        // Adds cells with x from 10 to 23, all outside the 3-wide grid: 14 faults, of which 10 are
        // listed and 4 only counted.
        var path = WriteStage("many.json", s => { for (int i = 0; i < 14; i++) s.AdditionalObject.Add(V(10 + i, 0, 0)); });
        var r = Check("--stage", path);
        Assert.Equal(2, r.exit);
        Assert.Equal(10, r.stderr.Split('\n').Count(l => l.StartsWith("  AdditionalObject cell", StringComparison.Ordinal)));
        Assert.Contains("  … and 4 more.", r.stderr);
    }

    [Fact]
    public void A_stage_that_is_neither_a_file_nor_a_resource_is_refused()
    {
        var r = Check("--stage", Path.Combine(_dir, "missing.json"));
        Assert.Equal(2, r.exit);
        Assert.Contains("there is no stage file or stage resource", r.stderr);
        // A resource path that climbs with ".." must be refused too; only the exit value is
        // checked here.
        Assert.Equal(2, Check("--stage", "Stages/../../secret").exit);
    }

    [Fact]
    public void A_stage_file_over_the_size_limit_is_refused_before_it_is_read()
    {
        // Two gigabytes of nothing: a sparse file, so the test writes next to nothing.
        var path = Path.Combine(_dir, "big.json");
        // The length is 2147483648 bytes, one more than an int can hold, so the 2048 MB in the
        // message also shows that the size is not cut to 32 bits.
        using (var f = new FileStream(path, FileMode.Create)) f.SetLength(2L * 1024 * 1024 * 1024);
        var r = Check("--stage", path);
        Assert.Equal(2, r.exit);
        Assert.Contains($"the stage file \"{path}\" cannot be played: it is 2048 MB (2147483648 bytes) long, and no playable stage needs more than 32 MB", r.stderr);
    }

    [Fact]
    public void A_device_that_never_ends_is_read_only_up_to_the_limit()
    {
        // Where the device does not exist the test passes without checking anything. A device has
        // no useful length to test beforehand, so the limit must act during the read, and the
        // expected message gives no size.
        if (!File.Exists("/dev/zero")) return; // a Unix device
        var r = Check("--stage", "/dev/zero");
        Assert.Equal(2, r.exit);
        Assert.Contains("the stage file \"/dev/zero\" cannot be played: it is over 32 MB", r.stderr);
    }

    [Fact]
    public void Every_shipped_stage_is_taken_by_file_and_by_resource_path()
    {
        var root = Resources.ContentRoot;
        var files = Directory.EnumerateFiles(Path.Combine(root, "Stages"), "*.json", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(root, "Tutorial"), "*.json", SearchOption.AllDirectories)).ToList();
        // Guards against a content folder with few or no files, where the loop below would pass
        // without testing much.
        Assert.True(files.Count > 45);
        foreach (var file in files)
        {
            // Skips JSON files that are not stages, so the count above covers more than the files
            // checked.
            if (!StageDescription.IsStageJson(File.ReadAllText(file))) continue;
            var r = Check("--stage", file);
            Assert.True(r.exit == null, r.stderr);
        }
        // The same resource must be found with and without its extension.
        Assert.Null(Check("--stage", "Stages/Worlds/World1/Stage01_SugarCubes").exit);
        Assert.Null(Check("--stage", "Stages/Worlds/World1/Stage01_SugarCubes.json").exit);
    }

    [Fact]
    public void The_largest_playable_stage_written_as_the_tool_and_editor_write_it_is_taken_with_room_to_spare()
    {
        const int n = StageManager.MaxGridSize;
        var s = new StageDescription { stageName = "Largest", StageSize = V(n, n, n), _voxStageSize = V(n, n, n), _voxMatrix = new bool[n, n, n] };
        // Splits the cells like a chessboard: (0, 0, 0) goes to the object and (1, 0, 0) to the
        // extras. Every cell is therefore listed once, which makes the two lists together as long
        // as the grid permits without a duplicate.
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                for (int z = 0; z < n; z++)
                    ((x + y + z) % 2 == 0 ? s.BelongsToObject : s.AdditionalObject).Add(V(x, y, z));
        // Hints every line along all three axes; at a side of 64 that is 3 × 64 × 64 = 12288
        // entries.
        for (int a = 0; a < n; a++)
            for (int b = 0; b < n; b++)
            {
                s.Xhints[K(a, b)] = 232;
                s.Yhints[K(a, b)] = 232;
                s.Zhints[K(a, b)] = 232;
            }
        var path = Path.Combine(_dir, "largest.json");
        StageFileWriter.Write(s, path);

        // "Room to spare" means at most half the limit. A change to the writer's layout or to the
        // largest grid that makes files grow past that fails here, before real stages are refused.
        Assert.True(new FileInfo(path).Length * 2 <= StageShapeCheck.MaxFileBytes, $"{new FileInfo(path).Length} bytes");
        var r = Check("--stage", path);
        Assert.True(r.exit == null, r.stderr);
    }
}

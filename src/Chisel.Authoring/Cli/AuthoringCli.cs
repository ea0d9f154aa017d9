/*
 * Runs the command line of the stage authoring tool: Run takes the command's name, hands the rest
 * to an Args list and turns the outcome into an exit code. A command first takes its options out
 * of that list, then reads its positional arguments, then has End or Rest refuse leftovers; only
 * after that does it touch stage files. The editing commands load a stage, check it, change it in
 * memory and save it last, so a failed check leaves the file as it was. Expected failures travel
 * either as a returned code or as an exception that Run catches and prints.
 */
using System.Diagnostics;
using System.Globalization;
using Chisel.Authoring.Models;
using Chisel.Authoring.Solving;
using Chisel.Authoring.Stages;
using Chisel.Engine;
using Chisel.Platform.Vox;
using Game.Scripts;
using Newtonsoft.Json;

namespace Chisel.Authoring.Cli;

/// <summary>
/// The authoring tool's commands. Exit codes: 0 done, 1 a check failed (validation, an unsolvable
/// stage), 2 a usage error or a file that cannot be read or written.
/// </summary>
public sealed class AuthoringCli
{
    /// <summary>
    /// Grade and Build start from Ok and carry on past a bad item, so these values may be decided
    /// long before a command returns.
    /// </summary>
    public const int Ok = 0, Failed = 1, UsageError = 2;

    /// <summary>
    /// Results go to _out, including the FAIL lines that validate prints as its report; errors,
    /// warnings, notes and progress go to _err, so redirected output holds only results.
    /// </summary>
    private readonly TextWriter _out;
    private readonly TextWriter _err;

    public AuthoringCli(TextWriter stdout, TextWriter stderr) { _out = stdout; _err = stderr; }

    /// <summary>
    /// Shown for help and again after every UsageException. The commands themselves are matched in
    /// Run's switch, so a new command needs an entry in both places.
    /// </summary>
    public const string Usage = """
        usage: chisel-authoring <command> [arguments]

          import-vox <stage.json> <model.vox> [--upright]
                                                  import a MagicaVoxel model (the stage is created if missing);
                                                  --upright stands the z-up model on its feet, facing the
                                                  camera as it faces MagicaVoxel's front view
          turn <stage.json> <x|y|z> [--quarters N]
                                                  turn the model a quarter turn (N quarters) about an axis,
                                                  with its grid, extra cells and hints; about x the old z becomes up
          recenter <stage.json> [--size X Y Z]    place the imported model at a quarter of the grid
          minify <stage.json>                     shrink the grid to the object cells
          fill-extras <stage.json>                make every free cell of the box a wrong block
          to-string <stage.json>                  print the exchange text (grid size and object cells)
          read-string <stage.json> <text|@file|-> read an exchange text into the stage
          write-hints <stage.json> [--existing]   write every line's hint (or refresh the present ones) from the cells
          write-hints <stage.json> --select [--seed N] [--difficulty D]
                                                  choose hints with the solver, down to difficulty D (default 40)
          grade <stage.json>...                   print how the solver solves each stage
          validate <file-or-folder>...            check stage and world assets and solve every stage
          build <manifest.json> [--content DIR] [--only NAME]...
                                                  rebuild stage and world assets from their model sources
          to-model <stage.json> <model.txt>       write the object cells as a model text
          export-vox <stage.json> <model.vox>     write the object cells as a .vox model

          Editing commands take --out PATH to write elsewhere than in place.
        """;

    public int Run(string[] args)
    {
        // Help that was asked for counts as success, while an empty command line prints the same
        // text but returns UsageError, so a script that lost its arguments notices.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            _err.WriteLine(Usage);
            return args.Length == 0 ? UsageError : Ok;
        }
        // Log is shared by the whole process, so the sink is attached for this one command only.
        // The finally block detaches it before the using disposes it; otherwise later log messages
        // would reach a disposed sink.
        using var sink = new TextLogSink(_err);
        Log.AddSink(sink);
        try
        {
            // The command's name is skipped, so positional index 0 is the first argument after it.
            var a = new Args(args.Skip(1));
            return args[0] switch
            {
                "import-vox" => ImportVox(a),
                "recenter" => Recenter(a),
                "turn" => Turn(a),
                "minify" => Minify(a),
                "fill-extras" => FillExtras(a),
                "to-string" => ToStringCommand(a),
                "read-string" => ReadString(a),
                "write-hints" => WriteHints(a),
                "grade" => Grade(a),
                "validate" => Validate(a),
                "build" => Build(a),
                "to-model" => ToModel(a),
                "export-vox" => ExportVox(a),
                _ => throw new UsageException($"unknown command \"{args[0]}\"."),
            };
        }
        catch (UsageException ex)
        {
            // The usage text follows only this kind of error, where the command line itself was
            // wrong; file errors below print their message alone.
            _err.WriteLine($"error: {ex.Message}");
            _err.WriteLine(Usage);
            return UsageError;
        }
        catch (Exception ex) when (ex is AuthoringFileException or ModelFormatException or VoxFormatException or FileNotFoundException or IOException or UnauthorizedAccessException)
        {
            // The filter lists the failures expected from reading and writing files. Any other
            // exception passes through Run to its caller, after the sink is removed.
            _err.WriteLine($"error: {ex.Message}");
            return UsageError;
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    // ---- editing commands ----

    private int ImportVox(Args a)
    {
        // Options are read before positionals because reading one removes it and its value from
        // the list. Read the other way round, the path after --out would be counted as a
        // positional argument.
        bool upright = a.Flag("--upright");
        string? outOption = a.Option("--out");
        string stagePath = a.Positional(0, "stage.json");
        string vox = a.Positional(1, "model.vox");
        string output = outOption ?? stagePath;
        a.End(2);
        // Checked before anything is loaded, so that a folder gets a plain message instead of
        // whatever opening it as a file would raise.
        if (Directory.Exists(vox)) throw new AuthoringFileException($"\"{vox}\" is a folder, not a .vox model.");
        // A missing stage file is no error here: a new stage is made, named after the file, so
        // "cup.json" gives the stage name "cup".
        var stage = File.Exists(stagePath) ? StageFiles.LoadStage(stagePath) : new StageDescription { stageName = Path.GetFileNameWithoutExtension(stagePath) };
        stage._voxFile = vox;
        stage.ReadVox();
        // The file is read a second time just to count its models, which is needed for the notes
        // printed after the save.
        int models = VoxReader.Read(vox, new ModelCounter()).Models;
        if (upright)
        {
            // Stand the model itself up, then place it as the import does.
            StageTurn.StandUpright(stage);
            stage.Recenter();
        }
        StageFiles.Save(stage, output);
        _out.WriteLine($"imported {stage.BelongsToObject.Count} cells of a {stage._voxStageSize} model into a {stage.StageSize} grid{(upright ? ", stood upright" : "")}: {output}");
        // This and the warnings below come after the save and do not change the exit code: an
        // empty or oversized import is still written and still returns Ok.
        if (models > 1) _err.WriteLine($"note: \"{vox}\" holds {models} models; the last one was imported.");
        if (stage.BelongsToObject.Count == 0)
            _err.WriteLine($"warning: the model read from \"{vox}\"{(models > 1 ? $" (the last of its {models})" : "")} is empty: the stage has no object cells.");
        WarnIfTooLarge(stage);
        return Ok;
    }

    /// <summary>Counts the models of a .vox file.</summary>
    private sealed class ModelCounter : IVoxReceiver
    {
        /// <summary>
        /// Drops the voxels. The count comes from the Models value of what VoxReader.Read returns,
        /// not from anything kept here.
        /// </summary>
        public void OnModel(int sizeX, int sizeY, int sizeZ, byte[,,] voxels) { }
    }

    private static string Dims(Vector3Int s) => $"{s.x}x{s.y}x{s.z}";

    /// <summary>
    /// Both ends are inclusive: a side of 1 and a side of exactly MaxGridSize are playable. This is
    /// the game's limit; GridSizeRefused tests the tool's own limit instead.
    /// </summary>
    private static bool Playable(Vector3Int s) =>
        s.x >= 1 && s.y >= 1 && s.z >= 1 && s.x <= StageManager.MaxGridSize && s.y <= StageManager.MaxGridSize && s.z <= StageManager.MaxGridSize;

    /// <summary>Warns when the grid is larger than the game plays, and says whether shrinking it to the object would do.</summary>
    private void WarnIfTooLarge(StageDescription stage)
    {
        var s = stage.StageSize;
        if (Playable(s)) return;
        string message = $"warning: the grid {Dims(s)} is larger than a playable board (each side at most {StageManager.MaxGridSize})";
        if (stage.BelongsToObject.Count > 0)
        {
            // Max and Min throw on an empty list, so the bounding box is worked out only when
            // there are object cells.
            var cells = stage.BelongsToObject;
            // The size counts both end cells, hence the + 1: cells from x = 2 to x = 6 span 6 - 2
            // + 1 = 5. This box is what the message compares with the playable size.
            var box = new Vector3Int(cells.Max(c => c.x) - cells.Min(c => c.x) + 1, cells.Max(c => c.y) - cells.Min(c => c.y) + 1, cells.Max(c => c.z) - cells.Min(c => c.z) + 1);
            message += Playable(box) ? $"; minify would bring it inside, to {Dims(box)}." : $"; minify would only bring it to {Dims(box)}, still too large.";
        }
        else message += ".";
        _err.WriteLine(message);
    }

    private int Turn(Args a)
    {
        // Without --quarters the model turns once. Negative numbers are accepted and turn the
        // other way.
        long quarters = a.Long("--quarters") ?? 1;
        string? outOption = a.Option("--out");
        string stagePath = a.Positional(0, "stage.json");
        string axisName = a.Positional(1, "x|y|z");
        string output = outOption ?? stagePath;
        a.End(2);
        // AxisOf gives a negative number for a name it does not know; otherwise the result, 0 to
        // 2, also indexes "xyz" in the messages.
        int axis = StageTurn.AxisOf(axisName);
        if (axis < 0) throw new UsageException($"the axis is x, y or z, not \"{axisName}\".");
        var stage = StageFiles.LoadStage(stagePath);
        // GridRefused returns null for a sound grid, so this pattern matches only a refusal, whose
        // code is passed on. It has already printed the reason.
        if (GridRefused(stage, stagePath, out var grid) is { } refused) return refused;
        bool keysOk = true;
        // The turn carries the hints along with the cells, so each key must name a line of the
        // present grid. All bad keys are reported before giving up, so they can be mended in one
        // go.
        for (int h = 0; h < 3; h++)
            foreach (var key in stage.HintsOf(h).Keys)
                if (!grid.KeyInside(h, key)) { _err.WriteLine($"error: \"{stagePath}\": the {"xyz"[h]}-hint key {key} lies outside the grid {stage.StageSize}."); keysOk = false; }
        if (!keysOk) return Failed;
        // Four quarters are a full turn, so only the remainder counts. Taking it before the cast
        // keeps any long within int: the value passed is from -3 to 3.
        StageTurn.Turn(stage, axis, (int)(quarters % 4));
        StageFiles.Save(stage, output);
        // C#'s remainder keeps the sign, so the message adds 4 and takes it again: -1 gives (-1 +
        // 4) % 4 = 3, and 6 gives 2.
        long q = ((quarters % 4) + 4) % 4;
        _out.WriteLine($"turned {q} quarter turn(s) about {"xyz"[axis]}: the grid is now {Dims(stage.StageSize)}: {output}");
        return Ok;
    }

    private int Recenter(Args a)
    {
        // Null when --size is absent, in which case the stage keeps its own grid size.
        var size = a.Vector("--size");
        string? outOption = a.Option("--out");
        string stagePath = a.Positional(0, "stage.json");
        string output = outOption ?? stagePath;
        a.End(1);
        var stage = StageFiles.LoadStage(stagePath);
        if (size is { } s)
        {
            if (s.x <= 0 || s.y <= 0 || s.z <= 0) throw new UsageException($"--size {s} must be positive.");
            // The new size must be set before Recenter runs, since the cells are placed by the
            // grid the stage has at that moment.
            stage.StageSize = s;
        }
        // Run does not catch InvalidOperationException, so it is turned into an error line and
        // Failed here, before the save.
        try { stage.Recenter(); }
        catch (InvalidOperationException ex) { _err.WriteLine($"error: {ex.Message}"); return Failed; }
        StageFiles.Save(stage, output);
        _out.WriteLine($"re-centred {stage.BelongsToObject.Count} cells in a {stage.StageSize} grid: {output}");
        return Ok;
    }

    private int Minify(Args a)
    {
        string? outOption = a.Option("--out");
        string stagePath = a.Positional(0, "stage.json");
        string output = outOption ?? stagePath;
        a.End(1);
        var stage = StageFiles.LoadStage(stagePath);
        // Minify works on any grid, even one too large to play: only the cells must lie inside it.
        var size = stage.StageSize;
        // This replaces the GridRefused call of the other commands, which would turn away the very
        // grids that minify is meant to shrink.
        if (size.x <= 0 || size.y <= 0 || size.z <= 0)
        {
            _err.WriteLine($"error: \"{stagePath}\": StageSize {size} must be positive on every axis; the file is unchanged.");
            return UsageError;
        }
        var outside = StageGrid.CellsOutside(stage);
        if (outside.Count > 0)
        {
            string more = outside.Count > 1 ? $" (and {outside.Count - 1} more cell(s))" : "";
            // The cell's message may end in a full stop; it is trimmed because the sentence goes
            // on. With three cells outside, the first is named and "(and 2 more cell(s))" follows.
            _err.WriteLine($"error: \"{stagePath}\": {outside[0].TrimEnd('.')}{more}; nothing was minified, the file is unchanged.");
            return UsageError;
        }
        // An empty model has no bounding box to shrink to. The file is readable and well formed,
        // so this is Failed rather than UsageError.
        if (stage.BelongsToObject.Count == 0)
        {
            _err.WriteLine($"error: \"{stagePath}\" has no object cells; nothing to minify, the file is unchanged.");
            return Failed;
        }
        stage.Minify();
        StageFiles.Save(stage, output);
        _out.WriteLine($"grid is now {stage.StageSize}: {output}");
        // Extra cells and hints refer to positions in the old grid, so they may no longer match
        // the moved object cells. The note is advice only: the stage is saved and the command
        // succeeds.
        if (stage.AdditionalObject.Count > 0 || stage.Xhints.Count + stage.Yhints.Count + stage.Zhints.Count > 0)
            _err.WriteLine("note: only the object cells moved; run fill-extras and write-hints to redo the extra cells and the hints.");
        return Ok;
    }

    private int FillExtras(Args a)
    {
        string? outOption = a.Option("--out");
        string stagePath = a.Positional(0, "stage.json");
        string output = outOption ?? stagePath;
        a.End(1);
        var stage = StageFiles.LoadStage(stagePath);
        var problems = new List<string>();
        var s = stage.StageSize;
        // The size must pass before the grid is made, as StageGrid holds a cell for each position.
        // GridRefused is not used because it also checks the present extra cells, which are about
        // to be replaced.
        if (GridSizeRefused(stage, stagePath) is { } refused) return refused;
        var grid = new StageGrid(s);
        foreach (var c in stage.BelongsToObject)
        {
            // An outside cell is only noted, so that the loop can name them all. An object cell
            // listed twice does no harm here: it marks the same position again.
            if (!grid.Contains(c)) problems.Add($"object cell {c} lies outside the grid {s}");
            else grid[c] = StageCell.Object;
        }
        if (problems.Count > 0) { foreach (var p in problems) _err.WriteLine($"error: {p}"); return Failed; }
        var extras = new List<Vector3Int>();
        // Walks x outermost and z innermost, which fixes the order of the saved list. A 5x5x5 grid
        // with 30 distinct object cells gives 125 - 30 = 95 extras.
        for (int x = 0; x < s.x; x++)
            for (int y = 0; y < s.y; y++)
                for (int z = 0; z < s.z; z++)
                    if (grid[new Vector3Int(x, y, z)] == StageCell.Empty) extras.Add(new Vector3Int(x, y, z));
        // Replaces the old list rather than adding to it, so running the command again gives the
        // same cells.
        stage.AdditionalObject = extras;
        StageFiles.Save(stage, output);
        _out.WriteLine($"{extras.Count} extra cells: {output}");
        return Ok;
    }

    private int ToStringCommand(Args a)
    {
        string stagePath = a.Positional(0, "stage.json");
        a.End(1);
        _out.WriteLine(StageFiles.LoadStage(stagePath).ToString());
        return Ok;
    }

    private int ReadString(Args a)
    {
        string? outOption = a.Option("--out");
        string stagePath = a.Positional(0, "stage.json");
        string source = a.Positional(1, "text");
        string output = outOption ?? stagePath;
        a.End(2);
        string text = source == "-" ? Console.In.ReadToEnd()
            : source.StartsWith('@') ? StageFiles.ReadText(source[1..])
            : source;
        var stage = File.Exists(stagePath) ? StageFiles.LoadStage(stagePath) : new StageDescription { stageName = Path.GetFileNameWithoutExtension(stagePath) };
        // Text that does not parse is a failed check, not a file error. Run has no catch for
        // JsonException, so it must be handled here.
        try { stage.ReadString(text); }
        catch (JsonException ex) { _err.WriteLine($"error: not a stage text: {ex.Message}"); return Failed; }
        StageFiles.Save(stage, output);
        _out.WriteLine($"read a {stage.StageSize} grid with {stage.BelongsToObject.Count} object cells: {output}");
        return Ok;
    }

    private int WriteHints(Args a)
    {
        bool select = a.Flag("--select");
        bool existing = a.Flag("--existing");
        long seed = a.Long("--seed") ?? 1;
        long difficulty = a.Long("--difficulty") ?? 40;
        // The option is parsed as a long so that a value beyond int gets this message instead of
        // being cut short by the cast below. 0 is allowed.
        if (difficulty < 0 || difficulty > int.MaxValue) throw new UsageException($"--difficulty takes a difficulty from 0 up, not {difficulty}.");
        int target = (int)difficulty;
        string? outOption = a.Option("--out");
        string stagePath = a.Positional(0, "stage.json");
        string output = outOption ?? stagePath;
        a.End(1);
        // --select chooses which lines keep a hint, while --existing keeps the present choice and
        // renews the numbers, so the two contradict each other.
        if (select && existing) throw new UsageException("--select and --existing do not go together.");
        var stage = StageFiles.LoadStage(stagePath);
        if (GridRefused(stage, stagePath, out var grid) is { } refused) return refused;
        // A hint cannot state a count above StageHints.MaxCount, so one overfull line stops the
        // command in all its modes, before any hint changes.
        var overfull = grid.OverfullLines();
        if (overfull.Count > 0)
        {
            // At most five lines are listed: with eight overfull lines, five are named and the
            // next message says 3 more.
            foreach (var (axis, key, count) in overfull.Take(5))
                _err.WriteLine($"error: \"{stagePath}\": the {"xyz"[axis]}-line {key} holds {count} object blocks; a hint counts at most {StageHints.MaxCount}.");
            if (overfull.Count > 5) _err.WriteLine($"error: … and {overfull.Count - 5} more such lines.");
            _err.WriteLine("error: no hints were written; the file is unchanged.");
            return UsageError;
        }
        if (select)
        {
            var solver = new LineSolver(grid);
            // The selection starts from the hints of the full set and drops what the solver can do
            // without, so this set is also the measure of whether the stage can be solved.
            var full = HintSelector.FullHints(grid, solver);
            var result = WithProgress(p => HintSelector.Select(solver, full, seed, target, progress: p));
            // If the full set does not solve the stage, no smaller choice is worth saving, so the
            // command stops before WriteHints touches the stage.
            if (!result.FullGrade.Solved)
            {
                _err.WriteLine($"error: even with every line's hint the stage cannot be solved line by line ({result.FullGrade}); the file is unchanged.");
                return Failed;
            }
            solver.WriteHints(stage, result.Hints);
            StageFiles.Save(stage, output);
            _out.WriteLine($"kept {result.Grade.Hints} of {result.FullGrade.Hints} hints (seed {seed}, target {target}): {result.Grade}");
            if (result.Grade.Difficulty > target) _err.WriteLine($"note: even every line's hint gives difficulty {result.FullGrade.Difficulty}, above the target.");
            return Ok;
        }
        // One map per axis, from line key to hint value. A line without a block has no entry,
        // which is what the lookup below relies on.
        var maps = grid.AllLineValues();
        int written = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            var map = stage.HintsOf(axis);
            if (existing)
            {
                // The keys are copied first because the loop changes the map it walks.
                foreach (var key in map.Keys.ToList())
                {
                    // Only hints already present are renewed and no line gains one. A key with no
                    // value in the grid's map is removed, and is not counted as written.
                    if (maps[axis].TryGetValue(key, out int v)) { map[key] = v; written++; }
                    else { map.Remove(key); _err.WriteLine($"note: removed the {"xyz"[axis]}-hint {key}: its line is outside the grid or has no block."); }
                }
            }
            else
            {
                // Cleared first, or hints of lines that no longer have a block would remain beside
                // the new ones.
                map.Clear();
                foreach (var (key, v) in maps[axis]) { map[key] = v; written++; }
            }
        }
        StageFiles.Save(stage, output);
        _out.WriteLine($"wrote {written} hints: {output}");
        return Ok;
    }

    /// <summary>
    /// The stage's grid, or why it cannot be had: a size the tool cannot build is refused with one
    /// error line and <see cref="UsageError"/> before any grid is made; cells outside the grid,
    /// listed twice or both object and extra are each named, with <see cref="Failed"/>. Null when the grid is sound.
    /// </summary>
    private int? GridRefused(StageDescription stage, string path, out StageGrid grid)
    {
        // Stays null when the size is refused. On Failed a grid is set but incomplete as a picture
        // of the stage, so callers use it only when the result is null.
        grid = null!;
        if (GridSizeRefused(stage, path) is { } refused) return refused;
        var problems = new List<string>();
        // FromStage adds a message for each unsound cell instead of stopping at the first, so the
        // user sees the whole list.
        grid = StageGrid.FromStage(stage, problems);
        foreach (var p in problems) _err.WriteLine($"error: \"{path}\": {p}");
        return problems.Count == 0 ? null : Failed;
    }

    /// <summary>One error line and <see cref="UsageError"/> for a grid size the tool cannot build; null for one it can.</summary>
    private int? GridSizeRefused(StageDescription stage, string path)
    {
        var s = stage.StageSize;
        // Tests what the tool can hold in memory, not what the game plays: a grid with a side
        // above MaxGridSize may pass here and still be unplayable.
        if (StageGrid.CanBuild(s)) return null;
        string why = s.x <= 0 || s.y <= 0 || s.z <= 0
            ? $"StageSize {s} must be positive on every axis"
            : $"the grid {Dims(s)} is larger than the tool works on (at most {StageGrid.MaxCells} cells; the game plays at most {StageManager.MaxGridSize} a side)";
        _err.WriteLine($"error: \"{path}\": {why}.");
        return UsageError;
    }

    // ---- checks ----

    private int Grade(Args a)
    {
        var paths = a.Rest(1, "stage.json");
        int code = Ok;
        foreach (var path in paths)
        {
            var stage = StageFiles.LoadStage(path);
            // A refused stage is recorded in the exit code and skipped, so the stages after it are
            // still graded.
            if (GridRefused(stage, path, out var grid) is { } refused) { code = Math.Max(code, refused); continue; }
            var result = new LineSolver(grid).Solve(stage);
            _out.WriteLine($"{path}: {result}; hardest {result.Hardest?.ToString() ?? "none"}");
            if (!result.Solved)
            {
                code = Failed;
                // Shows at most 12 of the cells left undecided, with an ellipsis when there are
                // more.
                if (result.Unknown.Count > 0) _out.WriteLine($"  stuck at {string.Join(", ", result.Unknown.Take(12))}{(result.Unknown.Count > 12 ? ", …" : "")}");
            }
        }
        return code;
    }

    private int Validate(Args a)
    {
        var files = StageFiles.ExpandJsonPaths(a.Rest(1, "file-or-folder"));
        // An empty folder must not pass as a successful check, so nothing to validate is a usage
        // error.
        if (files.Count == 0) { _err.WriteLine("error: no .json files to validate."); return UsageError; }
        int failures = 0, stagesChecked = 0, worldsChecked = 0;
        var stages = new List<(string, StageDescription)>();
        var worlds = new List<(string, WorldDescription)>();
        foreach (var file in files)
        {
            // A grid the game cannot play is reported from its size alone, before a huge file is read whole.
            if (StageFiles.PeekStageSize(file) is { } size && StageShapeCheck.SizeProblems(size) is { Count: > 0 } sizeProblems)
            {
                stagesChecked++;
                failures++;
                foreach (var p in sizeProblems) _out.WriteLine($"FAIL {file}: {p}");
                continue;
            }
            string text = StageFiles.ReadText(file);
            // The kind is judged from the text, world before stage, because either may lie in the
            // same folder. A file that is neither counts as a failure.
            if (WorldDescription.IsWorldJson(text))
            {
                WorldDescription w;
                // Caught for each file, since letting it reach Run would end the whole validation
                // at the first unreadable asset. The stage load below does the same.
                try { w = StageFiles.LoadWorld(file); }
                catch (AuthoringFileException ex) { _out.WriteLine($"FAIL {file}: {ex.Message}"); failures++; continue; }
                worldsChecked++;
                worlds.Add((file, w));
                var problems = ValidateWorld(w);
                foreach (var p in problems) _out.WriteLine($"FAIL {file}: {p}");
                // One failure per file, however many problems were printed. Warnings on a stage
                // print a line but count as none.
                if (problems.Count > 0) failures++;
                continue;
            }
            if (!StageDescription.IsStageJson(text)) { _out.WriteLine($"FAIL {file}: neither a stage asset nor a world asset."); failures++; continue; }
            StageDescription stage;
            try { stage = StageFiles.LoadStage(file); }
            catch (AuthoringFileException ex) { _out.WriteLine($"FAIL {file}: {ex.Message}"); failures++; continue; }
            stagesChecked++;
            stages.Add((file, stage));
            var report = StageValidator.Validate(stage, file);
            foreach (var w in report.Warnings) _out.WriteLine($"warn {file}: {w}");
            if (report.Ok) _out.WriteLine($"ok   {file}: {stage.StageSize.x}x{stage.StageSize.y}x{stage.StageSize.z}, {report.Solve}");
            else { failures++; foreach (var err in report.Errors) _out.WriteLine($"FAIL {file}: {err}"); }
        }
        // Clashes between files can only be seen once all are loaded. Assets that failed to load,
        // or were refused by size, are not in these lists.
        foreach (var dup in StageValidator.DuplicateIds(stages)) { _out.WriteLine($"FAIL {dup}"); failures++; }
        foreach (var g in worlds.GroupBy(w => w.Item2.hubID).Where(g => g.Count() > 1))
        { _out.WriteLine($"FAIL hubID {g.Key} is used by {string.Join(", ", g.Select(w => w.Item1))}."); failures++; }
        // An oversized stage counts as checked, one that fails to load does not: one good, one
        // oversized and one unloadable stage give 2 stages checked and 2 failures.
        _out.WriteLine($"{stagesChecked} stage(s), {worldsChecked} world(s) checked, {failures} failure(s).");
        return failures == 0 ? Ok : Failed;
    }

    /// <summary>The problems of a world asset.</summary>
    public static List<string> ValidateWorld(WorldDescription w)
    {
        // An empty list means the world is sound. Both validate and build use these rules, so a
        // change here also decides which worlds get written. A hubID starts at 1, while 0 stars to
        // unlock is allowed.
        var p = new List<string>();
        if (w.hubID <= 0) p.Add($"hubID {w.hubID} must be above zero.");
        if (string.IsNullOrWhiteSpace(w.hubName)) p.Add("hubName (the world's scene) is empty.");
        if (string.IsNullOrWhiteSpace(w.ambientName)) p.Add("ambientName (the world's display name) is empty.");
        if (w.starsToUnlock < 0) p.Add($"starsToUnlock {w.starsToUnlock} is below zero.");
        return p;
    }

    // ---- build and export ----

    private int Build(Args a)
    {
        string? contentOption = a.Option("--content");
        var only = a.Options("--only");
        string manifestPath = a.Positional(0, "manifest.json");
        // Made absolute first, because a bare "manifest.json" has no folder part of its own.
        string manifestDir = Path.GetDirectoryName(Path.GetFullPath(manifestPath))!;
        // By default the content folder lies beside the manifest's folder: for
        // "work/stages/manifest.json" that is "work/content".
        string content = contentOption ?? Path.Combine(manifestDir, "..", "content");
        a.End(1);
        var manifest = StageManifest.Load(manifestPath);
        var watch = Stopwatch.StartNew();
        int built = 0, code = Ok;
        // --only names match world and stage names, assets and stage ids, whatever their case.
        var matched = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        bool Picked(params string?[] names)
        {
            // Without --only everything is built.
            if (only.Count == 0) return true;
            bool any = false;
            // Goes through all the --only names even after a hit, so that two names for the same
            // stage, such as its name and its id, are both marked as matched and neither is
            // reported as unknown below.
            foreach (var o in only)
                if (names.Any(n => n != null && string.Equals(n, o, StringComparison.OrdinalIgnoreCase))) { matched.Add(o); any = true; }
            return any;
        }
        foreach (var w in manifest.worlds)
        {
            if (!Picked(w.hubName, w.asset)) continue;
            var world = StageBuilder.BuildWorld(w);
            var problems = ValidateWorld(world);
            // A world with problems is not written, and the build goes on with the next one. The
            // exit code remembers the failure.
            if (problems.Count > 0) { foreach (var p in problems) _err.WriteLine($"error: world {w.asset}: {p}"); code = Failed; continue; }
            StageFiles.Save(world, StageBuilder.AssetFile(content, w.asset));
            _out.WriteLine($"world {w.asset}: {w.ambientName}, {w.starsToUnlock} stars to unlock");
        }
        var builtStages = new List<(string, StageDescription)>();
        foreach (var e in manifest.stages)
        {
            // The id is turned into text without regard to the machine's language, so "--only 12"
            // matches stage 12 everywhere.
            if (!Picked(e.stageName, e.asset, e.stageID.ToString(CultureInfo.InvariantCulture))) continue;
            var b = WithProgress(p => StageBuilder.Build(e, manifestDir, p));
            // The stage is validated in memory before the save, so a bad build does not replace
            // the asset of an earlier good one.
            var report = StageValidator.Validate(b.Stage, e.asset);
            if (!report.Ok)
            {
                foreach (var err in report.Errors) _err.WriteLine($"error: {e.asset}: {err}");
                code = Failed;
                continue;
            }
            StageFiles.Save(b.Stage, StageBuilder.AssetFile(content, e.asset));
            builtStages.Add((e.asset, b.Stage));
            built++;
            var s = b.Stage.StageSize;
            _out.WriteLine($"{e.asset}: {s.x}x{s.y}x{s.z}, kept {b.Selection.Grade.Hints}/{b.Selection.FullGrade.Hints} hints, difficulty {b.Selection.Grade.Difficulty} (target {e.difficulty}, full {b.Selection.FullGrade.Difficulty}), passes {b.Selection.Grade.Passes}, steps {b.Selection.Grade.Steps[0]}/{b.Selection.Grade.Steps[1]}/{b.Selection.Grade.Steps[2]}, {b.Elapsed.TotalMilliseconds:0} ms");
        }
        // Compares the stages built in this run. They are saved by now, so a clash sets the exit
        // code but holds no file back.
        foreach (var dup in StageValidator.DuplicateIds(builtStages)) { _err.WriteLine($"error: {dup}"); code = Failed; }
        // A mistyped name would otherwise build nothing and look like success. Repeats that differ
        // only in case are reported once.
        foreach (var o in only.Where(o => !matched.Contains(o)).Distinct(StringComparer.OrdinalIgnoreCase))
        {
            _err.WriteLine($"error: --only \"{o}\" matches no stage or world of {manifestPath} (give a stage name, asset or id, or a world name or asset)");
            code = Failed;
        }
        _out.WriteLine($"built {built} stage(s) in {watch.Elapsed.TotalSeconds:0.0} s");
        return code;
    }

    private int ToModel(Args a)
    {
        string stagePath = a.Positional(0, "stage.json");
        string output = a.Positional(1, "model.txt");
        a.End(2);
        var stage = StageFiles.LoadStage(stagePath);
        // Called for its checks alone: they make sure that each object cell lies inside the grid,
        // which the indexing below depends on.
        if (GridRefused(stage, stagePath, out _) is { } refused) return refused;
        var s = stage.StageSize;
        if (s.x > 99 || s.y > 99 || s.z > 99) { _err.WriteLine($"error: a model text holds at most 99 cells per axis, the grid is {s}."); return Failed; }
        var model = new VoxelModel(s) { Name = stage.stageName };
        foreach (var c in stage.BelongsToObject) model[c.x, c.y, c.z] = true;
        WriteFile(output, model.Format());
        _out.WriteLine($"wrote {output}");
        return Ok;
    }

    private int ExportVox(Args a)
    {
        string stagePath = a.Positional(0, "stage.json");
        string output = a.Positional(1, "model.vox");
        a.End(2);
        var stage = StageFiles.LoadStage(stagePath);
        if (GridRefused(stage, stagePath, out _) is { } refused) return refused;
        var s = stage.StageSize;
        // Refused before the array is made, because a larger model does not fit the file format's
        // limit.
        if (s.x > VoxReader.MaxModelSize || s.y > VoxReader.MaxModelSize || s.z > VoxReader.MaxModelSize)
        { _err.WriteLine($"error: a .vox model holds at most {VoxReader.MaxModelSize} cells per axis, the grid is {s}."); return Failed; }
        // A new array is all zeros, which stand for empty, so only the object cells need setting.
        var voxels = new byte[s.x, s.y, s.z];
        foreach (var c in stage.BelongsToObject) voxels[c.x, c.y, c.z] = 1;
        if (Directory.Exists(output)) throw new AuthoringFileException($"Cannot write \"{output}\": it is a folder.");
        // The error is wrapped so that its message names the file. The parent folder must exist
        // already; unlike WriteFile, this does not create it.
        try { File.WriteAllBytes(output, VoxWriter.Write(new[] { voxels })); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new AuthoringFileException($"Cannot write \"{output}\": {ex.Message}", ex); }
        _out.WriteLine($"wrote {output}");
        return Ok;
    }

    /// <summary>
    /// Runs a hint selection; when it takes longer than a second, reports on standard error how
    /// many removals it has tried, then every few seconds, and the total at the end.
    /// </summary>
    private T WithProgress<T>(Func<SelectionProgress, T> work)
    {
        // Shared by two threads: the work updates it while this one reads it for the messages.
        var progress = new SelectionProgress();
        var task = Task.Run(() => work(progress));
        // Waiting on the handle only tells whether the work has ended. Task.Wait would throw the
        // work's failure here, wrapped in an AggregateException.
        var done = ((IAsyncResult)task).AsyncWaitHandle;
        bool shown = false;
        // The first wait is one second and later ones five, so quick work prints nothing. Work of
        // 12 seconds reports at about 1, 6 and 11 seconds, then once more at the end.
        while (!done.WaitOne(TimeSpan.FromSeconds(shown ? 5 : 1)))
        {
            _err.WriteLine($"selecting hints: {progress.Done} of {progress.Total} lines tried");
            shown = true;
        }
        if (shown && task.IsCompletedSuccessfully) _err.WriteLine($"selecting hints: {progress.Done} of {progress.Total} lines tried, done");
        // Rethrows a failure of the work as its own exception type, which Run's catch clauses need
        // to recognise it. The task has ended, so this does not block.
        return task.GetAwaiter().GetResult();
    }

    private static void WriteFile(string path, string text)
    {
        // Gives a folder its own message, as ExportVox does, before any writing is tried.
        if (Directory.Exists(path)) throw new AuthoringFileException($"Cannot write \"{path}\": it is a folder.");
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            // Creates missing parent folders and does nothing when they exist, so a model can be
            // written into a new folder.
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new AuthoringFileException($"Cannot write \"{path}\": {ex.Message}", ex); }
    }

    // ---- arguments ----

    private sealed class UsageException : Exception
    {
        /// <summary>
        /// Run prints the message after "error: " and follows it with the usage text.
        /// </summary>
        public UsageException(string message) : base(message) { }
    }

    /// <summary>Positional arguments and "--name value" options, each option taken once it is read.</summary>
    private sealed class Args
    {
        /// <summary>
        /// What has not been taken yet. Options leave this list as they are read, and End and Rest
        /// judge what remains.
        /// </summary>
        private readonly List<string> _items;
        public Args(IEnumerable<string> items) => _items = items.ToList();

        /// <summary>
        /// Null means the option is absent. The item after the name is taken as the value whatever
        /// it looks like, which lets "--quarters -1" through.
        /// </summary>
        public string? Option(string name)
        {
            int i = _items.IndexOf(name);
            if (i < 0) return null;
            if (i + 1 >= _items.Count) throw new UsageException($"{name} needs a value.");
            string v = _items[i + 1];
            // Removes the name and the value together, or the value would later pass for a
            // positional argument.
            _items.RemoveRange(i, 2);
            return v;
        }

        public List<string> Options(string name)
        {
            // Gathers a repeatable option in the order given. Each call to Option removes one
            // pair, so the loop ends when none is left.
            var list = new List<string>();
            while (Option(name) is { } v) list.Add(v);
            return list;
        }

        /// <summary>
        /// Takes out one occurrence and tells whether there was one. A second copy stays in the
        /// list and is refused by End as an unknown option.
        /// </summary>
        public bool Flag(string name) => _items.Remove(name);

        public long? Long(string name)
        {
            var v = Option(name);
            if (v == null) return null;
            // Accepts digits with an optional leading sign, the same on every machine; spaces and
            // group separators are refused. An absent option gives null, so callers supply their
            // own default.
            if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n)) throw new UsageException($"{name} takes a whole number, not \"{v}\".");
            return n;
        }

        public Vector3Int? Vector(string name)
        {
            int i = _items.IndexOf(name);
            if (i < 0) return null;
            // The third number sits at i + 3, which must be a valid index: in "s.json --size 5 6
            // 7" i is 1 and 4 is the last of five items.
            if (i + 3 >= _items.Count) throw new UsageException($"{name} needs three numbers.");
            var n = new int[3];
            for (int k = 0; k < 3; k++)
                if (!int.TryParse(_items[i + 1 + k], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[k])) throw new UsageException($"{name} takes three whole numbers.");
            // Takes out the name and its three numbers, four items in all.
            _items.RemoveRange(i, 4);
            return new Vector3Int(n[0], n[1], n[2]);
        }

        public string Positional(int index, string what)
        {
            // Counts only items without a leading "--" and removes nothing, so it must run after
            // the options are read. A lone "-" counts as positional, which read-string needs for
            // standard input.
            var pos = _items.Where(s => !s.StartsWith("--", StringComparison.Ordinal)).ToList();
            if (index >= pos.Count) throw new UsageException($"missing <{what}>.");
            return pos[index];
        }

        public List<string> Rest(int min, string what)
        {
            // For commands that take any number of paths: an option left over is refused here, so
            // a mistyped one is not taken for a file name. It does the work of End for them.
            var unknown = _items.FirstOrDefault(s => s.StartsWith("--", StringComparison.Ordinal));
            if (unknown != null) throw new UsageException($"unknown option \"{unknown}\".");
            if (_items.Count < min) throw new UsageException($"missing <{what}>.");
            return _items.ToList();
        }

        /// <summary>Fails on options nobody read and on extra positional arguments.</summary>
        public void End(int positional)
        {
            // Looks for options first: once none is left, the list holds only positionals, and the
            // item at index positional is the first one too many. End(1) on "a.json b.json" names
            // "b.json".
            var unknown = _items.FirstOrDefault(s => s.StartsWith("--", StringComparison.Ordinal));
            if (unknown != null) throw new UsageException($"unknown option \"{unknown}\".");
            if (_items.Count > positional) throw new UsageException($"unexpected argument \"{_items[positional]}\".");
        }
    }
}

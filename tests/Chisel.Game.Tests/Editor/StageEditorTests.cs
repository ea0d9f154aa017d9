/*
 * Checks the stage editor, which is the puzzle scene run in edit mode on a StageDescription that
 * it changes in place. Editor builds that screen, Row and Gap build small stages, and the tests
 * then call the StageManager's edit methods or tap blocks through the input. An edit has to keep
 * four things in step: the matrix, the stage's AdditionalObject list, its stored hints and the
 * hints copied onto the blocks. The save tests work on temporary paths, and StageSaveTargetTests
 * covers only the choice of the path to save to.
 */
using Chisel.Authoring.Stages;
using Chisel.Engine;
using Chisel.Game.Tests.Puzzle;
using Game.Scripts;
using static Chisel.Game.Tests.Puzzle.Stages;

namespace Chisel.Game.Tests.Editor;

public class StageEditorTests
{
    /// <summary>The puzzle scene in edit mode on <paramref name="stage"/>.</summary>
    private static PuzzleScreen Editor(StageDescription stage)
    {
        var f = new PuzzleScreen(stage, start: false);
        // Edit mode has to be set before the scene starts, so the screen is created unstarted and
        // Start is called only after the flag is on.
        f.State.EditMode = true;
        f.Start();
        return f;
    }

    /// <summary>A row along x: 'o' object, 'x' extra, '.' empty.</summary>
    private static StageDescription Row(string cells)
    {
        var objects = new List<Vector3Int>();
        var extras = new List<Vector3Int>();
        for (int i = 0; i < cells.Length; i++)
        {
            if (cells[i] == 'o') objects.Add(V(i, 0, 0));
            else if (cells[i] == 'x') extras.Add(V(i, 0, 0));
        }
        return Make(V(cells.Length, 1, 1), objects, extras, "Row " + cells);
    }

    [Fact]
    public void The_editor_puts_the_stage_on_the_board_with_its_own_bar_instead_of_the_play_hud()
    {
        var stage = Row("oxo");
        using var f = Editor(stage);
        var m = f.Manager;
        Assert.True(f.Engine.Logs.Contains("EDIT MODE AWAKE"));
        Assert.True(f.Engine.Logs.Contains("Starting editor mode draw"));
        // Both fields point at the stage that was passed in, not at a copy, so edits show up
        // directly in the caller's object.
        Assert.Same(stage, m.EmptyStageDescription);
        Assert.Same(stage, m.stage);
        Assert.True(m.EditModeToolBar!.activeSelf);
        Assert.False(m.HealthBar!.gameObject.activeSelf);
        Assert.False(m.hammerCounter!.activeSelf);
        Assert.False(m.consumablesButton!.activeSelf);
        Assert.Equal(Tools.SimpleHammer, f.Input.tool);
        Assert.All(new[] { f.Box(0, 0, 0), f.Box(1, 0, 0), f.Box(2, 0, 0) }, b => Assert.True(b.gameObject.activeSelf));
        f.Engine.Step(30);
        Assert.Equal(0f, m.stageTime);
    }

    /// <summary>
    /// A hint is the number of object blocks plus 100 for each run after the first. Only extra
    /// blocks split runs; empty cells are skipped. The row oxooxx has three object blocks in two
    /// runs, so 3 + 100 = 103, and xoxoxo has three runs, so 203. The row o.o counts as one run and
    /// gives 2, while oox.x.oo gives 4 + 100 = 104. A line with no object block gives 0.
    /// </summary>
    [Theory]
    [InlineData("oxooxx", 103)]
    [InlineData("o.o", 2)]
    [InlineData("xoxoxo", 203)]
    [InlineData("xxx", 0)]
    [InlineData("o", 1)]
    [InlineData("oox.x.oo", 104)]
    public void The_editor_counts_a_line_by_its_object_blocks_and_the_runs_they_form(string cells, int value)
    {
        using var f = Editor(Row(cells));
        var any = f.Box(cells.IndexOfAny(new[] { 'o', 'x' }), 0, 0);
        f.Manager.EditModeAddHint(any, 0);
        // An x line is keyed by its y and z, a y line by x and z, a z line by x and y.
        Assert.Equal(value, f.Manager.stage!.Xhints[K(0, 0)]);
        for (int i = 0; i < cells.Length; i++)
        {
            if (cells[i] == '.') { Assert.Null(f.Manager.matrix[i, 0, 0]); continue; }
            var b = f.Box(i, 0, 0);
            Assert.Equal(value, b.hints.x);
            Assert.True(b.tx1!.visible);
            // The label shows only the block count, without the run part: 103 and 203 both read 3.
            Assert.Equal((value % 100).ToString(), b.tx1.text);
        }
        Assert.True(f.Engine.Logs.Contains("Add Hint (" + any.Position.x + ", 0, 0) 0"));
    }

    [Fact]
    public void Removing_a_hint_pushes_minus_one_to_the_whole_line_and_drops_the_entry()
    {
        using var f = Editor(Row("oxo"));
        var m = f.Manager;
        m.EditModeAddHint(f.Box(1, 0, 0), 0);
        // Removed through another block than the one it was added on: the hint belongs to the
        // line, and -1 on a block means that no number is shown.
        m.EditModeRemoveHint(f.Box(0, 0, 0), 0);
        Assert.False(m.stage!.Xhints.ContainsKey(K(0, 0)));
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(-1, f.Box(i, 0, 0).hints.x);
            Assert.False(f.Box(i, 0, 0).tx1!.visible);
        }
        m.EditModeRemoveHint(f.Box(0, 0, 0), 1);               // not stored: only -1 is pushed
        Assert.Empty(m.stage.Yhints);
        Assert.Equal(-1, f.Box(0, 0, 0).hints.y);
        m.EditModeAddHint(f.Box(0, 0, 0), 7);                  // no such axis: nothing
        Assert.Empty(m.stage.Xhints);
    }

    // 3 × 2 × 1: row y = 0 is o . o (hint 2), row y = 1 is x x x; column x = 1 is . x (hint 0).
    private static StageDescription Gap()
    {
        var s = Make(V(3, 2, 1), new[] { V(0, 0, 0), V(2, 0, 0) }, new[] { V(0, 1, 0), V(1, 1, 0), V(2, 1, 0) });
        s.Xhints[K(0, 0)] = 2;
        // A hint of 0 is a real entry, for a line with no object block. It is not the same as a
        // missing key, which means an unhinted line.
        s.Yhints[K(1, 0)] = 0;
        return s;
    }

    [Fact]
    public void Adding_and_removing_a_block_recount_every_hinted_line_through_its_cell()
    {
        using var f = Editor(Gap());
        var m = f.Manager;
        var stage = m.stage!;

        // Added from the block above, on its bottom face: the row below now has two runs.
        m.AddNonVoxBlock(f.Box(1, 1, 0), V(0, -1, 0));
        var added = f.Box(1, 0, 0);
        Assert.True(added.gameObject.activeSelf);
        Assert.False(added.BelongsToObject);
        Assert.Equal("Block_1_0_0", added.name);
        Assert.Contains(V(1, 0, 0), stage.AdditionalObject);
        Assert.True(f.Engine.Logs.Contains("Adding Block (1, 0, 0)"));
        // The new cell is (1, 1, 0) + (0, -1, 0) = (1, 0, 0). It turns o . o into o x o, so the
        // stored 2 becomes 2 + 100 = 102 and is pushed to the row's three blocks.
        Assert.Equal(102, stage.Xhints[K(0, 0)]);
        Assert.Equal(102, f.Box(0, 0, 0).hints.x);
        Assert.Equal(102, f.Box(2, 0, 0).hints.x);
        Assert.Equal(102, added.hints.x);
        Assert.Equal(0, stage.Yhints[K(1, 0)]);
        Assert.Equal(0, added.hints.y);
        Assert.False(stage.Zhints.ContainsKey(K(1, 0)));        // an unhinted line stays unhinted

        // Removed again: the row is one run once more, in the same frame.
        m.RemoveBlock(added);
        Assert.True(f.Engine.Logs.Contains("Removing block (1, 0, 0)"));
        Assert.DoesNotContain(V(1, 0, 0), stage.AdditionalObject);
        Assert.Null(m.matrix[1, 0, 0]);
        // The recount must not depend on the block object being gone, since its component lives
        // until the end of the frame; the cell is already null in the matrix.
        Assert.Equal(2, stage.Xhints[K(0, 0)]);
        Assert.Equal(2, f.Box(0, 0, 0).hints.x);
        f.Engine.Step();
        Assert.False(added);                                     // its component is gone at the end of the frame
        Assert.Equal(2, stage.Xhints[K(0, 0)]);
    }

    [Fact]
    public void A_new_block_is_refused_outside_the_grid_and_in_a_cell_that_holds_one()
    {
        using var f = Editor(Gap());
        var m = f.Manager;
        int blocks = m.GetPicBoxes().Count(b => b != null);
        m.AddNonVoxBlock(f.Box(0, 1, 0), V(0, 1, 0));            // above the top layer
        m.AddNonVoxBlock(f.Box(0, 1, 0), V(1, 0, 0));            // (1, 1, 0) holds a block
        m.AddNonVoxBlock(f.Box(0, 1, 0), V(0, 0, 0));            // its own cell
        Assert.Equal(blocks, m.GetPicBoxes().Count(b => b != null));
        Assert.Equal(3, m.stage!.AdditionalObject.Count);
        Assert.True(f.Engine.Logs.Contains(LogLevel.Warning, "already holds a block"));
    }

    [Fact]
    public void A_block_of_the_object_is_never_removed()
    {
        using var f = Editor(Gap());
        var box = f.Box(0, 0, 0);
        f.Manager.RemoveBlock(box);
        Assert.True(box.gameObject.activeSelf);
        Assert.Same(box, f.Manager.matrix[0, 0, 0]);
        Assert.Equal(2, f.Manager.stage!.BelongsToObject.Count);
    }

    /// <summary>
    /// A hit normal is not always exact. Casting 0.99999994 to int would give 0, hence the axis
    /// with the largest absolute part, with its sign: (0.1, 0.2, -0.97) becomes (0, 0, -1). A zero
    /// normal gives a zero direction, which points back at the block's own cell, where
    /// AddNonVoxBlock adds nothing.
    /// </summary>
    [Theory]
    [InlineData(0.99999994f, 0f, 0f, 1, 0, 0)]
    [InlineData(0f, -0.99999994f, 1e-7f, 0, -1, 0)]
    [InlineData(0.1f, 0.2f, -0.97f, 0, 0, -1)]
    [InlineData(0f, 0f, 0f, 0, 0, 0)]
    public void The_editor_takes_the_dominant_axis_of_a_hit_normal(float x, float y, float z, int dx, int dy, int dz)
    {
        Assert.Equal(V(dx, dy, dz), GameInput.FaceDirectionOf(new Vector3(x, y, z)));
    }

    [Fact]
    public void A_tap_with_the_create_action_adds_a_block_on_the_face_the_finger_touched()
    {
        // One block in the middle of 3 x 3 x 3, so whichever face the tap hits, the neighbouring
        // cell is inside the grid and empty.
        var stage = Make(V(3, 3, 3), new[] { V(1, 1, 1) });
        using var f = Editor(stage);
        var box = f.Box(1, 1, 1);
        Assert.True(f.InView(box));
        var ray = f.Parts.Camera.ScreenPointToRay(f.ScreenPointOf(box));
        // Casts the ray that a tap there would follow, to learn which face is hit and so which
        // cell to expect. The inverted mask leaves out AuxiliarLayer.
        Assert.True(Physics.Raycast(ray, out var hit, 1000f, ~f.Input.AuxiliarLayer.value));
        var expected = box.Position + GameInput.FaceDirectionOf(hit.normal);

        f.Input.EditModeCreateBlock();
        f.Tap(box);
        var added = f.Manager.matrix[expected.x, expected.y, expected.z];
        Assert.NotNull(added);
        Assert.Equal(new[] { expected }, stage.AdditionalObject);

        f.Input.EditModeRemoveBlock();
        f.Tap(added!);
        Assert.Null(f.Manager.matrix[expected.x, expected.y, expected.z]);
        Assert.Empty(stage.AdditionalObject);
    }

    [Fact]
    public void The_wireframe_draws_the_stage_box_only_in_edit_mode()
    {
        using (var f = Editor(Gap()))
        {
            var wire = f.Manager.GetComponent<DrawOverlayStageCanvas>()!;
            var lines = new List<LineSegment>();
            Lines.Collect(f.Parts.Camera, lines);
            var ours = lines.Where(l => l.color.Equals(wire._lineColor) && l.thicknessPixels == wire._lineThickness).ToList();
            Assert.Equal(12, ours.Count);
            // The box is centred on the origin and spans half the grid size each way: 3 x 2 x 1
            // gives 1.5 in x, 1 in y and 0.5 in z.
            Assert.Equal(-1.5f, ours.Min(l => MathF.Min(l.a.x, l.b.x)), 4);
            Assert.Equal(1.5f, ours.Max(l => MathF.Max(l.a.x, l.b.x)), 4);
            Assert.Equal(1f, ours.Max(l => MathF.Max(l.a.y, l.b.y)), 4);
            Assert.Equal(-0.5f, ours.Min(l => MathF.Min(l.a.z, l.b.z)), 4);
        }
        using (var f = new PuzzleScreen(Gap()))
        {
            var wire = f.Manager.GetComponent<DrawOverlayStageCanvas>()!;
            var lines = new List<LineSegment>();
            Lines.Collect(f.Parts.Camera, lines);
            Assert.DoesNotContain(lines, l => l.color.Equals(wire._lineColor) && l.thicknessPixels == wire._lineThickness);
        }
    }

    [Fact]
    public void Ctrl_s_writes_the_edited_stage_back_to_its_file_and_the_file_passes_the_check()
    {
        var dir = Directory.CreateTempSubdirectory("chisel-editor-");
        try
        {
            var path = Path.Combine(dir.FullName, "stage.json");
            var stage = Stages.Full(V(3, 3, 1), c => c.x == 1 || c.y == 1, "Cross").WithAllHints();
            stage.stageTime = 77f;
            StageFileWriter.Write(stage, path);

            var edited = StageFiles.LoadStage(path);
            using var f = Editor(edited);
            var m = f.Manager;
            m.EditSavePath = path;
            m.RemoveBlock(f.Box(0, 0, 0));
            m.RemoveBlock(f.Box(2, 2, 0));
            // Puts back the corner removed above, (0, 1, 0) + (0, -1, 0) = (0, 0, 0). It goes to
            // the end of the list, which is why it comes last in the saved order below.
            m.AddNonVoxBlock(f.Box(0, 1, 0), V(0, -1, 0));
            edited.stars = 3;                                    // a recorded result, not the author's: not written

            // Ctrl is held around the key press and a step and released only then, so both keys
            // are seen together.
            Chisel.Engine.Input.SetKey(KeyCode.LeftControl, true);
            f.Engine.Key(KeyCode.S);
            f.Engine.Step();
            Chisel.Engine.Input.SetKey(KeyCode.LeftControl, false);
            f.Engine.Step();

            var saved = StageFiles.LoadStage(path);
            Assert.Equal(new[] { V(0, 2, 0), V(2, 0, 0), V(0, 0, 0) }, saved.AdditionalObject);
            Assert.Equal(edited.Xhints, saved.Xhints);
            Assert.Equal(edited.Yhints, saved.Yhints);
            Assert.Equal(1, saved.Xhints[K(0, 0)]);              // x o x again
            Assert.Equal(1, saved.Xhints[K(2, 0)]);              // . o x: the removed corner reads as empty
            Assert.Equal(77f, saved.stageTime);
            Assert.Equal(0, saved.stars);
            var report = StageValidator.Validate(saved, "stage.json");
            Assert.True(report.Ok, string.Join("\n", report.Errors));
            // ... and the game plays the file as it stands, from the command line too.
            Assert.True(StageShapeCheck.LoadFile(path, out var reasons) != null, string.Join("\n", reasons));
            // The status holds the tap action and the save result, with the file's name but not
            // its folder. No action was chosen here, so it shows the one the editor starts with.
            Assert.Equal("Remove block  -  Saved stage.json", f.Manager.GetComponent<StageEditorShortcuts>()!.status!.text);
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_failed_save_is_logged_and_keeps_the_old_file()
    {
        var dir = Directory.CreateTempSubdirectory("chisel-editor-");
        try
        {
            using var f = Editor(Gap());
            f.Manager.EditSavePath = dir.FullName;              // a folder: cannot be written as a file
            Assert.False(f.Manager.EditModeSave());
            Assert.True(f.Engine.Logs.Contains(LogLevel.Error, "could not be saved"));
            Assert.True(Directory.Exists(dir.FullName));

            f.Manager.EditSavePath = null;
            Assert.False(f.Manager.EditModeSave());
            Assert.True(f.Engine.Logs.Contains(LogLevel.Error, "no file to save to"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Out_of_the_editor_nothing_is_saved()
    {
        // Started without edit mode, so the save refuses even though a path is set.
        using var f = new PuzzleScreen(Gap());
        f.Manager.EditSavePath = Path.Combine(Path.GetTempPath(), "chisel-never-written.json");
        Assert.False(f.Manager.EditModeSave());
        Assert.False(File.Exists(f.Manager.EditSavePath));
    }
}

public class StageSaveTargetTests
{
    [Fact]
    public void The_editor_saves_to_the_launch_file_or_else_to_the_content_file_of_the_stage()
    {
        var dir = Directory.CreateTempSubdirectory("chisel-target-");
        try
        {
            var file = Path.Combine(dir.FullName, "mine.json");
            File.WriteAllText(file, "{}");
            var stage = new StageDescription { ResourcePath = "Stages/Worlds/Some" };
            // A launch file that exists wins over the stage's own ResourcePath.
            Assert.Equal(Path.GetFullPath(file), StageSaveTarget.Resolve(stage, file));
            // A launch file that is missing is passed over, and the path is built from the content
            // root, ResourcePath and .json.
            Assert.Equal(Path.GetFullPath(Path.Combine(Resources.ContentRoot, "Stages/Worlds/Some.json")),
                StageSaveTarget.Resolve(stage, Path.Combine(dir.FullName, "missing.json")));
            // With neither a launch file nor a ResourcePath there is no target, and the result is
            // null.
            Assert.Null(StageSaveTarget.Resolve(new StageDescription(), null));
        }
        finally { dir.Delete(true); }
    }
}

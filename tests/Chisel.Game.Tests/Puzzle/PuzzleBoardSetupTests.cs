/*
 * Builds whole puzzle boards from small stage descriptions and checks what the stage manager has
 * set up once the scene starts: block order and positions, groups, hints, handles, counters and
 * buttons. Most tests hand a stage to a screen fixture that starts at once. Where saved
 * preferences, scene state or a data facade must be present first, the fixture is made with start
 * off and started by hand. Faulty stages are expected to log an error and either skip the bad cell
 * or leave the scene. The last two tests bypass the fixture and enter through the launch options
 * instead.
 */
using Chisel.Engine;
using Game.Scripts;
using static Chisel.Game.Tests.Puzzle.Stages;

namespace Chisel.Game.Tests.Puzzle;

public class PuzzleBoardSetupTests
{
    /// <summary>
    /// Two object cells in opposite corners and two extra cells in a 3 by 2 by 4 grid of 24,
    /// leaving 20 cells empty. The three sizes differ, so swapped axes give wrong results instead
    /// of passing by luck.
    /// </summary>
    private static StageDescription Small() =>
        Make(V(3, 2, 4), new[] { V(2, 1, 3), V(0, 0, 0) }, new[] { V(1, 0, 0), V(0, 1, 0) });

    [Fact]
    public void Blocks_are_made_object_cells_first_then_extra_cells_in_list_order_around_the_origin()
    {
        using var f = new PuzzleScreen(Small());
        var parent = f.Manager.puzzleParent!.transform;
        Assert.Equal(new[] { "Block_2_1_3", "Block_0_0_0", "Block_1_0_0", "Block_0_1_0" },
            Enumerable.Range(0, parent.childCount).Select(i => parent.GetChild(i).name));
        // A block sits at its cell minus half of (size - 1) on each axis. For size (3, 2, 4) that
        // offset is (1, 0.5, 1.5), so cell (2, 1, 3) lands at (1, 0.5, 1.5) and cell (0, 0, 0) at
        // the exact negative.
        Assert.Equal(new Vector3(1f, 0.5f, 1.5f), f.Box(2, 1, 3).transform.localPosition);
        Assert.Equal(new Vector3(-1f, -0.5f, -1.5f), f.Box(0, 0, 0).transform.localPosition);
        Assert.True(f.Box(2, 1, 3).BelongsToObject);
        Assert.True(f.Box(0, 0, 0).BelongsToObject);
        Assert.False(f.Box(1, 0, 0).BelongsToObject);
        Assert.Equal(V(3, 2, 4), f.Box(1, 0, 0).BoxCount);
        Assert.Equal(V(1, 0, 0), f.Box(1, 0, 0).Position);
        Assert.All(Enumerable.Range(0, parent.childCount), i => Assert.True(parent.GetChild(i).gameObject.activeSelf));
        Assert.Equal(new Bounds(Vector3.zero, new Vector3(3, 2, 4)), f.Manager.ObjectBounds);
    }

    [Fact]
    public void BoxCount_is_the_cells_of_the_grid_less_the_listed_cells()
    {
        using var f = new PuzzleScreen(Small());
        // The counter holds the cells without a block, 20 here, and not the number of blocks made.
        // The hide state starts at the full grid size, which means nothing is sliced away.
        Assert.Equal(24 - 4, f.Manager.boxCount);
        Assert.Equal(V(3, 2, 4), f.Manager.CurrentHideState);
    }

    [Fact]
    public void Cells_in_neither_list_stay_empty_and_hints_through_them_still_reach_the_other_blocks()
    {
        var stage = Small();
        stage.Xhints[K(0, 0)] = 1;    // line (x, 0, 0): blocks at x 0 and 1, empty at x 2
        stage.Zhints[K(0, 0)] = 101;  // line (0, 0, z): block at z 0 only
        using var f = new PuzzleScreen(stage);
        // Empty cells are null in the matrix, so code that walks a line must step over them; the x
        // hint below has to pass such a gap without failing.
        Assert.Null(f.Manager.matrix[2, 0, 0]);
        Assert.Null(f.Manager.matrix[1, 1, 1]);
        Assert.Equal(1, f.Box(0, 0, 0).hints.x);
        Assert.Equal(1, f.Box(1, 0, 0).hints.x);
        Assert.Equal("1", f.Box(1, 0, 0).tx1!.text);
        Assert.Equal(101, f.Box(0, 0, 0).hints.z);
        // Minus one marks an axis that received no hint, the same value that removing a hint
        // stores.
        Assert.Equal(-1, f.Box(0, 0, 0).hints.y);
        Assert.Equal(-1, f.Box(2, 1, 3).hints.x);
    }

    [Fact]
    public void Hint_keys_outside_the_grid_are_skipped()
    {
        // The blocks stand in the corners nearest the bad keys. If a key were clamped into the
        // grid instead of skipped, (4, 2) would become (3, 2) and put a y hint on block (3, 1, 2).
        var stage = Make(V(4, 2, 3), new[] { V(3, 1, 2), V(0, 0, 0) });
        stage.Zhints[K(5, 0)] = 2;
        stage.Zhints[K(0, 0)] = 1;
        stage.Xhints[K(2, 0)] = 3;   // y = 2 is outside a grid 2 high
        stage.Xhints[K(0, -1)] = 3;
        stage.Yhints[K(4, 2)] = 3;   // x = 4 is outside a grid 4 wide
        stage.Yhints[K(3, 3)] = 3;   // z = 3 is outside a grid 3 deep
        using var f = new PuzzleScreen(stage);
        Assert.DoesNotContain(f.Engine.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(1, f.Box(0, 0, 0).hints.z);
        Assert.Equal(V(-1, -1, 1), f.Box(0, 0, 0).hints);
        Assert.Equal(V(-1, -1, -1), f.Box(3, 1, 2).hints);
    }

    /// <summary>
    /// A column is the plane of one x value and a row the plane of one y value. For 4 by 3 by 5
    /// that gives 4 columns of 3 * 5 slots and 3 rows of 4 * 5 slots, with ids running on from
    /// columns to rows.
    /// </summary>
    [Fact]
    public void A_4_by_3_by_5_board_has_4_columns_of_15_slots_then_3_rows_of_20_slots()
    {
        using var f = new PuzzleScreen(Full(V(4, 3, 5), c => c.y == 0));
        var groups = f.Manager.picBoxes;
        Assert.Equal(7, groups.Count);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, groups.Select(g => g.ID));
        Assert.All(groups.Take(4), g => { Assert.True(g.IsCol); Assert.Equal(15, g.Count); });
        Assert.All(groups.Skip(4), g => { Assert.True(g.IsRow); Assert.Equal(20, g.Count); });

        var box = f.Box(2, 1, 3);
        Assert.Equal(2, box.Groups.Count);
        // The block at (2, 1, 3) is in column 2 and in row 1, whose id is 4 + 1 = 5. Its column
        // comes first in its own list because columns are made before rows.
        Assert.Equal(2, box.Groups[0].ID);
        Assert.True(box.Groups[0].IsCol);
        Assert.Equal(5, box.Groups[1].ID);
        Assert.True(box.Groups[1].IsRow);
        // Columns hold their plane y outer, z inner; rows x outer, z inner.
        Assert.Same(box, groups[2].PicBoxes[1 * 5 + 3]);
        // The slot index is the outer coordinate times the depth plus z: 1 * 5 + 3 = 8 in the
        // column and 2 * 5 + 3 = 13 in the row.
        Assert.Same(box, groups[5].PicBoxes[2 * 5 + 3]);
    }

    [Fact]
    public void Groups_keep_empty_slots_as_nulls()
    {
        using var f = new PuzzleScreen(Small());
        var column0 = f.Manager.picBoxes[0];
        // Column 0 is the plane x = 0, with 2 * 4 slots, of which (0, 0, 0) and (0, 1, 0) hold
        // blocks. Keeping the nulls is what keeps the slot index computable from the cell.
        Assert.Equal(8, column0.Count);
        Assert.Equal(2, column0.PicBoxes.Count(b => b != null));
    }

    [Fact]
    public void The_slicing_handles_are_placed_where_nothing_is_hidden()
    {
        using var f = new PuzzleScreen(Make(V(6, 4, 5), new[] { V(0, 0, 0) }));
        var hx = f.Input.HandlerX!.transform;
        var hz = f.Input.HandlerZ!.transform;
        // The grid reaches 3 from the centre along x and 2.5 along z. The x handle stands 1 beyond
        // the first and 0.5 beyond the second; the z handle stands 0.5 and 1 beyond them on the
        // negative side.
        Assert.Equal(new Vector3(4f, 0f, 3f), hx.localPosition);
        Assert.Equal(new Vector3(0f, 90f, 0f), hx.localEulerAngles);
        Assert.Equal(new Vector3(-3.5f, 0f, -3.5f), hz.localPosition);
    }

    /// <summary>
    /// One case per axis: past the end, below zero, and z = 4, the first index outside a depth of
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(0, 0, 4)]
    public void A_cell_outside_the_grid_is_logged_by_name_and_skipped(int x, int y, int z)
    {
        var stage = Make(V(3, 2, 4), new[] { V(0, 0, 0), V(x, y, z) }, new[] { V(1, 0, 0) });
        using var f = new PuzzleScreen(stage);
        Assert.True(f.Engine.Logs.Contains(LogLevel.Error, $"lists the object cell {V(x, y, z)} outside its grid (3, 2, 4)"));
        // The valid cells before and after the bad one are still built, so one faulty entry does
        // not end the loop. The skipped cell must not lower the counter either, hence 24 - 2.
        Assert.Equal(2, f.Manager.puzzleParent!.transform.childCount);
        Assert.Equal(24 - 2, f.Manager.boxCount);
        Assert.Equal("Block_1_0_0", f.Manager.puzzleParent.transform.GetChild(1).name);
    }

    [Fact]
    public void A_cell_listed_twice_keeps_its_first_entry_and_logs_the_second()
    {
        // Covers a repeat inside the object list and one across the two lists. Object cells are
        // read first, so (1, 1, 1) stays an object block, and five entries yield three blocks.
        var stage = Make(V(3, 2, 4), new[] { V(0, 0, 0), V(1, 1, 1), V(0, 0, 0) }, new[] { V(1, 1, 1), V(2, 0, 0) });
        using var f = new PuzzleScreen(stage);
        Assert.True(f.Engine.Logs.Contains(LogLevel.Error, "lists the object cell (0, 0, 0) a second time"));
        Assert.True(f.Engine.Logs.Contains(LogLevel.Error, "lists the extra cell (1, 1, 1) a second time"));
        Assert.Equal(3, f.Manager.puzzleParent!.transform.childCount);
        Assert.True(f.Box(1, 1, 1).BelongsToObject);
        Assert.Equal(24 - 3, f.Manager.boxCount);
    }

    [Fact]
    public void Without_a_selected_stage_the_scene_logs_and_goes_back_to_the_previous_scene()
    {
        // Start is held back because the return scene is read from the preferences, which have to
        // be written before the manager decides to leave.
        using var f = new PuzzleScreen(null, start: false);
        Preferences.SetString(PuzzleServices.PreviousSceneKey, PuzzleScreen.MenuScene);
        f.Start();
        Assert.True(f.Engine.Logs.Contains(LogLevel.Error, "no stage to play"));
        Assert.Equal(PuzzleScreen.MenuScene, SceneManager.GetActiveScene().name);
        Assert.DoesNotContain(f.Engine.Logs.Entries, e => e.Message.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// Zero, a negative size and a size that is too large are tried one at a time, with the other
    /// two axes valid, so each refusal has a single cause.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3)]
    [InlineData(3, -2, 3)]
    [InlineData(65, 3, 3)]
    public void A_grid_size_that_cannot_be_built_is_refused_and_the_scene_goes_back(int x, int y, int z)
    {
        using var f = new PuzzleScreen(Make(V(x, y, z), Array.Empty<Vector3Int>()), start: false);
        Preferences.SetString(PuzzleServices.PreviousSceneKey, PuzzleScreen.MenuScene);
        f.Start();
        Assert.True(f.Engine.Logs.Contains(LogLevel.Error, "cannot be played"));
        Assert.Equal(PuzzleScreen.MenuScene, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void When_it_starts_the_errors_left_show_the_lose_limit_and_the_lives_bar_is_full()
    {
        var stage = Small();
        // Seven differs from the three lives checked below, which shows that the counter text
        // comes from the stage and the health bar does not.
        stage.loseLimit = 7;
        using var f = new PuzzleScreen(stage);
        Assert.Equal("7", f.Manager.hammerCounter!.transform.GetChild(0).GetComponent<Text>()!.text);
        Assert.Equal(3, f.Manager.HealthBar!.value);
        Assert.Equal(3, f.Manager.HealthBar.maxValue);
        Assert.Equal(3, f.Manager._currentLevelStars);
        Assert.False(f.Manager.InputBlocker!.activeSelf);
        Assert.False(f.Manager.FadeScreen!.gameObject.activeSelf);
        Assert.False(f.Manager.GameOverScreen!.gameObject.activeSelf);
        Assert.False(f.Manager.EditModeToolBar!.activeSelf);
    }

    [Fact]
    public void The_timer_runs_every_frame_and_its_text_is_empty_every_frame()
    {
        using var f = new PuzzleScreen(Small());
        float before = f.Manager.stageTime;
        f.Engine.Step(30);
        // Thirty steps add about one second; the range allows for rounding in the summed frame
        // times.
        Assert.InRange(f.Manager.stageTime - before, 0.99f, 1.01f);
        Assert.Equal("", f.Manager._timeText!.text);
        Assert.Equal(Vector3.zero, f.Manager.transform.position);
    }

    /// <summary>
    /// Derives from Behaviour so that it can be attached to an object and found by type, as the
    /// manager does. The sculpt counts stay zero to cover a disabled button beside enabled ones.
    /// </summary>
    private sealed class FakeCounts : Behaviour, IConsumableCounts
    {
        public int bombs, manuals;
        public int sculpts = 0, randoms = 0;
        public int GetBombs() => bombs;
        public int GetManual() => manuals;
        public int GetSculpt() => sculpts;
        public int GetRandomSculpt() => randoms;
    }

    [Fact]
    public void Without_a_data_facade_every_count_is_zero_and_every_consumable_button_is_off()
    {
        using var f = new PuzzleScreen(Small());
        Assert.Same(NoConsumables.Instance, f.Manager._dataManagerMethods);
        Assert.Equal("0", f.Manager.bombQuant!.text);
        Assert.Equal("0", f.Manager.manualQuant!.text);
        Assert.False(f.Manager.bombButton!.interactable);
        Assert.False(f.Manager.randomSculptButton!.interactable);
        Assert.False(f.Manager.sculptButton!.interactable);
        Assert.False(f.Manager.manualButton!.interactable);
    }

    [Theory]
    [InlineData(0, "0", false)]
    [InlineData(3, "3", true)]
    public void The_counts_come_from_the_data_facade_found_by_type(int manuals, string text, bool enabled)
    {
        using var f = new PuzzleScreen(Small(), start: false);
        var facadeGo = new GameObject("DataManager");
        // Survives scene loads, so the facade is still there when the manager searches for it
        // during the start.
        EngineObject.DontDestroyOnLoad(facadeGo);
        var counts = facadeGo.AddComponent<FakeCounts>();
        counts.manuals = manuals;
        counts.bombs = 2;
        f.Start();
        Assert.Same(counts, f.Manager._dataManagerMethods);
        Assert.Equal(manuals, f.Manager.availableManuals);
        Assert.Equal(text, f.Manager.manualQuant!.text);
        Assert.Equal(enabled, f.Manager.manualButton!.interactable);
        Assert.Equal("2", f.Manager.bombQuant!.text);
        Assert.True(f.Manager.bombButton!.interactable);
        Assert.False(f.Manager.sculptButton!.interactable);
    }

    [Fact]
    public void Each_block_takes_the_disabled_hint_colour_of_the_scene_state_and_the_main_colour()
    {
        using var f = new PuzzleScreen(Small(), start: false);
        // Set before the start because blocks copy the colour while the board is being built.
        f.State.DisabledHintColor = new Color(0.3f, 0.2f, 0.1f, 1f);
        f.Start();
        Assert.Equal(new Color(0.3f, 0.2f, 0.1f, 1f), f.Box(1, 0, 0).DisabledHintColor);
        Assert.Equal(f.Manager.MainColor, f.Box(2, 1, 3).Renderer!.color);
        Assert.Same(StageManager.instance, f.Manager);
    }

    /// <summary>
    /// The middle block of a full 3 by 3 by 3 board has a neighbour on every side, and the corner
    /// block only on some, yet the answer must be the same. The small offset moves the viewpoint
    /// off the axis without changing which face is looked through.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, PicBox.HitDirection.Top)]
    [InlineData(0, -1, 0, PicBox.HitDirection.Bottom)]
    [InlineData(0, 0, 1, PicBox.HitDirection.Forward)]
    [InlineData(0, 0, -1, PicBox.HitDirection.Back)]
    [InlineData(1, 0, 0, PicBox.HitDirection.Right)]
    [InlineData(-1, 0, 0, PicBox.HitDirection.Left)]
    public void The_face_test_names_the_face_a_point_is_seen_through(int dx, int dy, int dz, PicBox.HitDirection expected)
    {
        using var f = new PuzzleScreen(Full(V(3, 3, 3), c => true));
        var box = f.Box(1, 1, 1);
        var from = box.transform.position + new Vector3(dx, dy, dz) * 20f + new Vector3(0.3f, 0.2f, 0.1f);
        Assert.Equal(expected, box.ReturnDirection(from, box.gameObject, f.Input.AuxiliarLayer));
        var corner = f.Box(2, 2, 2);
        Assert.Equal(expected, corner.ReturnDirection(corner.transform.position + new Vector3(dx, dy, dz) * 20f, corner.gameObject, f.Input.AuxiliarLayer));
    }

    [Fact]
    public void The_face_test_finds_nothing_without_the_auxiliary_layer()
    {
        using var f = new PuzzleScreen(Small());
        var box = f.Box(0, 0, 0);
        // A layer mask of 0 includes no layer, so nothing can be hit and the result is None.
        Assert.Equal(PicBox.HitDirection.None, box.ReturnDirection(box.transform.position + Vector3.up * 10f, box.gameObject, 0));
    }

    /// <summary>
    /// Giving a stage path without a scene name must lead to the same place as naming the puzzle
    /// scene.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a stage file alone opens the puzzle scene on it
    public void The_stage_named_on_the_command_line_is_played_as_the_shared_resource(bool sceneNamed)
    {
        using var engine = new Chisel.Engine.Testing.HeadlessEngine();
        var file = Path.Combine(Resources.ContentRoot, "Stages", "Worlds", "World1", "Stage03_Cookie.json");
        GameSetup.Configure(new LaunchOptions { StartScene = sceneNamed ? SceneNames.Puzzle : null, StagePath = file });
        engine.Step(3);
        var manager = StageManager.instance!;
        Assert.Equal("Cookie", manager.stage!.stageName);
        // Reference equality matters: the file path has to resolve to the cached resource, not to
        // a second copy parsed from the same file.
        Assert.Same(Resources.Load<StageDescription>("Stages/Worlds/World1/Stage03_Cookie"), manager.stage);
        Assert.Same(manager.stage, PuzzleAssets.State.selectedStage);
        Assert.True(manager.puzzleParent!.transform.childCount > 0);
        Assert.Equal(SceneNames.Puzzle, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_broken_stage_file_on_the_command_line_is_logged_and_the_game_starts_from_its_first_scene()
    {
        using var engine = new Chisel.Engine.Testing.HeadlessEngine();
        var dir = Path.Combine(engine.DataDir, "stages");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "broken.json");
        // The JSON is cut off in the middle of an object, so parsing fails. Two errors follow: one
        // for the unreadable file, then one from the puzzle scene, which finds no stage and gives
        // way to another scene.
        File.WriteAllText(file, "{\"StageSize\": {\"x\": 3,");
        GameSetup.Configure(new LaunchOptions { StartScene = SceneNames.Puzzle, StagePath = file });
        engine.Step(3);
        Assert.True(engine.Logs.Contains(LogLevel.Error, "could not be read"));
        Assert.True(engine.Logs.Contains(LogLevel.Error, "no stage to play"));
        Assert.NotEqual(SceneNames.Puzzle, SceneManager.GetActiveScene().name);
    }
}

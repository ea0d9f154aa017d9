/*
 * Covers the stage asset from model import to stored JSON. The import tests write small .vox files
 * into a temporary folder, run ReadVox, Recenter or Minify, and compare cells with hand-worked
 * positions. Failing operations must be all-or-nothing, which is checked by comparing a JSON
 * snapshot from before with one from after. The exchange text carries only grid size and object
 * cells, while the stored form carries the whole asset, and the last tests tell stage and world
 * JSON apart.
 */
using Chisel.Engine;
using Chisel.Platform.Vox;
using Game.Scripts;
using static Chisel.Game.Tests.Stage.StageKit;

namespace Chisel.Game.Tests.Stage;

public class StageImportTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LogCapture _logs = new();
    /// <summary>
    /// xUnit makes a new instance for each test case, so the folder and the log capture belong to
    /// one case and end with it.
    /// </summary>
    public void Dispose() { _logs.Dispose(); _dir.Dispose(); }

    [Fact]
    public void Import_doubles_the_grid_and_places_the_model_at_a_quarter()
    {
        var model = new byte[5, 3, 4];
        model[0, 0, 0] = 1;
        model[4, 2, 3] = 9;
        model[1, 0, 2] = 3;
        // Starting from a stage with extras and hints lets the empty lists below prove that the
        // import clears them.
        var stage = Filled();
        stage._voxFile = WriteVox(_dir, "m.vox", model);

        // The 5 x 3 x 4 model gives a 10 x 6 x 8 grid. Its offset is floor(5 / 2), floor(3 / 2),
        // floor(4 / 2) = (2, 1, 2), so voxel (4, 2, 3) lands on (6, 3, 5).
        stage.ReadVox();

        Assert.Equal(V(10, 6, 8), stage.StageSize);
        Assert.Equal(V(5, 3, 4), stage._centerPosition);
        Assert.Equal(V(5, 3, 4), stage._voxStageSize);
        // x outermost, z innermost, each moved by floor(s / 2).
        Assert.Equal(new[] { V(2, 1, 2), V(3, 1, 4), V(6, 3, 5) }, stage.BelongsToObject);
        Assert.Empty(stage.AdditionalObject);
        Assert.Empty(stage.Xhints);
        Assert.Empty(stage.Yhints);
        Assert.Empty(stage.Zhints);
        Assert.True(stage._voxMatrix![0, 0, 0]);
        Assert.True(stage._voxMatrix[4, 2, 3]);
        Assert.False(stage._voxMatrix[1, 1, 1]);
    }

    [Fact]
    public void Import_of_a_file_with_several_models_keeps_the_last()
    {
        var first = new byte[2, 2, 2];
        first[0, 0, 0] = 1;
        var last = new byte[3, 1, 1];
        last[2, 0, 0] = 1;
        var stage = new StageDescription { _voxFile = WriteVox(_dir, "two.vox", first, last) };

        stage.ReadVox();

        // Only the 3 x 1 x 1 model counts. The grid is its double, and the voxel at x = 2 moves by
        // floor(3 / 2) = 1 to x = 3.
        Assert.Equal(V(6, 2, 2), stage.StageSize);
        Assert.Equal(new[] { V(3, 0, 0) }, stage.BelongsToObject);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(200, true)]
    [InlineData(255, true)]
    public void Palette_index_zero_is_empty_and_any_other_is_the_object(byte index, bool isObject)
    {
        var model = new byte[1, 1, 1];
        model[0, 0, 0] = index;
        var stage = new StageDescription { _voxFile = WriteVox(_dir, "one.vox", model) };

        stage.ReadVox();

        Assert.Equal(isObject ? 1 : 0, stage.BelongsToObject.Count);
    }

    [Fact]
    public void A_missing_file_changes_nothing()
    {
        var stage = Filled();
        stage._voxFile = _dir.File("absent.vox");
        // The snapshot is the stage's JSON text, so one comparison covers all the stored members.
        string before = Snapshot(stage);

        Assert.Throws<FileNotFoundException>(() => stage.ReadVox());

        Assert.Equal(before, Snapshot(stage));
    }

    [Fact]
    public void A_broken_file_changes_nothing()
    {
        var stage = Filled();
        var bytes = VoxWriter.Write(new[] { new byte[2, 2, 2] });
        stage._voxFile = _dir.File("broken.vox");
        // Three bytes are cut from the end of a valid file, so the start is intact and the failure
        // comes later in the read. The stage must not be touched before the whole file has been
        // understood.
        File.WriteAllBytes(stage._voxFile, bytes[..(bytes.Length - 3)]);
        string before = Snapshot(stage);

        Assert.Throws<VoxFormatException>(() => stage.ReadVox());

        Assert.Equal(before, Snapshot(stage));
    }

    [Fact]
    public void Recenter_after_an_import_gives_the_import_placement_and_a_new_size_a_quarter_of_it()
    {
        var model = new byte[2, 2, 2];
        model[0, 0, 0] = 1;
        model[1, 1, 1] = 1;
        var stage = new StageDescription { _voxFile = WriteVox(_dir, "m.vox", model) };
        stage.ReadVox();
        // The copy keeps the expected cells independent of what Recenter does to the stage's own
        // list.
        var imported = stage.BelongsToObject.ToList();
        stage.AdditionalObject.Add(V(0, 0, 0));
        stage.Xhints[K(0, 0)] = 0;

        // The grid size hasn't changed, so the cells come back to where the import put them. The
        // extra cell and the hint added above are dropped.
        stage.Recenter();
        Assert.Equal(imported, stage.BelongsToObject);
        Assert.Empty(stage.AdditionalObject);
        Assert.Empty(stage.Xhints);

        stage.StageSize = V(8, 8, 8);
        // The offset follows the grid and not the free space: a quarter of 8 is 2, whereas
        // centring the 2-wide model would give (8 - 2) / 2 = 3.
        stage.Recenter();
        Assert.Equal(V(4, 4, 4), stage._centerPosition);
        Assert.Equal(new[] { V(2, 2, 2), V(3, 3, 3) }, stage.BelongsToObject);
        Assert.Equal(V(8, 8, 8), stage.StageSize);
    }

    [Fact]
    public void Recenter_without_an_import_changes_nothing()
    {
        var stage = Filled();
        string before = Snapshot(stage);

        // Recenter places the model kept from an import. Filled was never imported, so there is
        // nothing to place.
        Assert.Throws<InvalidOperationException>(() => stage.Recenter());

        Assert.Equal(before, Snapshot(stage));
    }

    [Fact]
    public void Recenter_into_a_grid_too_small_for_the_model_changes_nothing()
    {
        var model = new byte[4, 1, 1];
        model[3, 0, 0] = 1;
        var stage = new StageDescription { _voxFile = WriteVox(_dir, "m.vox", model) };
        stage.ReadVox();
        // The model is 4 wide and the grid now only 3, so no offset could make it fit. The check
        // has to come before any list is cleared.
        stage.StageSize = V(3, 2, 2);
        string before = Snapshot(stage);

        var ex = Assert.Throws<InvalidOperationException>(() => stage.Recenter());

        Assert.Contains("does not fit", ex.Message);
        Assert.Equal(before, Snapshot(stage));
    }

    [Fact]
    public void Minify_shrinks_the_grid_and_moves_only_the_object_cells()
    {
        var stage = new StageDescription
        {
            StageSize = V(10, 10, 10),
            BelongsToObject = new() { V(3, 5, 7), V(4, 5, 9) },
            AdditionalObject = new() { V(6, 6, 6) },
            Xhints = new() { [K(5, 7)] = 1 },
        };

        // The object cells span (3, 5, 7) to (4, 5, 9). The new size is max - min + 1 = (2, 1, 3),
        // and the minimum is subtracted from each cell, so (4, 5, 9) becomes (1, 0, 2).
        stage.Minify();

        Assert.Equal(V(2, 1, 3), stage.StageSize);
        Assert.Equal(new[] { V(0, 0, 0), V(1, 0, 2) }, stage.BelongsToObject);
        // Extras and hint keys keep their old coordinates. The command-line flow therefore creates
        // them after minifying.
        Assert.Equal(new[] { V(6, 6, 6) }, stage.AdditionalObject);
        Assert.Equal(1, stage.Xhints[K(5, 7)]);
        var lines = _logs.Entries.Select(e => e.Message).ToList();
        Assert.Equal("=========", lines.First());
        Assert.Equal("=========", lines.Last());
        Assert.Contains("/", lines);
    }

    [Fact]
    public void Minify_of_a_stage_without_object_cells_logs_and_changes_nothing()
    {
        var stage = Filled();
        stage.BelongsToObject.Clear();
        string before = Snapshot(stage);

        // Without object cells there is no minimum or maximum to shrink to, so the call logs an
        // error and returns without throwing.
        stage.Minify();

        Assert.Equal(before, Snapshot(stage));
        Assert.True(_logs.Contains(LogLevel.Error, "no object cells"));
    }

    [Fact]
    public void MinifyList_replaces_the_list_with_shifted_cells_in_order()
    {
        var list = new List<Vector3Int> { V(5, 5, 5), V(2, 3, 4) };
        var original = list;

        // The list is passed by ref because it is replaced and not edited. Another reference to
        // the old list, such as original here, doesn't see the shifted cells.
        StageDescription.MinifyList(ref list, V(2, 3, 4));

        Assert.NotSame(original, list);
        Assert.Equal(new[] { V(3, 2, 1), V(0, 0, 0) }, list);
    }
}

public class StageExchangeTextTests : IDisposable
{
    private readonly LogCapture _logs = new();
    public void Dispose() => _logs.Dispose();

    [Fact]
    public void The_text_carries_the_grid_size_and_a_copy_of_the_object_cells()
    {
        var stage = Filled();
        string text = stage.ToString();

        var data = Json.FromJson<StageData>(text);
        Assert.Equal(stage.StageSize, data.StageSize);
        Assert.Equal(stage.BelongsToObject, data.BelongsToObject);
        // Hints are not part of the text, and they read back as null rather than as empty maps.
        Assert.Null(data.Xhints);
        Assert.Null(data.Yhints);
        Assert.Null(data.Zhints);

        stage.GenerateString();
        Assert.True(_logs.Contains(text));
    }

    [Fact]
    public void Reading_the_text_back_gives_the_shape_exactly_and_leaves_hints_and_extras()
    {
        var source = new StageDescription { StageSize = V(3, 4, 5), BelongsToObject = new() { V(2, 3, 4), V(0, 0, 0), V(1, 2, 3) } };
        var target = Filled();

        // Only size and object cells are taken over, in source order and into a separate list. The
        // target keeps its own extra cell and hints, even though they belong to another shape.
        target.ReadString(source.ToString());

        Assert.Equal(V(3, 4, 5), target.StageSize);
        Assert.Equal(source.BelongsToObject, target.BelongsToObject);
        Assert.NotSame(source.BelongsToObject, target.BelongsToObject);
        Assert.Equal(new[] { V(0, 0, 0) }, target.AdditionalObject);
        Assert.Equal(2, target.Xhints[K(1, 1)]);
        Assert.Equal(new[] { "Will read string", "Read Value:StageData" }, _logs.Entries.Select(e => e.Message));
    }

    [Theory]
    [InlineData("{\"StageSize\":{\"x\":9,\"y\":9,\"z\":9}}")]
    [InlineData("{\"StageSize\":{\"x\":9,\"y\":9,\"z\":9},\"BelongsToObject\":null}")]
    [InlineData("not json at all")]
    [InlineData("null")]
    public void A_text_without_a_cell_list_or_not_json_changes_nothing(string text)
    {
        var stage = Filled();
        string before = Snapshot(stage);

        // ThrowsAny also accepts derived exceptions, so a missing list, a null list, malformed
        // text and a JSON null may each fail with their own kind of JsonException.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => stage.ReadString(text));

        Assert.Equal(before, Snapshot(stage));
    }
}

public class StageStoredFormTests
{
    [Fact]
    public void The_asset_round_trips_through_json_with_maps_as_key_value_lists()
    {
        var stage = Filled();
        stage.PaintColor = new Color(0.25f, 0.5f, 1f, 1f);
        stage.type = StageType.Daily;
        stage._voxMatrix = new bool[2, 1, 3];
        stage._voxMatrix[1, 0, 2] = true;

        string text = Json.ToJson(stage);
        var back = Json.FromJson<StageDescription>(text);

        Assert.Contains("\"Xhints\":[{\"key\":{\"x\":1,\"y\":1},\"value\":2}]", text);
        Assert.Contains("\"stageTime\":120.0", text);
        // Writing the read-back asset again and comparing the texts checks the stored members
        // together, without needing equality on the stage type.
        Assert.Equal(text, Json.ToJson(back));
        Assert.True(back._voxMatrix![1, 0, 2]);
        Assert.Equal(StageType.Daily, back.type);
    }

    [Fact]
    public void Null_lists_in_a_stored_asset_are_read_as_empty_with_a_warning()
    {
        using var logs = new LogCapture();
        var s = Json.FromJson<StageDescription>("{\"StageSize\":{\"x\":2,\"y\":2,\"z\":2},\"BelongsToObject\":null,\"Zhints\":null}");

        Assert.Empty(s.BelongsToObject);
        Assert.Empty(s.Zhints);
        // One warning for each list that was null, here BelongsToObject and Zhints. Lists that are
        // merely absent give none.
        Assert.Equal(2, logs.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_new_asset_has_the_documented_defaults()
    {
        var s = new StageDescription();
        Assert.Equal("", s.stageName);
        Assert.Equal(120f, s.stageTime);
        Assert.Equal(StageType.General, s.type);
        Assert.Equal(new Color(0, 0, 0, 0), s.PaintColor);
        Assert.Equal(Vector3Int.zero, s.StageSize);
        Assert.Empty(s.BelongsToObject);
        Assert.Empty(s.Zhints);
        Assert.Null(s._voxFile);
    }

    [Fact]
    public void Stage_and_world_assets_are_told_apart_by_their_members()
    {
        // Each kind is tested against its own check and the other's, so a member both assets share
        // can't be what tells them apart.
        Assert.True(StageDescription.IsStageJson(Json.ToJson(new StageDescription())));
        Assert.False(StageDescription.IsStageJson(Json.ToJson(new WorldDescription())));
        Assert.True(WorldDescription.IsWorldJson(Json.ToJson(new WorldDescription())));
        Assert.False(WorldDescription.IsWorldJson(Json.ToJson(new StageDescription())));
        // Text that can't be parsed gives false instead of an exception, so the check can be used
        // on files of unknown content.
        Assert.False(StageDescription.IsStageJson("{ broken"));
    }
}

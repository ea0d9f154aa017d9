using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Game.Tests.StageState;

public class PersistentStateTests : IDisposable
{
    private const string Key = "COMPLETED_LEVELS";
    private readonly HeadlessEngine _engine = new();
    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Without_a_stored_record_the_map_starts_empty_and_the_first_win_stores_one_entry()
    {
        var state = new PersistentState();
        state.LoadState();
        Assert.Empty(state.CompletedLevels);
        Assert.True(_engine.Logs.Contains("Loading Save: {}"));

        state.SetLevelRecord("Cup", 41.5);

        const string stored = "{\"LevelProgress\":[{\"Key\":\"Cup\",\"Value\":41.5}]}";
        Assert.Equal(stored, Preferences.GetString(Key));
        Assert.True(_engine.Logs.Contains("Saving data: " + stored));
    }

    [Theory]
    [InlineData(30.0, 12.25)]
    [InlineData(12.25, 30.0)]
    public void Winning_a_stage_again_replaces_its_time(double first, double second)
    {
        var state = new PersistentState();
        state.SetLevelRecord("Mug", first);
        state.SetLevelRecord("Tea", 7.0);
        state.SetLevelRecord("Mug", second);

        var reloaded = new PersistentState();
        reloaded.LoadState();
        Assert.Equal(2, reloaded.CompletedLevels.Count);
        Assert.Equal(second, reloaded.CompletedLevels["Mug"]);
        Assert.Equal(7.0, reloaded.CompletedLevels["Tea"]);
    }

    [Fact]
    public void Whole_seconds_are_stored_with_a_fraction()
    {
        var state = new PersistentState();
        state.SetLevelRecord("Spoon", 30);
        Assert.Contains("\"Value\":30.0", Preferences.GetString(Key));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"LevelProgress\":null}")]
    [InlineData("{\"Other\":[1,2]}")]
    public void A_record_without_entries_leaves_the_map_empty_without_an_error(string stored)
    {
        Preferences.SetString(Key, stored);
        var state = new PersistentState();

        state.LoadState();

        Assert.Empty(state.CompletedLevels);
        Assert.DoesNotContain(_engine.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_record_that_is_not_json_is_logged_and_the_game_goes_on()
    {
        Preferences.SetString(Key, "{LevelProgress: [oops");
        var state = new PersistentState();

        state.LoadState();

        Assert.Empty(state.CompletedLevels);
        Assert.Contains(_engine.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("{LevelProgress: [oops", Preferences.GetString(Key));
    }

    [Fact]
    public void A_repeated_stage_stops_the_load_and_keeps_the_entries_before_it()
    {
        Preferences.SetString(Key, "{\"LevelProgress\":[{\"Key\":\"A\",\"Value\":1.0},{\"Key\":\"B\",\"Value\":2.0},{\"Key\":\"A\",\"Value\":3.0},{\"Key\":\"C\",\"Value\":4.0}]}");
        var state = new PersistentState();

        state.LoadState();

        Assert.Equal(new[] { "A", "B" }, state.CompletedLevels.Keys.OrderBy(k => k));
        Assert.Equal(1.0, state.CompletedLevels["A"]);
        Assert.Contains(_engine.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Loading_the_asset_fills_the_map_from_the_stored_record()
    {
        Preferences.SetString(Key, "{\"LevelProgress\":[{\"Key\":\"Donut\",\"Value\":55.5}]}");

        var state = Json.FromJson<PersistentState>("{\"EditMode\":true,\"DisabledHintColor\":{\"r\":0.5,\"g\":0.5,\"b\":0.5,\"a\":1.0}}");

        Assert.True(state.EditMode);
        Assert.Equal(55.5, state.CompletedLevels["Donut"]);
    }

    [Fact]
    public void A_new_state_has_grey_finished_hints_and_black_hints()
    {
        var state = new PersistentState();
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), state.DisabledHintColor);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), state.HintColor);
        Assert.Null(state.selectedStage);
        Assert.False(state.EditMode);
    }
}

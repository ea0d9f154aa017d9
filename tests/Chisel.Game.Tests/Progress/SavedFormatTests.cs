/*
 * Compares what SavedJson writes for the player's saved records with literal JSON, character by
 * character, and reads some of that text back. Each test fills a model through its own setter or
 * builds a PlayerModel, serializes it and checks member order, number text, dates and nulls.
 * Several tests first switch the current culture to one with different separators, so a value
 * formatted without the invariant culture would show up at once. The engine supplies the clock and
 * the log that PlayerModel uses, and Dispose puts the culture back after each test.
 */
using System.Globalization;
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Game.Tests.Progress;

/// <summary>The exact text of the five saved values and the login record's time form.</summary>
public sealed class SavedFormatTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    /// <summary>
    /// Read while the test object is being built, before a test body can change the culture, so
    /// Dispose has the right value to restore.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _engine.Dispose();
    }

    /// <summary>A culture whose number and date separators differ from the invariant ones.</summary>
    private static CultureInfo Odd()
    {
        // InvariantCulture itself is read-only and throws when a separator is set, so the changes
        // go onto a writable clone.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.DateTimeFormat.DateSeparator = "-";
        c.DateTimeFormat.TimeSeparator = ".";
        c.NumberFormat.NumberDecimalSeparator = ",";
        return c;
    }

    private static string Offset(DateTime local)
    {
        // The offset is looked up for the given date, so daylight saving on that day counts. The
        // custom TimeSpan format prints no sign, which is why it is added by hand: minus three and
        // a half hours gives "-03:30" and zero gives "+00:00".
        var o = TimeZoneInfo.Local.GetUtcOffset(local);
        return (o < TimeSpan.Zero ? "-" : "+") + o.Duration().ToString(@"hh\:mm", CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(41.5f, "41.5")]
    [InlineData(30f, "30.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(12.345678f, "12.345678")]
    public void A_stage_record_writes_its_members_in_order_with_the_shortest_float_text(float time, string text)
    {
        CultureInfo.CurrentCulture = Odd();
        var m = new StageModel();
        // The six whole numbers all differ, so two of them swapped between the setter and the JSON
        // would change the text.
        m.SetStageInfo(12, 2, 1, 3, true, 0, time, 17, true, false);
        Assert.Equal("{\"stageID\":12,\"id\":2,\"world\":1,\"stars\":3,\"completed\":true,\"errorCount\":0,\"timeRecord\":" + text +
                     ",\"hammersUsed\":17,\"unlocked\":true,\"bought\":false}", SavedJson.Write(m));
    }

    [Fact]
    public void A_new_record_serializes_to_the_five_first_login_values_and_never_the_login_info()
    {
        // Set before the model is built, because a new record's daily unlock date is expected to
        // be one day before the engine's clock.
        _engine.UtcNow = new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc);
        var model = new PlayerModel();
        var map = model.GetPlayerSerializedData();
        // Comparing arrays checks the order of the keys as well as their names, and a sixth key
        // such as the login info would fail it.
        Assert.Equal(new[] { "GeneralData", "Levels", "DailyLevels", "ConsumableItems", "Worlds" }, map.Keys.ToArray());
        Assert.Equal("[]", map["Levels"]);
        Assert.Equal("[]", map["DailyLevels"]);
        Assert.Equal("[]", map["Worlds"]);
        Assert.Equal("{\"bombs\":0,\"manuals\":0,\"sculpts\":0,\"random_sculpts\":0,\"bomb_ids\":null,\"manual_ids\":null,\"sculpt_ids\":null,\"random_sculpt_ids\":null}", map["ConsumableItems"]);
        // The day is taken off after the change to local time, and the offset below is that of the
        // earlier day, which can differ from today's when the clocks change.
        var yesterday = _engine.UtcNow.ToLocalTime().AddDays(-1);
        Assert.Equal("{\"LastUnlockedDailyLevelId\":0,\"LastUnlockedDailyLevelDateTime\":\"" + yesterday.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss", CultureInfo.InvariantCulture) + Offset(yesterday) + "\"}", map["GeneralData"]);
    }

    /// <summary>
    /// A tick is 100 nanoseconds, so 1234567 ticks fill all seven digits, 1000000 ticks are a tenth
    /// of a second and shrink to ".1", and 1200 ticks keep their leading zeros as ".00012". Zero
    /// ticks drop the point as well.
    /// </summary>
    [Theory]
    [InlineData(0L, "")]
    [InlineData(1234567L, ".1234567")]
    [InlineData(1000000L, ".1")]
    [InlineData(1200L, ".00012")]
    public void Daily_unlock_dates_carry_one_to_seven_trimmed_fraction_digits_and_the_local_offset_in_any_culture(long ticks, string fraction)
    {
        CultureInfo.CurrentCulture = Odd();
        var when = new DateTime(2024, 3, 5, 14, 7, 9, DateTimeKind.Local).AddTicks(ticks);
        var g = new GeneralDataModel();
        g.SetPlayerData(7, when);
        string text = SavedJson.Write(g);
        Assert.Equal("{\"LastUnlockedDailyLevelId\":7,\"LastUnlockedDailyLevelDateTime\":\"2024-03-05T14:07:09" + fraction + Offset(when) + "\"}", text);
        var back = SavedJson.Read<GeneralDataModel>(text);
        Assert.Equal(when, back.LastUnlockedDailyLevelDateTime);
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Local, back.LastUnlockedDailyLevelDateTime.Kind);
    }

    [Fact]
    public void A_world_record_without_a_catalog_id_writes_null()
    {
        var w = new WorldModel();
        // The setter takes the star threshold, 30, as its second argument, while the JSON writes
        // it last.
        w.SetWorldInfo(2, 30, 4, 9, true, false, null);
        Assert.Equal("{\"hubID\":2,\"completedLevelsQuantity\":4,\"starQuantity\":9,\"unlocked\":true,\"bought\":false,\"iapId\":null,\"starsToUnlock\":30}", SavedJson.Write(w));
    }

    [Fact]
    public void The_reader_matches_by_name_skips_unknown_members_and_keeps_defaults_for_missing_ones()
    {
        // The first item has its members out of order, an unknown one whose array must be skipped
        // whole, and a whole number for a float. The second leaves out "bought", which must stay
        // false.
        var list = SavedJson.Read<List<StageModel>>("[{\"bought\":true,\"extra\":[1,2],\"timeRecord\":3,\"stageID\":5},{\"stageID\":6,\"stars\":2}]");
        Assert.Equal(2, list.Count);
        Assert.Equal(5, list[0].stageID);
        Assert.True(list[0].bought);
        Assert.Equal(3f, list[0].timeRecord);
        Assert.False(list[1].bought);
        Assert.Equal(2, list[1].stars);
    }

    [Fact]
    public void Login_times_use_the_fixed_form_whatever_the_culture()
    {
        CultureInfo.CurrentCulture = Odd();
        var t = new DateTime(2026, 1, 5, 7, 8, 9);
        Assert.Equal("01/05/2026 07:08:09", SavedJson.LoginTimeText(t));
        // The month comes first, so this is 5 January. Text in another form gives
        // DateTime.MinValue below instead of an exception.
        Assert.Equal(t, SavedJson.ParseLoginTime("01/05/2026 07:08:09"));
        Assert.Equal(DateTime.MinValue, SavedJson.ParseLoginTime("05.01.2026 07.08.09"));
        Assert.Equal(DateTime.MinValue, SavedJson.ParseLoginTime(""));
    }

    [Fact]
    public void Setting_a_key_twice_updates_the_first_item_and_logs_it()
    {
        var model = new PlayerModel();
        // Emptied so that the log checks below can only match what the calls after this line
        // write.
        _engine.Logs.Clear();
        model.SetDataItem(PlayerDataItemEnum.Levels, new List<StageModel> { new() { stageID = 4 } });
        // Still five items, so the value was replaced in place and not appended; Levels keeps
        // index 1.
        Assert.Equal(5, model.DataItems.Count);
        Assert.Contains("\"stageID\":4", model.DataItems[1].Value);
        Assert.True(_engine.Logs.Contains("Player Data Item Updated!"));
        Assert.Null(model.GetDataItem(PlayerDataItemEnum.LoginInfo));
        Assert.True(_engine.Logs.Contains(LogLevel.Error, "Player Data Item not found!"));
    }
}

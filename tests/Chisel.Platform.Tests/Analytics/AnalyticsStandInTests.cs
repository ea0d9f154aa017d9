/*
 * Checks the three analytics services, mobile, engine and product, by calling them and reading
 * back the JSON records they append to their files. Each test needs a live HeadlessEngine, which
 * supplies the data folder those files lie in, the clock behind the time stamps and the log that
 * is searched for messages. The tests fix the record format, including value types and parameter
 * order, and what happens on bad names, failed writes and a restart.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Platform.Analytics;
using Newtonsoft.Json.Linq;

namespace Chisel.Platform.Tests.Analytics;

public class AnalyticsStandInTests
{
    /// <summary>
    /// Turns one parsed record back into compact JSON, so tests compare content and property order
    /// but not the whitespace in the file. An index past the last record throws and fails the test.
    /// </summary>
    private static string Line(string file, int index = 0) =>
        AnalyticsFiles.Read(file)[index].ToString(Newtonsoft.Json.Formatting.None);

    [Fact]
    public void Mobile_events_keep_their_parameters_in_order_with_their_types()
    {
        using var engine = new HeadlessEngine();

        MobileAnalytics.LogEvent("completedLevel", new[]
        {
            new MobileAnalyticsParameter("stage", "5"),
            new MobileAnalyticsParameter("time", 5.0),
            new MobileAnalyticsParameter("win", 1L),
            new MobileAnalyticsParameter("ratio", double.NaN),
        });

        // The fixed time stamp holds because a new engine starts its clock at a set instant. JSON
        // has no NaN literal, so that value is written as text while its type stays double; 5.0
        // keeps its decimal point and the long 1 has none, so the two remain distinguishable.
        Assert.Equal("{\"time\":\"2026-01-15T12:00:00.000Z\",\"kind\":\"event\",\"name\":\"completedLevel\",\"params\":[" +
            "{\"name\":\"stage\",\"type\":\"text\",\"value\":\"5\"}," +
            "{\"name\":\"time\",\"type\":\"double\",\"value\":5.0}," +
            "{\"name\":\"win\",\"type\":\"long\",\"value\":1}," +
            "{\"name\":\"ratio\",\"type\":\"double\",\"value\":\"NaN\"}]}", Line(AnalyticsFiles.Mobile));
    }

    [Fact]
    public void Mobile_screens_properties_and_the_collection_switch_are_recorded_in_call_order()
    {
        using var engine = new HeadlessEngine();

        MobileAnalytics.SetAnalyticsCollectionEnabled(true);
        MobileAnalytics.SetCurrentScreen("WorldSelect", "World1");
        MobileAnalytics.SetUserProperty("theme", "dark");

        var r = AnalyticsFiles.Read(AnalyticsFiles.Mobile);
        Assert.Equal(new[] { "collection", "screen", "user_property" }, r.Select(x => (string)x["kind"]!));
        Assert.True((bool)r[0]["enabled"]!);
        Assert.Equal(("WorldSelect", "World1"), ((string)r[1]["screen_name"]!, (string)r[1]["screen_class"]!));
        Assert.Equal(("theme", "dark"), ((string)r[2]["name"]!, (string)r[2]["value"]!));
    }

    /// <summary>
    /// Pairs a value with the exact JSON expected for it. Whole numbers of any width come out bare,
    /// 5.0 keeps its fraction, infinity becomes text, and a DateTime becomes text with the month
    /// before the day, whatever the machine's culture.
    /// </summary>
    public static TheoryData<object?, string> MapValues() => new()
    {
        { "5", "\"5\"" },
        { 5, "5" },
        { 5L, "5" },
        { (byte)7, "7" },
        { 5.0, "5.0" },
        { 0.25f, "0.25" },
        { double.NegativeInfinity, "\"-Infinity\"" },
        { true, "true" },
        { null, "null" },
        { 1.5m, "1.5" },
        { new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), "\"01/02/2026 03:04:05\"" },
    };

    [Theory]
    [MemberData(nameof(MapValues))]
    public void Engine_and_product_maps_keep_each_values_type(object? value, string json)
    {
        using var engine = new HeadlessEngine();
        // The tested value sits between two plain entries, so the test also notices a changed
        // order, or a null that is dropped instead of being written as null.
        var map = new Dictionary<string, object?> { ["first"] = "a", ["value"] = value, ["last"] = "z" };

        Assert.Equal(AnalyticsResult.Ok, EngineAnalytics.CustomEvent("e", map));
        ProductAnalytics.Instance.LogEvent("e", map);

        // Both services received the same map and must write the same params, each as the single
        // record in its own file.
        foreach (var file in new[] { AnalyticsFiles.Engine, AnalyticsFiles.Product })
        {
            var ps = (JObject)AnalyticsFiles.Read(file).Single()["params"]!;
            Assert.Equal(new[] { "first", "value", "last" }, ps.Properties().Select(p => p.Name));
            Assert.Equal(json, ps["value"]!.ToString(Newtonsoft.Json.Formatting.None));
        }
    }

    [Fact]
    public void The_engine_analytics_refuses_an_event_without_a_name()
    {
        using var engine = new HeadlessEngine();

        Assert.Equal(AnalyticsResult.InvalidData, EngineAnalytics.CustomEvent("", new Dictionary<string, object?>()));
        // The refusal must leave no trace: reading yields an empty list when nothing was logged.
        Assert.Empty(AnalyticsFiles.Read(AnalyticsFiles.Engine));
    }

    [Fact]
    public void Product_analytics_notes_its_initialisation_but_never_the_key()
    {
        using var engine = new HeadlessEngine();
        var sdk = ProductAnalytics.Instance;
        const string key = "0123456789abcdef0123456789abcdef";

        // Logged before Initialize and with a null map. The event is still recorded, marked as not
        // initialised, rather than dropped or thrown on.
        sdk.LogEvent("before", null);
        sdk.SetLoggingEnabled(true);
        sdk.Initialize(key);
        sdk.LogEvent("after", new Dictionary<string, object?>());

        var r = AnalyticsFiles.Read(AnalyticsFiles.Product);
        Assert.Equal(new[] { "event", "init", "event" }, r.Select(x => (string)x["kind"]!));
        Assert.False((bool)r[0]["initialized"]!);
        Assert.True((bool)r[1]["key_given"]!);
        Assert.True((bool)r[2]["initialized"]!);
        Assert.DoesNotContain(key, File.ReadAllText(AnalyticsFiles.PathOf(AnalyticsFiles.Product)));
        Assert.DoesNotContain(engine.Logs.Entries, e => e.Message.Contains(key, StringComparison.Ordinal));
        Assert.True(engine.Logs.Contains(LogLevel.Info, "Product analytics: event \"after\" logged."));
    }

    [Fact]
    public void Every_boot_brings_back_the_default_services_over_the_new_data_folder()
    {
        string firstDir;
        using (var engine = new HeadlessEngine())
        {
            firstDir = engine.DataDir;
            ProductAnalytics.Instance.Initialize("0123456789abcdef0123456789abcdef");
            // Leaves both static services altered, one replaced and the other initialised, so the
            // second boot has something to reset.
            MobileAnalytics.Service = new NullMobile();
        }
        using (var engine = new HeadlessEngine())
        {
            Assert.IsType<MobileAnalyticsFile>(MobileAnalytics.Service);
            Assert.False(ProductAnalytics.Instance.IsInitialized);
            MobileAnalytics.LogEvent("x", Array.Empty<MobileAnalyticsParameter>());
            Assert.StartsWith(engine.DataDir, AnalyticsFiles.PathOf(AnalyticsFiles.Mobile));
            // A single record shows that the new folder started empty and that the event went
            // through the restored file service, not NullMobile.
            Assert.Single(AnalyticsFiles.Read(AnalyticsFiles.Mobile));
        }
        Assert.NotEqual(firstDir, DataFolder.Path);
    }

    [Fact]
    public void A_record_that_cannot_be_written_is_logged_and_dropped()
    {
        using var engine = new HeadlessEngine();
        // A folder where the file should be makes the append fail.
        Directory.CreateDirectory(AnalyticsFiles.PathOf(AnalyticsFiles.Engine));

        // The caller still gets Ok for a record that is lost, as the write failure goes to the
        // error log and does not reach game code.
        Assert.Equal(AnalyticsResult.Ok, EngineAnalytics.CustomEvent("lost", null));

        Assert.True(engine.Logs.Contains(LogLevel.Error, "Could not write an analytics record to analytics/engine.jsonl"));
    }

    /// <summary>
    /// Does nothing; it exists so that the restart test can tell by type whether the default
    /// service came back.
    /// </summary>
    private sealed class NullMobile : IMobileAnalyticsService
    {
        public void SetAnalyticsCollectionEnabled(bool enabled) { }
        public void LogEvent(string name, IReadOnlyList<MobileAnalyticsParameter> parameters) { }
        public void SetCurrentScreen(string screenName, string screenClass) { }
        public void SetUserProperty(string name, string value) { }
    }
}

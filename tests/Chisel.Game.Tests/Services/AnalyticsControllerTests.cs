/*
 * Checks that AnalyticsController.SaveAnalytics passes one event to four sinks: the backend's
 * player events and the mobile, engine and product analytics files. Tests build a GameHost without
 * content, log in where the backend must accept the event, add the facade, send, and read the
 * stored records back. The file sinks are written during the call, while the backend answers
 * later, so its result is checked only after stepping the engine. Further tests cover failing
 * sinks, value conversion, escaping of control characters, and the lifetime of the facade and the
 * product SDK's key.
 */
using Chisel.Engine;
using Chisel.Platform.Analytics;
using Newtonsoft.Json.Linq;
using static Chisel.Game.Tests.GameHost;

namespace Chisel.Game.Tests.Services;

public class AnalyticsControllerTests
{
    /// <summary>
    /// Builds an event of six entries whose order the tests compare with what is stored. Only
    /// level_order is a number; level_order and the text "1" in world_order together show whether a
    /// sink converts by type or by content.
    /// </summary>
    private static Dictionary<string, object?> StageEvent(string playerId) => new()
    {
        ["world_order"] = "1",
        ["level_name"] = "Sugar Cubes",
        ["level_order"] = 5,
        ["level_id"] = "1;5",
        ["grid_format"] = "5.196152",
        ["player_id"] = playerId,
    };

    [Fact]
    public void An_event_reaches_all_four_sinks_with_its_keys_in_the_senders_order()
    {
        using var bed = new GameHost(content: false);
        // The backend refuses events without a login, so this must come before sending. The
        // returned id is also part of the expected body.
        var player = bed.LogIn("device-services");
        var facade = bed.Add<AnalyticsController>();

        facade.SaveAnalytics("game_level_started", StageEvent(player));
        // The backend request is still in flight when SaveAnalytics returns; the success message
        // in the log marks the moment when the stored event can be read.
        Assert.True(bed.Engine.StepUntil(() => bed.Logs.Contains("Analytics event saved on the backend."), 30));

        var stored = Assert.Single(bed.PlayerEvents());
        Assert.Equal("game_level_started", stored.name);
        // The body is compared as exact text, which fixes the key order and also that the int 5 is
        // written without quotes.
        Assert.Equal($"{{\"world_order\":\"1\",\"level_name\":\"Sugar Cubes\",\"level_order\":5,\"level_id\":\"1;5\",\"grid_format\":\"5.196152\",\"player_id\":\"{player}\"}}", stored.body);

        var mobile = Assert.Single(EventsNamed(AnalyticsFiles.Mobile, "game_level_started"));
        // The mobile sink stores its parameters as an array of name, type and value entries; the
        // engine and product sinks below store one object keyed by name.
        var ps = (JArray)mobile["params"]!;
        Assert.Equal(new[] { "world_order", "level_name", "level_order", "level_id", "grid_format", "player_id" }, ps.Select(p => (string)p["name"]!));
        // Only the exact number types become numbers: the int 5 is the double 5.0, the text "1" stays text.
        Assert.Equal("text", (string?)ps[0]["type"]);
        Assert.Equal("double", (string?)ps[2]["type"]);
        Assert.Equal(JTokenType.Float, ps[2]["value"]!.Type);
        Assert.Equal(5.0, (double)ps[2]["value"]!);

        foreach (var file in new[] { AnalyticsFiles.Engine, AnalyticsFiles.Product })
        {
            var rec = Assert.Single(EventsNamed(file, "game_level_started"));
            var map = (JObject)rec["params"]!;
            Assert.Equal(new[] { "world_order", "level_name", "level_order", "level_id", "grid_format", "player_id" }, map.Properties().Select(p => p.Name));
            // These sinks get the map unchanged: the int stays a whole number.
            Assert.Equal(JTokenType.Integer, map["level_order"]!.Type);
        }
    }

    [Fact]
    public void Control_characters_of_outside_text_are_written_escaped_in_chisel_log_and_the_analytics_files()
    {
        using var bed = new GameHost(content: false);
        var logFile = Path.Combine(bed.Engine.DataDir, "chisel.log");
        // Mixes a null, an escape sequence, a delete, a C1 control, a Unicode line separator and a
        // carriage return with line feed. The word after the line break would stand at the start
        // of a line of its own if the break were written raw, which is checked further down.
        const string name = "bad\u0000name\u001b[2J\u007f\u0085\u2028\r\nforged";
        // The inner block closes the file sink before the log is read back. The finally removes it
        // from the shared Log even when an assertion fails, so that nothing later writes to a
        // closed sink.
        using (var sink = TextLogSink.ToFile(logFile))
        {
            Log.AddSink(sink);
            try
            {
                var player = bed.LogIn("device-services");
                var facade = bed.Add<AnalyticsController>();
                // Makes the product sink log the event's name, which is how the raw text gets into
                // chisel.log.
                ProductAnalytics.Instance.SetLoggingEnabled(true);
                facade.SaveAnalytics(name, new Dictionary<string, object?> { ["level_name"] = "a\u0000b\u007fc", ["player_id"] = player });
                // The backend refuses such a name; its answer is logged too.
                Assert.True(bed.Engine.StepUntil(() => bed.Logs.Entries.Any(x => x.Level == LogLevel.Error), 30));
            }
            finally { Log.RemoveSink(sink); }
        }

        var log = File.ReadAllText(logFile);
        Assert.Contains("Product analytics: event \"bad\\u0000name\\u001b[2J\\u007f\\u0085\\u2028\\u000d\\u000aforged\" logged.", log);
        foreach (var file in new[] { Path.Combine("analytics", AnalyticsFiles.Mobile), Path.Combine("analytics", AnalyticsFiles.Engine), Path.Combine("analytics", AnalyticsFiles.Product), "chisel.log" })
        {
            var text = File.ReadAllText(Path.Combine(bed.Engine.DataDir, file));
            // The line feed is exempt because it separates the records themselves; the next check
            // makes sure that none came from the event name.
            Assert.DoesNotContain(text, c => LogText.NeedsEscape(c) && c != '\n');
            // One record or entry a line: the name's line break never starts a line.
            Assert.DoesNotContain(text.Split('\n'), line => line.StartsWith("forged", StringComparison.Ordinal));
        }
        // The records still read back as the text that was sent.
        foreach (var file in new[] { AnalyticsFiles.Engine, AnalyticsFiles.Product })
        {
            // The lookup uses the unescaped name, so finding the record already proves that the
            // name survives the round trip; the value is checked the same way.
            var rec = Assert.Single(EventsNamed(file, name));
            Assert.Equal("a\u0000b\u007fc", (string?)rec["params"]!["level_name"]);
        }
    }

    /// <summary>
    /// Names the one sink that is made to fail in a test case.
    /// </summary>
    public enum Failing { Backend, Mobile, Engine, Product }

    [Theory]
    [InlineData(Failing.Backend)]
    [InlineData(Failing.Mobile)]
    [InlineData(Failing.Engine)]
    [InlineData(Failing.Product)]
    public void A_failing_sink_is_logged_and_the_others_still_get_the_event(Failing failing)
    {
        using var bed = new GameHost(content: false);
        if (failing != Failing.Backend) bed.LogIn("device-services"); // without a login the backend refuses the event
        var facade = bed.Add<AnalyticsController>();
        bed.Engine.ExpectExceptions<InvalidOperationException>("analytics is down");
        var thrower = new ThrowingAnalytics();
        // The services are swapped after the facade was added and before it sends, so the facade
        // must use whatever is installed at the time of sending. The Backend case installs no
        // thrower; its failure comes from the missing login.
        if (failing == Failing.Mobile) MobileAnalytics.Service = thrower;
        if (failing == Failing.Engine) EngineAnalytics.Service = thrower;
        if (failing == Failing.Product) ProductAnalytics.Instance = thrower;

        facade.SaveAnalytics("button_clicked", new Dictionary<string, object?> { ["name"] = "Play", ["player_id"] = "p" });
        bed.Engine.Step(5);

        // Each line compares "this sink is not the failing one" with "the event arrived here", so
        // one body serves all four cases. For Mobile, the second line expects false on both sides
        // and the other three expect true.
        Assert.Equal(failing != Failing.Backend, bed.PlayerEvents().Any(e => e.name == "button_clicked"));
        Assert.Equal(failing != Failing.Mobile, EventsNamed(AnalyticsFiles.Mobile, "button_clicked").Count == 1);
        Assert.Equal(failing != Failing.Engine, EventsNamed(AnalyticsFiles.Engine, "button_clicked").Count == 1);
        Assert.Equal(failing != Failing.Product, EventsNamed(AnalyticsFiles.Product, "button_clicked").Count == 1);
        var errors = bed.Logs.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // One failing sink must give exactly one error entry; a second would mean that the failure
        // spread or was reported twice.
        var error = Assert.Single(errors);
        Assert.Contains(failing == Failing.Backend ? "WritePlayerEvent failed" : "is down", error.Message);
    }

    /// <summary>
    /// Each row holds the value sent, the type expected in the record and the value's compact JSON.
    /// Int, long and double become doubles, so 5 is written 5.0, while float, short, bool and
    /// decimal turn into text, with 12.50 keeping its last zero. NaN is the exception among doubles
    /// and becomes text; infinity keeps the type double, although JSON has to write it as a quoted
    /// word.
    /// </summary>
    public static TheoryData<object?, string, string> MobileConversions() => new()
    {
        { 5, "double", "5.0" },
        { 7L, "double", "7.0" },
        { 2.5, "double", "2.5" },
        { -0.1, "double", "-0.1" },
        { double.NaN, "text", "\"NaN\"" },
        { double.PositiveInfinity, "double", "\"Infinity\"" },
        { "42", "text", "\"42\"" },
        { 1.5f, "text", "\"1.5\"" },
        { (short)3, "text", "\"3\"" },
        { true, "text", "\"True\"" },
        { 12.50m, "text", "\"12.50\"" },
    };

    [Theory]
    [MemberData(nameof(MobileConversions))]
    public void The_mobile_sink_turns_only_exact_ints_longs_and_doubles_into_numbers(object? value, string type, string json)
    {
        using var bed = new GameHost(content: false);
        var facade = bed.Add<AnalyticsController>();

        // No login and no stepping are needed, because only the mobile file is read and it is
        // written during the call.
        facade.SaveAnalytics("daily_level_started", new Dictionary<string, object?> { ["level_name"] = "Heart", ["value"] = value });

        var rec = Assert.Single(EventsNamed(AnalyticsFiles.Mobile, "daily_level_started"));
        // The value under test is the second entry of the map, hence index 1; level_name takes
        // index 0.
        var p = ((JArray)rec["params"]!)[1];
        Assert.Equal("value", (string?)p["name"]);
        Assert.Equal(type, (string?)p["type"]);
        Assert.Equal(json, p["value"]!.ToString(Newtonsoft.Json.Formatting.None));
    }

    [Fact]
    public void A_null_value_drops_the_event_for_the_mobile_sdk_only_and_is_logged()
    {
        using var bed = new GameHost(content: false);
        bed.LogIn("device-services");
        var facade = bed.Add<AnalyticsController>();
        // A null value fails the mobile sink's text form twice, as the facade is meant to.
        bed.Engine.ExpectExceptions<NullReferenceException>();

        // The null sits between two good entries, so the test shows that the mobile sink drops the
        // whole event and not just the bad entry.
        facade.SaveAnalytics("map_locked_world_click", new Dictionary<string, object?> { ["player_id"] = "p", ["world"] = null, ["world_name"] = "Garden" });
        bed.Engine.Step(5);

        Assert.Empty(EventsNamed(AnalyticsFiles.Mobile, "map_locked_world_click"));
        // The other three sinks accept the event; the backend and the engine sink are checked to
        // keep the entry as a JSON null instead of leaving it out.
        Assert.Single(bed.PlayerEvents(), e => e.name == "map_locked_world_click" && e.body!.Contains("\"world\":null"));
        Assert.Equal(JTokenType.Null, Assert.Single(EventsNamed(AnalyticsFiles.Engine, "map_locked_world_click"))["params"]!["world"]!.Type);
        Assert.Single(EventsNamed(AnalyticsFiles.Product, "map_locked_world_click"));
        // Once by the mobile sink for the entry, once by the facade when the sink gives up.
        Assert.Equal(2, bed.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains(nameof(NullReferenceException))));
    }

    [Theory]
    [InlineData("playfab_login_failed")]
    [InlineData("playfab_load_player_failed")]
    public void An_empty_map_reaches_every_sink_with_no_parameters(string name)
    {
        using var bed = new GameHost(content: false);
        bed.LogIn("device-services");
        var facade = bed.Add<AnalyticsController>();

        facade.SaveAnalytics(name, new Dictionary<string, object?>());
        Assert.True(bed.Engine.StepUntil(() => bed.Logs.Contains("Analytics event saved on the backend."), 30));

        // With no entries the backend still gets a valid body, an empty object, and not null or
        // empty text.
        Assert.Equal((name, (string?)"{}"), Assert.Single(bed.PlayerEvents()));
        Assert.Empty((JArray)Assert.Single(EventsNamed(AnalyticsFiles.Mobile, name))["params"]!);
        Assert.Empty((JObject)Assert.Single(EventsNamed(AnalyticsFiles.Engine, name))["params"]!);
        Assert.Empty((JObject)Assert.Single(EventsNamed(AnalyticsFiles.Product, name))["params"]!);
    }

    [Fact]
    public void Two_events_in_a_row_are_both_in_flight_and_both_saved()
    {
        using var bed = new GameHost(content: false);
        bed.LogIn("device-services");
        var facade = bed.Add<AnalyticsController>();

        facade.SaveAnalytics("tutorial_started", new Dictionary<string, object?> { ["player_id"] = "p", ["tutorial_name"] = "Hub1" });
        facade.SaveAnalytics("tutorial_started_hub1", new Dictionary<string, object?> { ["player_id"] = "p" });
        // Checked before any step: the second event is sent without waiting for the first one's
        // answer, so both requests are pending at once.
        Assert.Equal(2, bed.Client.PendingCount);
        Assert.True(bed.Engine.StepUntil(() => bed.Logs.Count("Analytics event saved on the backend.") == 2, 30));

        // Both events are stored in the order in which they were sent.
        Assert.Equal(new[] { "tutorial_started", "tutorial_started_hub1" }, bed.PlayerEvents().Select(e => e.name));
    }

    [Fact]
    public void Controller_finds_caches_and_refinds_the_facade_and_is_null_without_one()
    {
        using var bed = new GameHost(content: false);
        Assert.Null(AnalyticsController.Controller);

        var first = bed.Add<AnalyticsController>();
        Assert.Same(first, AnalyticsController.Controller);

        EngineObject.Destroy(first.gameObject);
        // Destruction takes effect during the step. After it, the cached reference must no longer
        // be handed out, so the lookup gives null until another facade exists.
        bed.Engine.Step();
        Assert.Null(AnalyticsController.Controller);

        var second = bed.Add<AnalyticsController>();
        Assert.Same(second, AnalyticsController.Controller);
    }

    [Fact]
    public void The_facade_survives_scene_loads_once_started()
    {
        using var bed = new GameHost(content: false);
        // An empty scene is enough, since only the unloading of the previous one matters to the
        // facade.
        SceneCatalog.Add("AnalyticsEmptyA", _ => { });
        var facade = bed.Add<AnalyticsController>();

        SceneManager.LoadScene("AnalyticsEmptyA");
        bed.Engine.Step(2);

        // An engine object converts to false once destroyed, so this fails if the scene load took
        // the facade with it, even though the C# reference is still set.
        Assert.True(facade);
        Assert.Same(facade, AnalyticsController.Controller);
    }

    [Fact]
    public void The_product_controller_starts_the_sdk_with_the_key_and_never_writes_the_key()
    {
        using var bed = new GameHost(content: false);
        // A fresh random key means that a match in a file or log entry can only come from this
        // run.
        var key = Guid.NewGuid().ToString("N");
        // The variable must be set before the product controller is added, since that is when the
        // SDK is started with the key.
        using var _ = new EnvironmentOverride(Chisel.Platform.Settings.DeploymentSettings.ProductAnalyticsKeyVariable, key);
        Assert.Equal(key, Chisel.Platform.Settings.DeploymentSettings.Current.ProductAnalyticsKey);

        new GameObject("ProductAnalytics").AddComponent<ProductAnalyticsController>();
        var facade = bed.Add<AnalyticsController>();
        facade.SaveAnalytics("button_clicked", new Dictionary<string, object?> { ["name"] = "Shop", ["player_id"] = "" });

        Assert.True(ProductAnalytics.Instance.IsInitialized);
        var records = Records(AnalyticsFiles.Product);
        // The init record has to come first, so that the event after it is marked as sent by an
        // initialised SDK.
        Assert.Equal("init", (string?)records[0]["kind"]);
        Assert.True((bool)Assert.Single(EventsNamed(AnalyticsFiles.Product, "button_clicked"))["initialized"]!);
        // Searches the data folder and its subfolders for the key, leaving out database files and
        // their companions, whose names contain ".db-".
        foreach (var f in Directory.EnumerateFiles(bed.Engine.DataDir, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".db", StringComparison.Ordinal) && !f.Contains(".db-", StringComparison.Ordinal)))
            Assert.DoesNotContain(key, File.ReadAllText(f));
        Assert.DoesNotContain(bed.Logs.Entries, e => e.Message.Contains(key, StringComparison.Ordinal));
    }
}

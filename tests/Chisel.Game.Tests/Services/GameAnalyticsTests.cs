/*
 * Checks the static GameAnalytics class in both of its states. Before Initialize, operations only
 * hand their built parameters to the WouldSend and WouldSetScreen hooks, which Seen records; after
 * it, they write typed records to the mobile analytics file, which the tests read back. The
 * initialized flag is what separates the two paths, so tests that need the second one call
 * Initialize first. The rest cover an SDK that throws and the preference that marks the first
 * session.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Platform.Analytics;
using Game.Scripts;
using Newtonsoft.Json.Linq;

namespace Chisel.Game.Tests.Services;

public class GameAnalyticsTests
{
    /// <summary>
    /// Collects what would have been sent. Creating one replaces the two static hooks, so it must
    /// be made before the operation under test runs. Parameters are joined into one text, which
    /// makes their order part of the comparison.
    /// </summary>
    private sealed class Seen
    {
        public readonly List<(string name, string parameters)> Events = new();
        public readonly List<(string from, string to)> Screens = new();
        public Seen()
        {
            GameAnalytics.WouldSend = (n, ps) => Events.Add((n, string.Join(", ", ps)));
            GameAnalytics.WouldSetScreen = (a, b) => Screens.Add((a, b));
        }
    }

    /// <summary>
    /// Each row holds a label, the call, the event name and the joined parameters. The call is a
    /// delegate so that it runs inside the test, after the hooks are set. Flags are written as 1 or
    /// 0, times as seconds, so 1500 ms becomes 1.5, and texts in quotes.
    /// </summary>
    public static TheoryData<string, Action, string, string> Operations() => new()
    {
        { "ChangedMusicSettings", () => GameAnalytics.ChangedMusicSettings(false), "changedMusicSettings", "enabled=0" },
        { "ChangedSoundSettings", () => GameAnalytics.ChangedSoundSettings(true), "changedSoundSettings", "enabled=1" },
        { "BeginPlayLevel", () => GameAnalytics.BeginPlayLevel("Spoon"), "beginPlayLevel", "stage=\"Spoon\"" },
        { "CompletedLevel", () => GameAnalytics.CompletedLevel("Spoon", TimeSpan.FromSeconds(90), true), "completedLevel", "stage=\"Spoon\", time=90, win=1" },
        { "AbandonedLevel", () => GameAnalytics.AbandonedLevel("Cookie", TimeSpan.FromSeconds(12.5), 2, 7), "abandonedLevel", "stage=\"Cookie\", time=12.5, livesLeft=2, brokenBlocks=7" },
        { "TakeDamage", () => GameAnalytics.TakeDamage(TimeSpan.FromSeconds(2.5), 3, 1), "takeDamage", "timeSinceBeginning=2.5, brokenBlocks=3, currentLives=1" },
        { "SwitchedTools", () => GameAnalytics.SwitchedTools("hammer", TimeSpan.FromMilliseconds(1500)), "switchedTools", "tool=\"hammer\", timeSinceBeginning=1.5" },
        { "ClearZerosClicked", () => GameAnalytics.ClearZerosClicked(TimeSpan.FromSeconds(4)), "clearZerosClicked", "timeSinceBeginning=4" },
        { "PlayerGesture", () => GameAnalytics.PlayerGesture("tap"), "playerGesture", "gestureType=\"tap\"" },
        { "TutorialStarted", GameAnalytics.TutorialStarted, "tutorialStarted", "" },
        { "TutorialEnded", GameAnalytics.TutorialEnded, "tutorialEnded", "" },
        { "BackKeyPressed", GameAnalytics.BackKeyPressed, "backKeyPressed", "" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Uninitialised_operations_build_their_parameters_in_order_but_send_and_log_nothing(string operation, Action call, string eventName, string parameters)
    {
        using var engine = new HeadlessEngine();
        var seen = new Seen();

        call();

        // The label is only the failure message, which tells the rows apart in the test output.
        Assert.False(GameAnalytics.initialized, operation);
        Assert.Equal((eventName, parameters), Assert.Single(seen.Events));
        // The file is created by the first record written, so its absence shows that nothing
        // reached the SDK.
        Assert.False(File.Exists(AnalyticsFiles.PathOf(AnalyticsFiles.Mobile)));
        Assert.Empty(engine.Logs.Entries);
    }

    [Fact]
    public void Uninitialised_screen_changes_and_user_properties_reach_nothing()
    {
        using var engine = new HeadlessEngine();
        var seen = new Seen();

        GameAnalytics.ChangeScene(SceneNames.WorldSelect, SceneNames.World1);
        GameAnalytics.SetUserProperty("favourite_world", "Garden");

        // Only the screen change is reported to a hook that is checked here; for the user
        // property, the missing file and the empty log are the evidence.
        Assert.Equal((SceneNames.WorldSelect, SceneNames.World1), Assert.Single(seen.Screens));
        Assert.False(File.Exists(AnalyticsFiles.PathOf(AnalyticsFiles.Mobile)));
        Assert.Empty(engine.Logs.Entries);
    }

    [Fact]
    public void Once_initialised_events_go_to_the_mobile_sdk_with_typed_parameters()
    {
        using var engine = new HeadlessEngine();
        GameAnalytics.Initialize(new object());
        Assert.True(GameAnalytics.initialized);

        GameAnalytics.CompletedLevel("Sugar Cubes", TimeSpan.FromSeconds(90), true);
        GameAnalytics.TakeDamage(TimeSpan.FromSeconds(2.5), 3, 1);
        GameAnalytics.ChangeScene(SceneNames.WorldSelect, SceneNames.World1);

        var records = AnalyticsFiles.Read(AnalyticsFiles.Mobile);
        // Initialize itself writes the collection record, so the events start at index 1 and the
        // screen change is at index 3.
        Assert.Equal(new[] { "collection", "event", "event", "screen" }, records.Select(r => (string)r["kind"]!));
        // Types follow the parameter: the stage is text, the time a double of 90 seconds, and the
        // win flag a long of 1.
        Assert.Equal("[{\"name\":\"stage\",\"type\":\"text\",\"value\":\"Sugar Cubes\"},{\"name\":\"time\",\"type\":\"double\",\"value\":90.0},{\"name\":\"win\",\"type\":\"long\",\"value\":1}]",
            records[1]["params"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal(new[] { 2.5, 3.0, 1.0 }, ((JArray)records[2]["params"]!).Select(p => (double)p["value"]!));
        // All three are doubles here, even the block and life counts that were passed as the whole
        // numbers 3 and 1.
        Assert.All((JArray)records[2]["params"]!, p => Assert.Equal("double", (string?)p["type"]));
        // The scene being left is stored as the screen name and the scene being entered as the
        // screen class.
        Assert.Equal(SceneNames.WorldSelect, (string?)records[3]["screen_name"]);
        Assert.Equal(SceneNames.World1, (string?)records[3]["screen_class"]);
        Assert.True(engine.Logs.Contains(LogLevel.Info, "[Analytics] completedLevel"));
        Assert.True(engine.Logs.Contains(LogLevel.Info, "[Analytics] takeDamage"));
    }

    [Fact]
    public void A_failing_sdk_is_logged_and_the_caller_goes_on()
    {
        using var engine = new HeadlessEngine();
        // Initialising comes before the swap, so the class counts as initialised and its calls
        // really reach the throwing service. The next test swaps first, which makes Initialize
        // itself fail.
        GameAnalytics.Initialize(null);
        MobileAnalytics.Service = new ThrowingAnalytics();

        GameAnalytics.BeginPlayLevel("Spoon");
        GameAnalytics.ChangeScene(SceneNames.World1, "PuzzleScene");

        // One entry for the event and one for the screen change: the second call still runs after
        // the first has failed, and neither exception reaches the caller.
        Assert.Equal(2, engine.Logs.Count("Failed to start the mobile analytics: mobile analytics is down"));
    }

    [Fact]
    public void A_failing_initialisation_leaves_the_class_uninitialised()
    {
        using var engine = new HeadlessEngine();
        MobileAnalytics.Service = new ThrowingAnalytics();

        GameAnalytics.Initialize(null);

        // The flag must stay false after a failed start, so later operations keep to the path that
        // sends nothing.
        Assert.False(GameAnalytics.initialized);
        Assert.True(engine.Logs.Contains(LogLevel.Error, "Failed to start the mobile app SDK: System.InvalidOperationException"));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void SessionStart_reports_the_first_session_and_then_marks_it(bool keyPresent, long firstSession)
    {
        using var engine = new HeadlessEngine();
        // The stored value is 7 and not 1, so the last assertion can prove that SessionStart
        // writes 1 over it, while the report already counts the session as not the first.
        if (keyPresent) Preferences.SetInt(PreferenceKeys.NOT_FIRST_SESSION, 7);
        GameAnalytics.Initialize(null);

        GameAnalytics.SessionStart();

        var rec = AnalyticsFiles.Read(AnalyticsFiles.Mobile).Single(r => (string?)r["name"] == "sessionStart");
        // The first parameter is 1 for a first session and 0 otherwise. It must be worked out
        // before the preference is written, or it would be 0 in both cases.
        Assert.Equal(firstSession, (long)rec["params"]![0]!["value"]!);
        Assert.Equal(1, Preferences.GetInt(PreferenceKeys.NOT_FIRST_SESSION, 0));
    }

    [Fact]
    public void SessionStart_marks_the_session_even_when_nothing_is_sent()
    {
        using var engine = new HeadlessEngine();

        // Runs without Initialize, so the first session is used up although no event went out; a
        // SessionStart after a later Initialize would report 0.
        GameAnalytics.SessionStart();

        Assert.Equal(1, Preferences.GetInt(PreferenceKeys.NOT_FIRST_SESSION, 0));
        Assert.False(File.Exists(AnalyticsFiles.PathOf(AnalyticsFiles.Mobile)));
    }
}

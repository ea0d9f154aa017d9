using Chisel.Engine;
using Chisel.Platform.Analytics;
using Game.Scripts;

/// <summary>
/// Typed gameplay events for the mobile-app SDK's analytics. Every operation builds its parameter
/// list, but sends only once <see cref="Initialize"/> has succeeded. Nothing in the game calls
/// <see cref="Initialize"/>, so these events stay inert; the facade (<see cref="AnalyticsController"/>)
/// reports the game's other events to the same SDK without looking at this flag.
/// </summary>
public static class GameAnalytics
{
    private const string SendFailure = "Failed to start the mobile analytics: ";
    private const string StartFailure = "Failed to start the mobile app SDK: ";

    /// <summary>Set only by a successful <see cref="Initialize"/>.</summary>
    public static bool initialized { get; private set; }

    /// <summary>Test seam: sees every event as it would be sent, whether or not the class is initialised.</summary>
    internal static Action<string, IReadOnlyList<MobileAnalyticsParameter>>? WouldSend;
    /// <summary>Test seam: sees every screen change as it would be set (screen name, screen class).</summary>
    internal static Action<string, string>? WouldSetScreen;

    static GameAnalytics()
    {
        // One flag per run; a fresh engine boot (tests) starts uninitialised again.
        EngineRuntime.Booted += () => { initialized = false; WouldSend = null; WouldSetScreen = null; };
    }

    /// <summary>Switches the SDK's analytics collection on and marks the class initialised. The app handle is not read.</summary>
    public static void Initialize(object? app)
    {
        try
        {
            MobileAnalytics.SetAnalyticsCollectionEnabled(true);
            initialized = true;
        }
        catch (Exception ex)
        {
            Log.Error(StartFailure + ex);
        }
    }

    /// <summary>Sets the SDK's current screen: screen name <paramref name="from"/>, screen class <paramref name="to"/>.</summary>
    public static void ChangeScene(string from, string to)
    {
        WouldSetScreen?.Invoke(from, to);
        if (!initialized) return;
        try
        {
            MobileAnalytics.SetCurrentScreen(from, to);
        }
        catch (Exception ex)
        {
            Log.Error(SendFailure + ex.Message);
        }
    }

    public static void SessionStart()
    {
        var parameters = new List<MobileAnalyticsParameter>
        {
            NewParameter("firstSession", !Preferences.HasKey(PreferenceKeys.NOT_FIRST_SESSION)),
        };
        SendEvent("sessionStart", parameters);
        Preferences.SetInt(PreferenceKeys.NOT_FIRST_SESSION, 1);
    }

    public static void TutorialStarted() => SendEvent("tutorialStarted", new List<MobileAnalyticsParameter>());

    public static void TutorialEnded() => SendEvent("tutorialEnded", new List<MobileAnalyticsParameter>());

    public static void BackKeyPressed() => SendEvent("backKeyPressed", new List<MobileAnalyticsParameter>());

    public static void ChangedMusicSettings(bool enabled) =>
        SendEvent("changedMusicSettings", new List<MobileAnalyticsParameter> { NewParameter("enabled", enabled) });

    public static void ChangedSoundSettings(bool enabled) =>
        SendEvent("changedSoundSettings", new List<MobileAnalyticsParameter> { NewParameter("enabled", enabled) });

    public static void BeginPlayLevel(string stage) =>
        SendEvent("beginPlayLevel", new List<MobileAnalyticsParameter> { NewParameter("stage", stage) });

    public static void CompletedLevel(string stage, TimeSpan time, bool win) =>
        SendEvent("completedLevel", new List<MobileAnalyticsParameter>
        {
            NewParameter("stage", stage),
            NewParameter("time", time),
            NewParameter("win", win),
        });

    public static void AbandonedLevel(string stage, TimeSpan time, int livesLeft, int brokenBlocks) =>
        SendEvent("abandonedLevel", new List<MobileAnalyticsParameter>
        {
            NewParameter("stage", stage),
            NewParameter("time", time),
            NewParameter("livesLeft", livesLeft),
            NewParameter("brokenBlocks", brokenBlocks),
        });

    public static void TakeDamage(TimeSpan timeSinceBeginning, int brokenBlocks, int currentLives) =>
        SendEvent("takeDamage", new List<MobileAnalyticsParameter>
        {
            NewParameter("timeSinceBeginning", timeSinceBeginning),
            NewParameter("brokenBlocks", brokenBlocks),
            NewParameter("currentLives", currentLives),
        });

    public static void SwitchedTools(string tool, TimeSpan timeSinceBeginning) =>
        SendEvent("switchedTools", new List<MobileAnalyticsParameter>
        {
            NewParameter("tool", tool),
            NewParameter("timeSinceBeginning", timeSinceBeginning),
        });

    public static void ClearZerosClicked(TimeSpan timeSinceBeginning) =>
        SendEvent("clearZerosClicked", new List<MobileAnalyticsParameter> { NewParameter("timeSinceBeginning", timeSinceBeginning) });

    public static void PlayerGesture(string gestureType) =>
        SendEvent("playerGesture", new List<MobileAnalyticsParameter> { NewParameter("gestureType", gestureType) });

    public static void SetUserProperty(string propertyKey, string propertyValue)
    {
        if (!initialized) return;
        try
        {
            MobileAnalytics.SetUserProperty(propertyKey, propertyValue);
        }
        catch (Exception ex)
        {
            Log.Error(SendFailure + ex.Message);
        }
    }

    private static void SendEvent(string eventName, List<MobileAnalyticsParameter> parameters)
    {
        WouldSend?.Invoke(eventName, parameters);
        if (!initialized) return;
        try
        {
            MobileAnalytics.LogEvent(eventName, parameters);
            Log.Info("[Analytics] " + eventName);
        }
        catch (Exception ex)
        {
            Log.Error(SendFailure + ex.Message);
        }
    }

    private static MobileAnalyticsParameter NewParameter(string name, string value) => new(name, value ?? "");
    private static MobileAnalyticsParameter NewParameter(string name, bool value) => new(name, value ? 1L : 0L);
    private static MobileAnalyticsParameter NewParameter(string name, int value) => new(name, (double)value);
    private static MobileAnalyticsParameter NewParameter(string name, double value) => new(name, value);
    private static MobileAnalyticsParameter NewParameter(string name, TimeSpan value) => new(name, value.TotalSeconds);
}

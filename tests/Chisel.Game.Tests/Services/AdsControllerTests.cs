/*
 * Drives AdsController and BannerBehaviour against a simulated ad SDK, whose behaviour is set
 * through AdStandInOptions and whose calls and events are read back from AdLog. A test starts the
 * engine with its options, adds the service through Service, then steps simulated time, so waits
 * of minutes cost no real time. The assertions rest mainly on the order, count and timestamps of
 * the logged SDK calls. BannerPanel builds the UI side, which finds the service by itself when it
 * starts.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Platform.Ads;
using Game.Scripts.Ads;

namespace Chisel.Game.Tests.Services;

/// <summary>The ad service and the banner panel over the ad SDK stand-in, on a fake clock.</summary>
public class AdsControllerTests
{
    private static HeadlessEngine Start(AdStandInOptions options, float frame = 0.05f)
    {
        var engine = new HeadlessEngine(frame);
        AdMediation.Options = options;
        return engine;
    }

    /// <summary>
    /// Adds the service and steps once so that it begins its start-up. Pass false for waitForSdk to
    /// look at the time before the SDK is ready; otherwise the test fails here if initialisation
    /// does not finish within the limit.
    /// </summary>
    private static AdsController Service(HeadlessEngine engine, bool waitForSdk = true)
    {
        var ads = new GameObject("AdsController").AddComponent<AdsController>();
        engine.Step();
        if (waitForSdk) Assert.True(engine.StepUntil(() => ads.IsInitialized, 60), "the SDK never reported itself initialised");
        return ads;
    }

    private static RectTransform BannerPanel(string name = "BottomPanel")
    {
        var canvas = Ui.Canvas("Canvas");
        var panel = Ui.Rect(canvas.transform, name);
        // The y position 7 and height 33 are values no test expects to see again, so a result of 0
        // or 200 proves that the banner code wrote them. The x position 40 and width 1080 must
        // come through unchanged.
        panel.Place(new Vector2(0.5f, 0), new Vector2(40, 7), new Vector2(1080, 33));
        panel.gameObject.AddComponent<BannerBehaviour>();
        return panel;
    }

    /// <summary>
    /// Matches on kind as well as name, and keeps log order, so entry i of the result is the i-th
    /// such call or event.
    /// </summary>
    private static List<double> Times(string kind, string name) =>
        AdLog.Read().Where(r => (string?)r["kind"] == kind && (string?)r["name"] == name).Select(r => (double)r["time"]!).ToList();

    private static int Calls(string name) => AdLog.Names("call").Count(n => n == name);

    /// <summary>
    /// Looks for the word in the text of entries at any level, so an exception that was caught and
    /// merely logged also fails the test.
    /// </summary>
    private static void NoExceptions(HeadlessEngine engine) =>
        Assert.DoesNotContain(engine.Logs.Entries, e => e.Message.Contains("Exception", StringComparison.Ordinal));

    [Fact]
    public void Start_up_sets_up_the_sdk_loads_the_first_video_and_creates_a_hidden_white_banner()
    {
        using var engine = Start(new AdStandInOptions { LoadSeconds = 0f });
        var ads = Service(engine);
        engine.Step(3);

        // Compares the whole call list, so an extra, missing or reordered call fails. The settings
        // come before Initialize, and loading the video and creating the banner come after it.
        Assert.Equal(new[] { "SetIsAgeRestrictedUser", "SetVerboseLogging", "SetSdkKey", "Initialize", "LoadRewardedAd", "CreateBanner", "SetBannerBackgroundColor" },
            AdLog.Names("call"));
        Assert.False(AdMediation.IsAgeRestrictedUser);
        Assert.True(AdMediation.IsVerboseLoggingEnabled);
        Assert.True(AdMediation.IsRewardedAdReady(ads.RewardedUnitId));
        Assert.False(AdMediation.IsBannerShowing);
        Assert.True(engine.Logs.Contains(LogLevel.Info, "Initializing Rewarded Ads"));
        Assert.True(engine.Logs.Contains(LogLevel.Info, "Initializing Banner Ads"));
        Assert.Equal(ads, AdsController.Controller);
        // Being in the persistent scene is what keeps the service alive when another scene is
        // loaded.
        Assert.Equal(AdsController.Controller!.gameObject.scene, EngineRuntime.World.PersistentScene);
        NoExceptions(engine);
    }

    [Fact]
    public void Failed_loads_are_retried_after_2_4_8_16_32_64_64_seconds_and_a_success_starts_again_at_2()
    {
        var options = new AdStandInOptions { LoadSeconds = 0f, NoFill = true };
        using var engine = Start(options);
        var ads = Service(engine);

        // Seven failed loads bring the counter to 7 with an eighth load waiting. Clearing NoFill
        // now lets that eighth load succeed, which sets the counter back to 0.
        Assert.True(engine.StepUntil(() => ads.retryAttempt == 7, 6000));
        options.NoFill = false;
        Assert.True(engine.StepUntil(() => ads.retryAttempt == 0, 2000));
        Assert.True(AdMediation.IsRewardedAdReady(ads.RewardedUnitId));
        options.NoFill = true;
        // This ninth load is made by hand and fails, so the tenth is the first retry after the
        // reset. Stopping as soon as the tenth call appears keeps its own failure out of the log.
        ads.LoadRewardedAd();
        Assert.True(engine.StepUntil(() => Calls("LoadRewardedAd") == 10, 200));

        var failures = Times("event", "rewarded.load_failed");
        var loads = Times("call", "LoadRewardedAd");
        Assert.Equal(8, failures.Count);
        var delays = new List<double>();
        // Failure i is answered by load i + 1 for the first seven. Load 8 succeeded and load 9 was
        // made by hand, so the eighth failure belongs to load 9 and its retry is loads[9].
        for (int i = 0; i < 7; i++) delays.Add(loads[i + 1] - failures[i]);
        delays.Add(loads[9] - failures[7]);
        var expected = new[] { 2.0, 4, 8, 16, 32, 64, 64, 2 };
        // Retries can only fire on a frame, so the tolerance of 0.11 s covers two frames of 0.05 s
        // and a little rounding.
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(delays[i] - expected[i]) < 0.11, $"retry {i + 1}: {delays[i]:0.###} s, expected {expected[i]} s");
        NoExceptions(engine);
    }

    /// <summary>
    /// The delay doubles with each failure until the sixth: 1 gives 2, 5 gives 32, 6 gives 64. The
    /// case of 40 shows that the cap holds for large counts, where plain doubling would give about
    /// 1.1 trillion seconds.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(5, 32f)]
    [InlineData(6, 64f)]
    [InlineData(40, 64f)]
    public void The_retry_delay_stops_growing_at_64_seconds(int failures, float seconds) =>
        Assert.Equal(seconds, AdsController.RetryDelay(failures));

    [Fact]
    public void A_closed_video_and_a_display_failure_each_load_the_next_one_at_once()
    {
        var options = new AdStandInOptions { LoadSeconds = 0f };
        using var engine = Start(options);
        var ads = Service(engine);
        engine.Step(2);

        ads.ShowRewardedVideo();
        engine.Step(2);
        AdMediation.CloseVideo();
        engine.Step(3);
        Assert.Equal(2, Calls("LoadRewardedAd"));
        Assert.True(AdMediation.IsRewardedAdReady(ads.RewardedUnitId));

        options.FailDisplay = true;
        ads.ShowRewardedVideo();
        // Three steps are only 0.15 s, far below the shortest retry delay of 2 s, so the third
        // load must come straight from the display failure and not from the retry path. The
        // counter staying at 0 says the same.
        engine.Step(3);
        Assert.Equal(3, Calls("LoadRewardedAd"));
        Assert.True(AdMediation.IsRewardedAdReady(ads.RewardedUnitId));
        Assert.Equal(0, ads.retryAttempt);
    }

    [Fact]
    public void Without_a_ready_video_the_service_only_logs_and_no_event_follows()
    {
        // A load time of 30 s keeps the video unready throughout the five steps of this test.
        using var engine = Start(new AdStandInOptions { LoadSeconds = 30f });
        var ads = Service(engine);
        int events = 0;
        AdMediation.Rewarded.DisplayFailed += (_, _) => events++;
        AdMediation.Rewarded.Displayed += _ => events++;

        ads.ShowRewardedVideo();
        engine.Step(5);

        Assert.True(engine.Logs.Contains(LogLevel.Error, "Rewarded Video not initialized yet"));
        Assert.Equal(0, Calls("ShowRewardedAd"));
        Assert.Equal(0, events);
    }

    [Fact]
    public void A_banner_panel_takes_the_banner_height_times_four_and_shows_the_banner_once()
    {
        using var engine = Start(new AdStandInOptions());
        var ads = Service(engine);

        var panel = BannerPanel();
        engine.Step();
        Assert.Equal(50f, ads.GetBannerHeight());
        // The SDK's height of 50 times four gives a panel 200 high, and the panel is placed at
        // half of that, 100.
        Assert.Equal(new Vector2(40, 100), panel.anchoredPosition);
        Assert.Equal(new Vector2(1080, 200), panel.sizeDelta);
        Assert.True(ads.IsShowingBanner);
        Assert.True(AdMediation.IsBannerShowing);

        // Neither a direct second call nor a second panel may reach the SDK while the banner is
        // showing, so the call count stays at one.
        ads.ShowBanner();
        BannerPanel("Second");
        engine.Step();
        Assert.Equal(1, Calls("ShowBanner"));

        // Destroying a panel hides the banner, even though the panel named Second still exists.
        EngineObject.Destroy(panel.gameObject);
        engine.Step();
        Assert.False(ads.IsShowingBanner);
        Assert.False(AdMediation.IsBannerShowing);
        Assert.Equal(1, Calls("HideBanner"));
        NoExceptions(engine);
    }

    [Fact]
    public void Before_the_sdk_is_ready_the_banner_does_nothing_and_a_panel_reserves_no_room()
    {
        // At 0.05 s a step, five seconds is about a hundred steps, so the panel starts well before
        // the SDK is ready.
        using var engine = Start(new AdStandInOptions { InitializeSeconds = 5f });
        var ads = Service(engine, waitForSdk: false);

        ads.HideBanner();
        var panel = BannerPanel();
        engine.Step();

        Assert.Equal(0f, ads.GetBannerHeight());
        Assert.Equal(new Vector2(40, 0), panel.anchoredPosition);
        Assert.Equal(new Vector2(1080, 0), panel.sizeDelta);
        Assert.False(ads.IsShowingBanner);
        Assert.Equal(0, Calls("ShowBanner") + Calls("HideBanner"));

        // Nothing runs the panel again once the SDK is ready.
        Assert.True(engine.StepUntil(() => ads.IsInitialized, 200));
        engine.Step();
        Assert.Equal(0f, panel.sizeDelta.y);
        Assert.False(AdMediation.IsBannerShowing);
    }

    [Fact]
    public void An_initialised_service_hides_nothing_before_it_showed_the_banner()
    {
        using var engine = Start(new AdStandInOptions());
        var ads = Service(engine);

        // The service is initialised here, so it is the banner not yet showing that stops the call
        // from reaching the SDK.
        ads.HideBanner();
        engine.Step();

        Assert.Equal(0, Calls("HideBanner"));
    }

    [Fact]
    public void Without_an_ad_service_a_banner_panel_reserves_no_room_and_nothing_fails()
    {
        using var engine = Start(new AdStandInOptions());

        var panel = BannerPanel();
        engine.Step(2);
        EngineObject.Destroy(panel.gameObject);
        engine.Step(2);

        // With no service the controller lookup gives null, and the panel has to cope with that
        // both when it starts and when it is destroyed.
        Assert.Null(AdsController.Controller);
        Assert.Equal(0f, panel.sizeDelta.y);
        NoExceptions(engine);
    }

    [Fact]
    public void A_second_service_made_after_start_up_stays_uninitialised_and_the_first_stays_the_controller()
    {
        using var engine = Start(new AdStandInOptions());
        var first = Service(engine);

        var second = new GameObject("AdsController 2").AddComponent<AdsController>();
        // Twenty steps leave the second service time to initialise if it were going to; the SDK
        // must still have seen only one Initialize call.
        engine.Step(20);

        Assert.False(second.IsInitialized);
        Assert.Equal(0f, second.GetBannerHeight());
        Assert.Equal(first, AdsController.Controller);
        Assert.Equal(1, Calls("Initialize"));
    }
}

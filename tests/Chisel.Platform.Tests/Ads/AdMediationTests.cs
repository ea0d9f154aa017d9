using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Platform.Ads;

namespace Chisel.Platform.Tests.Ads;

/// <summary>The ad SDK stand-in driven frame by frame on a fake clock.</summary>
public class AdMediationTests
{
    private const string Unit = "0000000000000a01";
    private const string Banner = "0000000000000a02";
    /// <summary>
    /// Distinctive enough to be searched for as a whole in the log file and the engine log, which
    /// is how the logging test shows that the key was not written.
    /// </summary>
    private const string Key = "Ab-_0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghij";

    /// <summary>Every rewarded event in the order it arrived, as "name" or "name:code".</summary>
    private sealed class Recorder
    {
        /// <summary>
        /// Order matters here: tests compare the whole list, so an extra, missing or repeated event
        /// fails them just as a wrong one does.
        /// </summary>
        public readonly List<string> Events = new();

        /// <summary>
        /// Subscribes to static events, so a test creates its recorder before the first call whose
        /// outcome it wants to see. The ad unit and reward arguments are dropped; just the error
        /// codes are kept, joined on after a colon.
        /// </summary>
        public Recorder()
        {
            AdMediation.Rewarded.Loaded += u => Events.Add("loaded");
            AdMediation.Rewarded.LoadFailed += (u, c) => Events.Add("load_failed:" + c);
            AdMediation.Rewarded.Displayed += u => Events.Add("displayed");
            AdMediation.Rewarded.DisplayFailed += (u, c) => Events.Add("display_failed:" + c);
            AdMediation.Rewarded.Clicked += u => Events.Add("clicked");
            AdMediation.Rewarded.Hidden += u => Events.Add("hidden");
            AdMediation.Rewarded.ReceivedReward += (u, r) => Events.Add("reward");
        }
    }

    /// <summary>
    /// Passing no options gives a fresh AdStandInOptions, so settings from an earlier test do not
    /// carry over. The caller owns the returned engine and disposes it with a using declaration.
    /// The 0.05 second frame is the basis for the step counts in the tests.
    /// </summary>
    private static HeadlessEngine Start(AdStandInOptions? options = null)
    {
        var engine = new HeadlessEngine(0.05f);
        AdMediation.Options = options ?? new AdStandInOptions();
        return engine;
    }

    /// <summary>
    /// Steps until the SDK reports itself ready, since Initialize only starts the work. The limit
    /// of 40 turns an initialisation that never answers into a failed assertion instead of an
    /// endless loop.
    /// </summary>
    private static void Initialise(HeadlessEngine engine)
    {
        AdMediation.SetSdkKey(Key);
        AdMediation.Initialize();
        Assert.True(engine.StepUntil(AdMediation.IsInitialized, 40));
    }

    /// <summary>
    /// Exceptions thrown by event handlers are logged and do not reach the test, so a fault in a
    /// callback would go unnoticed unless the log is searched for it.
    /// </summary>
    private static void NoExceptions(HeadlessEngine engine) =>
        Assert.DoesNotContain(engine.Logs.Entries, e => e.Message.Contains("Exception", StringComparison.Ordinal));

    [Fact]
    public void Initialisation_answers_on_a_later_frame_and_only_once()
    {
        // Even a delay of zero must not answer inside Initialize: the event is due on the next
        // frame, which leaves callers time to subscribe after the call.
        using var engine = Start(new AdStandInOptions { InitializeSeconds = 0f });
        int raised = 0;
        AdMediation.SdkInitialized += _ => raised++;

        AdMediation.Initialize();
        // A second call while the first is still pending must not queue a second event; the call
        // further down checks the same once initialisation is complete.
        AdMediation.Initialize();
        Assert.Equal(0, raised);
        Assert.False(AdMediation.IsInitialized());
        engine.Step();
        Assert.Equal(1, raised);
        Assert.True(AdMediation.IsInitialized());

        AdMediation.Initialize();
        engine.Step(5);
        Assert.Equal(1, raised);
        NoExceptions(engine);
    }

    [Fact]
    public void A_load_answers_after_its_delay_and_the_video_is_ready_until_it_is_shown()
    {
        using var engine = Start(new AdStandInOptions { LoadSeconds = 0.5f });
        var rec = new Recorder();
        Initialise(engine);

        AdMediation.LoadRewardedAd(Unit);
        // With a delay of 0.5 seconds, 0.4 is still too early and the further 0.2 brings the total
        // to 0.6, past the delay. Neither check sits on the boundary, where float rounding could
        // decide the result.
        engine.StepSeconds(0.4f);
        Assert.Empty(rec.Events);
        Assert.False(AdMediation.IsRewardedAdReady(Unit));
        engine.StepSeconds(0.2f);
        Assert.Equal(new[] { "loaded" }, rec.Events);
        Assert.True(AdMediation.IsRewardedAdReady(Unit));

        AdMediation.ShowRewardedAd(Unit);
        // No frame is stepped between the show and these checks: the loaded video is used up, and
        // the overlay counts as showing, as soon as the call returns.
        Assert.False(AdMediation.IsRewardedAdReady(Unit));
        Assert.True(AdMediation.IsVideoShowing);
        NoExceptions(engine);
    }

    [Fact]
    public void No_fill_and_a_load_before_initialisation_fail_with_their_codes()
    {
        using var engine = Start(new AdStandInOptions { LoadSeconds = 0.1f, NoFill = true });
        var rec = new Recorder();

        // NoFill is set here too, yet this load reports NotInitialized, so the missing
        // initialisation takes precedence over the forced lack of fill. The 0.3 seconds stepped
        // after each load outlast the 0.1 second delay.
        AdMediation.LoadRewardedAd(Unit);
        engine.StepSeconds(0.3f);
        Initialise(engine);
        AdMediation.LoadRewardedAd(Unit);
        engine.StepSeconds(0.3f);

        Assert.Equal(new[] { "load_failed:" + AdErrorCodes.NotInitialized, "load_failed:" + AdErrorCodes.NoFill }, rec.Events);
        Assert.False(AdMediation.IsRewardedAdReady(Unit));
    }

    [Fact]
    public void A_video_watched_to_the_end_rewards_once_and_hides_when_its_close_button_is_tapped()
    {
        using var engine = Start(new AdStandInOptions { LoadSeconds = 0f, VideoSeconds = 5f });
        var rec = new Recorder();
        Initialise(engine);
        AdMediation.LoadRewardedAd(Unit);
        engine.Step(2);

        AdMediation.ShowRewardedAd(Unit);
        engine.Step();
        Assert.Equal(new[] { "loaded", "displayed" }, rec.Events);
        Assert.Equal(5, AdMediation.VideoSecondsLeft);
        // About half a second of the 5 remains after this, and the countdown still reads 1, so it
        // rounds up and does not reach 0 before the video ends.
        engine.StepSeconds(4.5f);
        Assert.Equal(1, AdMediation.VideoSecondsLeft);
        Assert.DoesNotContain("reward", rec.Events);
        engine.StepSeconds(1f);
        // The extra frames run after the end has passed, to catch a reward that is granted again
        // on each frame. The video also has to stay open, as reaching the end does not close it.
        engine.Step(10);
        Assert.Equal(new[] { "loaded", "displayed", "reward" }, rec.Events);
        Assert.True(AdMediation.IsVideoShowing);

        var close = AdMediation.VideoCloseButton!;
        // Taps the centre of the button's on-screen rectangle, so the overlay's layout and input
        // handling are tested along with the closing itself, unlike a direct call to CloseVideo.
        engine.Tap(close.GetComponent<RectTransform>()!.WorldRect().center);
        engine.Step();
        Assert.Equal(new[] { "loaded", "displayed", "reward", "hidden" }, rec.Events);
        Assert.False(AdMediation.IsVideoShowing);
        Assert.False(AdMediation.IsRewardedAdReady(Unit));
        NoExceptions(engine);
    }

    [Fact]
    public void A_video_closed_before_its_end_hides_without_a_reward()
    {
        using var engine = Start(new AdStandInOptions { LoadSeconds = 0f });
        var rec = new Recorder();
        Initialise(engine);
        AdMediation.LoadRewardedAd(Unit);
        engine.Step(2);
        AdMediation.ShowRewardedAd(Unit);
        engine.StepSeconds(2f);

        AdMediation.CloseVideo();
        // Runs on well after the close, so that a countdown left running would show up as a late
        // reward.
        engine.StepSeconds(10f);

        Assert.Equal(new[] { "loaded", "displayed", "hidden" }, rec.Events);
    }

    [Fact]
    public void Showing_without_a_ready_video_or_with_the_forced_failure_reports_a_display_failure()
    {
        using var engine = Start(new AdStandInOptions { LoadSeconds = 0f, FailDisplay = true });
        var rec = new Recorder();
        Initialise(engine);

        // Nothing has been loaded yet, so this must fail with NotReady even though FailDisplay is
        // set. The forced failure only appears once a video is ready.
        AdMediation.ShowRewardedAd(Unit);
        engine.Step();
        AdMediation.LoadRewardedAd(Unit);
        engine.Step(2);
        AdMediation.ShowRewardedAd(Unit);
        // Checked before the next frame on purpose: the second show has been called, but its
        // failure is not reported until the engine steps.
        Assert.Equal(new[] { "display_failed:" + AdErrorCodes.NotReady, "loaded" }, rec.Events);
        engine.Step();

        Assert.Equal(new[] { "display_failed:" + AdErrorCodes.NotReady, "loaded", "display_failed:" + AdErrorCodes.DisplayFailed }, rec.Events);
        Assert.False(AdMediation.IsVideoShowing);
        // A failed display still uses up the loaded video, so another load is needed before the
        // next show.
        Assert.False(AdMediation.IsRewardedAdReady(Unit));
    }

    [Fact]
    public void The_banner_is_a_white_strip_at_the_bottom_only_while_shown_and_only_after_initialisation()
    {
        using var engine = Start();
        // Banner calls made before initialisation have no lasting effect, which is why the banner
        // is created again once the SDK is up.
        AdMediation.CreateBanner(Banner, BannerPosition.BottomCenter);
        AdMediation.ShowBanner(Banner);
        engine.Step();
        Assert.False(AdMediation.IsBannerShowing);

        Initialise(engine);
        AdMediation.CreateBanner(Banner, BannerPosition.BottomCenter);
        AdMediation.SetBannerBackgroundColor(Banner, Color.white);
        AdMediation.ShowBanner(Banner);
        engine.Step();
        Assert.True(AdMediation.IsBannerShowing);
        var strip = AdMediation.BannerStrip!.WorldRect();
        Assert.Equal(0f, strip.yMin, 2);
        Assert.Equal(Screen.width, strip.width, 1);
        Assert.Equal(50f, AdMediation.GetAdaptiveBannerHeight(-1f));
        // The strip is as tall as a panel that reserves 4 canvas units per unit of height.
        var canvas = AdMediation.BannerStrip.gameObject.GetComponentInParent<Canvas>()!;
        // The banner height of 50 times 4 gives 200 canvas units, and the canvas scale factor
        // turns those into the screen units that WorldRect uses.
        Assert.Equal(200f * canvas.scaleFactor, strip.height, 1);

        AdMediation.HideBanner(Banner);
        engine.Step();
        Assert.False(AdMediation.IsBannerShowing);
    }

    [Fact]
    public void A_landscape_screen_gets_the_lower_banner_and_a_shown_strip_follows_a_turn_of_the_screen()
    {
        using var engine = Start();
        Initialise(engine);
        AdMediation.CreateBanner(Banner, BannerPosition.BottomCenter);
        AdMediation.ShowBanner(Banner);
        engine.Step();
        Assert.Equal(200f, AdMediation.BannerStrip!.sizeDelta.y);

        // Swaps the screen to landscape while the banner is up. The strip must resize on the next
        // frame without another ShowBanner call.
        Screen.width = 1920;
        Screen.height = 1080;
        engine.Step();

        Assert.Equal(AdMediation.LandscapeBannerHeight, AdMediation.GetAdaptiveBannerHeight(-1f));
        Assert.Equal(AdMediation.LandscapeBannerHeight * 4f, AdMediation.BannerStrip.sizeDelta.y);
    }

    [Fact]
    public void The_overlay_outlives_a_scene_change()
    {
        using var engine = Start(new AdStandInOptions { LoadSeconds = 0f });
        SceneCatalog.Add("AdsSceneA", _ => new GameObject("A"));
        SceneCatalog.Add("AdsSceneB", _ => new GameObject("B"));
        // Scene A is loaded before the ad is shown, so the overlay is created while A is current
        // and would go with it if it belonged to that scene.
        SceneManager.LoadScene("AdsSceneA");
        engine.Step();
        Initialise(engine);
        AdMediation.LoadRewardedAd(Unit);
        engine.Step(2);
        AdMediation.ShowRewardedAd(Unit);
        engine.Step();

        SceneManager.LoadScene("AdsSceneB");
        engine.Step(3);

        Assert.True(AdMediation.IsVideoShowing);
        // Checks the button's object as well as the flag, since the flag alone could stay true
        // after the overlay's objects were destroyed or switched off.
        Assert.True(AdMediation.VideoCloseButton!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Every_call_and_event_is_written_with_the_engine_time_and_the_key_never_is()
    {
        using var engine = Start(new AdStandInOptions { LoadSeconds = 0f, InitializeSeconds = 0f });
        AdMediation.SetVerboseLogging(true);
        AdMediation.SetSdkKey(Key);
        AdMediation.Initialize();
        engine.Step(3);
        AdMediation.LoadRewardedAd(Unit);
        engine.Step(2);

        var records = AdLog.Read();
        Assert.Equal(new[] { "SetVerboseLogging", "SetSdkKey", "Initialize", "LoadRewardedAd" }, AdLog.Names("call"));
        Assert.Equal(new[] { "initialized", "rewarded.loaded" }, AdLog.Names("event"));
        var loaded = records.Single(r => (string?)r["name"] == "rewarded.loaded");
        Assert.Equal(Unit, (string?)loaded["unit"]);
        // The three frames stepped for initialisation already take 0.15 seconds, so a later event
        // must carry more than 0.1. A time left at zero would fail.
        Assert.True((double)loaded["time"]! > 0.1);
        // The log notes only that a key was given, as a boolean, so a missing key can still be
        // diagnosed from it.
        Assert.True((bool)records.Single(r => (string?)r["name"] == "SetSdkKey")["key_given"]!);

        Assert.DoesNotContain(Key, File.ReadAllText(AdLog.PathOf()), StringComparison.Ordinal);
        Assert.DoesNotContain(engine.Logs.Entries, e => e.Message.Contains(Key, StringComparison.Ordinal));
        Assert.True(engine.Logs.Contains(LogLevel.Info, "Ad SDK event"));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_hear_the_event()
    {
        using var engine = Start(new AdStandInOptions { LoadSeconds = 0f });
        Initialise(engine);
        engine.ExpectExceptions<InvalidOperationException>("handler fault (injected)");
        int heard = 0;
        // The throwing handler is subscribed first on purpose. A plain multicast invocation stops
        // at the first exception, so the second handler is reached only if each one is called
        // separately.
        AdMediation.Rewarded.Loaded += _ => throw new InvalidOperationException("handler fault (injected)");
        AdMediation.Rewarded.Loaded += _ => heard++;

        AdMediation.LoadRewardedAd(Unit);
        engine.Step(2);

        Assert.True(engine.Logs.Contains(LogLevel.Error, "handler fault (injected)"));
        Assert.Equal(1, heard);
        Assert.True(AdMediation.IsRewardedAdReady(Unit));
    }
}

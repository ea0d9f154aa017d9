using Chisel.Engine;
using Chisel.Platform.Settings;
using Newtonsoft.Json.Linq;

namespace Chisel.Platform.Ads;

/// <summary>What the SDK hands its initialisation handlers.</summary>
public sealed class AdSdkConfiguration
{
    public bool IsSuccessfullyInitialized { get; init; } = true;
}

/// <summary>The reward record of a watched video.</summary>
public sealed class AdReward
{
    public string Label { get; init; } = "coins";
    public int Amount { get; init; } = 1;
    public override string ToString() => Label + " x" + Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>Error codes of the load-failed and display-failed events.</summary>
public static class AdErrorCodes
{
    /// <summary>A call came before the SDK was initialised.</summary>
    public const int NotInitialized = -5;
    /// <summary>No video was ready when one was asked to show.</summary>
    public const int NotReady = -24;
    /// <summary>The video could not be shown.</summary>
    public const int DisplayFailed = -23;
    /// <summary>No ad to serve.</summary>
    public const int NoFill = 204;
}

/// <summary>How the stand-in behaves: delays, the video's length, the banner's height and forced failures.</summary>
public sealed class AdStandInOptions
{
    /// <summary>Every rewarded-video load fails with <see cref="AdErrorCodes.NoFill"/>.</summary>
    public bool NoFill { get; set; }
    /// <summary>Every rewarded video fails to display.</summary>
    public bool FailDisplay { get; set; }
    /// <summary>Seconds from <see cref="AdMediation.Initialize"/> to the initialisation event (always at least one frame).</summary>
    public float InitializeSeconds { get; set; } = 0.2f;
    /// <summary>Seconds from a load to its answer.</summary>
    public float LoadSeconds { get; set; } = 0.5f;
    /// <summary>Length of a rewarded video: the countdown of the overlay.</summary>
    public float VideoSeconds { get; set; } = 5f;
    /// <summary>The adaptive banner height, in density-independent units (the strip is four canvas units per unit).</summary>
    public float BannerHeight { get; set; } = 50f;

    /// <summary>The options the deployment settings ask for (forced failures); the rest at their defaults.</summary>
    public static AdStandInOptions FromSettings(DeploymentSettings settings) => new()
    {
        NoFill = settings.AdsNoFill,
        FailDisplay = settings.AdsFailDisplay,
    };
}

/// <summary>
/// The ad-mediation SDK of this build: initialisation with an SDK key, one rewarded video per unit
/// (load, ready, show) and banners (create at a position, colour, show, hide, adaptive height).
/// Nothing is fetched: a load answers after a short delay, a video is a modal overlay in the window
/// with a countdown and a close button, a banner is a white strip at the bottom of the window.
/// Every event arrives on the main thread on a later frame, never inside the call that caused it.
/// Every call and event is appended to ads.jsonl in the data folder with the engine time; the SDK
/// key never reaches that file or the log. Every engine boot starts the SDK afresh.
/// </summary>
public static class AdMediation
{
    /// <summary>The SDK has initialised (raised once per run).</summary>
    public static event Action<AdSdkConfiguration>? SdkInitialized;

    /// <summary>Rewarded-video events.</summary>
    public static class Rewarded
    {
        public static event Action<string>? Loaded;
        public static event Action<string, int>? LoadFailed;
        public static event Action<string>? Displayed;
        public static event Action<string, int>? DisplayFailed;
        public static event Action<string>? Clicked;
        public static event Action<string>? Hidden;
        public static event Action<string, AdReward>? ReceivedReward;

        internal static void Clear()
        {
            Loaded = null; LoadFailed = null; Displayed = null; DisplayFailed = null;
            Clicked = null; Hidden = null; ReceivedReward = null;
        }

        internal static void RaiseLoaded(string unit) => Raise("loaded", unit, null, () => Each(Loaded, unit));
        internal static void RaiseLoadFailed(string unit, int code) => Raise("load_failed", unit, code, () => Each(LoadFailed, unit, code));
        internal static void RaiseDisplayed(string unit) => Raise("displayed", unit, null, () => Each(Displayed, unit));
        internal static void RaiseDisplayFailed(string unit, int code) => Raise("display_failed", unit, code, () => Each(DisplayFailed, unit, code));
        internal static void RaiseClicked(string unit) => Raise("clicked", unit, null, () => Each(Clicked, unit));
        internal static void RaiseHidden(string unit) => Raise("hidden", unit, null, () => Each(Hidden, unit));
        internal static void RaiseReward(string unit, AdReward reward) =>
            Raise("reward_received", unit, null, () => Each(ReceivedReward, unit, reward), new JObject { ["reward"] = reward.ToString() });

        private static void Raise(string name, string unit, int? code, Action invoke, JObject? extra = null)
        {
            var fields = extra ?? new JObject();
            fields["unit"] = unit;
            if (code is int c) fields["code"] = c;
            AdLog.Event("rewarded." + name, fields);
            invoke();
        }
    }

    private enum VideoState { Idle, Loading, Ready, Showing }

    private sealed class BannerRecord
    {
        public BannerPosition Position;
        public Color Background = Color.white;
        public bool Visible;
    }

    private sealed class Pending
    {
        public int AfterFrame;
        public float Due;
        public Action Run = null!;
    }

    private static AdStandInOptions? _options;
    private static bool _keyGiven, _ageRestricted, _verbose, _initialized, _initializing;
    private static readonly Dictionary<string, VideoState> Videos = new();
    private static readonly Dictionary<string, BannerRecord> Banners = new();
    private static readonly List<Pending> Queue = new();
    private static AdOverlay? _overlay;
    private static string? _showingUnit;
    private static float _videoStart;
    private static bool _rewardGiven;

    static AdMediation()
    {
        EngineRuntime.Booted += Reset;
    }

    /// <summary>The stand-in's behaviour; read from the deployment settings on first use. Tests set it.</summary>
    public static AdStandInOptions Options
    {
        get => _options ??= AdStandInOptions.FromSettings(DeploymentSettings.Current);
        set => _options = value;
    }

    /// <summary>Forgets everything: no handlers, not initialised, no videos, no banners, no overlay.</summary>
    public static void Reset()
    {
        SdkInitialized = null;
        Rewarded.Clear();
        _options = null;
        _keyGiven = _ageRestricted = _verbose = _initialized = _initializing = false;
        Videos.Clear();
        Banners.Clear();
        Queue.Clear();
        _overlay = null;
        _showingUnit = null;
        _rewardGiven = false;
    }

    // ------------------------------------------------------------------ set-up

    /// <summary>Sets the SDK key. Only whether one was given is recorded.</summary>
    public static void SetSdkKey(string? key)
    {
        _keyGiven = !string.IsNullOrEmpty(key);
        AdLog.Call("SetSdkKey", new JObject { ["key_given"] = _keyGiven, ["key_form_ok"] = DeploymentSettings.IsAdSdkKey(key) });
    }

    public static void SetIsAgeRestrictedUser(bool restricted)
    {
        _ageRestricted = restricted;
        AdLog.Call("SetIsAgeRestrictedUser", new JObject { ["restricted"] = restricted });
    }

    /// <summary>With verbose logging on, each call and event is also written to the game's log.</summary>
    public static void SetVerboseLogging(bool enabled)
    {
        _verbose = enabled;
        AdLog.Verbose = enabled;
        AdLog.Call("SetVerboseLogging", new JObject { ["enabled"] = enabled });
    }

    public static bool IsAgeRestrictedUser => _ageRestricted;
    public static bool IsVerboseLoggingEnabled => _verbose;

    public static bool IsInitialized() => _initialized;

    /// <summary>Starts the SDK; it reports <see cref="SdkInitialized"/> on a later frame. A second call does nothing.</summary>
    public static void Initialize()
    {
        AdLog.Call("Initialize", new JObject { ["key_given"] = _keyGiven });
        if (_initialized || _initializing) return;
        if (!_keyGiven) Log.Warning("Ad SDK: initialising without an SDK key.");
        _initializing = true;
        Later(Options.InitializeSeconds, () =>
        {
            _initializing = false;
            _initialized = true;
            AdLog.Event("initialized", new JObject());
            var config = new AdSdkConfiguration();
            Each(SdkInitialized, config);
        });
    }

    // ------------------------------------------------------------------ rewarded video

    /// <summary>Asks for a rewarded video of a unit; it answers loaded or load failed after a short delay.</summary>
    public static void LoadRewardedAd(string unit)
    {
        unit ??= "";
        var state = VideoOf(unit);
        AdLog.Call("LoadRewardedAd", new JObject { ["unit"] = unit, ["state"] = state.ToString() });
        if (state is VideoState.Loading or VideoState.Showing) return;
        if (state == VideoState.Idle) Videos[unit] = VideoState.Loading;
        Later(Options.LoadSeconds, () =>
        {
            if (!_initialized)
            {
                if (VideoOf(unit) == VideoState.Loading) Videos[unit] = VideoState.Idle;
                Rewarded.RaiseLoadFailed(unit, AdErrorCodes.NotInitialized);
            }
            else if (Options.NoFill)
            {
                if (VideoOf(unit) == VideoState.Loading) Videos[unit] = VideoState.Idle;
                Rewarded.RaiseLoadFailed(unit, AdErrorCodes.NoFill);
            }
            else
            {
                if (VideoOf(unit) != VideoState.Showing) Videos[unit] = VideoState.Ready;
                Rewarded.RaiseLoaded(unit);
            }
        });
    }

    /// <summary>Whether a loaded video of the unit waits to be shown (from its loaded event until it is shown).</summary>
    public static bool IsRewardedAdReady(string unit) => VideoOf(unit ?? "") == VideoState.Ready;

    /// <summary>
    /// Shows the unit's ready video: the overlay opens and "displayed" follows; the reward comes
    /// only when the countdown runs out, "hidden" when the overlay is closed. Without a ready video,
    /// or when the settings force it, "display failed" follows instead.
    /// </summary>
    public static void ShowRewardedAd(string unit)
    {
        unit ??= "";
        AdLog.Call("ShowRewardedAd", new JObject { ["unit"] = unit });
        if (VideoOf(unit) != VideoState.Ready || _showingUnit != null)
        {
            Later(0f, () => Rewarded.RaiseDisplayFailed(unit, AdErrorCodes.NotReady));
            return;
        }
        if (Options.FailDisplay)
        {
            Videos[unit] = VideoState.Idle;
            Later(0f, () => Rewarded.RaiseDisplayFailed(unit, AdErrorCodes.DisplayFailed));
            return;
        }
        Videos[unit] = VideoState.Showing;
        _showingUnit = unit;
        _videoStart = Time.unscaledTime;
        _rewardGiven = false;
        Overlay().OpenVideo(Options.VideoSeconds);
        Later(0f, () => Rewarded.RaiseDisplayed(unit));
    }

    private static VideoState VideoOf(string unit) => Videos.TryGetValue(unit, out var s) ? s : VideoState.Idle;

    // ------------------------------------------------------------------ banners

    /// <summary>Creates a hidden banner of a unit at a position (ignored before initialisation).</summary>
    public static void CreateBanner(string unit, BannerPosition position)
    {
        unit ??= "";
        AdLog.Call("CreateBanner", new JObject { ["unit"] = unit, ["position"] = position.ToString() });
        if (!_initialized)
        {
            Log.Warning("Ad SDK: a banner cannot be created before the SDK is initialised.");
            return;
        }
        Banners[unit] = new BannerRecord { Position = position };
    }

    public static void SetBannerBackgroundColor(string unit, Color color)
    {
        unit ??= "";
        AdLog.Call("SetBannerBackgroundColor", new JObject { ["unit"] = unit, ["color"] = $"{color.r:0.###},{color.g:0.###},{color.b:0.###},{color.a:0.###}" });
        if (Banners.TryGetValue(unit, out var b)) b.Background = color;
    }

    public static void ShowBanner(string unit)
    {
        unit ??= "";
        AdLog.Call("ShowBanner", new JObject { ["unit"] = unit });
        if (!Banners.TryGetValue(unit, out var b)) return;
        b.Visible = true;
        Overlay().SyncBanner(b.Visible, b.Position, b.Background, BannerStripHeight);
    }

    public static void HideBanner(string unit)
    {
        unit ??= "";
        AdLog.Call("HideBanner", new JObject { ["unit"] = unit });
        if (!Banners.TryGetValue(unit, out var b)) return;
        b.Visible = false;
        _overlay?.SyncBanner(false, b.Position, b.Background, BannerStripHeight);
    }

    /// <summary>
    /// The adaptive banner height for a width in density-independent units (-1: the screen's width):
    /// <see cref="AdStandInOptions.BannerHeight"/> on a portrait screen, and the lower banner of a
    /// landscape one (32 units, or less when the option is lower).
    /// </summary>
    public static float GetAdaptiveBannerHeight(float width = -1f) =>
        Screen.width > Screen.height ? MathF.Min(Options.BannerHeight, LandscapeBannerHeight) : Options.BannerHeight;

    public const float LandscapeBannerHeight = 32f;

    /// <summary>The banner strip's height on the overlay's canvas: four canvas units per unit of adaptive height.</summary>
    public static float BannerStripHeight => GetAdaptiveBannerHeight(-1f) * 4f;

    // ------------------------------------------------------------------ what the window shows (tests read it)

    /// <summary>Whether a video overlay is open.</summary>
    public static bool IsVideoShowing => _showingUnit != null;
    /// <summary>Whether any banner strip is on screen.</summary>
    public static bool IsBannerShowing => _overlay != null && _overlay.BannerVisible;
    /// <summary>Whole seconds left on the open video's countdown (0 when none is open or it has run out).</summary>
    public static int VideoSecondsLeft => _showingUnit == null ? 0 : (int)MathF.Ceiling(MathF.Max(0f, Options.VideoSeconds - (Time.unscaledTime - _videoStart)));
    /// <summary>The open overlay's close button (null when none is open).</summary>
    public static Button? VideoCloseButton => _showingUnit != null ? _overlay?.CloseButton : null;
    /// <summary>The banner strip (null before the first banner is shown).</summary>
    public static RectTransform? BannerStrip => _overlay?.BannerRect;

    /// <summary>Closes the open video as its close button does.</summary>
    public static void CloseVideo()
    {
        if (_showingUnit == null) return;
        var unit = _showingUnit;
        AdLog.Call("CloseVideo", new JObject { ["unit"] = unit, ["watched"] = _rewardGiven });
        _showingUnit = null;
        Videos[unit] = VideoState.Idle;
        _overlay?.CloseVideo();
        Later(0f, () => Rewarded.RaiseHidden(unit));
    }

    internal static void ClickVideo()
    {
        if (_showingUnit == null) return;
        var unit = _showingUnit;
        Later(0f, () => Rewarded.RaiseClicked(unit));
    }

    // ------------------------------------------------------------------ the frame

    internal static void Tick()
    {
        float now = Time.unscaledTime;
        int frame = Time.frameCount;
        for (int i = 0; i < Queue.Count;)
        {
            var p = Queue[i];
            if (frame > p.AfterFrame && now + 1e-4f >= p.Due)
            {
                Queue.RemoveAt(i);
                p.Run();
                continue;
            }
            i++;
        }
        if (_overlay != null)
            foreach (var b in Banners.Values)
                if (b.Visible) _overlay.SyncBanner(true, b.Position, b.Background, BannerStripHeight);
        if (_showingUnit != null)
        {
            float left = Options.VideoSeconds - (now - _videoStart);
            _overlay?.ShowCountdown(VideoSecondsLeft, Options.VideoSeconds <= 0 ? 1f : Mathf.Clamp01(1f - left / Options.VideoSeconds), left <= 0f);
            if (left <= 0f && !_rewardGiven)
            {
                _rewardGiven = true;
                var unit = _showingUnit;
                Rewarded.RaiseReward(unit, new AdReward());
            }
        }
    }

    private static void Later(float seconds, Action run)
    {
        EngineRuntime.GetSystem<AdMediationDriver>();
        Queue.Add(new Pending { AfterFrame = Time.frameCount, Due = Time.unscaledTime + MathF.Max(0f, seconds), Run = run });
    }

    /// <summary>Runs each handler on its own: one that throws is logged, and the others and the SDK carry on.</summary>
    private static void Each<T>(Action<T>? handlers, T a)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(a); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private static void Each<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T1, T2>)d)(a, b); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private static AdOverlay Overlay()
    {
        EngineRuntime.GetSystem<AdMediationDriver>();
        if (_overlay == null || !_overlay.Alive) _overlay = new AdOverlay();
        return _overlay;
    }
}

/// <summary>Steps the ad SDK once a frame: pending answers, the video's countdown.</summary>
internal sealed class AdMediationDriver : IEngineSystem
{
    public int Order => 50;
    public void Update() => AdMediation.Tick();
}

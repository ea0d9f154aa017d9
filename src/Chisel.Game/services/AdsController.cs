using Chisel.Engine;
using Chisel.Platform.Ads;
using Chisel.Platform.Settings;

/// <summary>
/// The ad service: starts the ad SDK once, keeps one rewarded video loaded (reloading it after every
/// use and retrying a failed load after 2, 4, 8, 16, 32 and then every 64 seconds), shows a rewarded
/// video on request, and creates, shows and hides the banner at the bottom centre of the screen.
/// Lives in the boot scene and survives scene loads. The reward itself is handled by the screens
/// that offer a video: they listen to the SDK's rewarded-video events themselves.
/// </summary>
public class AdsController : Behaviour
{
    private static AdsController? _controller;

    private string _sdkKey;
    private string _androidRewardedUnitId;
    private string _androidBannerUnitId;
    private string _iosRewardedUnitId;
    private string _iosBannerUnitId;
    private bool _isInitialized;
    private bool _isShowingBanner;
    public int retryAttempt;

    static AdsController()
    {
        EngineRuntime.Booted += () => _controller = null;
    }

    public AdsController()
    {
        var settings = DeploymentSettings.Current;
        _sdkKey = settings.AdSdkKey;
        _androidRewardedUnitId = settings.AndroidRewardedAdUnit;
        _androidBannerUnitId = settings.AndroidBannerAdUnit;
        _iosRewardedUnitId = settings.IosRewardedAdUnit;
        _iosBannerUnitId = settings.IosBannerAdUnit;
    }

    /// <summary>The service: the cached one, else the one found among the loaded objects (then cached); null when there is none.</summary>
    public static AdsController? Controller
    {
        get
        {
            if (!_controller) _controller = FindObjectOfType<AdsController>();
            return _controller ? _controller : null;
        }
    }

    /// <summary>The rewarded-video unit this build shows.</summary>
    public string RewardedUnitId => _androidRewardedUnitId;
    /// <summary>The banner unit this build shows.</summary>
    public string BannerUnitId => _androidBannerUnitId;
    /// <summary>Units of the other mobile platform; kept with the deployment, not shown here.</summary>
    public string OtherPlatformRewardedUnitId => _iosRewardedUnitId;
    public string OtherPlatformBannerUnitId => _iosBannerUnitId;
    /// <summary>Whether the SDK has reported itself initialised to this service.</summary>
    public bool IsInitialized => _isInitialized;

    public bool IsShowingBanner => _isShowingBanner;

    protected override void Start()
    {
        AdMediation.SdkInitialized += OnSdkInitialized;
        AdMediation.SetIsAgeRestrictedUser(false);
        AdMediation.SetVerboseLogging(true);
        AdMediation.SetSdkKey(_sdkKey);
        if (!AdMediation.IsInitialized()) AdMediation.Initialize();
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        AdMediation.SdkInitialized -= OnSdkInitialized;
        AdMediation.Rewarded.Loaded -= OnRewardedAdLoadedEvent;
        AdMediation.Rewarded.LoadFailed -= OnRewardedAdFailedEvent;
        AdMediation.Rewarded.DisplayFailed -= OnRewardedAdFailedToDisplayEvent;
        AdMediation.Rewarded.Hidden -= OnRewardedAdDismissedEvent;
        if (ReferenceEquals(_controller, this)) _controller = null;
    }

    private void OnSdkInitialized(AdSdkConfiguration configuration)
    {
        Log.Info("The ad SDK is initialized.");
        _isInitialized = true;
        InitializeRewardedAds();
        InitializeBannerAds();
    }

    // ------------------------------------------------------------------ rewarded video

    private void InitializeRewardedAds()
    {
        Log.Info("Initializing Rewarded Ads");
        AdMediation.Rewarded.Loaded += OnRewardedAdLoadedEvent;
        AdMediation.Rewarded.LoadFailed += OnRewardedAdFailedEvent;
        AdMediation.Rewarded.DisplayFailed += OnRewardedAdFailedToDisplayEvent;
        AdMediation.Rewarded.Hidden += OnRewardedAdDismissedEvent;
        LoadRewardedAd();
    }

    /// <summary>Asks the SDK for the next rewarded video; also run as the delayed retry "LoadRewardedAd".</summary>
    public void LoadRewardedAd() => AdMediation.LoadRewardedAd(_androidRewardedUnitId);

    /// <summary>Shows the loaded video; without one only logs (no event follows, the caller is not told).</summary>
    public void ShowRewardedVideo()
    {
        if (AdMediation.IsRewardedAdReady(_androidRewardedUnitId)) AdMediation.ShowRewardedAd(_androidRewardedUnitId);
        else Log.Error("Rewarded Video not initialized yet");
    }

    /// <summary>The delay before the next load after <paramref name="failures"/> failed loads in a row: 2^min(6, n) seconds.</summary>
    public static float RetryDelay(int failures) => MathF.Pow(2f, Math.Min(6, failures));

    private void OnRewardedAdLoadedEvent(string adUnitId) => retryAttempt = 0;

    private void OnRewardedAdFailedEvent(string adUnitId, int errorCode)
    {
        retryAttempt++;
        Invoke(nameof(LoadRewardedAd), RetryDelay(retryAttempt));
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode) => LoadRewardedAd();

    private void OnRewardedAdDismissedEvent(string adUnitId) => LoadRewardedAd();

    // ------------------------------------------------------------------ banner

    private void InitializeBannerAds()
    {
        Log.Info("Initializing Banner Ads");
        if (!_isInitialized) return;
        AdMediation.CreateBanner(_androidBannerUnitId, BannerPosition.BottomCenter);
        AdMediation.SetBannerBackgroundColor(_androidBannerUnitId, Color.white);
    }

    /// <summary>Shows the banner, once the SDK is ready and only when it is not already shown.</summary>
    public void ShowBanner()
    {
        if (!_isInitialized || _isShowingBanner) return;
        _isShowingBanner = true;
        AdMediation.ShowBanner(_androidBannerUnitId);
    }

    /// <summary>Hides the banner when it is shown.</summary>
    public void HideBanner()
    {
        if (!_isInitialized || !_isShowingBanner) return;
        _isShowingBanner = false;
        AdMediation.HideBanner(_androidBannerUnitId);
    }

    /// <summary>The adaptive banner height for the full screen width; 0 before the SDK is ready.</summary>
    public float GetBannerHeight() => _isInitialized ? AdMediation.GetAdaptiveBannerHeight(-1f) : 0f;
}

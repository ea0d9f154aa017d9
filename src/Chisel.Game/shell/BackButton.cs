using Chisel.Engine;
using Chisel.Platform.Ads;

namespace Game.Scripts;

/// <summary>
/// The device's back key (Escape on the desktop). Each frame the key goes down it reports the
/// press to the mobile analytics and then runs <see cref="BackButtonOverride"/> when code has set
/// one, else what the scene wired to <see cref="OnBackButton"/>; over a rewarded video it only
/// closes the video. Each scene that carries a back button starts without an override.
/// </summary>
public class BackButton : Behaviour
{
    /// <summary>What the scene does on the back key.</summary>
    public UiEvent OnBackButton = new();

    /// <summary>When set, runs in place of the scene's <see cref="OnBackButton"/>.</summary>
    public static Action? BackButtonOverride;

    /// <summary>The frame the key last closed a video, so that no other back button acts on the same press.</summary>
    private static int _videoClosedAt = -1;

    static BackButton()
    {
        EngineRuntime.Booted += () => { BackButtonOverride = null; _videoClosedAt = -1; };
    }

    protected override void Start()
    {
        BackButtonOverride = null;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        GameAnalytics.BackKeyPressed();
        // Over a rewarded video the key closes the video, as its Close does, and nothing behind it.
        if (_videoClosedAt == Time.frameCount) return;
        if (AdMediation.IsVideoShowing)
        {
            _videoClosedAt = Time.frameCount;
            AdMediation.CloseVideo();
            return;
        }
        if (BackButtonOverride != null) BackButtonOverride();
        else OnBackButton?.Invoke();
    }

    public void QuitApplication()
    {
        Log.Info("Quit Application");
        Application.Quit();
    }
}

/// <summary>Opens its web address in the system's browser (only absolute http and https addresses).</summary>
public class OpenURLButton : Behaviour
{
    public string Url = "";

    public void OpenURL() => Application.OpenURL(Url);
}

/// <summary>
/// Holds the back key while its object lives, for a popup laid over a screen: the key runs
/// <see cref="onBack"/> in place of the screen's own back, and whatever held the key before
/// has it again once the object is gone.
/// </summary>
public sealed class BackKeyHold : Behaviour
{
    public Action? onBack;
    private Action? _before;
    private bool _held;

    protected override void Start()
    {
        _before = BackButton.BackButtonOverride;
        BackButton.BackButtonOverride = OnBack;
        _held = true;
    }

    private void OnBack() => onBack?.Invoke();

    protected override void OnDestroy()
    {
        if (!_held) return;
        _held = false;
        if (BackButton.BackButtonOverride == OnBack) BackButton.BackButtonOverride = _before;
    }
}

/*
 * Builds a bare test screen for rewarded videos and the banner. Build makes the camera, an ad
 * controller if none exists, a status text and two buttons, and wires the buttons to an
 * AdsGalleryPanel. The panel listens to the mediation layer's rewarded events from Start to
 * OnDestroy; each handler turns its event into a short line, which Add stores and Show writes to
 * the status text. The banner button works apart from that list and only makes or destroys one
 * panel.
 */
using System.Globalization;
using Chisel.Engine;
using Chisel.Platform.Ads;
using Game.Scripts;
using Game.Scripts.Ads;

namespace Chisel.Game.Scenes;

/// <summary>
/// The ads on their own (<c>--scene AdsGallery</c>): a button that plays a rewarded video, one that
/// puts a bottom panel carrying the banner on the screen or takes it away, and the last SDK events.
/// Started on its own, the scene makes the ad service the boot scene would hold.
/// </summary>
public static class AdsGallery
{
    public const string Name = SceneNames.AdsGallery;

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = Palette.Back;
        // A controller carried over from an earlier scene is kept, so that there are not two of
        // them; one is made only when the gallery is started on its own.
        if (AdsController.Controller == null) new GameObject("AdsController").AddComponent<AdsController>();

        var canvas = Ui.Canvas("Gallery Canvas", 0, 0.5f);
        var root = canvas.transform;
        var title = Ui.Text(root, "Title", "Ads", 120, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(900, 160), new Vector2(0.5f, 0.5f));
        var status = Ui.Text(root, "Status", "", 40, Palette.MutedLight);
        status.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(960, 240));

        // Made before the buttons because they take its Watch and ToggleBanner methods as their
        // click handlers.
        var gallery = new GameObject("AdsGallery").AddComponent<AdsGalleryPanel>();
        gallery.status = status;
        gallery.root = root;

        var watch = Ui.Button(root, "WatchVideo", "Watch a video", Palette.GreenDull, gallery.Watch, 48);
        watch.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(520, 130));
        var banner = Ui.Button(root, "Banner", "Banner panel", Palette.SlateLight, gallery.ToggleBanner, 48);
        banner.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(520, 130));
    }
}

/// <summary>The gallery's buttons and its list of the SDK's rewarded-video events.</summary>
internal sealed class AdsGalleryPanel : Behaviour
{
    public Text? status;
    public Transform? root;
    /// <summary>
    /// The banner panel now on the screen, or null when there is none; ToggleBanner decides by this
    /// alone.
    /// </summary>
    private GameObject? _panel;
    private readonly List<string> _events = new();

    protected override void Start()
    {
        AdMediation.Rewarded.Loaded += OnLoaded;
        AdMediation.Rewarded.LoadFailed += OnLoadFailed;
        AdMediation.Rewarded.ReceivedReward += OnReward;
        AdMediation.Rewarded.Hidden += OnHidden;
        AdMediation.Rewarded.DisplayFailed += OnDisplayFailed;
        Show();
    }

    /// <summary>
    /// Mirrors Start handler for handler. One left attached would keep this panel referenced and
    /// called after its scene is gone, so add and remove them in pairs.
    /// </summary>
    protected override void OnDestroy()
    {
        AdMediation.Rewarded.Loaded -= OnLoaded;
        AdMediation.Rewarded.LoadFailed -= OnLoadFailed;
        AdMediation.Rewarded.ReceivedReward -= OnReward;
        AdMediation.Rewarded.Hidden -= OnHidden;
        AdMediation.Rewarded.DisplayFailed -= OnDisplayFailed;
    }

    /// <summary>
    /// Does nothing when there is no controller. The outcome does not come back here but through
    /// the events subscribed in Start.
    /// </summary>
    public void Watch() => AdsController.Controller?.ShowRewardedVideo();

    /// <summary>Puts a bottom panel with the banner behaviour on the screen, or takes it away.</summary>
    public void ToggleBanner()
    {
        if (_panel)
        {
            Destroy(_panel);
            _panel = null;
            return;
        }
        if (!root) return;
        var panel = Ui.Panel(root!, "BannerSpace", Palette.RedGhost, "White");
        panel.raycastTarget = false;
        // Both anchors lie on the parent's bottom edge, so the panel spans its full width, and the
        // zero sizeDelta gives it no height of its own here.
        panel.rectTransform.anchorMin = new Vector2(0, 0);
        panel.rectTransform.anchorMax = new Vector2(1, 0);
        panel.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        panel.rectTransform.sizeDelta = new Vector2(0, 0);
        panel.gameObject.AddComponent<BannerBehaviour>();
        _panel = panel.gameObject;
    }

    private void OnLoaded(string unit) => Add("loaded");
    private void OnLoadFailed(string unit, int code) => Add("load failed (" + code.ToString(CultureInfo.InvariantCulture) + ")");
    private void OnReward(string unit, AdReward reward) => Add("reward: " + reward);
    private void OnHidden(string unit) => Add("closed");
    private void OnDisplayFailed(string unit, int code) => Add("display failed (" + code.ToString(CultureInfo.InvariantCulture) + ")");

    private void Add(string line)
    {
        _events.Add(line);
        // Keeps the four newest lines: a fifth makes the count 5, and the oldest, at index 0, is
        // dropped.
        if (_events.Count > 4) _events.RemoveAt(0);
        Show();
    }

    private void Show()
    {
        if (status) status!.text = _events.Count == 0 ? "No video loaded yet" : string.Join("\n", _events);
    }
}

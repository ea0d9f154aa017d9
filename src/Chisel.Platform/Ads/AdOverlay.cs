/*
 * Builds the ad canvas once, in the constructor, with the banner and the video both hidden; later
 * calls only show, hide and restyle the objects kept in the fields. OpenVideo shows the modal and
 * sets its first state through ShowCountdown, which callers repeat as time passes, and CloseVideo
 * hides it again. SyncBanner works on the banner alone. Clicks on the player and the close button
 * go to AdMediation, so a press does not hide anything here by itself.
 */
using System.Globalization;
using Chisel.Engine;

namespace Chisel.Platform.Ads;

/// <summary>
/// What the ad SDK draws in the window, on its own canvas above every other one and kept across
/// scene loads: the banner strip at the bottom, and the modal video with its countdown, progress
/// bar and close button.
/// </summary>
internal sealed class AdOverlay
{
    public const int SortingOrder = 30000;

    private static readonly Color Shade = new(0.02f, 0.03f, 0.05f, 0.94f);
    private static readonly Color PlayerColor = new(0.12f, 0.14f, 0.20f);
    private static readonly Color Ink = new(0.96f, 0.97f, 1f);
    private static readonly Color Muted = new(0.66f, 0.70f, 0.80f);
    private static readonly Color Gold = new(1f, 0.80f, 0.25f);

    private readonly Canvas _canvas;
    private readonly Image _banner;
    private readonly GameObject _video;
    private readonly Text _countdown, _caption;
    private readonly Image _progress;

    public Button CloseButton { get; }
    public RectTransform BannerRect => _banner.rectTransform;
    /// <summary>
    /// Goes false once the engine has destroyed the canvas; the field is readonly, so showing ads
    /// again then takes a new AdOverlay.
    /// </summary>
    public bool Alive => _canvas;
    public bool BannerVisible => _banner && _banner.gameObject.activeSelf;

    public AdOverlay()
    {
        _canvas = Ui.Canvas("AdOverlay", SortingOrder);
        Behaviour.DontDestroyOnLoad(_canvas.gameObject);
        var root = _canvas.transform;

        _banner = Ui.Image(root, "Banner", Sprites.Get("White"), Color.white);
        var label = Ui.Text(_banner.transform, "Label", "Advertisement", 40, new Color(0.45f, 0.47f, 0.52f));
        label.rectTransform.Stretch(24, 0, 24, 0);
        label.raycastTarget = false;
        _banner.gameObject.SetActive(false);

        var shade = Ui.Image(root, "RewardedVideo", Sprites.Get("White"), Shade);
        shade.rectTransform.Stretch();
        _video = shade.gameObject;

        var player = Ui.Panel(shade.transform, "Player", PlayerColor);
        player.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(760, 700));
        // The whole player panel is the click area of the ad. Its texts and bar have raycasts off,
        // so the pointer hits the panel.
        var click = player.gameObject.AddComponent<Button>();
        click.targetGraphic = player;
        click.transition = SelectableTransition.None;
        click.onClick.AddSceneListener(AdMediation.ClickVideo);

        var badge = Ui.Text(player.transform, "Badge", "Ad  ·  Rewarded video", 40, Muted);
        badge.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(700, 60));
        badge.raycastTarget = false;
        _countdown = Ui.Text(player.transform, "Countdown", "5", 220, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        _countdown.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(500, 260));
        _countdown.raycastTarget = false;
        _caption = Ui.Text(player.transform, "Caption", "", 42, Ink);
        _caption.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(700, 60));
        _caption.raycastTarget = false;
        var track = Ui.Image(player.transform, "Progress", Sprites.Get("Pill"), new Color(1, 1, 1, 0.14f));
        track.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(620, 28));
        track.raycastTarget = false;
        _progress = Ui.Image(track.transform, "Fill", Sprites.Get("Pill"), Gold);
        // Fills the track once; ShowCountdown then only has to move the right anchor.
        _progress.rectTransform.Stretch();
        _progress.raycastTarget = false;

        // A child of the shade, not of the player, so pressing it does not also count as a click
        // on the ad.
        CloseButton = Ui.Button(shade.transform, "Close", "Close", new Color(0.36f, 0.40f, 0.52f), AdMediation.CloseVideo, 48);
        CloseButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -400), new Vector2(340, 110));
        _video.SetActive(false);
    }

    public void OpenVideo(float seconds)
    {
        _video.transform.SetAsLastSibling();
        _video.SetActive(true);
        // Rounds up, so 4.2 seconds starts at "5". Zero or less gives ShowCountdown(0, 0, true):
        // "Done" at once, with the bar hidden.
        ShowCountdown((int)MathF.Ceiling(MathF.Max(0f, seconds)), 0f, seconds <= 0f);
    }

    public void CloseVideo()
    {
        if (_video) _video.SetActive(false);
    }

    public void ShowCountdown(int secondsLeft, float progress, bool done)
    {
        if (!_video) return;
        _countdown.text = done ? "Done" : secondsLeft.ToString(CultureInfo.InvariantCulture);
        _countdown.fontSize = done ? 150 : 220;
        _caption.text = done ? "Reward earned. Close to continue." : "Watch to the end for the reward";
        // The bar grows from the left edge of its track (a rounded bar is stretched rather than cut).
        var rt = _progress.rectTransform;
        // The anchor is a fraction of the 620-wide track, so 0.25 gives a bar 155 wide; the clamp
        // keeps it inside the track.
        rt.anchorMax = new Vector2(Mathf.Clamp01(progress), 1f);
        // At 0.02 the bar would be about 12 wide but 28 high, too narrow for its rounded ends.
        _progress.enabled = progress > 0.02f;
    }

    public void SyncBanner(bool visible, BannerPosition position, Color background, float height)
    {
        if (!_banner) return;
        var rt = _banner.rectTransform;
        // One value serves both anchors and the pivot: 1 pins the strip's top edge to the canvas
        // top, 0 its bottom edge to the bottom, which is also the fallback for other positions.
        float y = position == BannerPosition.TopCenter ? 1f : 0f;
        rt.anchorMin = new Vector2(0, y);
        rt.anchorMax = new Vector2(1, y);
        rt.pivot = new Vector2(0.5f, y);
        rt.anchoredPosition = Vector2.zero;
        // The anchors already span the full width, so 0 adds nothing to it; vertically they
        // coincide, so height is the strip's real height.
        rt.sizeDelta = new Vector2(0, height);
        _banner.color = background;
        _banner.gameObject.SetActive(visible);
    }
}

using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Scenes;

/// <summary>
/// The puzzle scene's level-complete screen: a full-screen view (inactive until the win) with the
/// balances bar, the title and stage name, the three star places, the turning model seen by its
/// own orthographic camera, the time and blocks broken, and the two ways to take the coins. It is
/// laid out in one column on a portrait window and in two on a landscape one.
/// </summary>
public static class LevelCompletePart
{
    public const int AdMultiplier = 3;
    public const int MinCoinsWithAds = 10;
    public const int PreviewTextureSize = 512;

    /// <summary>Height of the balances strip: the stage's top bar, which it covers.</summary>
    public const float StripHeight = 200f;

    /// <summary>What the builder made.</summary>
    public sealed class Part
    {
        public required WinScreenManager Screen { get; init; }
        public required AnimatedView View { get; init; }
        public required Button Take { get; init; }
        public required Button Watch { get; init; }
        public required Camera PreviewCamera { get; init; }
        public required RawImage Preview { get; init; }
    }

    /// <summary>Builds the screen under a canvas root; the preview camera and its model draw on <paramref name="previewLayer"/> only.</summary>
    public static Part Build(Transform root, int previewLayer)
    {
        var holder = new GameObject("WinScreen", root);
        holder.AddComponent<RectTransform>().Stretch();
        var screen = holder.AddComponent<WinScreenManager>();

        var backdrop = Ui.Image(holder.transform, "View", Sprites.Get("White"), Palette.DimHeavy);
        backdrop.rectTransform.Stretch();
        var view = backdrop.gameObject.AddComponent<AnimatedView>();
        // A fade only: the stars fly to places measured on the laid-out view.
        view.hiddenScale = 1f;
        var layout = backdrop.gameObject.AddComponent<OrientationLayout>();

        // Balances along the top of the screen, on a solid strip as tall as the stage's top bar, so
        // the stars and lives under the shade never show through the pills.
        var strip = Ui.Image(backdrop.transform, "BalancesStrip", Sprites.Get("White"), Palette.Strip);
        strip.rectTransform.anchorMin = new Vector2(0, 1);
        strip.rectTransform.anchorMax = new Vector2(1, 1);
        strip.rectTransform.pivot = new Vector2(0.5f, 1);
        strip.rectTransform.sizeDelta = new Vector2(0, StripHeight);
        strip.rectTransform.anchoredPosition = Vector2.zero;
        var bar = Ui.Rect(strip.transform, "Balances");
        bar.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(900, 110));
        var starBalance = Balance(bar.transform, "Stars", "Star", -300);
        var coinBalance = Balance(bar.transform, "Coins", "Coin", 0);
        var gemBalance = Balance(bar.transform, "Gems", "Gem", 300);

        var panel = Ui.Panel(backdrop.transform, "Panel", Palette.Card);
        layout.Add(panel.rectTransform, new Vector2(0, -60), new Vector2(960, 1540), new Vector2(0, -50), new Vector2(1760, 900));

        // Title and stage name.
        var header = Ui.Rect(panel.transform, "Header");
        layout.Add(header, new Vector2(0, 660), new Vector2(900, 160), new Vector2(330, 350), new Vector2(900, 160));
        var title = Ui.Text(header.transform, "Title", "Stage complete!", 76, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(900, 100), new Vector2(0.5f, 0.5f));
        title.raycastTarget = false;
        var name = Ui.Text(header.transform, "StageName", "", 44, Palette.MutedLight);
        name.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 35), new Vector2(900, 60), new Vector2(0.5f, 0.5f));
        name.raycastTarget = false;

        // The star places: empty stars where the lit ones land.
        var row = Ui.Rect(panel.transform, "StarRow");
        layout.Add(row, new Vector2(0, 470), new Vector2(700, 220), new Vector2(330, 170), new Vector2(700, 220));
        var leftMarker = StarPlace(row.transform, "LeftStarPosition", new Vector2(-210, -20));
        var middleMarker = StarPlace(row.transform, "MiddleStarPosition", new Vector2(0, 10));
        var rightMarker = StarPlace(row.transform, "RightStarPosition", new Vector2(210, -20));

        // The model preview, drawn by its own camera far from the board.
        var texture = new RenderTexture(PreviewTextureSize, PreviewTextureSize);
        var frame = Ui.Panel(panel.transform, "PreviewFrame", Palette.PreviewBack);
        layout.Add(frame.rectTransform, new Vector2(0, 110), new Vector2(540, 540), new Vector2(-520, 0), new Vector2(660, 660));
        var preview = new GameObject("Preview", frame.transform).AddComponent<RawImage>();
        preview.texture = texture;
        preview.raycastTarget = false;
        preview.rectTransform.Stretch(20, 20, 20, 20);

        var camGo = new GameObject("StageModelCamera") { layer = previewLayer };
        camGo.transform.position = new Vector3(0f, -1000f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 3f;
        cam.cullingMask = 1 << previewLayer;
        cam.targetTexture = texture;
        cam.depth = -1;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 20f;
        cam.backgroundColor = Palette.PreviewBack;

        // The stars start over the preview, unseen until lit.
        var hidden = new Sprite("StarHidden", SpriteShape.Star) { color = new Color(1, 1, 1, 0), accent = new Color(0, 0, 0, 0) };
        var leftStar = PoppingStar(frame.transform, "LeftStar", new Vector2(-110, 0), hidden);
        var middleStar = PoppingStar(frame.transform, "MiddleStar", new Vector2(0, 30), hidden);
        var rightStar = PoppingStar(frame.transform, "RightStar", new Vector2(110, 0), hidden);

        // Time and blocks broken.
        var stats = Ui.Rect(panel.transform, "Stats");
        layout.Add(stats, new Vector2(0, -240), new Vector2(640, 130), new Vector2(330, -15), new Vector2(640, 130));
        var time = StatRow(stats.transform, "Time", "Time", 32);
        var broken = StatRow(stats.transform, "Broken", "Cubes broken", -32);

        // The two ways to take the coins.
        var reward = Ui.Rect(panel.transform, "Reward");
        layout.Add(reward, new Vector2(0, -520), new Vector2(900, 300), new Vector2(330, -285), new Vector2(900, 300));
        var caption = Ui.Text(reward.transform, "Caption", "Coins earned", 40, Palette.MutedLight);
        caption.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(900, 60), new Vector2(0.5f, 0.5f));
        caption.raycastTarget = false;
        var take = RewardButton(reward.transform, "TakeCoins", "Take", Palette.SlateLight, -225, out var score);
        var watch = RewardButton(reward.transform, "WatchVideo", "Watch video", Palette.GreenDull, 225, out var scoreWithAd);

        take.onClick.AddSceneListener(screen.ReceiveCoinNoAd);
        take.onClick.AddSceneListener(screen.ReturnToWorld);
        watch.onClick.AddSceneListener(screen.ReceiveCoinWithAd);

        screen.stageModelCamera = cam;
        screen.activeStar = Sprites.Get("Star");
        screen.deactiveStar = Sprites.Get("StarEmpty");
        screen.leftStar = leftStar;
        screen.middleStar = middleStar;
        screen.rightStar = rightStar;
        screen.scoreText = score;
        screen.scoreWithAdText = scoreWithAd;
        screen.timeText = time;
        screen.livesText = broken;
        screen.stageName = name;
        screen.stars = starBalance;
        screen.coin = coinBalance;
        screen.gems = gemBalance;
        screen.adMultiplier = AdMultiplier;
        screen.minCoinsToReceiveWithAds = MinCoinsWithAds;
        screen._winView = view;
        screen.leftStarPosition = leftMarker;
        screen.middleStarPosition = middleMarker;
        screen.rightStarPosition = rightMarker;
        screen.AdsClickAudio = SoundBank.Get(SoundBank.Coin);
        screen.AdsBlockedAudio = SoundBank.Get(SoundBank.Hurt);

        // Once shown, the back key takes the coins and goes back, as Take does.
        backdrop.gameObject.AddComponent<BackKeyHold>().onBack = take.Press;
        backdrop.gameObject.SetActive(false);
        return new Part { Screen = screen, View = view, Take = take, Watch = watch, PreviewCamera = cam, Preview = preview };
    }

    private static Text Balance(Transform parent, string name, string icon, float x)
    {
        var pill = Ui.Panel(parent, name, Palette.HudPanel, "Pill");
        pill.raycastTarget = false;
        pill.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(260, 96));
        var i = Ui.Icon(pill.transform, "Icon", icon, null, 72);
        i.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(72, 72), new Vector2(0, 0.5f));
        var t = Ui.Text(pill.transform, "Value", "0", 48, Palette.Ink, TextAnchor.MiddleRight, FontStyle.Bold);
        t.rectTransform.Stretch(100, 0, 30, 0);
        t.raycastTarget = false;
        return t;
    }

    private static Transform StarPlace(Transform parent, string name, Vector2 at)
    {
        var marker = Ui.Rect(parent, name);
        marker.Place(new Vector2(0.5f, 0.5f), at, new Vector2(180, 180));
        var slot = Ui.Icon(marker.transform, "Empty", "StarEmpty", null, 180);
        slot.rectTransform.Stretch();
        return marker.transform;
    }

    private static Image PoppingStar(Transform parent, string name, Vector2 at, Sprite hidden)
    {
        var star = Ui.Image(parent, name, hidden, Color.white);
        star.preserveAspect = true;
        star.raycastTarget = false;
        star.rectTransform.Place(new Vector2(0.5f, 0.5f), at, new Vector2(90, 90));
        return star;
    }

    private static Text StatRow(Transform parent, string name, string label, float y)
    {
        var l = Ui.Text(parent, name + "Label", label, 40, Palette.MutedLight, TextAnchor.MiddleLeft);
        l.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, y), new Vector2(400, 60), new Vector2(0, 0.5f));
        l.raycastTarget = false;
        var v = Ui.Text(parent, name, "", 44, Palette.Ink, TextAnchor.MiddleRight, FontStyle.Bold);
        v.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(0, y), new Vector2(300, 60), new Vector2(1, 0.5f));
        v.raycastTarget = false;
        return v;
    }

    private static Button RewardButton(Transform parent, string name, string label, Color color, float x, out Text amount)
    {
        var b = Ui.Button(parent, name, "", color, null, 44);
        b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(x, 10), new Vector2(410, 190), new Vector2(0.5f, 0));
        var t = Ui.Text(b.transform, "Label", label, 42, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        t.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(380, 60), new Vector2(0.5f, 0.5f));
        t.raycastTarget = false;
        var icon = Ui.Icon(b.transform, "Coin", "Coin", null, 64);
        icon.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(-90, 60), new Vector2(64, 64), new Vector2(0.5f, 0.5f));
        amount = Ui.Text(b.transform, "Amount", "+ 0", 56, Palette.Gold, TextAnchor.MiddleLeft, FontStyle.Bold);
        amount.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(-45, 60), new Vector2(220, 70), new Vector2(0, 0.5f));
        amount.raycastTarget = false;
        return b;
    }
}

/// <summary>Places a few UI elements one way on a portrait screen and another on a landscape one, again whenever the orientation changes.</summary>
internal sealed class OrientationLayout : Behaviour
{
    private readonly List<(RectTransform rect, Vector2 portraitAt, Vector2 portraitSize, Vector2 landscapeAt, Vector2 landscapeSize)> _entries = new();
    private int _applied = -1;

    public void Add(RectTransform rect, Vector2 portraitAt, Vector2 portraitSize, Vector2 landscapeAt, Vector2 landscapeSize)
    {
        _entries.Add((rect, portraitAt, portraitSize, landscapeAt, landscapeSize));
        rect.Place(new Vector2(0.5f, 0.5f), portraitAt, portraitSize);
        _applied = -1;
    }

    protected override void Awake() => Apply();
    protected override void Update() => Apply();

    /// <summary>Places every element for the current screen (nothing when the orientation is unchanged).</summary>
    public void Apply()
    {
        int landscape = Screen.width > Screen.height ? 1 : 0;
        if (landscape == _applied) return;
        _applied = landscape;
        foreach (var e in _entries)
        {
            if (!e.rect) continue;
            e.rect.Place(new Vector2(0.5f, 0.5f), landscape == 1 ? e.landscapeAt : e.portraitAt, landscape == 1 ? e.landscapeSize : e.portraitSize);
        }
    }
}

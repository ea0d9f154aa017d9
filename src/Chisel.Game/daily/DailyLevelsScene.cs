using System.Globalization;
using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Scenes;

/// <summary>
/// The daily screen "DailyLevels": the top bar, a title, a scrolling grid of one card per daily
/// stage (day number, picture, badge, stars, the unlock and play buttons) and the footer tabs.
/// </summary>
public static class DailyLevelsScene
{
    public const string Name = SceneNames.DailyLevels;
    public const string StagesFolder = "Stages/Dailies";
    public static readonly Vector2 CardSize = new(420, 540);
    public const float CardGap = 36f;

    /// <summary>What the builder made, for tests and tools.</summary>
    public sealed class Parts
    {
        public required Canvas Canvas { get; init; }
        public required DailyController Controller { get; init; }
        public required TopBar TopBar { get; init; }
        public required FooterPart Footer { get; init; }
        public required ScrollRect Scroll { get; init; }
        public required IReadOnlyList<Card> Cards { get; init; }
        public Card CardOf(int id) => Cards.Single(c => c.Item._dailyDescription!.id == id);
    }

    /// <summary>One entry's card and its buttons.</summary>
    public sealed class Card
    {
        public required DailyItem Item { get; init; }
        public required Button Unlock { get; init; }
        public required Button Play { get; init; }
        public required Text Day { get; init; }
    }

    /// <summary>The parts of the last daily screen built (null before the first build).</summary>
    public static Parts? Last { get; private set; }

    static DailyLevelsScene() => EngineRuntime.Booted += () => Last = null;

    public static void Build(Scene scene) => Last = BuildInto(Stages());

    /// <summary>The daily stage assets in day order (the run's shared instances).</summary>
    public static List<StageDescription> Stages() =>
        WorldDescription.LoadAllOfKind<StageDescription>(StagesFolder)
            .Where(s => s.type == StageType.Daily)
            .OrderBy(s => s.id)
            .ToList();

    /// <summary>An uncarved block in one ink: the picture of a daily stage not solved yet.</summary>
    public static Sprite BlockPicture(string name, Color ink)
    {
        var found = Resources.Load<Sprite>(Sprites.Folder + "/" + name);
        if (found != null) return found;
        var cells = new List<Vector3Int>();
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
                for (int z = 0; z < 3; z++)
                    cells.Add(new Vector3Int(x, y, z));
        var (w, h) = StagePictures.Extent(cells);
        return Sprites.Register(new Sprite(name, SpriteShape.Rect)
        {
            size = new Vector2(128f * w / MathF.Max(w, h), 128f * h / MathF.Max(w, h)),
            painter = px => StagePictures.Paint(cells, ink, false, Math.Min(px, StagePictures.MaxPixels)),
        });
    }

    public static Parts BuildInto(IReadOnlyList<StageDescription> stages)
    {
        foreach (var s in stages) StagePictures.Assign(s);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Palette.BackdropBlue;

        var canvas = Ui.Canvas("DailyCanvas", 0, 0.5f);
        var root = canvas.transform;
        var back = Ui.Image(root, "Background", Sprites.Get("White"), Palette.BackdropBlue);
        back.raycastTarget = false;
        back.rectTransform.Stretch();

        var controller = new GameObject("DailyController").AddComponent<DailyController>();
        controller.unlockedIcon = BlockPicture("DailyOpenBlock", Palette.UnsolvedInk);
        var lockedPicture = BlockPicture("DailyLockedBlock", Palette.SlateLight);

        // Placed by DailyLayout, which knows the screen's shape.
        var header = Ui.Rect(root, "Header");
        header.Place(new Vector2(0.5f, 1), new Vector2(0, -TopBar.Height), new Vector2(1000, 226), new Vector2(0.5f, 1));
        var title = Ui.Text(header.transform, "Title", "Daily Stages", 72, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -DailyLayout.HeaderGap), new Vector2(1000, 90), new Vector2(0.5f, 1));
        var subtitle = Ui.Text(header.transform, "Subtitle", DailyLayout.TwoLineSubtitle, 40, Palette.MutedPale);
        subtitle.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -DailyLayout.HeaderGap - 90), new Vector2(1000, 90), new Vector2(0.5f, 1));

        var scroll = Ui.ScrollView(root, "Entries", false, new Color(0, 0, 0, 0), out var content, "White");
        scroll.horizontal = false;
        scroll.vertical = true;
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = CardSize;
        grid.spacing = new Vector2(CardGap, CardGap);
        grid.childAlignment = TextAnchor.UpperCenter;
        grid.padding = new RectOffset(20, 20, 10, 30);

        var cards = new List<Card>();
        foreach (var stage in stages)
        {
            var card = BuildCard(content.transform, stage, lockedPicture);
            controller.dailyItems.Add(card.Item);
            cards.Add(card);
        }

        var topBar = TopBar.Build(root, WorldSelectScene.SettingsButtonName);
        var footer = Footer.Build(root);

        var layout = canvas.gameObject.AddComponent<DailyLayout>();
        layout.topBar = topBar.Root;
        layout.header = header;
        layout.canvas = canvas.GetComponent<RectTransform>();
        layout.title = title;
        layout.subtitle = subtitle;
        layout.scroll = scroll.GetComponent<RectTransform>();
        layout.content = content;
        layout.grid = grid;
        layout.Apply();

        var backKey = new GameObject("BackButton").AddComponent<BackButton>();
        backKey.OnBackButton.AddSceneListener(() => LoadSceneManager.LoadScene(SceneNames.WorldSelect));
        var music = new GameObject("Music").AddComponent<PlayMusic>();
        music.musicClip = SoundBank.Get(SoundBank.MusicLoop);

        return new Parts { Canvas = canvas, Controller = controller, TopBar = topBar, Footer = footer, Scroll = scroll, Cards = cards };
    }

    private static Card BuildCard(Transform parent, StageDescription stage, Sprite lockedPicture)
    {
        var panel = Ui.Panel(parent, "Daily_" + stage.id.ToString(CultureInfo.InvariantCulture), Palette.CardDeep);
        panel.raycastTarget = false;
        var item = panel.gameObject.AddComponent<DailyItem>();
        item._dailyDescription = stage;
        item.State = PuzzleAssets.State;

        var day = Ui.Text(panel.transform, "Day", "Day " + stage.id.ToString(CultureInfo.InvariantCulture), 50, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        day.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(390, 60), new Vector2(0.5f, 1));

        var picture = Ui.Image(panel.transform, "ItemImage", lockedPicture, Color.white);
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        picture.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(230, 230), new Vector2(0.5f, 1));
        item.itemImage = picture;

        var icon = Ui.Image(panel.transform, "LevelIcon", stage.finishedModelSprite, Color.white);
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        icon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(230, 230), new Vector2(0.5f, 1));
        icon.gameObject.SetActive(false);
        item._levelIcon = icon;

        var lockMark = Ui.Icon(panel.transform, "Locked", "Lock", null, 110);
        lockMark.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -144), new Vector2(110, 110), new Vector2(0.5f, 1));
        item._lockedMark = lockMark.gameObject;

        // The badge of an unlocked day: a "NEW" tag where its stars will be until it is solved, then
        // a green check in the corner.
        var badge = Ui.Rect(panel.transform, "Collected");
        badge.Stretch();
        var solved = Ui.Image(badge.transform, "Solved", Sprites.Get("Circle"), Palette.GreenDeep);
        solved.raycastTarget = false;
        solved.rectTransform.Place(new Vector2(1, 1), new Vector2(-14, -14), new Vector2(72, 72), new Vector2(1, 1));
        var check = Ui.Icon(solved.transform, "Check", "Check", Color.white, 44);
        check.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(44, 44));
        var fresh = Ui.Image(badge.transform, "New", Sprites.Get("Pill"), Palette.Gold);
        fresh.raycastTarget = false;
        fresh.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 138), new Vector2(150, 64), new Vector2(0.5f, 0));
        var freshLabel = Ui.Text(fresh.transform, "Label", "NEW", 42, Palette.DarkInk, TextAnchor.MiddleCenter, FontStyle.Bold);
        freshLabel.rectTransform.Stretch();
        freshLabel.raycastTarget = false;
        item._collectedObject = badge.gameObject;
        item._solvedMark = solved.gameObject;
        item._newMark = fresh.gameObject;

        var stars = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var star = Ui.Icon(panel.transform, "Star" + (i + 1).ToString(CultureInfo.InvariantCulture), "Star", null, 64);
            star.rectTransform.Place(new Vector2(0.5f, 0), new Vector2((i - 1) * 76f, 138), new Vector2(64, 64), new Vector2(0.5f, 0));
            stars[i] = star.gameObject;
        }
        item._star1 = stars[0];
        item._star2 = stars[1];
        item._star3 = stars[2];

        var unlock = Ui.Button(panel.transform, "RewardButton", "", Palette.Orange, item.UnlockLevel);
        unlock.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(370, 100), new Vector2(0.5f, 0));
        var play = Ui.Icon(unlock.transform, "Icon", "Play", Color.white, 50);
        play.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(50, 50), new Vector2(0, 0.5f));
        var unlockLabel = Ui.Text(unlock.transform, "Label", "Watch to open", 40, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        unlockLabel.rectTransform.Stretch(80, 4, 12, 4);
        item._rewardButton = unlock.gameObject;

        var playButton = Ui.Button(panel.transform, "PlayButton", "Play", Palette.GreenDeep, item.PlayLevel, 46);
        playButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(370, 100), new Vector2(0.5f, 0));
        item._playButton = playButton.gameObject;

        // Until the controller draws the list: locked, no badge, no buttons, no stars.
        badge.gameObject.SetActive(false);
        unlock.gameObject.SetActive(false);
        playButton.gameObject.SetActive(false);
        foreach (var s in stars) s.SetActive(false);

        return new Card { Item = item, Unlock = unlock, Play = playButton, Day = day };
    }
}

/// <summary>
/// Keeps the daily screen's header under the top bar (whose height changes with the screen's
/// shape) with some room above the title, the grid between the header and the footer, and the
/// grid's content as tall as its rows. On short, wide screens the header folds its two lines of
/// text into one, so the first row of cards, buttons included, shows whole above the footer.
/// </summary>
public sealed class DailyLayout : Behaviour
{
    /// <summary>Room between the top bar and the title, in canvas units.</summary>
    public const float HeaderGap = 36f;
    /// <summary>The tighter room of the folded header.</summary>
    public const float CompactHeaderGap = 28f;
    /// <summary>Room kept between the first row of cards and the footer.</summary>
    public const float RowMargin = 12f;
    public const string TwoLineSubtitle = "A new stage opens every day.\nWatch a short video to open it.";
    public const string OneLineSubtitle = "A new stage opens every day. Watch a short video to open it.";

    public RectTransform? topBar, header, scroll, content, canvas;
    public Text? title, subtitle;
    public GridLayoutGroup? grid;

    /// <summary>Height of the header (the room above the title included) as laid out now.</summary>
    public float headerHeight { get; private set; } = 226f;
    /// <summary>Whether the header is in its folded, one-line form.</summary>
    public bool compact { get; private set; }

    protected override void LateUpdate() => Apply();

    /// <summary>The header's full height: room, title, subtitle and a small margin under it.</summary>
    public static float HeaderHeightOf(bool compact) => compact ? CompactHeaderGap + 80f + 50f + 10f : HeaderGap + 90f + 90f + 10f;

    public void Apply()
    {
        if (!topBar || !header || !scroll || !content || !grid) return;
        float top = topBar!.sizeDelta.y;
        float canvasHeight = canvas ? canvas!.rect.height : 0f;
        float canvasWidth = canvas ? canvas!.rect.width : 0f;
        float below = Footer.Height + 10f;
        float firstRow = grid!.padding.top + grid.cellSize.y + RowMargin;
        bool fold = canvasHeight > 0f && canvasHeight - top - HeaderHeightOf(false) - below < firstRow;
        ApplyHeader(fold, canvasWidth);

        header!.anchoredPosition = new Vector2(0, -top);
        scroll!.anchorMin = Vector2.zero;
        scroll.anchorMax = Vector2.one;
        scroll.pivot = new Vector2(0.5f, 0.5f);
        scroll.offsetMin = new Vector2(0, below);
        scroll.offsetMax = new Vector2(0, -(top + headerHeight));
        float h = grid.PreferredSize().y;
        if (MathF.Abs(content!.sizeDelta.y - h) > 0.5f) content.sizeDelta = new Vector2(content.sizeDelta.x, h);
    }

    private void ApplyHeader(bool fold, float canvasWidth)
    {
        if (fold == compact && header!.sizeDelta.y == HeaderHeightOf(fold)) return;
        compact = fold;
        headerHeight = HeaderHeightOf(fold);
        float width = fold ? MathF.Max(1000f, MathF.Min(1800f, canvasWidth - 40f)) : 1000f;
        header!.sizeDelta = new Vector2(width, headerHeight);
        float gap = fold ? CompactHeaderGap : HeaderGap;
        float titleHeight = fold ? 80f : 90f;
        if (title)
            title!.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -gap), new Vector2(width, titleHeight), new Vector2(0.5f, 1));
        if (subtitle)
        {
            subtitle!.text = fold ? OneLineSubtitle : TwoLineSubtitle;
            subtitle.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -gap - titleHeight), new Vector2(width, fold ? 50f : 90f), new Vector2(0.5f, 1));
        }
    }
}

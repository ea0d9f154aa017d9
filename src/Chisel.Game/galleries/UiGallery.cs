/*
 * Fills an empty scene with sample widgets whose values are literals, so it reads no balances,
 * stages or settings. Build makes the camera, one canvas and a background, then hands the canvas
 * transform to one helper per section; the helpers share no fields and meet only through that
 * parent. Their order sets the drawing order, while fixed offsets from the top or bottom edge set
 * the places. Motion comes from looping tweens started during the build, and from the stage bar,
 * where a trigger on the arrow rescales the tiles as they scroll under it.
 */
using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Scenes;

/// <summary>
/// A scene that shows the UI toolkit at work: a top bar of balances, a results card with stars
/// and buttons, round icon buttons, a scrolling bar of stage tiles under a selector arrow,
/// a toggle, a slider, fills, and every sprite, the engine's and the game's. For looking at the drawing
/// (<c>--scene UiGallery</c>); the game does not use it.
/// </summary>
public static class UiGallery
{
    /// <summary>
    /// The sections are placed by hand and have to be kept apart by hand. Measured from the top
    /// they take 40 to 150 (balances), 165 to 265 (title), 290 to 850, 875 to 1005, 1030 to 1330
    /// and 1345 to 1525; the sprite sheet takes 36 to 386 from the bottom. On a canvas less than
    /// 1911 units high the last two overlap, so making one section taller means moving the ones
    /// below it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.backgroundColor = Palette.Back;

        var canvas = Ui.Canvas("Gallery Canvas", 0, 0.5f);
        var root = canvas.transform;
        // Made before the sections so that it lies behind them, and kept out of raycasts so that
        // it takes no taps.
        var bg = Ui.Image(root, "Background", null, Palette.Back);
        bg.rectTransform.Stretch();
        bg.raycastTarget = false;

        TopBar(root);
        var title = Ui.Text(root, "Title", "UI Gallery", 76, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -215), new Vector2(900, 100), new Vector2(0.5f, 0.5f));
        ResultsCard(root);
        IconRow(root);
        StageBar(root);
        Controls(root);
        SpriteSheet(root);
    }

    private static void TopBar(Transform root)
    {
        var bar = Ui.Panel(root, "Top Bar", Palette.Card, "Pill");
        bar.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1000, 110), new Vector2(0.5f, 1));
        var row = bar.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.padding = new RectOffset(40, 40, 0, 0);
        row.childAlignment = TextAnchor.MiddleCenter;
        // The bar has 920 units inside its padding and the three cells take 780, so the remaining
        // 140 are shared out between them instead of leaving the cells packed in the middle.
        row.childForceExpandWidth = true;
        Balance(bar.transform, "Coins", "Coin", "1,250", null);
        Balance(bar.transform, "Gems", "Gem", "36", null);
        Balance(bar.transform, "Stars", "Star", "12/45", null);
    }

    private static void Balance(Transform parent, string name, string icon, string value, Color? tint)
    {
        var cell = Ui.Rect(parent, name);
        cell.sizeDelta = new Vector2(260, 110);
        var i = Ui.Icon(cell.transform, "Icon", icon, tint, 72);
        i.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(72, 72), new Vector2(0, 0.5f));
        var t = Ui.Text(cell.transform, "Value", value, 46, Palette.Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        // The left inset follows from the icon: it starts at 10 and is 72 wide, so it ends at 82
        // and the value begins 14 units further on. A larger icon needs a larger inset.
        t.rectTransform.Stretch(96, 0, 0, 0);
    }

    private static void ResultsCard(Transform root)
    {
        var card = Ui.Panel(root, "Results", Palette.Card);
        card.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(1000, 560), new Vector2(0.5f, 1));
        var head = Ui.Text(card.transform, "Heading", "Level Complete!", 60, Palette.Yellow, TextAnchor.MiddleCenter, FontStyle.Bold);
        head.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(900, 80), new Vector2(0.5f, 0.5f));

        for (int i = 0; i < 3; i++)
        {
            // Two of the three stars are lit, so both sprites are seen. The middle star is larger
            // and sits 22 units higher than its neighbours, and (i - 1) * 190 gives the x offsets
            // -190, 0 and 190.
            bool lit = i < 2;
            float size = i == 1 ? 170 : 140;
            var star = Ui.Icon(card.transform, "Star" + i, lit ? "Star" : "StarEmpty", null, size);
            star.rectTransform.Place(new Vector2(0.5f, 1), new Vector2((i - 1) * 190, i == 1 ? -200 : -222), new Vector2(size, size), new Vector2(0.5f, 0.5f));
            // Only lit stars pulse. The delay is 0.3 s for the first and 0.55 s for the second, so
            // they pop one after the other; the loop count of -1 keeps them going.
            if (lit)
                star.transform.DOPunchScale(new Vector3(0.18f, 0.18f, 0.18f), 0.6f, 6, 0.6f).SetDelay(0.3f + 0.25f * i).SetLoops(-1, LoopType.Restart);
        }

        // The y values are distances down from the card's top edge, which Stat negates. The boxes
        // are 220 wide and 250 apart, which leaves 30 units between them.
        Stat(card.transform, "Coins Won", "Coin", "+ 120", new Vector2(-250, 352));
        Stat(card.transform, "Time", "Clock", "12.35s", new Vector2(0, 352));
        Stat(card.transform, "Hammers", "Hammer", "7", new Vector2(250, 352));

        // The two buttons are 400 wide with their centres 230 to either side of the middle, so 60
        // units stay free between them. The claim button's endless scale tween grows it by 5
        // percent, 10 units a side, and does not close that gap.
        var claim = Ui.Button(card.transform, "Claim", "CLAIM", Palette.Green, null, 48);
        claim.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(-230, 50), new Vector2(400, 110), new Vector2(0.5f, 0));
        claim.transform.DOScale(1.05f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var video = Ui.Button(card.transform, "Watch", "x2  VIDEO", Palette.Blue, null, 48);
        video.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(230, 50), new Vector2(400, 110), new Vector2(0.5f, 0));
        var play = Ui.Icon(video.transform, "Play", "Play", Palette.Ink, 44);
        play.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
    }

    private static void Stat(Transform parent, string name, string icon, string value, Vector2 fromTop)
    {
        var box = Ui.Panel(parent, name, Palette.CardLight, "PanelSmall");
        box.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(fromTop.x, -fromTop.y), new Vector2(220, 80), new Vector2(0.5f, 0.5f));
        var i = Ui.Icon(box.transform, "Icon", icon, null, 54);
        i.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(54, 54), new Vector2(0, 0.5f));
        var t = Ui.Text(box.transform, "Value", value, 38, Palette.Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        t.rectTransform.Stretch(80, 0, 10, 0);
        // The value shrinks from 38 down to 20 to fit the room right of the icon, so a longer text
        // can be tried without widening the box. The upper limit repeats the size passed to
        // Ui.Text, and the two should change together.
        t.autoSize = true;
        t.fontSizeMin = 20;
        t.fontSizeMax = 38;
    }

    private static void IconRow(Transform root)
    {
        var row = Ui.Rect(root, "Icon Buttons");
        row.Place(new Vector2(0.5f, 1), new Vector2(0, -940), new Vector2(1000, 130), new Vector2(0.5f, 0.5f));
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.childAlignment = TextAnchor.MiddleCenter;
        h.spacing = 34;
        string[] icons = { "Pause", "SoundOn", "Music", "Home", "Gear", "Book", "Magnifier" };
        // Matched to the icons by index, so both arrays need the same length; a missing colour
        // would throw in the loop. Yellow buttons get the dark card colour as icon ink, the others
        // the normal ink. Seven buttons of 112 with six gaps of 34 come to 988, just inside the
        // row's 1000.
        Color[] colors = { Palette.CardLight, Palette.Blue, Palette.CardLight, Palette.CardLight, Palette.CardLight, Palette.Yellow, Palette.Green };
        for (int i = 0; i < icons.Length; i++)
            Ui.IconButton(row.transform, icons[i], icons[i], colors[i], null, 112, colors[i] == Palette.Yellow ? Palette.Card : Palette.Ink);
    }

    private static void StageBar(Transform root)
    {
        var sr = Ui.ScrollView(root, "Stage Bar", true, Palette.Card, out var content);
        sr.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -1030), new Vector2(1000, 300), new Vector2(0.5f, 1));
        sr.movementType = ScrollMovementType.Elastic;
        var grid = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        // The side padding lets the end tiles scroll to the middle, under the arrow. The content
        // is 780 + 8 * 190 + 7 * 30 = 2510 wide and the view 1000, so the first tile's centre
        // rests at 485 and the last one's at 515 when scrolled to either end.
        grid.padding = new RectOffset(390, 390, 0, 0);
        grid.spacing = 30;
        grid.childAlignment = TextAnchor.MiddleLeft;
        // The fitter widens the content to what the layout group asks for, so the scroll range
        // follows the number of tiles.
        content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;

        var arrowImg = Ui.Icon(sr.transform, "Arrow", "Triangle", Palette.Yellow, 56);
        arrowImg.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(56, 44), new Vector2(0.5f, 1));
        arrowImg.transform.localEulerAngles = new Vector3(0, 0, 180);
        // The arrow is a child of the scroll view and not of its content, so it stands still while
        // the tiles move past. Its collider is the trigger and the tiles' colliders are what
        // enters it.
        var arrow = arrowImg.gameObject.AddComponent<RectCollider2D>();
        arrow.isTrigger = true;

        var tiles = new List<Image>();
        for (int i = 0; i < 8; i++)
        {
            // Index 0 to 2 are finished stages, 3 is the one to play and 4 to 7 are locked; the
            // colours, the number's ink and the lower half of the tile follow from this split.
            bool done = i < 3, open = i == 3;
            var tile = Ui.Panel(content.transform, "Stage" + (i + 1), done ? Palette.CardLight : open ? Palette.Blue : Palette.CardDark, "PanelSmall");
            tile.rectTransform.sizeDelta = new Vector2(190, 220);
            tile.gameObject.AddComponent<RectCollider2D>();
            tiles.Add(tile);
            var num = Ui.Text(tile.transform, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 64, i > 3 ? Palette.Muted : Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
            num.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(180, 90));
            if (done)
            {
                for (int s = 0; s < 3; s++)
                {
                    // Stage 1 gets one lit star, stage 2 two and stage 3 three, because s <= i % 3
                    // holds for i % 3 + 1 values of s.
                    var st = Ui.Icon(tile.transform, "Star" + s, s <= i % 3 ? "Star" : "StarEmpty", null, 46);
                    st.rectTransform.Place(new Vector2(0.5f, 0), new Vector2((s - 1) * 50, 40), new Vector2(46, 46), new Vector2(0.5f, 0.5f));
                }
            }
            else if (!open)
            {
                var lockIcon = Ui.Icon(tile.transform, "Lock", "Lock", null, 56);
                lockIcon.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(-24, 44), new Vector2(56, 56), new Vector2(0.5f, 0.5f));
                // The star count asked for is three per earlier stage: stage 5 (i = 4) shows 12
                // and stage 8 shows 21.
                var need = Ui.Text(tile.transform, "Need", (i * 3).ToString(System.Globalization.CultureInfo.InvariantCulture), 34, Palette.Muted, TextAnchor.MiddleLeft, FontStyle.Bold);
                need.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(10, 44), new Vector2(80, 50), new Vector2(0, 0.5f));
            }
            else
            {
                var p = Ui.Icon(tile.transform, "Play", "Play", Palette.Ink, 48);
                p.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(48, 48), new Vector2(0.5f, 0.5f));
            }
        }
        // The tile that entered grows to 1.08 and the others shrink to 0.94. DOKill comes first
        // because a tile may still be scaling from the previous entry, and two tweens would then
        // pull at the same scale.
        arrow.onTriggerEnter.AddListener(other =>
        {
            foreach (var t in tiles)
            {
                bool sel = t.gameObject == other.gameObject;
                t.transform.DOKill();
                t.transform.DOScale(sel ? 1.08f : 0.94f, 0.3f);
            }
        });

        var bar = Ui.Scrollbar(sr.transform, "Scrollbar", ScrollbarDirection.LeftToRight, Palette.BlackFaint, Palette.Muted);
        bar.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(600, 14), new Vector2(0.5f, 0));
        sr.horizontalScrollbar = bar;
        // The scroll position is a fraction of the content's overflow, so it is set a moment
        // later, once the layout has had time to size the content. Eight tiles make seven steps,
        // and 3 / 7 brings stage 4 to the middle: its centre at 1145 less a scroll of about 647 is
        // 498. The check on sr covers the scene being closed before the call comes.
        Tweens.DelayedCall(0.05f, () => { if (sr) sr.horizontalNormalizedPosition = 3f / 7f; });
    }

    private static void Controls(Transform root)
    {
        var panel = Ui.Panel(root, "Controls", Palette.Card);
        panel.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -1345), new Vector2(1000, 180), new Vector2(0.5f, 1));

        var music = Ui.Toggle(panel.transform, "Music Toggle", "Music", true, Palette.CardLight, Palette.Green, Palette.Ink, 40);
        music.rectTransform.Place(new Vector2(0, 1), new Vector2(40, -18), new Vector2(300, 70), new Vector2(0, 1));
        var sound = Ui.Toggle(panel.transform, "Sound Toggle", "Sound", false, Palette.CardLight, Palette.Green, Palette.Ink, 40);
        sound.rectTransform.Place(new Vector2(0, 0), new Vector2(40, 18), new Vector2(300, 70), new Vector2(0, 0));

        var label = Ui.Text(panel.transform, "Volume", "Volume", 34, Palette.Muted, TextAnchor.MiddleLeft);
        label.rectTransform.Place(new Vector2(0, 1), new Vector2(360, -24), new Vector2(300, 60), new Vector2(0, 1));
        var slider = Ui.Slider(panel.transform, "Slider", 0, 45, 30, Palette.BlackFaint, Palette.Yellow, Palette.Ink);
        slider.wholeNumbers = true;
        slider.rectTransform.Place(new Vector2(0, 0), new Vector2(360, 50), new Vector2(420, 36), new Vector2(0, 0.5f));

        var ring = Ui.Image(panel.transform, "Timer", Sprites.Get("Circle"), Palette.BlackFaint);
        ring.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(120, 120), new Vector2(1, 0.5f));
        var fill = Ui.Image(ring.transform, "Fill", Sprites.Get("Circle"), Palette.Blue);
        fill.rectTransform.Stretch(10, 10, 10, 10);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.fillAmount = 0.65f;
        fill.raycastTarget = false;
        // From() swaps the ends of the tween, so the fill runs from 1 down to the 0.65 set above
        // and starts over every 2 s. The fill amount must therefore be set before this line.
        fill.DOFillAmount(1f, 2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).From();
        var clock = Ui.Icon(ring.transform, "Clock", "Clock", null, 56);
        clock.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(56, 56));
    }

    private static void SpriteSheet(Transform root)
    {
        var panel = Ui.Panel(root, "Sprites", Palette.Card);
        panel.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(1000, 350), new Vector2(0.5f, 0));
        var head = Ui.Text(panel.transform, "Heading", "Sprites", 36, Palette.Muted, TextAnchor.MiddleLeft, FontStyle.Bold);
        head.rectTransform.Place(new Vector2(0, 1), new Vector2(36, -8), new Vector2(400, 50), new Vector2(0, 1));
        var grid = Ui.Rect(panel.transform, "Grid");
        grid.Stretch(24, 14, 24, 56);
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(64, 64);
        g.spacing = new Vector2(8, 8);
        g.childAlignment = TextAnchor.MiddleCenter;
        // The grid has 952 by 280 units for cells of 64 with gaps of 8, which gives 13 columns and
        // 4 rows, so 52 sprites fit. Concat keeps duplicates: a name in both lists would be shown
        // twice.
        foreach (var name in Sprites.BuiltinNames.Concat(GameSprites.Names))
        {
            // These shapes are left out of the grid; PanelOutline is shown below instead,
            // stretched over the whole panel.
            if (name is "White" or "Panel" or "PanelSmall" or "PanelOutline" or "Button" or "Pill") continue;
            var cell = Ui.Rect(grid.transform, name);
            var icon = Ui.Icon(cell.transform, "Icon", name, null, 56);
            icon.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(56, 56));
        }
        var outline = Ui.Image(panel.transform, "Outline", Sprites.Get("PanelOutline"), Palette.WhiteFaint);
        outline.rectTransform.Stretch();
        outline.raycastTarget = false;
    }
}

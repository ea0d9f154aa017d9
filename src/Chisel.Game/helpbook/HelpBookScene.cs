/*
 * Builds one book for two hosts: Build puts it on its own screen above the footer, AddToPuzzle
 * puts it on an overlay canvas with a button that opens it. Both go through BuildBook, which wires
 * the buttons to a ManualController and fills three tabs from PageSpec lists, each page calling
 * its own drawing method. The small behaviours at the end then work frame by frame: they open the
 * book at the start, keep the page counter current and refit book and pages to the screen. Cube
 * pictures are registered as sprites by name and reused, and the two static properties keep the
 * latest result of each host until the engine boots again.
 */
using System.Globalization;
using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Scenes;

/// <summary>
/// The help book: three tabs of pages (the rules, the controls, the tools), each page a picture the
/// game draws from its own sprites and cube pictures, a heading and a few plain lines. The book is
/// its own screen "HelpBook" (from the footer) and an overlay of the puzzle (its help button).
/// </summary>
public static class HelpBookScene
{
    public const string Name = SceneNames.HelpBook;
    /// <summary>The book draws over everything of the screen it is on.</summary>
    public const int SortingOrder = 60;

    /// <summary>What the builder made, for tests and tools.</summary>
    public sealed class Book
    {
        /// <summary>
        /// Sits on a game object of its own outside the book panel, so it stays active while the
        /// book is hidden and can open it again.
        /// </summary>
        public required ManualController Controller { get; init; }
        /// <summary>
        /// The canvas the book was built under: the help screen's own canvas, or the overlay canvas
        /// in a puzzle.
        /// </summary>
        public required Canvas Canvas { get; init; }
        public required Button Close { get; init; }
        public required Button Next { get; init; }
        public required Button Previous { get; init; }
        public required Button InstructionsTab { get; init; }
        public required Button GameplayTab { get; init; }
        public required Button ItemsTab { get; init; }
        public required Text PageNumber { get; init; }
    }

    /// <summary>The help screen as built: the book and the footer.</summary>
    public sealed class Parts
    {
        public required Book Book { get; init; }
        public required FooterPart Footer { get; init; }
        /// <summary>Starts the guided practice stages.</summary>
        public required Button Practice { get; init; }
    }

    /// <summary>
    /// Set at the very end of Build, so a reader sees either the complete screen or the previous
    /// value; null before the first build and after an engine boot.
    /// </summary>
    public static Parts? Last { get; private set; }
    /// <summary>The book of the last puzzle scene built with one.</summary>
    public static Book? LastInPuzzle { get; private set; }

    /// <summary>
    /// A static constructor runs once, so the handler is subscribed once however many scenes are
    /// built. Clearing both properties at boot keeps objects of an earlier engine run from being
    /// taken for live ones.
    /// </summary>
    static HelpBookScene() => EngineRuntime.Booted += () => { Last = null; LastInPuzzle = null; };

    /// <summary>The help screen: the book open above the footer; closing it goes to the map.</summary>
    public static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>().backgroundColor = Palette.BackdropBlue;
        var canvas = Ui.Canvas("HelpCanvas", 0, 0.5f);
        var back = Ui.Image(canvas.transform, "Background", Sprites.Get("White"), Palette.BackdropBlue);
        back.raycastTarget = false;
        back.rectTransform.Stretch();
        // The bottom margin keeps the book 24 units clear of the footer. No canvas object is
        // passed, so the panel itself is what opens and closes, and closing it goes on to the map.
        var book = BuildBook(canvas.transform, Footer.Height + 24f, () => LoadSceneManager.LoadScene(SceneNames.WorldSelect));
        var footer = Footer.Build(canvas.transform);
        // BuildBook leaves the book hidden, so this screen needs something to open it. The
        // component sits on the controller's object because that one is active; on the hidden
        // panel its Start would not run.
        book.Controller.gameObject.AddComponent<OpenOnStart>().book = book.Controller;
        // Has to follow BuildBook, as it adds to the finished panel and narrows its title.
        var practice = BuildPractice(book);

        var backKey = new GameObject("BackButton").AddComponent<BackButton>();
        // The back key goes straight to the map, the same place the close button leads to.
        backKey.OnBackButton.AddSceneListener(() => LoadSceneManager.LoadScene(SceneNames.WorldSelect));
        var music = new GameObject("Music").AddComponent<PlayMusic>();
        music.musicClip = SoundBank.Get(SoundBank.MusicLoop);
        Last = new Parts { Book = book, Footer = footer, Practice = practice };
    }

    /// <summary>
    /// The way into the guided practice: two stages played with the guide at the player's side, which
    /// then lead back to the world map.
    /// </summary>
    private static Button BuildPractice(Book book)
    {
        // On this screen manualCanvas is the book panel, so the title is its direct child and Find
        // reaches it. In a puzzle manualCanvas is the whole overlay, with the title one level
        // deeper.
        var panel = book.Controller.manualCanvas!.transform;
        var practice = Ui.Button(panel, "PracticeButton", "Practice", Palette.GreenDark, () => LoadSceneManager.LoadScene(SceneNames.FirstTutorial), 40, Color.white, "Pill");
        // Takes 150 to 400 units from the right edge, leaving 20 beside the close button, which
        // ends at 130.
        practice.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-150, -29), new Vector2(250, 86), new Vector2(1, 1));
        var title = panel.Find("Title")?.GetComponent<RectTransform>();
        // Pulls the title's right edge in from 150 to 420 so that it ends 20 units before the
        // practice button. Only x changes; the old y is passed back in.
        if (title != null) title.offsetMax = new Vector2(-420, title.offsetMax.y);
        return practice;
    }

    /// <summary>
    /// Puts the book over a puzzle scene, closed, with a help button in the bottom-left corner of
    /// the puzzle's screen that opens it. While it is open the back key closes it (the puzzle's pause
    /// menu sees to that).
    /// </summary>
    public static Book AddToPuzzle(PuzzleScene.Parts puzzle)
    {
        var overlay = Ui.Canvas("ManualCanvas", SortingOrder, 0.5f);
        // Made before the book so that it lies behind it and dims the puzzle around it.
        var shade = Ui.Image(overlay.transform, "Shade", Sprites.Get("White"), Palette.Dim);
        shade.raycastTarget = true; // nothing under the book takes a tap
        shade.rectTransform.Stretch();
        // Passing the overlay as canvas object makes the controller show and hide shade and book
        // together; with the panel alone, the shade would stay and go on taking taps. No action
        // follows closing, since the puzzle is still there underneath.
        var book = BuildBook(overlay.transform, 24f, null, overlay.gameObject);

        // The help button belongs to the puzzle's own screen, not to the overlay, which is
        // inactive while the book is closed and would hide the button with it. Its place among its
        // siblings is taken from the fade, so the fade has to be a child of this same parent.
        var hudRoot = puzzle.TopBar.Panel.transform.parent!;
        var help = Ui.IconButton(hudRoot, "HelpButton", "Book", Palette.Slate, book.Controller.OpenManual, 140);
        help.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(56, 115), new Vector2(140, 140), new Vector2(0, 0));
        // Under the puzzle's overlays (the win fade, the game-over and level-complete screens), so
        // they cover it like the rest of the stage's HUD.
        help.transform.SetSiblingIndex(puzzle.Overlays.Fade.transform.GetSiblingIndex());
        // Done last, and done here, because BuildBook hides only its own panel and only when it
        // gets no canvas object.
        overlay.gameObject.SetActive(false);
        LastInPuzzle = book;
        return book;
    }

    // ------------------------------------------------------------------ the book

    private static Book BuildBook(Transform root, float bottom, Action? afterClose, GameObject? canvasObject = null)
    {
        // The controller comes first because the buttons below are bound to its methods, and the
        // tab buttons also read their colours from it.
        var controllerGo = new GameObject("ManualController");
        var controller = controllerGo.AddComponent<ManualController>();
        controllerGo.AddComponent<ManualManager>();

        var panel = Ui.Panel(root, "Book", Palette.Paper);
        panel.raycastTarget = true;
        var fit = panel.gameObject.AddComponent<BookFit>();
        // The margin must be set before Apply, which reads it. Calling Apply here gives the panel
        // its size at once instead of at the first LateUpdate after it is shown.
        fit.bottom = bottom;
        fit.Apply();
        controller.manualCanvas = canvasObject ?? panel.gameObject;

        var title = Ui.Text(panel.transform, "Title", "How to play", 64, Palette.DarkInk, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.rectTransform.anchorMin = new Vector2(0, 1);
        title.rectTransform.anchorMax = new Vector2(1, 1);
        title.rectTransform.pivot = new Vector2(0.5f, 1);
        title.rectTransform.offsetMin = new Vector2(48, -120);
        // The right edge stops at 150 because the close button takes 30 to 130 from that side.
        title.rectTransform.offsetMax = new Vector2(-150, -24);

        var close = Ui.IconButton(panel.transform, "CloseButton", "Cross", Palette.RedPink, null, 100);
        // The order matters: the book is closed first, and only then may afterClose load another
        // scene. The button is created without an action so that both steps are added here, one
        // after the other.
        close.onClick.AddSceneListener(controller.CloseManual);
        if (afterClose != null) close.onClick.AddSceneListener(afterClose);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-30, -22), new Vector2(100, 100), new Vector2(1, 1));

        // Tab buttons in a row under the title.
        var tabs = Ui.Rect(panel.transform, "Tabs");
        tabs.anchorMin = new Vector2(0, 1);
        tabs.anchorMax = new Vector2(1, 1);
        tabs.pivot = new Vector2(0.5f, 1);
        // The row spans 140 to 250 below the panel's top, under the title, which ends at 120.
        tabs.offsetMin = new Vector2(36, -250);
        tabs.offsetMax = new Vector2(-36, -140);
        // The slot number picks the third of the row that the button fills. The controller gets
        // the buttons' game objects as well, so buttons and tabs must be assigned as matching
        // pairs.
        var instructionsButton = TabButton(tabs.transform, "InstructionsButton", "Rules", 0, controller.Instructions, controller);
        var gameplayButton = TabButton(tabs.transform, "GameplayButton", "Controls", 1, controller.Gameplay, controller);
        var itemsButton = TabButton(tabs.transform, "ItemsButton", "Tools", 2, controller.Items, controller);
        controller.instructionButton = instructionsButton.gameObject;
        controller.gameplayButton = gameplayButton.gameObject;
        controller.itemsButton = itemsButton.gameObject;

        // The pages fill the room between the tabs and the leafing row.
        var pages = Ui.Rect(panel.transform, "Pages");
        // The insets are left, bottom, right and top. The leafing row reaches up to 130 and the
        // tabs down to 250, so 150 and 270 leave 20 units at either side; a change to one of those
        // rows has to be carried over here.
        pages.Stretch(40, 150, 40, 270);
        controller.instructionTab = Tab(pages.transform, "InstructionTab", InstructionPages());
        controller.gameplayTab = Tab(pages.transform, "GameplayTab", GameplayPages());
        controller.itemsTab = Tab(pages.transform, "ItemsTab", ItemPages());

        var previous = Ui.Button(panel.transform, "PreviousButton", "", Palette.BlueDeep, controller.PreviousPage);
        previous.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(40, 30), new Vector2(230, 100), new Vector2(0, 0));
        var prevIcon = Ui.Icon(previous.transform, "Icon", "ChevronLeft", Color.white, 64);
        prevIcon.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(64, 64));
        var next = Ui.Button(panel.transform, "NextButton", "", Palette.BlueDeep, controller.NextPage);
        next.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-40, 30), new Vector2(230, 100), new Vector2(1, 0));
        var nextIcon = Ui.Icon(next.transform, "Icon", "ChevronRight", Color.white, 64);
        nextIcon.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(64, 64));
        // The text is only a start value; ManualPageCounter replaces it from the open tab in its
        // LateUpdate.
        var number = Ui.Text(panel.transform, "PageNumber", "1 / 4", 44, Palette.SlateLight, TextAnchor.MiddleCenter, FontStyle.Bold);
        number.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(300, 100), new Vector2(0.5f, 0));
        var counter = controllerGo.AddComponent<ManualPageCounter>();
        counter.book = controller;
        counter.text = number;
        counter.next = next;
        counter.previous = previous;

        // The tabs start hidden and showing one is left to the controller; otherwise three tabs
        // would lie on top of each other. The first page inside each tab is already active.
        foreach (var tab in new[] { controller.instructionTab, controller.gameplayTab, controller.itemsTab }) tab!.SetActive(false);
        // Without a canvas object the panel is what gets opened, so it is hidden here. With one,
        // the panel stays active inside it and the caller hides the whole canvas.
        if (canvasObject == null) panel.gameObject.SetActive(false);

        return new Book
        {
            Controller = controller, Canvas = root.GetComponentInParent<Canvas>()!, Close = close, Next = next, Previous = previous,
            InstructionsTab = instructionsButton, GameplayTab = gameplayButton, ItemsTab = itemsButton, PageNumber = number,
        };
    }

    private static Button TabButton(Transform row, string name, string label, int slot, Action onClick, ManualController controller)
    {
        var b = Ui.Button(row, name, label, Palette.IconInk, onClick, 44, controller.normalTextColor, "Pill");
        var rt = b.GetComponent<RectTransform>()!;
        // Anchors divide the row into thirds, so the buttons grow with the book: slot 1 runs from
        // 1/3 to 2/3 of the width. The inset of 8 on either side leaves 16 units between
        // neighbours.
        rt.anchorMin = new Vector2(slot / 3f, 0);
        rt.anchorMax = new Vector2((slot + 1) / 3f, 1);
        rt.offsetMin = new Vector2(8, 0);
        rt.offsetMax = new Vector2(-8, 0);
        // The changed set of colours takes effect when it is assigned back to the button. Its
        // selected colour comes from the controller, so that the two agree on how a chosen tab
        // looks.
        var colors = b.colors;
        colors.normalColor = Color.white;
        colors.highlightedColor = Palette.Highlight;
        colors.pressedColor = Palette.Pressed;
        colors.selectedColor = controller.selectedButtonColor;
        b.colors = colors;
        return b;
    }

    /// <summary>
    /// The page lists are iterators, so each page is described and built in turn. Their order is
    /// the leafing order, and only the first page is left active.
    /// </summary>
    private static GameObject Tab(Transform parent, string name, IEnumerable<PageSpec> pages)
    {
        var tab = Ui.Rect(parent, name);
        tab.Stretch();
        int i = 0;
        foreach (var spec in pages)
        {
            var page = BuildPage(tab.transform, spec, i);
            page.SetActive(i == 0);
            i++;
        }
        return tab.gameObject;
    }

    /// <summary>One page: its picture, heading and lines.</summary>
    private sealed record PageSpec(string Heading, string Body, Action<RectTransform> Picture);

    /// <summary>
    /// Builds the page as two halves, picture and words, without deciding where they go;
    /// HelpPageLayout does that from the page's real size.
    /// </summary>
    private static GameObject BuildPage(Transform tab, PageSpec spec, int index)
    {
        var page = Ui.Rect(tab, "Page" + (index + 1).ToString(CultureInfo.InvariantCulture));
        page.Stretch();
        var picture = Ui.Rect(page.transform, "Picture");
        var frame = Ui.Image(picture.transform, "Frame", Sprites.Get("Panel"), Palette.Frame);
        frame.raycastTarget = false;
        frame.rectTransform.Stretch();
        var art = Ui.Rect(picture.transform, "Art");
        // The art keeps the fixed size the drawing methods count in: with the origin in the
        // middle, x runs from -450 to 450 and y from -260 to 260. Fitting to the screen is done by
        // scale, so the drawing code needs no knowledge of it.
        art.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(PictureSize.x, PictureSize.y));
        // Runs during the build for hidden pages too, so leafing only has to switch finished pages
        // on and off.
        spec.Picture(art);

        var words = Ui.Rect(page.transform, "Words");
        var heading = Ui.Text(words.transform, "Heading", spec.Heading, 56, Palette.DarkInk, TextAnchor.UpperLeft, FontStyle.Bold);
        heading.rectTransform.anchorMin = new Vector2(0, 1);
        heading.rectTransform.anchorMax = new Vector2(1, 1);
        heading.rectTransform.pivot = new Vector2(0.5f, 1);
        heading.rectTransform.offsetMin = new Vector2(0, -80);
        heading.rectTransform.offsetMax = Vector2.zero;
        var body = Ui.Text(words.transform, "Body", spec.Body, 44, Palette.DarkInk, TextAnchor.UpperLeft);
        body.lineSpacing = 1.1f;
        // Longer texts shrink from 44 to no less than 30 to fit below the heading, which takes the
        // top 80 units; the body starts at 92.
        body.autoSize = true;
        body.fontSizeMin = 30f;
        body.fontSizeMax = 44f;
        body.rectTransform.Stretch(0, 0, 0, 92);

        var layout = page.gameObject.AddComponent<HelpPageLayout>();
        layout.picture = picture;
        layout.art = art;
        layout.words = words;
        return page.gameObject;
    }

    /// <summary>The size every page's picture is drawn at; it is scaled to the room the page has.</summary>
    public static readonly Vector2 PictureSize = new(900, 520);

    // ------------------------------------------------------------------ the pages

    private static IEnumerable<PageSpec> InstructionPages()
    {
        // The texts state the game's rules and the pictures repeat them, so a changed rule needs
        // both looked at. The tab has as many pages as there are yields here, and the counter
        // follows.
        yield return new PageSpec("The goal",
            "Each stage is a box of cubes with a model hidden inside. Break away the wrong cubes, every cube that is not part of the model. When only the model is left, you win.",
            GoalPicture);
        yield return new PageSpec("Hint numbers",
            "A number on a cube counts the model's cubes in that straight line, from one side of the box to the other. A 0 means no cube of that line belongs to the model.",
            NumberPicture);
        yield return new PageSpec("Circles and squares",
            "A circled number: the model's cubes on that line form two groups. A square: three groups or more. No mark: one group. Groups are split by cells that are not part of the model, and a gap stays a gap once its cube is broken.",
            MarksPicture);
        yield return new PageSpec("Mistakes and stars",
            "Hitting a cube of the model is a mistake: it shakes, is painted for you and costs a heart. Few mistakes win three stars; when the hearts run out, the stage is lost. New stars pay coins.",
            StarsPicture);
    }

    private static IEnumerable<PageSpec> GameplayPages()
    {
        yield return new PageSpec("The hammer",
            "With the hammer chosen in the tool bar, click a cube to break it. Break only the cubes that are not part of the model.",
            HammerPicture);
        yield return new PageSpec("The brush",
            "Choose the brush and click a cube you are sure belongs to the model to paint it; click it again to clear it. The hammer never breaks a painted cube.",
            BrushPicture);
        yield return new PageSpec("Slicers",
            "Drag the blue slicers beside the box to hide its outer layers and reach the cubes inside. Drag them back to bring the layers back.",
            HandlesPicture);
        yield return new PageSpec("Turn and zoom",
            "Drag with the left button to turn the box. Turn the mouse wheel, or drag up and down with the right button held, to zoom in and out.",
            OrbitPicture);
    }

    private static IEnumerable<PageSpec> ItemPages()
    {
        // ToolPicture needs more than the art area, so a lambda supplies the icon and the cubes.
        // The cubes left standing show the tool's result, except on the last page, where the box
        // is whole and a ring marks one cube.
        yield return new PageSpec("Bomb",
            "Breaks every wrong cube you can see on the lines numbered 0. One bomb per stage. Open the tools with the + button beside the tool bar.",
            r => ToolPicture(r, "Bomb", BombCubes()));
        yield return new PageSpec("Random Sculpt",
            "Solves one line picked at random: its wrong cubes break and its model cubes are painted.",
            r => ToolPicture(r, "Dice", LineCubes()));
        yield return new PageSpec("Precise Sculpt",
            "Press it, then hold a cube: the line pointing at you lights up. Let go to solve that line.",
            r => ToolPicture(r, "Magnifier", LineCubes()));
        yield return new PageSpec("Manual",
            "Shows one wrong cube at a time. Break it, and the next one shows 10 seconds later. One manual per stage. Each tool used costs one from your stock; the shop sells more.",
            r => ToolPicture(r, "Book", Box(4, 3, 1), pointOut: true));
    }

    // ------------------------------------------------------------------ pictures

    private static Image Img(RectTransform parent, string name, string sprite, Color color, Vector2 at, Vector2 size)
    {
        // The book's own pictures ("Help...") are drawn on first use and set by the caller, so the
        // first look-up of one is no missing sprite.
        var found = sprite.StartsWith("Help", StringComparison.Ordinal)
            ? Resources.Load<Sprite>(Sprites.Folder + "/" + sprite)
            : Sprites.Get(sprite);
        // The position counts from the centre of the parent with y upwards. The sprite keeps its
        // proportions inside the given size unless the caller turns that off, and pictures take no
        // taps.
        var i = Ui.Image(parent.transform, name, found, color);
        i.preserveAspect = true;
        i.raycastTarget = false;
        i.rectTransform.Place(new Vector2(0.5f, 0.5f), at, size);
        return i;
    }

    private static Text Label(RectTransform parent, string text, Vector2 at, float size, Color color, float width = 200)
    {
        var t = Ui.Text(parent.transform, "Label", text, size, color, TextAnchor.MiddleCenter, FontStyle.Bold);
        // The height of 1.4 times the font size leaves room around one line of text: size 40 gives
        // 56.
        t.rectTransform.Place(new Vector2(0.5f, 0.5f), at, new Vector2(width, size * 1.4f));
        return t;
    }

    /// <summary>An isometric picture of cubes in one ink (made once per name).</summary>
    private static Sprite Cubes(string name, IReadOnlyList<Vector3Int> cells, Color ink, bool lift = true)
    {
        // The name alone is the key: a second call with the same name gets the first picture,
        // whatever cells or ink it passes. Different pictures therefore need different names.
        var found = Resources.Load<Sprite>(Sprites.Folder + "/Help" + name);
        if (found != null) return found;
        var (w, h) = StagePictures.Extent(cells);
        // The longer side becomes 128 and the other keeps the proportion: an extent of 4 by 2
        // gives 128 by 64. The painter holds on to the cell list, so the list must not be changed
        // after this call.
        return Sprites.Register(new Sprite("Help" + name, SpriteShape.Rect)
        {
            size = new Vector2(128f * w / MathF.Max(w, h), 128f * h / MathF.Max(w, h)),
            painter = px => StagePictures.Paint(cells, ink, lift, Math.Min(px, 256)),
        });
    }

    private static List<Vector3Int> Box(int sx, int sy, int sz, Func<int, int, int, bool>? keep = null)
    {
        // Without a filter every cell of the box is taken, so 2 by 4 by 4 gives 32; a side of zero
        // gives an empty list.
        var list = new List<Vector3Int>();
        for (int x = 0; x < sx; x++)
            for (int y = 0; y < sy; y++)
                for (int z = 0; z < sz; z++)
                    if (keep == null || keep(x, y, z)) list.Add(new Vector3Int(x, y, z));
        return list;
    }

    // A small cup: the model inside the 4 x 4 x 4 box of the first page.
    private static bool Cup(int x, int y, int z) =>
        y == 0 ? (x is 1 or 2 && z is 1 or 2) : (x is 0 or 3 || z is 0 or 3) && !((x is 0 or 3) && (z is 0 or 3));

    private static void GoalPicture(RectTransform r)
    {
        // Img is given the name the sprite will be registered under, and the sprite itself is then
        // set from Cubes. The box has 64 cubes and the cup keeps 28 of them: 4 in the bottom layer
        // and 8 in each of the three above, where the corners are left out.
        Img(r, "Block", "HelpBox4", Color.white, new Vector2(-250, 0), new Vector2(300, 300)).sprite = Cubes("Box4", Box(4, 4, 4), Palette.Stone);
        Img(r, "Arrow", "ArrowRight", Palette.WhiteSoft, Vector2.zero, new Vector2(120, 120));
        Img(r, "Model", "HelpCup", Color.white, new Vector2(250, 0), new Vector2(300, 300)).sprite = Cubes("Cup", Box(4, 4, 4, Cup), Palette.ModelPaint);
    }

    /// <summary>A line of cubes seen face on: true for a cube of the model.</summary>
    private static void Line(RectTransform r, string name, float y, bool[] model, string hint, string? mark, float cell = 90f, float x = 0f)
    {
        // The row has one place more than the model has cubes, for the hint. Six cubes of 100 need
        // 7 * 108 = 756 units.
        var row = Ui.Rect(r.transform, name);
        row.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2((model.Length + 1) * (cell + 8), cell));
        // The centre of the hint: half the row to the left, then half a cell back in. For those
        // 756 units it is -378 + 50 = -328, and the cubes follow in steps of 108 from -220.
        float x0 = -(model.Length + 1) * (cell + 8) * 0.5f + cell * 0.5f;
        // The hint face first, then the line's cubes.
        var face = Img(row, "Hint", "PanelSmall", Color.white, new Vector2(x0, 0), new Vector2(cell, cell));
        face.preserveAspect = false;
        // Drawn between the face and the number, so the mark covers the face and the number stays
        // readable on top of it.
        if (mark != null) Img(row, "Mark", mark, Palette.DarkInk, new Vector2(x0, 0), new Vector2(cell * 0.86f, cell * 0.86f));
        Label(row, hint, new Vector2(x0, 0), cell * 0.55f, Palette.DarkInk, cell);
        for (int i = 0; i < model.Length; i++)
        {
            var c = Img(row, "Cube" + i.ToString(CultureInfo.InvariantCulture), "PanelSmall", model[i] ? Palette.ModelPaint : Palette.Greyed,
                new Vector2(x0 + (i + 1) * (cell + 8), 0), new Vector2(cell, cell));
            c.preserveAspect = false;
        }
    }

    private static void NumberPicture(RectTransform r)
    {
        // The hint is typed by hand, not counted, so it must match the number of true entries:
        // three here and none in the row below.
        Line(r, "Three", 110, new[] { false, true, true, true, false, false }, "3", null, 100);
        Line(r, "Zero", -60, new[] { false, false, false, false, false, false }, "0", null, 100);
        Label(r, "gold: the model     grey: cubes to break", new Vector2(0, -200), 38, Color.white, 880);
    }

    private static void MarksPicture(RectTransform r)
    {
        // The three rows all hold three model cubes, so only the grouping differs: one run, then 2
        // + 1, then 1 + 1 + 1. The mark is not worked out from the array and must be chosen to
        // fit. Moved 120 to the left, a row ends at 202, just before its label begins at 205.
        Line(r, "OneRun", 150, new[] { false, true, true, true, false, false }, "3", null, 84f, -120f);
        Line(r, "TwoRuns", 0, new[] { true, true, false, false, true, false }, "3", "CircleMark", 84f, -120f);
        Line(r, "ThreeRuns", -150, new[] { true, false, true, false, false, true }, "3", "SquareMark", 84f, -120f);
        Label(r, "one group", new Vector2(330, 150), 36, Color.white, 250);
        Label(r, "two groups", new Vector2(330, 0), 36, Color.white, 250);
        Label(r, "three or more", new Vector2(330, -150), 36, Color.white, 250);
    }

    private static void StarsPicture(RectTransform r)
    {
        for (int i = 0; i < 3; i++) Img(r, "Star" + i.ToString(CultureInfo.InvariantCulture), "Star", Color.white, new Vector2((i - 1) * 150, 110), new Vector2(130, 130));
        Img(r, "Heart", "Heart", Color.white, new Vector2(-140, -110), new Vector2(110, 110));
        Label(r, "= hearts left", new Vector2(110, -110), 46, Color.white, 420);
        Img(r, "Coin", "Coin", Color.white, new Vector2(360, 110), new Vector2(90, 90));
    }

    private static void HammerPicture(RectTransform r)
    {
        // The wall is 3 by 3 with the corner at x = 2, y = 2 missing, so 8 cubes remain and the
        // chips beside it read as the broken one.
        Img(r, "Cubes", "HelpWall", Color.white, new Vector2(-170, -20), new Vector2(380, 380)).sprite =
            Cubes("Wall", Box(3, 3, 1, (x, y, _) => !(x == 2 && y == 2)), Palette.Stone);
        Img(r, "Hammer", "Hammer", Color.white, new Vector2(200, 90), new Vector2(220, 220));
        Img(r, "Chip", "Square", Palette.Greyed, new Vector2(190, -110), new Vector2(46, 46));
        Img(r, "Chip2", "Square", Palette.Greyed, new Vector2(260, -160), new Vector2(34, 34));
        Img(r, "Chip3", "Square", Palette.Greyed, new Vector2(120, -170), new Vector2(28, 28));
    }

    private static void BrushPicture(RectTransform r)
    {
        // Shares the name "Wall" with the hammer page and so shows the same sprite. The cells and
        // ink given here must stay equal to those there, or whichever page is built first decides
        // for both.
        Img(r, "Cubes", "HelpWall", Color.white, new Vector2(-170, -20), new Vector2(380, 380)).sprite = Cubes("Wall", Box(3, 3, 1, (x, y, _) => !(x == 2 && y == 2)), Palette.Stone);
        Img(r, "Painted", "HelpOne", Color.white, new Vector2(150, -90), new Vector2(170, 170)).sprite = Cubes("One", Box(1, 1, 1), new Color(1f, 0.78f, 0.22f));
        Img(r, "Brush", "Brush", Color.white, new Vector2(260, 100), new Vector2(200, 200));
    }

    private static void HandlesPicture(RectTransform r)
    {
        // The box with its right-hand layers slid away (drawn faint), and the handle that did it.
        var half = Cubes("Half", Box(2, 4, 4), Palette.Stone);
        // One sprite is used twice: in full colour for the layers that stay and in a faint tint,
        // shifted aside, for the hidden ones.
        Img(r, "Kept", "HelpHalf", Color.white, new Vector2(-150, 10), new Vector2(300, 300)).sprite = half;
        Img(r, "Hidden", "HelpHalf", Palette.WhiteGhost, new Vector2(40, -50), new Vector2(300, 300)).sprite = half;
        Img(r, "Handle", "HelpHandle", Color.white, new Vector2(320, -60), new Vector2(100, 100)).sprite = Cubes("Handle", Box(1, 1, 1), Palette.Cyan, false);
        Img(r, "Arrow", "ArrowLeft", Palette.Cyan, new Vector2(320, 70), new Vector2(110, 90));
    }

    private static void OrbitPicture(RectTransform r)
    {
        Img(r, "Box", "HelpBox3", Color.white, new Vector2(-180, 0), new Vector2(300, 300)).sprite = Cubes("Box3", Box(3, 3, 3), Palette.Stone);
        Img(r, "Ring", "Ring", Palette.WhiteHalf, new Vector2(-180, 0), new Vector2(420, 420));
        Img(r, "Hand", "Hand", Color.white, new Vector2(-20, -150), new Vector2(130, 130));
        Img(r, "Magnifier", "Magnifier", Color.white, new Vector2(270, 40), new Vector2(190, 190));
        Img(r, "Plus", "Plus", Color.white, new Vector2(390, 150), new Vector2(70, 70));
        Img(r, "Minus", "Minus", Color.white, new Vector2(390, -60), new Vector2(70, 70));
    }

    /// <summary>
    /// The top row loses its two middle cubes, so 10 of 12 remain. The pattern "1 or 2" belongs to
    /// x alone, and the test on y applies to both values.
    /// </summary>
    private static List<Vector3Int> BombCubes() => Box(4, 3, 1, (x, y, _) => !(y == 2 && x is 1 or 2));
    /// <summary>
    /// The middle row loses its two end cubes and keeps x = 1 and 2, the picture of a solved line.
    /// </summary>
    private static List<Vector3Int> LineCubes() => Box(4, 3, 1, (x, y, _) => !(y == 1 && x is 0 or 3));

    private static void ToolPicture(RectTransform r, string icon, List<Vector3Int> cells, bool pointOut = false)
    {
        Img(r, "Button", "Circle", Palette.Silver, new Vector2(-220, 0), new Vector2(260, 260));
        Img(r, "Icon", icon, Color.white, new Vector2(-220, 0), new Vector2(160, 160));
        // The badge comes after the button and its icon so that it lies over their corner, with
        // its number on top.
        Img(r, "Count", "Circle", Palette.RedPink, new Vector2(-120, 100), new Vector2(70, 70));
        Label(r, "1", new Vector2(-120, 100), 40, Color.white, 70);
        Img(r, "Arrow", "ArrowRight", Palette.WhiteSoft, new Vector2(0, 0), new Vector2(100, 100));
        // The cube sprite's name is built from the icon, so each tool has its own picture even
        // where two tools show the same cells. Two tools with one icon would share the first one's
        // cubes.
        Img(r, "Cubes", "Help" + icon + "Cubes", Color.white, new Vector2(240, 0), new Vector2(320, 320)).sprite = Cubes(icon + "Cubes", cells, Palette.Stone);
        if (pointOut) Img(r, "Shown", "Ring", Palette.Mint, new Vector2(250, 10), new Vector2(120, 120));
    }
}

/// <summary>Opens the book when its screen starts.</summary>
public sealed class OpenOnStart : Behaviour
{
    /// <summary>
    /// Assigned right after the component is added, before Start runs.
    /// </summary>
    public ManualController? book;
    protected override void Start()
    {
        if (book) book!.OpenManual();
    }
}

/// <summary>Shows "page / pages" of the tab shown and dims the leaf buttons at either end.</summary>
public sealed class ManualPageCounter : Behaviour
{
    public ManualController? book;
    public Text? text;
    public Button? next, previous;

    /// <summary>
    /// Reads the controller each frame after the normal updates, so nobody has to report a change
    /// of page or tab.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!book) return;
        int count = book!.PageCount;
        // activePage counts from zero: page 0 of 4 shows "1 / 4" and turns the previous button
        // off, page 3 turns the next button off. A count of zero gives an empty text and no next
        // button.
        if (text) text!.text = count == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"{book.activePage + 1} / {count}");
        if (next) next!.interactable = book.activePage < count - 1;
        if (previous) previous!.interactable = book.activePage > 0;
    }
}

/// <summary>Sizes the book to the screen: full width on tall screens, a centred page on wide ones, above a bottom margin.</summary>
public sealed class BookFit : Behaviour
{
    /// <summary>
    /// The room left free below the book; BuildBook sets it, larger above a footer than over a
    /// puzzle.
    /// </summary>
    public float bottom;
    public float top = 30f;
    public float maxWidth = 1500f;

    /// <summary>
    /// Repeated each frame so that the book follows a resized window.
    /// </summary>
    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        var rt = GetComponent<RectTransform>();
        var parent = transform.parent ? transform.parent!.GetComponent<RectTransform>() : null;
        if (!rt) return;
        // The width of 1080 stands in when there is no parent with a rectangle to measure.
        float width = parent ? parent!.rect.width : 1080f;
        // The margin is at least 24, and more once the book would pass maxWidth. A parent 1080
        // wide gives 24 and a book of 1032; a parent 2000 wide gives 250 and a book of 1500.
        float margin = MathF.Max(24f, (width - maxWidth) * 0.5f);
        rt!.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = new Vector2(margin, bottom);
        rt.offsetMax = new Vector2(-margin, -top);
    }
}

/// <summary>
/// Lays a help page out: the picture above the words on tall pages, beside them on wide ones; the
/// picture is scaled to fit its room.
/// </summary>
public sealed class HelpPageLayout : Behaviour
{
    public RectTransform? picture, art, words;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        var rt = GetComponent<RectTransform>();
        // The three fields are set after the component is added, so nothing is laid out until all
        // of them are there.
        if (!rt || !picture || !art || !words) return;
        var r = rt!.rect;
        // Beside each other only when the page is more than one and a half times as wide as high:
        // 1400 by 900 is wide, 1350 by 900 is exactly 1.5 and still stacked.
        bool wide = r.width > r.height * 1.5f;
        if (wide)
        {
            picture!.anchorMin = new Vector2(0, 0);
            picture.anchorMax = new Vector2(0.5f, 1);
            picture.offsetMin = new Vector2(0, 10);
            picture.offsetMax = new Vector2(-20, -10);
            words!.anchorMin = new Vector2(0.5f, 0);
            words.anchorMax = new Vector2(1, 1);
            words.offsetMin = new Vector2(20, 10);
            words.offsetMax = new Vector2(0, -10);
        }
        else
        {
            // The picture's share of the height; the words take the rest. Both anchors below use
            // it, so the split moves by changing this one number.
            float pictureShare = 0.5f;
            picture!.anchorMin = new Vector2(0, 1 - pictureShare);
            picture.anchorMax = new Vector2(1, 1);
            picture.offsetMin = new Vector2(0, 20);
            picture.offsetMax = new Vector2(0, -10);
            words!.anchorMin = new Vector2(0, 0);
            words.anchorMax = new Vector2(1, 1 - pictureShare);
            words.offsetMin = new Vector2(10, 0);
            words.offsetMax = new Vector2(-10, -10);
        }
        // Read only after the anchors and offsets are set, because the rectangle follows from
        // them.
        var room = picture.rect;
        var size = HelpBookScene.PictureSize;
        // The tighter side decides, and 0.94 leaves a rim inside the frame. A room of 450 by 520
        // gives min(0.5, 1) * 0.94 = 0.47.
        float scale = MathF.Min(room.width / size.x, room.height / size.y) * 0.94f;
        // A room without positive size, as on a page squeezed to nothing, leaves the last scale in
        // place instead of collapsing or mirroring the picture.
        if (scale > 0f && float.IsFinite(scale)) art!.transform.localScale = new Vector3(scale, scale, 1f);
    }
}

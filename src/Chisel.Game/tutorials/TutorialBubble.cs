using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Scenes;

/// <summary>
/// The guide's speech bubble that every guided tutorial shows over its scene: the guide figure, the
/// bubble with the line's text, the subject picture and title, the step button (a tap anywhere on the
/// bubble; a small arrow shows that it waits), the skip button, the pause canvas, the infinite-counter
/// text and the spot the guide steps aside to.
/// </summary>
public static class TutorialBubble
{
    /// <summary>
    /// The guide's spot when it steps aside, from the bubble's left middle: in the tall window's bubble
    /// (330 high) the 170 high guide ends 22 above the bubble's foot; in the wide window's (520 high), 15 above.
    /// </summary>
    public static readonly Vector2 TallAside = new(22, -58), WideAside = new(10, -160);

    /// <summary>The text that stands for a counter that never runs out.</summary>
    public const string Infinite = "∞";

    public sealed class Part
    {
        public required Canvas Canvas { get; init; }
        public required CanvasGroup Group { get; init; }
        public required Text Line { get; init; }
        public required Image SubjectImage { get; init; }
        public required Text SubjectTitle { get; init; }
        public required Button Step { get; init; }
        public required Button Skip { get; init; }
        public required GameObject Guide { get; init; }
        public required GameObject PauseCanvas { get; init; }
        public required Text InfiniteCounter { get; init; }
        public required Transform GuideAside { get; init; }
        public required Material Highlight { get; init; }

        /// <summary>Hands the bubble and the shared content to a tutorial.</summary>
        public void Apply(Tutorial t)
        {
            t.tutorialCanvasGroup = Group;
            t.tutorialText = Line;
            t.subjectImage = SubjectImage;
            t.subjectTitle = SubjectTitle;
            t.tutorialStepButton = Step;
            t.skipButton = Skip;
            t.guide = Guide;
            t.guideOriginalScale = Guide.transform.localScale;
            t.pauseCanvas = PauseCanvas;
            t.highlightMaterial = Highlight;
            t.manualSprite = Sprites.Get("Book");
            t.fadeDuration = 0.5f;
            t.guideVoice1 = SoundBank.Get(SoundBank.GuideVoice(1));
            t.guideVoice2 = SoundBank.Get(SoundBank.GuideVoice(2));
            t.guideVoice3 = SoundBank.Get(SoundBank.GuideVoice(3));
            t.guideVoice4 = SoundBank.Get(SoundBank.GuideVoice(4));
            t.guideVoice5 = SoundBank.Get(SoundBank.GuideVoice(5));
            t.englishManualPhrases = new List<string> { TutorialLines.Manual };
        }
    }

    /// <summary>The highlight material of the blocks a tutorial points at.</summary>
    public static Material HighlightMaterial() => new("Block Highlight") { color = Palette.HighlightOrange, mainTextureName = "block" };

    /// <summary>
    /// Builds the bubble. <paramref name="lowInTallWindow"/> puts it at the bottom, over the footer, in a
    /// tall window (for screens whose top holds what the guide talks about, such as the world map).
    /// </summary>
    public static Part Build(string canvasName, bool lowInTallWindow = false)
    {
        var canvas = Ui.Canvas(canvasName, 20, 0.5f);
        var root = canvas.transform;

        var bubble = Ui.Panel(root, "TutorialBubble", Palette.Paper);
        bubble.raycastTarget = false;
        bubble.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -225), new Vector2(1000, 330), new Vector2(0.5f, 1));
        var group = bubble.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;

        var guide = BuildGuide(bubble.transform);
        var subject = Ui.Icon(bubble.transform, "SubjectImage", "Book", Palette.Slate, 84);
        subject.rectTransform.Place(new Vector2(1, 1), new Vector2(-30, -24), new Vector2(84, 84), new Vector2(1, 1));
        var title = Ui.Text(bubble.transform, "SubjectTitle", "", 34, Palette.Orange, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(215, -36), new Vector2(600, 50), new Vector2(0, 1));
        title.raycastTarget = false;
        var line = Ui.Text(bubble.transform, "TutorialText", "", 38, Palette.DarkInk, TextAnchor.UpperLeft);
        line.rectTransform.Stretch(215, 50, 40, 96);
        line.raycastTarget = false;

        // The step button: the whole bubble, with a small arrow in its corner while it waits for a tap.
        var stepImage = Ui.Image(bubble.transform, "TutorialStepButton", Sprites.Get("White"), new Color(1, 1, 1, 0));
        stepImage.rectTransform.Stretch();
        var step = stepImage.gameObject.AddComponent<Button>();
        step.targetGraphic = stepImage;
        step.transition = SelectableTransition.None;
        var arrow = Ui.Icon(stepImage.transform, "NextArrow", "ChevronRight", Palette.Orange, 48);
        arrow.rectTransform.Place(new Vector2(1, 0), new Vector2(-26, 18), new Vector2(48, 48), new Vector2(1, 0));
        step.gameObject.SetActive(false);

        var skip = Ui.Button(root, "SkipTutorialButton", "Skip", Palette.Slate, null, 34);
        skip.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(400, -570), new Vector2(200, 80), new Vector2(0.5f, 1));
        skip.gameObject.SetActive(false);

        var pause = Ui.Image(root, "TutorialPauseCanvas", Sprites.Get("White"), Palette.DimHalf);
        pause.rectTransform.Stretch();
        var pausedText = Ui.Text(pause.transform, "Paused", "Paused", 80, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        pausedText.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(800, 120));
        pause.gameObject.SetActive(false);

        var infinite = Ui.Text(root, "InfiniteCounter", Infinite, 60, Color.white);
        infinite.gameObject.SetActive(false);

        // Where the guide steps aside to: down into the bubble's lower left corner, clear of the text
        // and whole inside the bubble (anchored as the guide is).
        var aside = Ui.Rect(bubble.transform, "GuideAside");
        aside.Place(new Vector2(0, 0.5f), TallAside, new Vector2(10, 10), new Vector2(0, 0.5f));

        var layout = canvas.gameObject.AddComponent<BubbleLayout>();
        layout.Set(bubble.rectTransform, skip.GetComponent<RectTransform>()!, aside, line.rectTransform, lowInTallWindow);
        layout.SetSubject(subject.rectTransform);

        return new Part
        {
            Canvas = canvas, Group = group, Line = line, SubjectImage = subject, SubjectTitle = title, Step = step, Skip = skip,
            Guide = guide, PauseCanvas = pause.gameObject, InfiniteCounter = infinite, GuideAside = aside.transform, Highlight = HighlightMaterial(),
        };
    }

    /// <summary>The guide: a round little figure with eyes, standing in the bubble's left end.</summary>
    private static GameObject BuildGuide(Transform parent)
    {
        var body = Ui.Image(parent, "Guide", Sprites.Get("Circle"), Palette.GuideSkin);
        body.raycastTarget = false;
        body.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(30, -10), new Vector2(170, 170), new Vector2(0, 0.5f));
        foreach (float x in new[] { -32f, 32f })
        {
            var eye = Ui.Image(body.transform, "Eye", Sprites.Get("Circle"), Color.white);
            eye.raycastTarget = false;
            eye.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 22), new Vector2(46, 46));
            var pupil = Ui.Image(eye.transform, "Pupil", Sprites.Get("Circle"), Palette.DarkInk);
            pupil.raycastTarget = false;
            pupil.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(4, -2), new Vector2(22, 22));
        }
        var mouth = Ui.Image(body.transform, "Mouth", Sprites.Get("Pill"), Palette.GuideMouth);
        mouth.raycastTarget = false;
        mouth.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -38), new Vector2(60, 16));
        var hat = Ui.Image(body.transform, "Hat", Sprites.Get("Triangle"), Palette.Orange);
        hat.raycastTarget = false;
        hat.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 20), new Vector2(90, 70));
        return body.gameObject;
    }
}

/// <summary>
/// Places the bubble for the window's shape: across the top under the HUD in a tall window, at the
/// left beside the board in a wide one, with the skip button under it.
/// </summary>
internal sealed class BubbleLayout : Behaviour
{
    private RectTransform? _bubble, _skip, _aside, _line, _subject;
    private bool _low;
    private int _shape = -1;

    /// <summary>Room kept between the bubble and the footer when it sits low: enough for the pointing arrow over a footer tab.</summary>
    private const float LowMargin = 150f;

    /// <summary>The subject picture: in the top right corner of a wide bubble's row, over the guide in the narrow column.</summary>
    public void SetSubject(RectTransform subject)
    {
        _subject = subject;
        _shape = -1;
    }

    public void Set(RectTransform bubble, RectTransform skip, RectTransform aside, RectTransform? line = null, bool low = false)
    {
        _bubble = bubble; _skip = skip; _aside = aside; _line = line; _low = low;
    }

    private int _cameraLookups;

    protected override void Start() { Apply(); HandToCamera(); }
    protected override void Update() { Apply(); HandToCamera(); }

    /// <summary>Over a puzzle, the board's camera frames the board clear of the bubble while it shows.</summary>
    private void HandToCamera()
    {
        if (_bubble == null || _cameraLookups < 0 || _cameraLookups++ > 30) return;
        var cam = FindObjectOfType<PuzzleOrbitCamera>();
        if (cam == null) return;
        cam.framingCover = _bubble;
        _cameraLookups = -1;
    }

    private void Apply()
    {
        if (_bubble == null || _skip == null) return;
        int shape = Screen.width > Screen.height ? 1 : 0;
        if (shape == _shape) return;
        _shape = shape;
        if (shape == 0 && _low)
        {
            float bottom = Footer.Height + LowMargin;
            _bubble.Place(new Vector2(0.5f, 0), new Vector2(0, bottom), new Vector2(1000, 330), new Vector2(0.5f, 0));
            _skip.Place(new Vector2(0.5f, 0), new Vector2(400, bottom + 330 + 16), new Vector2(200, 80), new Vector2(0.5f, 0));
            _aside?.Place(new Vector2(0, 0.5f), TutorialBubble.TallAside, new Vector2(10, 10), new Vector2(0, 0.5f));
            _line?.Stretch(215, 50, 40, 96);
            _subject?.Place(new Vector2(1, 1), new Vector2(-30, -24), new Vector2(84, 84), new Vector2(1, 1));
        }
        else if (shape == 0)
        {
            _bubble.Place(new Vector2(0.5f, 1), new Vector2(0, -225), new Vector2(1000, 330), new Vector2(0.5f, 1));
            _skip.Place(new Vector2(0.5f, 1), new Vector2(400, -570), new Vector2(200, 80), new Vector2(0.5f, 1));
            _aside?.Place(new Vector2(0, 0.5f), TutorialBubble.TallAside, new Vector2(10, 10), new Vector2(0, 0.5f));
            _line?.Stretch(215, 50, 40, 96);
            _subject?.Place(new Vector2(1, 1), new Vector2(-30, -24), new Vector2(84, 84), new Vector2(1, 1));
        }
        else
        {
            _bubble.Place(new Vector2(0, 0.5f), new Vector2(24, 60), new Vector2(580, 520), new Vector2(0, 0.5f));
            _skip.Place(new Vector2(0, 0.5f), new Vector2(404, -250), new Vector2(200, 80), new Vector2(0, 1));
            _aside?.Place(new Vector2(0, 0.5f), TutorialBubble.WideAside, new Vector2(10, 10), new Vector2(0, 0.5f));
            // The column is narrow: the subject picture stands in the top left corner over the guide,
            // so the whole width right of it is the title's, and the text starts under the title.
            _line?.Stretch(215, 50, 40, 124);
            _subject?.Place(new Vector2(0, 1), new Vector2(60, -24), new Vector2(84, 84), new Vector2(0, 1));
        }
    }
}

/// <summary>What the guide says in each tutorial.</summary>
public static class TutorialLines
{
    public const string Manual = "Stuck? The manual among your tools reveals cubes that can go.";

    public static readonly string[] Puzzle01 =
    {
        "Welcome to the workshop! A model is hidden in this box of cubes. Chip away every cube that is not part of it.",
        "See the numbers on the faces? Each one counts the model's cubes in that straight line of the box.",
        "A zero means nothing of the model is in that line: every cube in it can go.",
        "Tap a cube with the hammer to break it. The glowing cubes are safe to break.",
        "Hitting a cube of the model is a mistake and costs a heart. While you learn, your hearts never run out!",
    };

    public static readonly string[] First =
    {
        "Hello! I am your guide in the workshop. Let me show you how a model is carved.",
        "Every stage is a box of cubes. Some belong to a hidden model, the rest are wrong cubes.",
        "Here is your first box.",
        "Let us turn it around.",
        "See the glowing cubes? Each number counts the cubes of the model in its straight line.",
        "A zero says that line holds nothing of the model.",
        "So every cube in a zero line can be broken.",
        "Here comes your hammer.",
        "Nicely done! That was a wrong cube.",
        "Hitting a cube of the model is a mistake.",
        "Each mistake costs a heart. When your hearts run out, the stage is lost.",
        "This counter shows how many hearts you have left.",
        "Keep an eye on it while you work.",
        "When you know a cube belongs to the model, paint it.",
        "Tap the glowing tool to pick up the brush.",
        "Painted! A painted cube is safe from the hammer.",
        "Numbers also tell you which cubes must stay.",
        "This row is full: all three of its cubes belong to the model.",
        "Paint the three glowing cubes of the row.",
        "Great work! Now break the rest of the wrong cubes on your own.",
        "The model is free! That is all there is to it.",
        "Next, a few marks that make the numbers smarter.",
    };

    public static readonly string[] Second =
    {
        "Some numbers wear a mark. Let me show you what it means.",
        "Here is a new box.",
        "A circle around a number: the model's cubes in that line form two groups.",
        "Pick up the brush and paint the glowing cubes of the model.",
        "Between the two groups there must be a wrong cube.",
        "Switch back to the hammer and break the marked cube between them.",
        "A square around a number means three groups or more.",
        "Look at this line.",
        "Its cubes of the model stand apart from each other.",
        "So the cubes between them are wrong cubes.",
        "Break the glowing cube.",
        "Now finish the model by yourself.",
        "Wonderful! You are ready for the real workshop.",
    };

    public static readonly string[] Puzzle02 =
    {
        "Now meet the brush. It paints the cubes you are sure belong to the model.",
        "Tap the tool bar to pick up the brush.",
        "Paint the three glowing cubes: they are part of the model.",
        "A painted cube is safe: the hammer will not break it by accident. Tap it again to clear the paint.",
        "The blue crystals beside the box are slicers. Drag one to hide layers and look inside.",
        "Turn the box with one finger, and zoom with two fingers or the mouse wheel.",
        "I sliced off the front layer. A number in a circle means the model's cubes in that line form two groups.",
        "The glowing cubes share a circled line: something in between does not belong.",
        "Switch back to the hammer and break the cube I marked.",
        "Well done! Finish the model on your own.",
    };
}

/// <summary>The two tutorial scenes that the loader adds over the puzzle for the first stages.</summary>
public static class StageTutorialScenes
{
    /// <summary>Block indices of the first stage that the tutorial highlights (the line numbers, then the cubes safe to break).</summary>
    public static readonly int[] Puzzle01Numbers = { 15, 16, 19 };
    public static readonly int[] Puzzle01Breakable = { 15, 16, 17, 18, 19 };
    /// <summary>
    /// Block indices of the second stage: three cubes of the figure to paint (the bottom row of the
    /// spoon's bowl, in view once the board turns to them), the figure's cubes of the circled line
    /// through the middle of the board (open once its front layer is sliced away), and the wrong cube
    /// between their two groups, to break.
    /// </summary>
    public static readonly int[] Puzzle02Paint = { 0, 3, 7 };
    public static readonly int[] Puzzle02Circled = { 1, 8, 9, 10 };
    public const int Puzzle02Break = 20;

    public static void BuildPuzzle01(Scene scene)
    {
        var bubble = TutorialBubble.Build("Tutorial01Canvas");
        var t = new GameObject("Puzzle01Tutorial").AddComponent<Puzzle01Tutorial>();
        bubble.Apply(t);
        t.englishPhrases = TutorialLines.Puzzle01.ToList();
        t.infiniteCounter = bubble.InfiniteCounter;
        t.nonogramSprite = Sprites.Get("Magnifier");
        t.numbersSprite = Sprites.Get("CircleMark");
        t.hammerSprite = Sprites.Get("Hammer");
        t.numbersToHighlight = Puzzle01Numbers.ToList();
        t.blocksToHighLight = Puzzle01Breakable.ToList();
        bubble.Skip.onClick.AddSceneListener(t.SkipTutorial);
    }

    public static void BuildPuzzle02(Scene scene)
    {
        var bubble = TutorialBubble.Build("Tutorial02Canvas");
        var t = new GameObject("Puzzle02Tutorial").AddComponent<Puzzle02Tutorial>();
        bubble.Apply(t);
        t.englishPhrases = TutorialLines.Puzzle02.ToList();
        t.infiniteCounter = bubble.InfiniteCounter;
        t.paintBrushSprite = Sprites.Get("Brush");
        t.diamondSprite = Sprites.Get("Gem");
        t.circledNumbersSprite = Sprites.Get("CircleMark");
        t.morvessaPosition = bubble.GuideAside;
        t.blocksToPaint = Puzzle02Paint.ToList();
        t.circledBlocksDisplay = Puzzle02Circled.ToList();
        t.circledBlockToBreak = Puzzle02Break;
        bubble.Skip.onClick.AddSceneListener(t.SkipTutorial);
    }
}

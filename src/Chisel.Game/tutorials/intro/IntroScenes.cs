using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Scenes;

/// <summary>
/// The two intro scenes: "Tutorial_1", where the guide solves a small demonstration grid by
/// himself, and "Tutorial_2", the controls lesson on eight practice boxes. Both speak in the same
/// speech bubble at the bottom of the screen, with the guide figure on its corner.
/// </summary>
public static class IntroScenes
{
    /// <summary>The demonstration stage the first intro scene solves.</summary>
    public const string DemonstrationStagePath = "Tutorial/DemonstrationStage";
    /// <summary>Layer of the practice boxes (the tap ray looks at it alone).</summary>
    public const int BoxesLayer = 10;
    /// <summary>Layer of the drag area around the practice boxes.</summary>
    public const int DragLayer = 11;
    /// <summary>The demonstration grid's scale once grown in.</summary>
    public const float GridScale = 0.2f;

    /// <summary>The parts of the bubble and the overlays shared by both scenes.</summary>
    public sealed class BubblePart
    {
        public Canvas Canvas = null!;
        public RectTransform Area = null!;
        public CanvasGroup Group = null!;
        public Text Text = null!;
        public Button Step = null!;
        public CanvasGroup Fade = null!;
        public GameObject Guide = null!;
    }

    public sealed class Intro1Parts
    {
        public Camera Camera = null!;
        public Tutorial1 Tutorial = null!;
        public TutorialObject Grid = null!;
        public GameObject Done = null!;
        public Button Skip = null!;
        public BubblePart Bubble = null!;
    }

    public sealed class Intro2Parts
    {
        public Camera Camera = null!;
        public Tutorial2 Tutorial = null!;
        public GameObject Blocks = null!;
        public TutorialBox[] Boxes = null!;
        public Button BreakButton = null!;
        public Button PaintButton = null!;
        public Slider Progress = null!;
        public Text ProgressLabel = null!;
        public BubblePart Bubble = null!;
    }

    public static Intro1Parts? LastIntro1 { get; private set; }
    public static Intro2Parts? LastIntro2 { get; private set; }

    private static Camera MainCamera(Vector3 position, float radius, float elevation)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Palette.Backdrop;
        cam.fieldOfView = 40f;
        camGo.transform.position = position;
        camGo.transform.LookAt(Vector3.zero);
        var framing = camGo.AddComponent<IntroFraming>();
        framing.radius = radius;
        framing.elevation = elevation;
        return cam;
    }

    /// <summary>The break effect, its chips sized for the small demonstration boxes.</summary>
    private static Animator SmallBreakEffect(string name, float scale)
    {
        var go = BlockEffects.CreateExplode(Palette.Chips, null, name);
        var ps = go.GetComponent<ParticleSystem>()!;
        ps.startSize *= scale;
        ps.startSpeedMin *= scale; ps.startSpeedMax *= scale;
        ps.radius *= scale;
        ps.gravity *= scale;
        return go.GetComponent<Animator>()!;
    }

    /// <summary>A labelled box with a collider and its <see cref="TutorialBox"/>.</summary>
    public static Template BoxTemplate(Material material, int layer = 0) => new("TutorialBox", go =>
    {
        go.layer = layer;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        var labels = go.AddComponent<FaceLabels>();
        for (int f = 0; f < Faces.Count; f++) labels.Text((Face)f).color = Palette.DarkInk;
        go.AddComponent<BoxCollider>();
        go.AddComponent<TutorialBox>();
    });

    public static void BuildIntro1(Scene scene)
    {
        var parts = new Intro1Parts { Camera = MainCamera(new Vector3(0, 0, -4.6f), 0.8f, 0f) };
        var stage = Resources.Load<StageDescription>(DemonstrationStagePath);
        if (stage == null) Log.Error("The demonstration stage " + DemonstrationStagePath + " is missing.");
        stage ??= new StageDescription { StageSize = new Vector3Int(3, 5, 5) };

        var cube = new Material("Intro Cube") { color = Palette.Stone, mainTextureName = "block" };
        var painted = new Material("Intro Painted") { color = Palette.Paint, mainTextureName = "block" };
        var shine = new Material("Intro Highlight") { color = Palette.SkyLight, mainTextureName = "block" };

        var gridGo = new GameObject("TutorialDog");
        var grid = gridGo.AddComponent<TutorialObject>();
        grid.StageData = stage;
        grid.State = PuzzleAssets.State;
        grid.BoxTemplate = BoxTemplate(cube);
        grid.CubeMaterial = cube;
        grid.PaintMaterial = painted;
        grid.HighlightMaterial = shine;
        grid.BreakSound = Resources.Load<AudioClip>(SoundBank.Break);
        grid.PaintSound = Resources.Load<AudioClip>(SoundBank.PaintOn);
        grid.BreakingBox = SmallBreakEffect("BreakingBox", GridScale);
        parts.Grid = grid;

        // The finished model, standing where the grid ended its turns.
        var done = new GameObject("TutorialDogDone");
        done.transform.rotation = Quaternion.Euler(-20.786f, 47.042f, -19.443f);
        var model = StageModels.Build(stage, done.transform, 0, "Model");
        model.transform.localScale = Vector3.one * GridScale;
        done.AddComponent<IncrementRotationY>().speed = 30f;
        parts.Done = done;

        var bubble = BuildBubble("Tutorial_1 Canvas");
        parts.Bubble = bubble;
        parts.Camera.GetComponent<IntroFraming>()!.below = bubble.Group.GetComponent<RectTransform>();

        var tutorialGo = new GameObject("Tutorial");
        var t = tutorialGo.AddComponent<Tutorial1>();
        Wire(t, bubble);
        t.TutorialDog = grid;
        t.TutorialDogDone = done;
        t.VantorixVoice1 = Resources.Load<AudioClip>(SoundBank.GuideVoice(1));
        t.VantorixVoice2 = Resources.Load<AudioClip>(SoundBank.GuideVoice(2));
        t.VantorixVoice3 = Resources.Load<AudioClip>(SoundBank.GuideVoice(3));
        parts.Tutorial = t;

        var skip = Ui.Button(bubble.Area.transform, "SkipButton", "SKIP", Palette.Slate, t.SkipTutorial, 40);
        skip.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(220, 96), new Vector2(1, 1));
        // Above the fade layer, so it can be pressed during the fades as well.
        skip.transform.SetAsLastSibling();
        parts.Skip = skip;
        LastIntro1 = parts;
    }

    public static void BuildIntro2(Scene scene)
    {
        var parts = new Intro2Parts { Camera = MainCamera(new Vector3(0, 0.8f, -7.5f), 2.2f, 6f) };
        var background = new GameObject("Background", parts.Camera.transform);
        background.transform.localPosition = new Vector3(0, 0, 400f);
        background.transform.localScale = new Vector3(1200f, 1200f, 1f);
        var backRenderer = background.AddComponent<MeshRenderer>();
        backRenderer.mesh = Mesh.Quad;
        backRenderer.sharedMaterial = new Material("Intro Background Hammer") { color = Palette.Backdrop };

        var normal = new Material("Practice Cube") { color = Palette.Stone, mainTextureName = "block" };
        var painted = new Material("Practice Painted") { color = Palette.Paint, mainTextureName = "block" };

        // Eight practice boxes in a 2 x 2 x 2 cube, inside a drag area that turns them.
        var blocks = new GameObject("Blocks") { layer = DragLayer };
        blocks.transform.rotation = Quaternion.Euler(-20f, 35f, 0f);
        blocks.AddComponent<BoxCollider>().size = new Vector3(3.4f, 3.4f, 3.4f);
        var rotation = blocks.AddComponent<Rotation>();
        var template = BoxTemplate(normal, BoxesLayer);
        var boxes = new List<TutorialBox>();
        for (int x = 0; x < 2; x++)
            for (int y = 0; y < 2; y++)
                for (int z = 0; z < 2; z++)
                {
                    var go = template.Instantiate(blocks.transform);
                    go.name = $"PracticeBox_{x}_{y}_{z}";
                    go.transform.localPosition = new Vector3(x - 0.5f, y - 0.5f, z - 0.5f) * 1.08f;
                    boxes.Add(go.GetComponent<TutorialBox>()!);
                }
        parts.Blocks = blocks;
        parts.Boxes = boxes.ToArray();
        var breakFx = SmallBreakEffect("BreakAnimation", 0.6f);

        var bubble = BuildBubble("Tutorial_2 Canvas");
        parts.Bubble = bubble;
        parts.Camera.GetComponent<IntroFraming>()!.below = bubble.Group.GetComponent<RectTransform>();
        var area = bubble.Area.transform;

        var slider = Ui.Slider(area, "ProgressSlider", 0f, 1f, 0f, Palette.CardLight, Palette.Yellow, Palette.Ink);
        slider.interactable = false;
        slider.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(640, 44), new Vector2(0.5f, 1));
        parts.Progress = slider;
        // The words over the bar say what it measures; they come and go with it.
        var label = Ui.Text(slider.transform, "ProgressLabel", Tutorial2.RotateLabel, 46, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        label.raycastTarget = false;
        label.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 12), new Vector2(900, 64), new Vector2(0.5f, 0));
        parts.ProgressLabel = label;
        parts.Camera.GetComponent<IntroFraming>()!.above = slider.GetComponent<RectTransform>();

        var breakButton = ToolButton(area, "BreakButton", "Hammer", Palette.Blue);
        var paintButton = ToolButton(area, "PaintButton", "Brush", Palette.Yellow);
        breakButton.gameObject.SetActive(false);
        paintButton.gameObject.SetActive(false);
        parts.BreakButton = breakButton;
        parts.PaintButton = paintButton;
        // The bubble is drawn over the tool buttons, and the fade over everything (this scene has no skip button).
        bubble.Group.transform.SetAsLastSibling();
        bubble.Fade.transform.SetAsLastSibling();

        var tutorialGo = new GameObject("Tutorial");
        var t = tutorialGo.AddComponent<Tutorial2>();
        Wire(t, bubble);
        t.VantorixVoice1 = Resources.Load<AudioClip>(SoundBank.GuideVoice(1));
        t.VantorixVoice2 = Resources.Load<AudioClip>(SoundBank.GuideVoice(2));
        t.VantorixVoice3 = Resources.Load<AudioClip>(SoundBank.GuideVoice(3));
        t.Succes = Resources.Load<AudioClip>(SoundBank.Win);
        t.BreakSound = Resources.Load<AudioClip>(SoundBank.Break);
        t.PaintSound = Resources.Load<AudioClip>(SoundBank.PaintOn);
        t.Blocks = blocks;
        t.TutorialBoxes1 = parts.Boxes;
        t.Camera = parts.Camera;
        t.ProgressSlider = slider;
        t.BreakButton = breakButton;
        t.PaintButton = paintButton;
        t.BreakAnimation = breakFx;
        t.PaintMaterial = painted;
        t.NormalMaterial = normal;
        t.PaintBackground = new Material("Intro Background Brush") { color = Palette.PaintBack };
        t.Background = backRenderer;
        t.TapLayerMask = 1 << BoxesLayer;
        t.ProgressLabel = label;
        paintButton.onClick.AddSceneListener(t.ActivePainting);
        // Escape leaves the lesson for the map, as the first scene's skip does.
        var back = new GameObject("BackButton").AddComponent<BackButton>();
        back.OnBackButton.AddSceneListener(t.SkipTutorial);
        rotation._tutorial02 = t;
        parts.Tutorial = t;
        LastIntro2 = parts;
    }

    private static Button ToolButton(Transform parent, string name, string icon, Color color)
    {
        var b = Ui.IconButton(parent, name, icon, color, null, 190, Palette.Ink);
        b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(190, 190), new Vector2(0.5f, 0));
        return b;
    }

    private static void Wire(TutorialBase t, BubblePart b)
    {
        t.TutorialCanvasGroup = b.Group;
        t.TutorialText = b.Text;
        t.TutorialStepButton = b.Step;
        t.Fade = b.Fade;
        t.Vantorix = b.Guide;
    }

    /// <summary>The speech bubble with the guide figure and the step button, and the fade layer over everything.</summary>
    public static BubblePart BuildBubble(string canvasName)
    {
        var canvas = Ui.Canvas(canvasName, 0, 0.5f);
        var area = Ui.Fill(canvas.transform, "SafeArea");
        area.gameObject.AddComponent<SafeArea>();

        var panel = Ui.Panel(area.transform, "SpeechBubble", Palette.Paper);
        panel.raycastTarget = false;
        panel.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(960, 380), new Vector2(0.5f, 0));
        var group = panel.gameObject.AddComponent<CanvasGroup>();

        var guide = Ui.Rect(panel.transform, "Vantorix");
        guide.Place(new Vector2(0, 1), new Vector2(40, -10), new Vector2(170, 170), new Vector2(0, 0));
        var head = Ui.Image(guide.transform, "Head", Sprites.Get("Circle"), Palette.Yellow);
        head.raycastTarget = false;
        head.rectTransform.Stretch();
        foreach (var x in new[] { -34f, 34f })
        {
            var eye = Ui.Image(head.transform, "Eye", Sprites.Get("Circle"), Palette.DarkInk);
            eye.raycastTarget = false;
            eye.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 18), new Vector2(30, 30));
        }
        var mouth = Ui.Image(head.transform, "Mouth", Sprites.Get("Pill"), Palette.DarkInk);
        mouth.raycastTarget = false;
        mouth.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -34), new Vector2(70, 16));
        var hammer = Ui.Icon(guide.transform, "Hammer", "Hammer", Palette.Ink, 80);
        hammer.rectTransform.Place(new Vector2(1, 0), new Vector2(20, -10), new Vector2(80, 80), new Vector2(1, 0));

        var text = Ui.Text(panel.transform, "Text", "", 46, Palette.DarkInk, TextAnchor.UpperLeft);
        text.raycastTarget = false;
        text.rectTransform.Stretch(50, 130, 50, 60);

        var step = Ui.IconButton(panel.transform, "StepButton", "ChevronRight", Palette.Blue, null, 110, Palette.Ink);
        step.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-30, 24), new Vector2(110, 110), new Vector2(1, 0));

        var fadeImage = Ui.Image(canvas.transform, "Fade", null, Palette.FadeBlack);
        fadeImage.raycastTarget = false;
        fadeImage.rectTransform.Stretch();
        var fade = fadeImage.gameObject.AddComponent<CanvasGroup>();
        fade.alpha = 0f;
        fade.blocksRaycasts = false;
        fadeImage.gameObject.SetActive(false);
        // The skip button is added over this layer by the first scene.
        area.transform.SetAsLastSibling();

        return new BubblePart { Canvas = canvas, Area = area, Group = group, Text = text, Step = step, Fade = fade, Guide = guide.gameObject };
    }
}

/// <summary>Turns its object slowly about the world's up axis.</summary>
internal sealed class IncrementRotationY : Behaviour
{
    public float speed = 30f;
    protected override void Update() => transform.Rotate(Vector3.up, speed * Time.deltaTime, false);
}

/// <summary>
/// Keeps the intro's models in the band between the top of the speech bubble and the top of the
/// screen, fitting the band's height or the screen's width, in portrait and landscape alike.
/// </summary>
internal sealed class IntroFraming : Behaviour
{
    /// <summary>Radius of the models' silhouette in world units.</summary>
    public float radius = 1f;
    /// <summary>Degrees the camera looks down at the models.</summary>
    public float elevation;
    public Vector3 target;
    /// <summary>The speech bubble: the band starts above it.</summary>
    public RectTransform? below;
    /// <summary>Share of the screen's height kept free at the top (the skip button, the progress bar).</summary>
    public float topMargin = 0.1f;
    /// <summary>Something at the top the models stay under as well (the progress bar with its words); optional.</summary>
    public RectTransform? above;

    protected override void LateUpdate()
    {
        var cam = GetComponent<Camera>();
        if (!cam || Screen.width <= 0 || Screen.height <= 0) return;
        float h = Screen.height;
        float bottom = below ? below!.WorldRect().yMax / h : 0.25f;
        float top = 1f - topMargin;
        if (above) top = MathF.Min(top, above!.WorldRect().yMin / h - 0.02f);
        if (top - bottom < 0.25f) bottom = top - 0.25f;
        float span = (top - bottom) * 0.9f;
        float centre = (top + bottom) * 0.5f;

        float tanHalf = MathF.Tan(cam!.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float aspect = (float)Screen.width / Screen.height;
        float tanAlpha = MathF.Min(span * tanHalf, 0.85f * aspect * tanHalf);
        float distance = radius / MathF.Sin(MathF.Atan(tanAlpha));
        float lift = MathF.Atan((2f * centre - 1f) * tanHalf) * Mathf.Rad2Deg;

        var toTarget = Quaternion.Euler(elevation, 0, 0) * Vector3.forward;
        transform.position = target - toTarget * distance;
        transform.rotation = Quaternion.Euler(elevation + lift, 0, 0);
    }
}

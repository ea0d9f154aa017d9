using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Scenes;

/// <summary>
/// The title screen: the game's name over a turning stone block half chiselled into a shape,
/// the status line ("No connection...", "Loading...", "Touch to start..."), a tap anywhere to go
/// to the world map (once the player data is in), the back key quitting the game, and the music.
/// </summary>
public static class TitleScene
{
    public const string Name = SceneNames.TitleScene;
    /// <summary>Where a tap on the title leads once the intro has been seen.</summary>
    public const string StartScene = SceneNames.WorldSelect;

    /// <summary>What the builder made, for tests and tools.</summary>
    public sealed class Parts
    {
        public Camera Camera = null!;
        public GameObject Block = null!;
        public Canvas Canvas = null!;
        public Text Title = null!;
        public RectTransform Tagline = null!;
        public Text Status = null!;
        public LoadingMessage Message = null!;
        public Button StartButton = null!;
        public LoadSceneButton StartLoader = null!;
        public BackButton BackKey = null!;
        public PlayMusic Music = null!;
    }

    /// <summary>The parts of the last title built.</summary>
    public static Parts? Last { get; private set; }

    public static void Build(Scene scene)
    {
        var parts = new Parts();
        BuildArt(parts);
        BuildCanvas(parts);
        var framing = parts.Camera.gameObject.AddComponent<TitleFraming>();
        framing.above = parts.Tagline;
        framing.below = parts.Status.rectTransform;
        framing.target = parts.Block.transform;

        var keys = new GameObject("BackButton");
        parts.BackKey = keys.AddComponent<BackButton>();
        var back = parts.BackKey;
        back.OnBackButton.AddSceneListener(back.QuitApplication);

        var music = new GameObject("Music");
        parts.Music = music.AddComponent<PlayMusic>();
        parts.Music.musicClip = Resources.Load<AudioClip>(SoundBank.MusicLoop);
        Last = parts;
    }

    // A 4x4x4 stone block with a stepped shape showing through where cubes were broken away,
    // a few painted cubes and hint numbers on its faces, turning slowly.
    private static void BuildArt(Parts parts)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Palette.Back;
        cam.fieldOfView = 40f;
        camGo.transform.position = new Vector3(0, 5.2f, -13.5f);
        camGo.transform.LookAt(new Vector3(0, 0.2f, 0));
        parts.Camera = cam;

        var stone = new Material("Title Stone") { color = Palette.Stone, mainTextureName = "block" };
        var gold = new Material("Title Gold") { color = Palette.Yellow, mainTextureName = "block" };
        var block = new GameObject("Title Block");
        block.transform.position = new Vector3(0, 0.2f, 0);
        block.transform.localEulerAngles = new Vector3(0, 35, 0);
        var turn = block.AddComponent<IncrementRotation>();
        turn.rotation = new Vector3(0, 35, 0);
        turn.Speed = new Vector3(0, 18f, 0);
        const int n = 4;
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                for (int z = 0; z < n; z++)
                {
                    if (Carved(x, y, z)) continue;
                    var cube = new GameObject($"Cube {x}{y}{z}", block.transform);
                    cube.transform.localPosition = new Vector3(x - 1.5f, y - 1.5f, z - 1.5f);
                    cube.transform.localScale = Vector3.one * 0.97f;
                    bool painted = (x + 2 * y + 3 * z) % 7 == 0;
                    cube.AddComponent<MeshRenderer>().sharedMaterial = painted ? gold : stone;
                    var labels = cube.AddComponent<FaceLabels>();
                    int hint = (x * 3 + y * 5 + z * 7) % 5;
                    labels.SetAxisText((x + y + z) % 3, true, hint.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    for (int f = 0; f < Faces.Count; f++)
                        labels.Text((Face)f).color = Palette.DarkInk;
                }
        parts.Block = block;
    }

    // The broken-away cubes: a staircase cut into one corner and a notch on top.
    private static bool Carved(int x, int y, int z) =>
        (y == 3 && x + z >= 4) || (y == 2 && x + z >= 5) || (y == 1 && x == 3 && z == 3) || (y == 3 && x == 0 && z == 0);

    private static void BuildCanvas(Parts parts)
    {
        var canvas = Ui.Canvas("Title Canvas", 0, 0.5f);
        parts.Canvas = canvas;
        var root = canvas.transform;

        var area = Ui.Fill(root, "SafeArea");
        area.gameObject.AddComponent<SafeArea>();

        var title = Ui.Text(area.transform, "Title", "Chisel", 200, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.raycastTarget = false;
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(1000, 230), new Vector2(0.5f, 0.5f));
        parts.Title = title;
        var tag = Ui.Text(area.transform, "Tagline", "Break the cubes. Find the shape.", 48, Palette.Muted);
        tag.raycastTarget = false;
        tag.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -340), new Vector2(1000, 70), new Vector2(0.5f, 0.5f));
        parts.Tagline = tag.rectTransform;

        var status = Ui.Text(area.transform, "Status", LoadingMessage.Loading, 60, Palette.Yellow, TextAnchor.MiddleCenter, FontStyle.Bold);
        status.raycastTarget = false;
        status.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(1000, 90), new Vector2(0.5f, 0.5f));
        status.transform.DOScale(1.06f, 0.8f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        parts.Status = status;

        var player = Ui.Text(area.transform, "Player Id", "", 30, Palette.Muted);
        player.raycastTarget = false;
        player.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(1000, 50), new Vector2(0.5f, 0.5f));
        player.gameObject.AddComponent<SetPlayerId>().textView = player;

        // The whole screen is the start button; it sits above the texts so a tap anywhere counts.
        var hit = Ui.Image(root, "StartButton", null, new Color(1, 1, 1, 0));
        hit.rectTransform.Stretch();
        var button = hit.gameObject.AddComponent<Button>();
        button.transition = SelectableTransition.None;
        var loader = hit.gameObject.AddComponent<LoadSceneButton>();
        // A new player's first touch opens the intro; afterwards the title leads to the map.
        loader.SceneName = IntroProgress.Seen ? StartScene : SceneNames.Tutorial1;
        loader.ClickAudio = Resources.Load<AudioClip>(SoundBank.Click);
        parts.StartButton = button;
        parts.StartLoader = loader;

        var message = status.gameObject.AddComponent<LoadingMessage>();
        message.clickText = status;
        parts.Message = message;
    }
}

/// <summary>
/// Places the title camera so the block fills the band of the screen between the tagline and the
/// status line, and fits the screen's width: the same picture in portrait and landscape windows.
/// </summary>
internal sealed class TitleFraming : Behaviour
{
    /// <summary>Radius of the block's silhouette in world units.</summary>
    public float radius = 3.1f;
    /// <summary>Degrees the camera looks down at the block.</summary>
    public float elevation = 20f;
    /// <summary>Share of the band left empty above and below the block.</summary>
    public float margin = 0.06f;
    public RectTransform? above;
    public RectTransform? below;
    public Transform? target;

    protected override void LateUpdate()
    {
        var cam = GetComponent<Camera>();
        if (!cam || !target || Screen.width <= 0 || Screen.height <= 0) return;
        float h = Screen.height;
        // The band, as fractions of the screen height from the bottom.
        float top = above ? above!.WorldRect().yMin / h : 0.8f;
        float bottom = below ? below!.WorldRect().yMax / h : 0.2f;
        if (top - bottom < 0.2f) { top = 0.8f; bottom = 0.2f; }
        float span = (top - bottom) * (1f - 2f * margin);
        float centre = (top + bottom) * 0.5f;

        float tanHalf = MathF.Tan(cam!.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float aspect = (float)Screen.width / Screen.height;
        // The block's angular radius: half the band's height, or 44 % of the width, whichever is less.
        float tanAlpha = MathF.Min(span * tanHalf, 0.88f * aspect * tanHalf);
        float distance = radius / MathF.Sin(MathF.Atan(tanAlpha));
        // Look above the block so that it shows at the band's centre.
        float lift = MathF.Atan((2f * centre - 1f) * tanHalf) * Mathf.Rad2Deg;

        var down = Quaternion.Euler(elevation, 0, 0);
        var toBlock = down * Vector3.forward;
        transform.position = target!.position - toBlock * distance;
        transform.rotation = Quaternion.Euler(elevation + lift, 0, 0);
    }
}

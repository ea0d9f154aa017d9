using System.Globalization;
using Chisel.Engine;
using Game.Scripts;
using Game.Scripts.IAP;
using Vantorix;

namespace Chisel.Game.Scenes;

/// <summary>
/// A world scene ("World1" the Coffee Shop, "World2" the Garden, "World3" the Seaside): a small 3D
/// place whose scenery is the world's fifteen stage models, each on its own table, stump or rock
/// (or shelf), shown once its stage is solved; the top bar with the balances and the world's
/// stars; the magnifier; the main button with the snapping bar of fifteen stage tiles under the
/// arrow; the panel of a completed stage with its model turning in a preview; the purchase panel
/// of an extra stage; the footer and the back key to the map.
/// </summary>
public static class WorldScene
{
    public const int PreviewLayer = 11;
    public const float TileSpacing = 240f;
    public const float BarWidth = 1000f;
    public const int StagesPerWorld = 15;

    /// <summary>What the builder made, for tests and tools.</summary>
    public sealed class Parts
    {
        public int World;
        public WorldDescription? WorldAsset;
        public List<StageDescription> Stages = new();
        public UIManager Manager = null!;
        public LevelBarSwipe Swipe = null!;
        public MenuArrowBehaviour Arrow = null!;
        public ScenaryItemsManager Scenery = null!;
        public List<SelectStageHUB> Tiles = new();
        public List<ScenaryItem> Items = new();
        public AnimatedButton MainButton = null!;
        public Button Lupa = null!;
        public Button BarClose = null!, PanelClose = null!, PanelPlay = null!;
        public GameObject BuyPanel = null!;
        public Button Buy = null!, BuyClose = null!;
        public Text BuyPrice = null!;
        public ScrollRect Scroll = null!;
        public Scrollbar Scrollbar = null!;
        public Camera Camera = null!, PreviewCamera = null!;
        public TransparentDataSO Ghost = null!;
        public Text Coins = null!, Gems = null!, Stars = null!, WorldStars = null!;
        public TopBar TopBar = null!;
        public FooterPart Footer = null!;
    }

    /// <summary>The parts of the last world scene built.</summary>
    public static Parts? Last { get; private set; }

    static WorldScene() => EngineRuntime.Booted += () => Last = null;

    public static void Build1(Scene scene) => Last = BuildInto(1);
    public static void Build2(Scene scene) => Last = BuildInto(2);
    public static void Build3(Scene scene) => Last = BuildInto(3);

    /// <summary>The scene name of a world.</summary>
    public static string SceneOf(int world) => world switch
    {
        1 => SceneNames.World1,
        2 => SceneNames.World2,
        3 => SceneNames.World3,
        _ => throw new ArgumentOutOfRangeException(nameof(world), world, "There are three worlds."),
    };

    /// <summary>
    /// The stage assets of a world, in stage order (the shared instances): the data manager's loaded list when it has one (no file is read again), else the world's folder.
    /// </summary>
    public static List<StageDescription> StagesOf(int world)
    {
        var dm = DataManager.Controller;
        IEnumerable<StageDescription> all = dm != null && dm.AssetsLoaded
            ? dm.worldScriptableLevels
            : WorldDescription.LoadAllOfKind<StageDescription>($"Stages/Worlds/World{world}");
        return all.Where(s => s.world == world && s.type == StageType.General).OrderBy(s => s.id).ToList();
    }

    /// <summary>The material every finished model is drawn with (its colours are in the mesh).</summary>
    public static Material ModelMaterial => _modelMaterial ??= new Material("Stage Model") { color = Color.white };
    private static Material? _modelMaterial;

    public static Parts BuildInto(int world)
    {
        var parts = new Parts { World = world };
        var theme = Theme.Of(world);
        parts.WorldAsset = Resources.Load<WorldDescription>($"Stages/Worlds/World{world}");
        parts.Stages = StagesOf(world);
        foreach (var s in parts.Stages)
        {
            s.meshMaterial ??= ModelMaterial;
            StagePictures.Assign(s);
        }

        parts.Ghost = new TransparentDataSO
        {
            AssetName = "Ghost Look",
            _transparentMaterial = new Material("Ghost") { transparent = true, color = Color.white },
            _minColor = Palette.StandGlowFrom,
            _maxColor = Palette.StandGlowTo,
            _lerpTimeScale = 1f,
        };

        // ---------------------------------------------------------------- the place
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = theme.Sky;
        cam.fieldOfView = 38f;
        cam.cullingMask = ~(1 << PreviewLayer);
        var fit = camGo.AddComponent<HubCameraFit>();
        fit.target = new Vector3(0f, 1.6f, 0.6f);
        fit.direction = new Vector3(-0.34f, -0.52f, 1f);
        fit.radius = 7.0f;
        fit.Apply();
        parts.Camera = cam;

        var place = new GameObject("Scenery");
        Room(place.transform, theme);
        var slots = Slots();
        var items = new List<ScenaryItem?>();
        for (int i = 0; i < parts.Stages.Count && i < slots.Count; i++)
            items.Add(Item(place.transform, theme, slots[i], parts.Stages[i], parts.Ghost, i));
        parts.Items = items.Where(x => x != null).Select(x => x!).ToList();

        // ---------------------------------------------------------------- the preview of the panel
        var previewGo = new GameObject("Stage Model Camera") { layer = PreviewLayer };
        previewGo.transform.position = new Vector3(0f, -300f, 0f);
        var preview = previewGo.AddComponent<Camera>();
        preview.orthographic = true;
        preview.orthographicSize = 5f;
        preview.cullingMask = 1 << PreviewLayer;
        preview.targetTexture = new RenderTexture(512, 512);
        preview.depth = -1;
        preview.backgroundColor = Palette.CardLight;
        parts.PreviewCamera = preview;

        // ---------------------------------------------------------------- the screen
        var canvas = Ui.Canvas("World Canvas", 0, 0.5f);
        var root = canvas.transform;

        var manager = new GameObject("UIManager").AddComponent<UIManager>();
        parts.Manager = manager;
        manager.stageModelCamera = preview;
        manager._starSprite = Sprites.Get("Star");
        manager._noStarSprite = Sprites.Get("StarEmpty");
        manager._failToOpenWindowAudio = Resources.Load<AudioClip>(SoundBank.Refusal);

        TopBarPart(root, parts);
        WorldTitle(root, parts, theme);
        Magnifier(root, parts);
        var bar = StageBar(root, parts);
        MainButton(root, parts, bar.swipe);
        parts.Footer = Footer.Build(root);
        // The place sits between the world's title under the top bar and the main button over the tab bar.
        fit.framingTop = parts.WorldStars.transform.parent!.GetComponent<RectTransform>();
        fit.framingBottom.Add(parts.MainButton.GetComponent<RectTransform>()!);
        fit.framingBottom.Add(parts.Footer.Root);
        // The first world's tutorial joins its first visits.
        if (world == 1) new GameObject("TutorialLoader").AddComponent<TutorialLoader>().tutorialScene = SceneNames.Hub1Tutorial;
        PlayPanel(root, parts);
        BuyPanel(root, parts);

        manager._selectStageHUB = parts.Tiles.ToArray();
        manager._menuArrowBehaviour = parts.Arrow;
        manager._scroll = parts.Scroll;

        var scenery = new GameObject("ScenaryItemsManager").AddComponent<ScenaryItemsManager>();
        scenery._worldIndex = parts.WorldAsset?.hubID ?? world;
        scenery._stars = parts.Stars;
        scenery._softCurrency = parts.Coins;
        scenery._gem = parts.Gems;
        scenery._stagesCompletedStarsText = parts.WorldStars;
        scenery.items = items.ToArray();
        parts.Scenery = scenery;

        var back = new GameObject("BackButton").AddComponent<BackButton>();
        back.OnBackButton.AddSceneListener(() => Back(parts));
        var music = new GameObject("Music").AddComponent<PlayMusic>();
        music.musicClip = Resources.Load<AudioClip>(SoundBank.MusicLoop);
        return parts;
    }

    // -------------------------------------------------------------------- 3D

    /// <summary>Where a stage's object stands: the top of its table (or shelf) and the room it has.</summary>
    public readonly record struct Slot(Vector3 top, float room, float turn, bool shelf);

    /// <summary>Nine tables on the floor (three rows, near to far), then six places on the two shelves of the back wall.</summary>
    public static List<Slot> Slots()
    {
        var list = new List<Slot>();
        float[] rows = { -3.4f, -0.6f, 2.0f };
        float[] cols = { -3.9f, 0f, 3.9f };
        int k = 0;
        foreach (var z in rows)
            foreach (var x in cols)
                list.Add(new Slot(new Vector3(x, 0.95f, z), 1.9f, 18f + 14f * (k++ % 3), false));
        foreach (var y in new[] { 1.75f, 3.45f })
            foreach (var x in new[] { -3.6f, 0f, 3.6f })
                list.Add(new Slot(new Vector3(x, y, 4.65f), 1.35f, 20f, true));
        return list;
    }

    private static void Room(Transform parent, Theme theme)
    {
        // Floor: large tiles in two shades.
        var floorA = new Material("Floor A") { color = theme.FloorA };
        var floorB = new Material("Floor B") { color = theme.FloorB };
        for (int ix = 0; ix < 7; ix++)
            for (int iz = 0; iz < 6; iz++)
                Box(parent, $"Floor {ix} {iz}", new Vector3(-6f + ix * 2f, -0.2f, -5f + iz * 2f), new Vector3(2f, 0.4f, 2f), (ix + iz) % 2 == 0 ? floorA : floorB);

        var wall = new Material("Wall") { color = theme.Wall };
        var trim = new Material("Trim") { color = theme.Trim };
        Box(parent, "Back Wall", new Vector3(0f, 2.5f, 5.75f), new Vector3(14f, 5f, 0.5f), wall);
        Box(parent, "Side Wall", new Vector3(-7.25f, 2.5f, 0.25f), new Vector3(0.5f, 5f, 11.5f), wall);
        Box(parent, "Back Trim", new Vector3(0f, 0.2f, 5.45f), new Vector3(14f, 0.4f, 0.12f), trim);
        Box(parent, "Side Trim", new Vector3(-6.95f, 0.2f, 0.25f), new Vector3(0.12f, 0.4f, 11.5f), trim);

        // Two long shelves on the back wall.
        var shelf = new Material("Shelf") { color = theme.Shelf };
        foreach (var y in new[] { 1.75f, 3.45f })
        {
            Box(parent, $"Shelf {y:0.0}", new Vector3(0f, y - 0.08f, 4.9f), new Vector3(11.6f, 0.16f, 1.2f), shelf);
            foreach (var x in new[] { -5.6f, 5.6f })
                Box(parent, $"Bracket {y:0.0} {x:0.0}", new Vector3(x, y - 0.35f, 5.2f), new Vector3(0.16f, 0.5f, 0.6f), shelf);
        }

        // A window (or the sea) on the side wall, a sign on the back wall.
        var glass = new Material("Window") { color = theme.Window };
        Box(parent, "Window", new Vector3(-6.98f, 2.8f, -1.2f), new Vector3(0.1f, 2.2f, 3.4f), glass);
        Box(parent, "Window Frame", new Vector3(-6.96f, 2.8f, -1.2f), new Vector3(0.06f, 2.5f, 0.12f), trim);
        Box(parent, "Window Sill", new Vector3(-6.8f, 1.62f, -1.2f), new Vector3(0.4f, 0.1f, 3.7f), trim);
        var sign = new Material("Sign") { color = theme.Accent };
        Box(parent, "Sign", new Vector3(0f, 4.45f, 5.45f), new Vector3(4.2f, 0.7f, 0.1f), sign);

        // The tables, stumps or rocks that carry the scenery on the floor.
        var stand = new Material("Stand") { color = theme.Stand };
        var standTop = new Material("Stand Top") { color = theme.StandTop };
        int k = 0;
        foreach (var s in Slots())
        {
            if (s.shelf) continue;
            var at = s.top;
            switch (theme.Kind)
            {
                case StandKind.Table:
                    Box(parent, $"Table {k} Leg", new Vector3(at.x, at.y * 0.5f - 0.05f, at.z), new Vector3(0.26f, at.y - 0.1f, 0.26f), stand);
                    Box(parent, $"Table {k} Foot", new Vector3(at.x, 0.04f, at.z), new Vector3(0.9f, 0.08f, 0.9f), stand);
                    Box(parent, $"Table {k} Top", new Vector3(at.x, at.y - 0.06f, at.z), new Vector3(1.9f, 0.12f, 1.9f), standTop);
                    break;
                case StandKind.Stump:
                    Box(parent, $"Stump {k}", new Vector3(at.x, at.y * 0.5f - 0.05f, at.z), new Vector3(1.3f, at.y - 0.1f, 1.3f), stand, 45f);
                    Box(parent, $"Stump {k} Top", new Vector3(at.x, at.y - 0.06f, at.z), new Vector3(1.5f, 0.12f, 1.5f), standTop, 45f);
                    break;
                default:
                    Box(parent, $"Rock {k}", new Vector3(at.x, at.y * 0.5f - 0.05f, at.z), new Vector3(1.6f, at.y - 0.1f, 1.4f), stand, 12f + 20f * (k % 3));
                    Box(parent, $"Rock {k} Top", new Vector3(at.x, at.y - 0.06f, at.z), new Vector3(1.7f, 0.12f, 1.6f), standTop, 12f + 20f * (k % 3));
                    break;
            }
            k++;
        }
    }

    private static GameObject Box(Transform parent, string name, Vector3 at, Vector3 size, Material material, float turn = 0f)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        go.transform.localScale = size;
        if (turn != 0f) go.transform.localEulerAngles = new Vector3(0f, turn, 0f);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>The scenery object of one stage on its slot, with its burst beside it.</summary>
    private static ScenaryItem? Item(Transform parent, Theme theme, Slot slot, StageDescription stage, TransparentDataSO ghost, int index)
    {
        var anchor = new GameObject($"Slot {index + 1}", parent);
        anchor.transform.localPosition = slot.top;

        var size = StageModels.SizeOf(stage);
        float longest = MathF.Max(size.x, MathF.Max(size.y, size.z));
        // Small models stay a little smaller than big ones; every model fits its place.
        float scale = slot.room / MathF.Max(longest, 6f);
        var go = new GameObject(stage.stageName, anchor.transform);
        go.transform.localScale = new Vector3(scale, scale, scale);
        go.transform.localPosition = new Vector3(0f, size.y * 0.5f * scale, 0f);
        go.transform.localEulerAngles = new Vector3(0f, slot.turn, 0f);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = StageModels.MeshOf(stage);
        renderer.sharedMaterial = stage.meshMaterial ?? ModelMaterial;

        var burstGo = new GameObject("Burst", anchor.transform);
        burstGo.transform.localPosition = new Vector3(0f, size.y * 0.5f * scale, 0f);
        var burst = burstGo.AddComponent<ParticleSystem>();
        burst.shape = ParticleShape.Cubes;
        burst.burstCount = 28;
        burst.startSpeedMin = 1.5f;
        burst.startSpeedMax = 3.5f;
        burst.lifetimeMin = 0.7f;
        burst.lifetimeMax = 1.3f;
        burst.startSize = 0.12f;
        burst.gravity = 3f;
        burst.startColor = theme.Accent;
        burst.endColor = new Color(Palette.Gold.r, Palette.Gold.g, Palette.Gold.b, 0f);
        burst.upwardBias = 0.8f;
        burst.deactivateWhenDone = true;
        burst.SetSeed(1000 + index);
        burstGo.SetActive(false);

        var item = go.AddComponent<ScenaryItem>();
        item.stage = stage;
        item._transparentData = ghost;
        item._renderer = renderer;
        item.particleEffect = burstGo;
        return item;
    }

    // -------------------------------------------------------------------- UI

    /// <summary>The name of the world's top-bar button that opens the settings panel.</summary>
    public const string PauseButtonName = "Pause";

    private static void TopBarPart(Transform root, Parts parts)
    {
        // The world's "Pause" button (which the first world's tutorial locks) opens the settings panel.
        var bar = TopBar.Build(root, PauseButtonName);
        parts.TopBar = bar;
        parts.Coins = bar.Coins;
        parts.Gems = bar.Gems;
        parts.Stars = bar.Stars;
    }

    private static void WorldTitle(Transform root, Parts parts, Theme theme)
    {
        var title = Ui.Panel(root, "World Title", Palette.Plate, "Pill");
        title.raycastTarget = false;
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -TopBar.Height - 12), new Vector2(720, 104), new Vector2(0.5f, 1));
        var name = Ui.Text(title.transform, "Name", parts.WorldAsset?.ambientName ?? theme.Name, 54, Palette.Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        name.rectTransform.Stretch(44, 0, 250, 0);
        var star = Ui.Icon(title.transform, "Star", "Star", null, 64);
        star.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(64, 64), new Vector2(0.5f, 0.5f));
        parts.WorldStars = Ui.Text(title.transform, "Stars", "0/45", 48, Palette.Gold, TextAnchor.MiddleLeft, FontStyle.Bold);
        parts.WorldStars.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-160, 0), new Vector2(150, 80), new Vector2(0, 0.5f));
        // The title hangs just under the top bar, which is lower in one row on a wide screen.
        var under = title.gameObject.AddComponent<UnderTopBar>();
        under.bar = parts.TopBar.Root;
        under.gap = 12f;
    }

    private static void Magnifier(Transform root, Parts parts)
    {
        var lupa = Ui.IconButton(root, "Magnifier", "Magnifier", Palette.Slate, null, 128, Palette.Ink);
        lupa.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-40, -TopBar.Height - 136), new Vector2(128, 128), new Vector2(1, 1));
        parts.Lupa = lupa;
        parts.Manager._lupaButton = lupa;

        // While the magnifier is on: a ring on the button and a line saying what the ghosts are.
        var blocker = Ui.Rect(root, "Magnifier On");
        blocker.Stretch();
        var ring = Ui.Image(blocker.transform, "Ring", Sprites.Get("Ring"), Palette.Gold);
        ring.raycastTarget = false;
        ring.rectTransform.Place(new Vector2(1, 1), new Vector2(-28, -TopBar.Height - 124), new Vector2(152, 152), new Vector2(1, 1));
        var note = Ui.Panel(blocker.transform, "Note", Palette.Plate, "Pill");
        note.raycastTarget = false;
        note.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(-60, -TopBar.Height - 156), new Vector2(700, 84), new Vector2(0.5f, 1));
        var text = Ui.Text(note.transform, "Text", "Ghosts show the stages left to solve", 38, Palette.Ink);
        text.rectTransform.Stretch(20, 0, 20, 0);
        blocker.gameObject.SetActive(false);
        parts.Manager._lupaBlocker = blocker.gameObject;
        foreach (var (rt, gap) in new[] { (lupa.GetComponent<RectTransform>()!, 136f), (ring.rectTransform, 124f), (note.rectTransform, 156f) })
        {
            var under = rt.gameObject.AddComponent<UnderTopBar>();
            under.bar = parts.TopBar.Root;
            under.gap = gap;
        }
    }

    private static (GameObject view, LevelBarSwipe swipe) StageBar(Transform root, Parts parts)
    {
        var viewRt = Ui.Rect(root, "Select Voxel View");
        viewRt.Place(new Vector2(0.5f, 0), new Vector2(0, Footer.Height + 176), new Vector2(BarWidth + 40, 330), new Vector2(0.5f, 0));
        var view = viewRt.gameObject.AddComponent<AnimatedView>();
        view.startHidden = true;
        view.hiddenScale = 0.92f;
        parts.Manager._selectVoxelView = view;

        var back = Ui.Panel(viewRt.transform, "Back", Palette.WorldBar);
        back.rectTransform.Stretch(0, 0, 0, 44);

        var scroll = Ui.ScrollView(back.transform, "Stage Scroll", true, new Color(0, 0, 0, 0), out var content);
        scroll.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(BarWidth, 240));
        scroll.movementType = ScrollMovementType.Clamped;
        scroll.decelerationRate = 0.05f;
        parts.Scroll = scroll;

        var scrollbar = Ui.Scrollbar(back.transform, "Scrollbar", ScrollbarDirection.LeftToRight, Palette.WhiteFaint, new Color(1, 1, 1, 0.45f));
        scrollbar.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(BarWidth - 120, 18), new Vector2(0.5f, 0));
        scroll.horizontalScrollbar = scrollbar;
        parts.Scrollbar = scrollbar;

        int n = parts.Stages.Count;
        content.sizeDelta = new Vector2(Math.Max(0, n - 1) * TileSpacing + BarWidth, 0);
        for (int i = 0; i < n; i++) parts.Tiles.Add(Tile(content.transform, parts, parts.Stages[i], i));

        var swipe = content.gameObject.AddComponent<LevelBarSwipe>();
        swipe._scrollRect = scroll;
        swipe._scrollbar = scrollbar;
        parts.Swipe = swipe;

        // The arrow above the middle of the bar, and its narrow trigger area over the bar.
        var arrowImg = Ui.Icon(viewRt.transform, "Arrow", "ArrowDown", Palette.Gold, 80);
        arrowImg.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(80, 80), new Vector2(0.5f, 1));
        var trigger = Ui.Rect(scroll.viewport.transform, "Arrow Area");
        trigger.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(24, 180));
        var area = trigger.gameObject.AddComponent<RectCollider2D>();
        area.isTrigger = true;
        var arrow = trigger.gameObject.AddComponent<MenuArrowBehaviour>();
        arrow._uIManager = parts.Manager;
        arrow._uiManager = parts.Manager;
        arrow.stages = new List<SelectStageHUB>(parts.Tiles);
        arrow._selectedColor = Palette.TileSelected;
        arrow._unselectedColor = Palette.TileUnselected;
        parts.Arrow = arrow;

        var close = Ui.IconButton(viewRt.transform, "Close Bar", "Cross", Palette.Wine, parts.Manager.CloseVoxelView, 84, Palette.Ink);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-6, -4), new Vector2(84, 84), new Vector2(1, 1));
        swipe._closeButton = close;
        parts.BarClose = close;

        // A tile tapped is brought under the arrow.
        for (int i = 0; i < parts.Tiles.Count; i++)
        {
            var tile = parts.Tiles[i];
            float at = n > 1 ? i / (float)(n - 1) : 0f;
            tile.button!.onClick.AddSceneListener(() => { swipe._scrollPos = at; });
        }
        return (viewRt.gameObject, swipe);
    }

    private static SelectStageHUB Tile(Transform content, Parts parts, StageDescription stage, int i)
    {
        var bg = Ui.Panel(content, $"Tile {i + 1}", Palette.TileUnselected);
        bg.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(BarWidth * 0.5f + i * TileSpacing, 0), new Vector2(200, 216));
        bg.transform.localScale = new Vector3(0.9f, 0.9f, 1f);
        var button = bg.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        bg.gameObject.AddComponent<RectCollider2D>();

        // Children 0, 1, 2: the star marks (left, middle, right).
        for (int s = 0; s < 3; s++)
        {
            var star = Ui.Icon(bg.transform, $"Star {s}", "Star", null, s == 1 ? 62 : 54);
            star.rectTransform.Place(new Vector2(0.5f, 0), new Vector2((s - 1) * 58, s == 1 ? 16 : 10), new Vector2(s == 1 ? 62 : 54, s == 1 ? 62 : 54), new Vector2(0.5f, 0));
            star.gameObject.SetActive(false);
        }
        // Child 3: the lock badge; its child 0 is the text with the stars needed.
        var badge = Ui.Panel(bg.transform, "Lock Badge", Palette.PlateLight, "Pill");
        badge.raycastTarget = false;
        badge.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(150, 58), new Vector2(0.5f, 0));
        var need = Ui.Text(badge.transform, "Stars Needed", stage.starsToUnlock.ToString(CultureInfo.InvariantCulture), 38, Palette.Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        need.rectTransform.Stretch(74, 0, 8, 0);
        var needStar = Ui.Icon(badge.transform, "Star", "Star", null, 42);
        needStar.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(42, 42), new Vector2(0, 0.5f));
        var lockIcon = Ui.Icon(badge.transform, "Lock", "Lock", null, 58);
        lockIcon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 88), new Vector2(58, 58), new Vector2(0.5f, 0));
        badge.gameObject.SetActive(false);

        // Then the picture, the stage number and, for an extra stage, its coin ribbon.
        var picture = Ui.Image(bg.transform, "Picture", stage.notUnlockedSprite, Color.white);
        picture.raycastTarget = false;
        picture.preserveAspect = true;
        picture.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(160, 136));
        var number = Ui.Text(bg.transform, "Number", stage.id.ToString(CultureInfo.InvariantCulture), 34, Palette.DarkInk, TextAnchor.UpperLeft, FontStyle.Bold);
        number.rectTransform.Place(new Vector2(0, 1), new Vector2(14, -8), new Vector2(80, 46), new Vector2(0, 1));
        if (stage.extraLevel)
        {
            var ribbon = Ui.Panel(bg.transform, "Extra", Palette.Gold, "Pill");
            ribbon.raycastTarget = false;
            // Across the tile under its number: a small window draws the word at the least text size, wider than the tile's corner.
            ribbon.rectTransform.Stretch(6, 104, 6, 58);
            var coin = Ui.Icon(ribbon.transform, "Coin", "Coin", null, 34);
            coin.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(34, 34), new Vector2(0, 0.5f));
            var t = Ui.Text(ribbon.transform, "Label", "EXTRA", 22, Palette.DarkInk, TextAnchor.MiddleCenter, FontStyle.Bold);
            t.rectTransform.Stretch(40, 0, 4, 0);
            var fit = ribbon.gameObject.AddComponent<ExtraRibbonFit>();
            fit.label = t;
            fit.coin = coin.gameObject;
        }

        var tile = bg.gameObject.AddComponent<SelectStageHUB>();
        tile._stageDescription = stage;
        tile._sceneLoad = SceneNames.Puzzle;
        tile.State = PuzzleAssets.State;
        tile._image = picture;
        tile.button = button;
        if (stage.extraLevel)
        {
            var item = bg.gameObject.AddComponent<ItemModel>();
            item.ItemId = ExtraItemId(stage);
            item.Type = IAPItemType.ExtraLevel;
            item.CurrencyType = DataManager.SoftCurrencyCode;
            item.Name = stage.stageName;
            tile._itemModel = item;
        }
        return tile;
    }

    /// <summary>The back key: to the world map.</summary>
    public static void GoToMap() => LoadSceneManager.LoadScene(SceneNames.WorldSelect);

    /// <summary>
    /// The back key: an open extra-stage panel or stage panel is closed first, as its own close
    /// button does; with neither open the player goes back to the map.
    /// </summary>
    private static void Back(Parts parts)
    {
        if (parts.BuyPanel && parts.BuyPanel.activeSelf) parts.BuyClose.Press();
        else if (parts.Manager._playPanelView is { } panel && panel && panel.IsVisible) parts.PanelClose.Press();
        else GoToMap();
    }

    /// <summary>The catalog item that sells an extra stage.</summary>
    public static string ExtraItemId(StageDescription stage) => "extra_level_" + stage.stageID.ToString(CultureInfo.InvariantCulture);

    private static void MainButton(Transform root, Parts parts, LevelBarSwipe swipe)
    {
        var img = Ui.Image(root, "SelectVoxelButtonPanel", Sprites.Get("Button"), Palette.Green);
        img.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, Footer.Height + 24), new Vector2(620, 136), new Vector2(0.5f, 0));
        var button = img.gameObject.AddComponent<AnimatedButton>();
        button.onClick.AddSceneListener(parts.Manager.OpenVoxelView);
        button.onClick.AddSceneListener(swipe.CheckLastLevelUnlocked);
        var label = Ui.Text(img.transform, "Label", UIManager.SelectLabel, 56, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        label.rectTransform.Stretch(12, 6, 12, 6);

        // "State" on: the button breathes while it offers to play.
        var controller = new AnimatorController("Select Voxel Button");
        controller.AddParameter("State", AnimatorParameterType.Bool);
        var idle = controller.AddState("Idle", new AnimationClip("Idle").Scale("", Vector3.one, Vector3.one, 0.1f));
        var open = controller.AddState("Open", new AnimationClip("Open") { loop = true }
            .Scale("", Vector3.one, new Vector3(1.05f, 1.05f, 1f), 0.6f)
            .Scale("", new Vector3(1.05f, 1.05f, 1f), Vector3.one, 0.6f, start: 0.6f));
        controller.defaultState = idle;
        controller.AddAnyStateTransition(open).When("State");
        controller.AddAnyStateTransition(idle).WhenNot("State");
        foreach (var t in controller.anyStateTransitions) t.canTransitionToSelf = false;
        var animator = img.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;

        parts.MainButton = button;
        parts.Manager._selectVoxelButton = button;
        parts.Manager._selectVoxelButtonAnimator = animator;
        parts.Manager._selectButtonText = label;
    }

    private static void PlayPanel(Transform root, Parts parts)
    {
        var viewRt = Ui.Rect(root, "Play Panel View");
        viewRt.Stretch();
        var view = viewRt.gameObject.AddComponent<AnimatedView>();
        view.startHidden = true;
        parts.Manager._playPanelView = view;
        var dim = Ui.Image(viewRt.transform, "Dim", Sprites.Get("White"), Palette.DimHalf);
        dim.rectTransform.Stretch();

        var card = Ui.Panel(viewRt.transform, "Panel", Palette.Card);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(820, 960));
        KeepBetweenBars(card.rectTransform, parts, 960f);
        var m = parts.Manager;

        var thumb = Ui.Image(card.transform, "Stage Picture", null, Color.white);
        thumb.preserveAspect = true;
        thumb.raycastTarget = false;
        thumb.rectTransform.Place(new Vector2(0, 1), new Vector2(40, -36), new Vector2(96, 96), new Vector2(0, 1));
        m._modelSprite = thumb;
        m._stageName = Ui.Text(card.transform, "Stage Name", "", 58, Palette.Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        m._stageName.rectTransform.Place(new Vector2(0, 1), new Vector2(156, -36), new Vector2(540, 96), new Vector2(0, 1));

        var raw = new GameObject("Model Preview", card.transform).AddComponent<RawImage>();
        raw.texture = parts.PreviewCamera.targetTexture;
        raw.raycastTarget = false;
        raw.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(400, 400), new Vector2(0.5f, 1));

        m._leftStar = Ui.Icon(card.transform, "Left Star", "StarEmpty", null, 100);
        m._leftStar.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(-130, -570), new Vector2(100, 100), new Vector2(0.5f, 1));
        m._middleStar = Ui.Icon(card.transform, "Middle Star", "StarEmpty", null, 124);
        m._middleStar.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -556), new Vector2(124, 124), new Vector2(0.5f, 1));
        m._rightStar = Ui.Icon(card.transform, "Right Star", "StarEmpty", null, 100);
        m._rightStar.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(130, -570), new Vector2(100, 100), new Vector2(0.5f, 1));

        // The stats row keeps a gap under the stars and above the buttons.
        m._timeRecord = StatRow(card.transform, "Best Time", "Clock", -735f, -250f);
        m._hammersUsed = StatRow(card.transform, "Hammers", "Hammer", -735f, 30f);
        m._coinsAbleToReceive = StatRow(card.transform, "Coins To Earn", "Coin", -735f, 290f);

        var play = Ui.Button(card.transform, "Play Again", "PLAY AGAIN", Palette.Green, () => { if (parts.Arrow) parts.Arrow.PlayLevel(); }, 46);
        play.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(-170, 40), new Vector2(380, 110), new Vector2(0.5f, 0));
        parts.PanelPlay = play;
        var close = Ui.Button(card.transform, "Close Panel", "CLOSE", Palette.Slate, null, 46);
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(200, 40), new Vector2(300, 110), new Vector2(0.5f, 0));
        close.onClick.AddSceneListener(m.CloseVoxelView);
        // The panel hid the magnifier; closing it brings the magnifier back.
        close.onClick.AddSceneListener(() => { if (parts.Lupa) parts.Lupa.gameObject.SetActive(true); });
        parts.PanelClose = close;
    }

    /// <summary>Keeps a panel's card between the top bar and the footer, shrunk on a landscape window.</summary>
    private static void KeepBetweenBars(RectTransform card, Parts parts, float height)
    {
        var fit = card.gameObject.AddComponent<FitBetweenBars>();
        fit.canvas = card.GetComponentInParent<Canvas>();
        fit.topBar = parts.TopBar.Root;
        fit.height = height;
    }

    private static Text StatRow(Transform card, string name, string icon, float y, float x)
    {
        var i = Ui.Icon(card, name + " Icon", icon, null, 64);
        i.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(x - 70, y), new Vector2(64, 64), new Vector2(0.5f, 0.5f));
        var t = Ui.Text(card, name, "", 44, Palette.Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        t.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(x - 30, y), new Vector2(200, 70), new Vector2(0, 0.5f));
        return t;
    }

    private static void BuyPanel(Transform root, Parts parts)
    {
        var panelRt = Ui.Rect(root, "Buy Extra Level Canvas");
        panelRt.Stretch();
        var dim = Ui.Image(panelRt.transform, "Dim", Sprites.Get("White"), Palette.DimHalf);
        dim.rectTransform.Stretch();
        var card = Ui.Panel(panelRt.transform, "Panel", Palette.Card);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(760, 600));
        KeepBetweenBars(card.rectTransform, parts, 600f);
        var title = Ui.Text(card.transform, "Title", "Extra stage", 62, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(680, 90), new Vector2(0.5f, 1));
        var line = Ui.Text(card.transform, "Line", SelectStageHUB.PriceNote, 40, Palette.MutedLight);
        line.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(680, 60), new Vector2(0.5f, 1));
        var coin = Ui.Icon(card.transform, "Coin", "Coin", null, 96);
        coin.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-90, 10), new Vector2(96, 96));
        var price = Ui.Text(card.transform, "Price", "", 72, Palette.Gold, TextAnchor.MiddleLeft, FontStyle.Bold);
        price.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-30, 10), new Vector2(300, 100), new Vector2(0, 0.5f));
        parts.BuyPrice = price;

        var buy = Ui.Button(card.transform, "Buy", "BUY", Palette.Green, parts.Manager.BuyStage, 52);
        buy.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(400, 120), new Vector2(0.5f, 0));
        parts.Buy = buy;

        var closer = panelRt.gameObject.AddComponent<ExtraLevelCloseButton>();
        closer.buyCanvas = panelRt.gameObject;
        var close = Ui.IconButton(card.transform, "Close", "Cross", Palette.Wine, closer.CloseBuyCanvas, 84, Palette.Ink);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-14, -14), new Vector2(84, 84), new Vector2(1, 1));
        parts.BuyClose = close;
        parts.BuyPanel = panelRt.gameObject;

        foreach (var tile in parts.Tiles)
        {
            tile.buyExtraLevelCanvas = panelRt.gameObject;
            tile.price = price;
            tile.priceNote = line;
            tile.priceNoteColor = line.color;
        }
        panelRt.gameObject.SetActive(false);
    }

    // -------------------------------------------------------------------- looks

    public enum StandKind { Table, Stump, Rock }

    private sealed record Theme(string Name, StandKind Kind, Color Sky, Color FloorA, Color FloorB, Color Wall, Color Trim,
        Color Shelf, Color Window, Color Accent, Color Stand, Color StandTop)
    {
        public static Theme Of(int world) => world switch
        {
            2 => new Theme("Garden", StandKind.Stump, new Color(0.55f, 0.78f, 0.95f),
                new Color(0.42f, 0.66f, 0.30f), new Color(0.37f, 0.60f, 0.27f), new Color(0.22f, 0.46f, 0.24f), new Color(0.55f, 0.40f, 0.26f),
                new Color(0.60f, 0.44f, 0.28f), new Color(0.70f, 0.88f, 1f), new Color(0.98f, 0.62f, 0.78f),
                new Color(0.47f, 0.33f, 0.21f), new Color(0.78f, 0.62f, 0.42f)),
            3 => new Theme("Seaside", StandKind.Rock, new Color(0.48f, 0.74f, 0.94f),
                new Color(0.93f, 0.84f, 0.62f), new Color(0.89f, 0.79f, 0.56f), new Color(0.33f, 0.62f, 0.82f), new Color(0.97f, 0.97f, 0.94f),
                new Color(0.66f, 0.50f, 0.34f), new Color(0.20f, 0.50f, 0.78f), new Color(0.98f, 0.48f, 0.38f),
                new Color(0.55f, 0.57f, 0.60f), new Color(0.68f, 0.70f, 0.72f)),
            _ => new Theme("Coffee Shop", StandKind.Table, new Color(0.20f, 0.16f, 0.14f),
                new Color(0.58f, 0.40f, 0.27f), new Color(0.50f, 0.34f, 0.23f), new Color(0.93f, 0.86f, 0.74f), new Color(0.40f, 0.26f, 0.18f),
                new Color(0.46f, 0.30f, 0.20f), new Color(0.66f, 0.82f, 0.92f), new Color(0.85f, 0.33f, 0.25f),
                new Color(0.26f, 0.22f, 0.21f), new Color(0.78f, 0.60f, 0.42f)),
        };
    }
}

/// <summary>
/// Keeps the hub's camera on its place: it looks along a fixed direction at a target and stands
/// back just far enough for a sphere of <see cref="radius"/> to fit the band of the screen between
/// the top bar and what stands at the bottom (the main button, the tab bar), in any window shape,
/// pitching just enough to centre the sphere in that band.
/// </summary>
public sealed class HubCameraFit : Behaviour
{
    public Vector3 target;
    public Vector3 direction = new(0, -0.5f, 1f);
    public float radius = 7f;
    /// <summary>The bar at the top the place keeps clear of.</summary>
    public RectTransform? framingTop;
    /// <summary>What stands at the bottom of the screen (the main button, the tab bar): the place keeps above the highest.</summary>
    public List<RectTransform> framingBottom = new();
    private float _aspect = -1f;

    /// <summary>The part of the screen, in pixels, the place was last framed in.</summary>
    public Rect FramedBand { get; private set; }
    /// <summary>The camera's pitch, in degrees, that centres the place in the band.</summary>
    public float Pitch { get; private set; }

    protected override void LateUpdate()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        var band = Band();
        var f = FramedBand;
        if (MathF.Abs(cam.aspect - _aspect) > 1e-4f || MathF.Abs(band.yMin - f.yMin) >= 1f || MathF.Abs(band.yMax - f.yMax) >= 1f) Apply();
    }

    /// <summary>The screen's rows between the top bar and the highest thing at the bottom (the whole height without them).</summary>
    private Rect Band()
    {
        float h = Screen.height;
        float top = framingTop ? MathF.Min(h, framingTop!.WorldRect().yMin) : h;
        float bottom = 0f;
        foreach (var b in framingBottom)
            if (b) bottom = MathF.Max(bottom, b.WorldRect().yMax);
        if (top - bottom < h * 0.2f) { top = h; bottom = 0f; }
        return Rect.MinMaxRect(0f, bottom, Screen.width, top);
    }

    public void Apply()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        _aspect = cam.aspect;
        float h = Screen.height > 0 ? Screen.height : 1f;
        var band = Band();
        FramedBand = band;
        float tanV = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        float tanBand = tanV * band.height / h;
        float tanH = tanV * _aspect;
        float half = MathF.Atan(MathF.Min(tanBand, tanH));
        float distance = radius / MathF.Sin(half);
        var d = direction.normalized;
        transform.position = target - d * distance;
        transform.LookAt(target);
        // Pitched down, the camera shows the target higher up the screen: in the middle of the band.
        float shift = (band.center.y - h * 0.5f) / (h * 0.5f);
        Pitch = MathF.Atan(shift * tanV) * Mathf.Rad2Deg;
        if (Pitch != 0f) transform.rotation = transform.rotation * Quaternion.Euler(Pitch, 0f, 0f);
    }
}

/// <summary>Keeps an element hanging a gap under the top bar, whichever height the bar has taken.</summary>
public sealed class UnderTopBar : Behaviour
{
    public RectTransform? bar;
    public float gap;

    protected override void LateUpdate()
    {
        if (!bar) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        float y = -bar!.sizeDelta.y - gap;
        if (rt.anchoredPosition.y != y) rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, y);
    }
}

/// <summary>
/// The extra ribbon's word stays on one line: where the window draws it at the least text size and
/// it no longer fits beside the coin, the coin gives way and the word takes the whole ribbon.
/// </summary>
public sealed class ExtraRibbonFit : Behaviour
{
    private const float CoinSpace = 40f, Margin = 4f;
    public Text? label;
    public GameObject? coin;

    protected override void LateUpdate()
    {
        if (!label || !coin) return;
        var layout = label!.GetLayout();
        bool withCoin = coin!.activeSelf;
        if (withCoin && layout.Lines.Length > 1) Show(false);
        else if (!withCoin && layout.Lines.Length == 1 && layout.Widths[0] <= label.rectTransform.rect.width - CoinSpace + Margin) Show(true);
    }

    private void Show(bool withCoin)
    {
        coin!.SetActive(withCoin);
        label!.rectTransform.Stretch(withCoin ? CoinSpace : Margin, 0, Margin, 0);
    }
}

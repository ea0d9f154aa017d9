using Chisel.Engine;
using Game.Scripts;
using Game.Scripts.ToolBag;

namespace Chisel.Game.Scenes;

/// <summary>
/// The puzzle scene "Puzzle": the orbiting camera, the stage manager with the blocks' parent
/// "PuzzleParent", the block template, the slicing handles, the break and paint effects, the puzzle
/// input, and the HUD: stars, errors left, lives bar, tool bar, consumable buttons, the roulette's
/// stop button, the editor bar, and the fade, game-over and end-of-stage screens (idle at first).
/// </summary>
public static class PuzzleScene
{
    public const string Name = SceneNames.Puzzle;
    public const int BlocksLayer = 8;
    public const int AuxiliaryLayer = 9;
    public const int HandlesLayer = 10;
    public const int PreviewLayer = 11;
    /// <summary>Layer of the handles' drag surface: neither drawn nor met by the pointer callbacks or the blocks' face test.</summary>
    public const int SliceSurfaceLayer = 12;

    /// <summary>The camera part: the orbiting camera with its rig, zoom and backdrop.</summary>
    public sealed class CameraPart
    {
        public required Camera Camera { get; init; }
        public required OrbitRig Rig { get; init; }
        public required RigZoom Zoom { get; init; }
        public required PuzzleOrbitCamera Orbit { get; init; }
        public required MeshRenderer Background { get; init; }
        /// <summary>The backdrop's look while breaking and while painting.</summary>
        public required Material BreakingBackground { get; init; }
        public required Material PaintingBackground { get; init; }
    }

    /// <summary>The board part: the stage manager's object with the blocks' parent, the slicing handles, the effects and the puzzle input.</summary>
    public sealed class BoardPart
    {
        public required GameObject Root { get; init; }
        public required GameObject PuzzleParent { get; init; }
        public required TargetGroup Group { get; init; }
        public required GameObject HandleX { get; init; }
        public required GameObject HandleZ { get; init; }
        public required GameObject BreakEffect { get; init; }
        public required GameObject PaintEffect { get; init; }
        public required GameInput Input { get; init; }
        public required Template BlockTemplate { get; init; }
        public required Material BlockMaterial { get; init; }
        public required Material BlinkMaterial { get; init; }
        public required Material CubePaintMaterial { get; init; }
    }

    /// <summary>The top bar: the pause button, stars, stage name, lives bar, timer and the errors-left counter.</summary>
    public sealed class TopBarPart
    {
        public required Image Panel { get; init; }
        /// <summary>"ButtonPause": opens the pause panel (the stage tutorials lock it).</summary>
        public required Button Pause { get; init; }
        public required Image LeftStar { get; init; }
        public required Image MiddleStar { get; init; }
        public required Image RightStar { get; init; }
        public required Text StageName { get; init; }
        public required Slider Lives { get; init; }
        public required Text Timer { get; init; }
        public required Image HammerCounter { get; init; }
        public required Text ErrorsLeft { get; init; }
    }

    /// <summary>The tool bar and what sits beside it: the two tool buttons, the consumables, the roulette's stop button and the editor bar.</summary>
    public sealed class ToolBarPart
    {
        public required Image Panel { get; init; }
        public required ToolButton LeftTool { get; init; }
        public required ToolButton RightTool { get; init; }
        public required Image ConsumablesPanel { get; init; }
        public required Button ConsumablesButton { get; init; }
        public required Button Bomb { get; init; }
        public required Button RandomSculpt { get; init; }
        public required Button Sculpt { get; init; }
        public required Button Manual { get; init; }
        public required Text BombCount { get; init; }
        public required Text RandomSculptCount { get; init; }
        public required Text SculptCount { get; init; }
        public required Text ManualCount { get; init; }
        public required Button Stop { get; init; }
        public required Image EditBar { get; init; }
        public required Text EditStatus { get; init; }
    }

    /// <summary>The overlays: the win fade, the input blocker, the game-over screen and the end-of-stage panel.</summary>
    public sealed class OverlaysPart
    {
        public required CanvasGroup Fade { get; init; }
        public required Image Blocker { get; init; }
        public required CanvasGroup GameOver { get; init; }
        public required Text GameOverHammers { get; init; }
        public required Text GameOverHammersLabel { get; init; }
        public required Image GameOverModel { get; init; }
        public required Button Retry { get; init; }
        public required Button Back { get; init; }
        public required LevelCompletePart.Part LevelComplete { get; init; }
        public WinScreenManager Win => LevelComplete.Screen;
    }

    /// <summary>What the builder made, for tests and tools.</summary>
    public sealed class Parts
    {
        public required CameraPart CameraRig { get; init; }
        public required BoardPart Board { get; init; }
        public required TopBarPart TopBar { get; init; }
        public required ToolBarPart ToolBar { get; init; }
        public required OverlaysPart Overlays { get; init; }
        public required StageManager Manager { get; init; }
        /// <summary>The pause panel with its menu and the scene's back key.</summary>
        public required PausePanel.Part Pause { get; init; }

        public GameInput Input => Board.Input;
        public Camera Camera => CameraRig.Camera;
        public PuzzleOrbitCamera OrbitCamera => CameraRig.Orbit;
        public ToolButton LeftTool => ToolBar.LeftTool;
        public ToolButton RightTool => ToolBar.RightTool;
        public WinScreenManager Win => Overlays.Win;
        public Button Retry => Overlays.Retry;
        public Button Back => Overlays.Back;
    }

    /// <summary>The parts of the last scene built (null before the first build).</summary>
    public static Parts? Last { get; private set; }

    static PuzzleScene() => EngineRuntime.Booted += () => Last = null;

    public static void Build(Scene scene)
    {
        var state = PuzzleAssets.State;
        PuzzleAssets.ApplyLaunchStage(state);
        Last = BuildInto(state, null);
        // The help book over the puzzle, opened by its button and from the pause panel; the stage's
        // clock stands still while it is open.
        var book = HelpBookScene.AddToPuzzle(Last);
        Last.Pause.Menu.helpBook = book.Controller;
        Last.Manager.helpBookOverlay = book.Controller.manualCanvas;
        // Adds the selected stage's tutorial over the puzzle until the player has completed it.
        new GameObject("TutorialLoader").AddComponent<TutorialLoader>();
    }

    /// <summary>Builds the scene's objects; <paramref name="stage"/>, when given, is played in tutorial mode (the scene's own stage).</summary>
    public static Parts BuildInto(PersistentState state, StageDescription? stage)
    {
        var camera = BuildCamera();
        var board = BuildBoard(state, camera);
        var canvas = Ui.Canvas("PuzzleCanvas", 0, 0.5f);
        // The whole reference layout fits the window in portrait and landscape alike.
        canvas.GetComponent<CanvasScaler>()!.uiScaleMode = CanvasScaleMode.FitInside;
        var root = canvas.transform;
        var top = BuildTopBar(root);
        var tools = BuildToolBar(root, top, board.Input, camera.Orbit);
        var overlays = BuildOverlays(root);
        var manager = BuildStageManager(state, stage, camera, board, top, tools, overlays);
        BindInput(board, camera, tools, manager);
        BindHandles(board, camera, manager);
        var handles = new Behaviour[] { board.HandleX.GetComponent<CrystalComponent>()!, board.HandleZ.GetComponent<CrystalComponent>()! };
        var pause = PausePanel.Build(top.Pause, manager, board.Input, handles);
        // The game-over screen's Back leaves like the pause panel's Leave stage.
        overlays.Back.onClick.AddSceneListener(pause.Menu.LeaveStage);
        return new Parts { CameraRig = camera, Board = board, TopBar = top, ToolBar = tools, Overlays = overlays, Manager = manager, Pause = pause };
    }

    /// <summary>The main camera: the orbit rig around the board, its zoom and the backdrop behind the board.</summary>
    public static CameraPart BuildCamera()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Palette.Backdrop;
        cam.cullingMask = ~((1 << AuxiliaryLayer) | (1 << PreviewLayer) | (1 << SliceSurfaceLayer));
        cam.farClipPlane = 500f;
        var zoom = camGo.AddComponent<RigZoom>();
        // The pinch step is larger than the bare default so that a wheel notch is felt; the starting
        // zoom leaves the start step (one step added) at 1.1.
        zoom.zoomScale = 0.7f;
        var rig = camGo.AddComponent<OrbitRig>();
        rig.fieldOfView = 40f;
        rig.xAxis.value = -32f;
        rig.xAxis.maxSpeed = 240f;
        rig.xAxis.accelTime = 0.05f;
        rig.xAxis.decelTime = 0.2f;
        rig.yAxis.value = 0.86f;
        rig.yAxis.maxSpeed = 1.6f;
        rig.yAxis.accelTime = 0.05f;
        rig.yAxis.decelTime = 0.2f;
        // A finger moving down lifts the camera over the board, as if dragging the board's near side down.
        rig.yAxis.invert = true;
        var orbit = camGo.AddComponent<PuzzleOrbitCamera>();
        orbit._freeLookRig = rig;
        orbit._recomposer = zoom;
        orbit._sensivity = 0.4f;
        // Framed in the free band between the HUD bars (see the tool bar): most of the band, with a
        // little room at the sides for the slicing handles.
        orbit.framingFillX = 0.97f;
        orbit.framingFillY = 0.94f;
        orbit.framingPadding = 0.5f;

        var background = new GameObject("Background", camGo.transform);
        background.transform.localPosition = new Vector3(0, 0, 400f);
        background.transform.localScale = new Vector3(1200f, 1200f, 1f);
        var breakingBack = new Material("Background Hammer") { color = Palette.Backdrop };
        var backRenderer = background.AddComponent<MeshRenderer>();
        backRenderer.mesh = Mesh.Quad;
        backRenderer.sharedMaterial = breakingBack;
        return new CameraPart
        {
            Camera = cam, Rig = rig, Zoom = zoom, Orbit = orbit, Background = backRenderer,
            BreakingBackground = breakingBack,
            PaintingBackground = new Material("Background Brush") { color = Palette.PaintBack },
        };
    }

    /// <summary>The board: the stage manager's object with the blocks' parent and the camera's target group, the slicing handles, the effects and the puzzle input.</summary>
    public static BoardPart BuildBoard(PersistentState state, CameraPart camera)
    {
        var blockMat = new Material("Block") { color = Color.white, mainTextureName = "block" };
        var selectedMat = new Material("Block Selected") { color = Palette.SkyLight, mainTextureName = "block" };
        var paintedMat = new Material("Block Painted") { color = Palette.Yellow, mainTextureName = "block" };

        var managerGo = new GameObject("StageManager");
        var puzzleParent = new GameObject("PuzzleParent", managerGo.transform);
        var group = managerGo.AddComponent<TargetGroup>();
        camera.Rig.targetGroup = group;
        camera.Orbit._targetGroup = group;

        var handleX = Handle("HandleX", managerGo.transform);
        var handleZ = Handle("HandleZ", managerGo.transform);
        var breakFx = BlockEffects.CreateExplode(Palette.Chips, managerGo.transform, "BreakEffect");
        var paintFx = BlockEffects.CreatePaint(Palette.Yellow, managerGo.transform, "PaintEffect");

        var input = new GameObject("GameInput").AddComponent<GameInput>();
        return new BoardPart
        {
            Root = managerGo, PuzzleParent = puzzleParent, Group = group,
            HandleX = handleX, HandleZ = handleZ, BreakEffect = breakFx, PaintEffect = paintFx, Input = input,
            BlockTemplate = BlockTemplate(state, blockMat, selectedMat, paintedMat),
            BlockMaterial = blockMat,
            BlinkMaterial = new Material("Block Blink") { color = Palette.Mint, mainTextureName = "block" },
            CubePaintMaterial = new Material("Cube Paint"),
        };
    }

    /// <summary>Name of the pause button, which the stage tutorials look up.</summary>
    public const string PauseButtonName = "ButtonPause";

    /// <summary>
    /// The top bar: the pause button and the stars on the left, the stage name, lives and timer in the
    /// room left between the stars and the errors-left counter on the right.
    /// </summary>
    public static TopBarPart BuildTopBar(Transform root)
    {
        var top = Ui.Panel(root, "TopBar", Palette.HudPanel, "White");
        top.raycastTarget = false;
        top.rectTransform.anchorMin = new Vector2(0, 1);
        top.rectTransform.anchorMax = new Vector2(1, 1);
        top.rectTransform.pivot = new Vector2(0.5f, 1);
        top.rectTransform.sizeDelta = new Vector2(0, 200);
        top.rectTransform.anchoredPosition = Vector2.zero;

        var pause = Ui.IconButton(top.transform, PauseButtonName, "Pause", Palette.WhiteFaint, null, 104);
        pause.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(28, 6), new Vector2(104, 104), new Vector2(0, 0.5f));
        LockedLook.On(pause);

        var stars = Ui.Rect(top.transform, "Stars");
        stars.Place(new Vector2(0, 0.5f), new Vector2(150, 6), new Vector2(300, 110), new Vector2(0, 0.5f));
        var leftStar = Ui.Icon(stars.transform, "LeftStar", "Star", null, 88);
        leftStar.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(88, 88), new Vector2(0, 0.5f));
        var middleStar = Ui.Icon(stars.transform, "MiddleStar", "Star", null, 104);
        middleStar.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(104, 104));
        var rightStar = Ui.Icon(stars.transform, "RightStar", "Star", null, 88);
        rightStar.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(0, 0), new Vector2(88, 88), new Vector2(1, 0.5f));

        // The middle column: centred on the bar when the bar is wide enough, else in the room
        // between the stars (ending at 450) and the counter (from 230 + 40 short of the right edge).
        var middle = Ui.Rect(top.transform, "Middle");
        middle.Stretch(462, 0, 282, 0);
        var centring = top.gameObject.AddComponent<MiddleColumn>();
        centring.column = middle;
        centring.bar = top.rectTransform;
        var title = Ui.Text(middle.transform, "StageName", "", 46, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 22), new Vector2(336, 70));
        title.raycastTarget = false;
        title.wordWrap = false;
        title.autoSize = true;
        title.fontSizeMin = 28f;
        title.fontSizeMax = 46f;
        var lives = Ui.Slider(middle.transform, "HealthBar", 0, 3, 3, Palette.WhiteFaint, Palette.LifeGreen, new Color(0, 0, 0, 0));
        lives.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(300, 16));
        lives.interactable = false;
        var timeText = Ui.Text(middle.transform, "Timer", "", 34, Palette.MutedLight);
        timeText.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(300, 40), new Vector2(0.5f, 0f));

        var hammerCounter = Ui.Panel(top.transform, "HammerCounter", Palette.WhiteFaint, "Pill");
        hammerCounter.raycastTarget = false;
        hammerCounter.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-40, 6), new Vector2(230, 104), new Vector2(1, 0.5f));
        var errorsLeft = Ui.Text(hammerCounter.transform, "ErrorsLeft", "0", 60, Palette.Ink, TextAnchor.MiddleRight, FontStyle.Bold);
        errorsLeft.rectTransform.Stretch(20, 0, 28, 0);
        errorsLeft.raycastTarget = false;
        var heart = Ui.Icon(hammerCounter.transform, "Heart", "Heart", null, 70);
        heart.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(70, 70), new Vector2(0, 0.5f));
        return new TopBarPart
        {
            Panel = top, Pause = pause, LeftStar = leftStar, MiddleStar = middleStar, RightStar = rightStar,
            StageName = title, Lives = lives, Timer = timeText, HammerCounter = hammerCounter, ErrorsLeft = errorsLeft,
        };
    }

    /// <summary>
    /// The tool bar (two place visuals that swap under two fixed buttons), the consumables' column
    /// and its button, the roulette's stop button and the stage editor's bar.
    /// </summary>
    public static ToolBarPart BuildToolBar(Transform root, TopBarPart top, GameInput input, PuzzleOrbitCamera orbit)
    {
        var tools = Ui.Panel(root, "ToolBar", Palette.HudPanel, "Pill");
        tools.raycastTarget = false;
        tools.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(470, 230), new Vector2(0.5f, 0));
        var selectedPlace = Ui.Image(tools.transform, "SelectedPlace", Sprites.Get("Circle"), Palette.Gold);
        selectedPlace.raycastTarget = false;
        selectedPlace.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-112, 0), new Vector2(190, 190));
        var selectedIcon = Ui.Icon(selectedPlace.transform, "Icon", "Hammer", Color.white, 128);
        selectedIcon.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(128, 128));
        var unselectedPlace = Ui.Image(tools.transform, "UnselectedPlace", Sprites.Get("Circle"), Palette.SlateLight);
        unselectedPlace.raycastTarget = false;
        unselectedPlace.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(112, 0), new Vector2(190, 190));
        var unselectedIcon = Ui.Icon(unselectedPlace.transform, "Icon", "Brush", Palette.Silver, 128);
        unselectedIcon.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(128, 128));

        var leftTool = ToolHitArea(tools.transform, "ToolButtonLeft", new Vector2(-112, 0));
        var rightTool = ToolHitArea(tools.transform, "ToolButtonRight", new Vector2(112, 0));
        leftTool.tool = Tools.SimpleHammer;
        rightTool.tool = Tools.PaintBrush;
        foreach (var (b, other) in new[] { (leftTool, rightTool), (rightTool, leftTool) })
        {
            b._alternative = other;
            b._selectedTransform = selectedPlace.transform;
            b._unselectedTransform = unselectedPlace.transform;
            b._selectedIcon = selectedIcon;
            b._unselectedIcon = unselectedIcon;
            b._gameInput = input;
            b._hammerLifeObject = top.HammerCounter.gameObject;
            b._cameraRotation = orbit;
        }
        // The button over the highlighted place stands for the tool in use: it is not offered.
        leftTool._button!.interactable = false;
        leftTool.GetComponent<Image>()!.raycastTarget = false;
        leftTool._toolIcon = selectedIcon;
        rightTool._toolIcon = unselectedIcon;
        var toolbag = tools.gameObject.AddComponent<Toolbag>();
        toolbag._mainToolButton = leftTool;
        toolbag._alternativeToolButton = rightTool;

        // The board is framed in the band between the top bar and the tool bar.
        orbit.framingTop = top.Panel.rectTransform;
        orbit.framingBottom = tools.rectTransform;

        // Consumables: a button opening a column of four tools with their counts.
        var consumablesPanel = Ui.Panel(root, "Consumables", Palette.HudPanel, "Pill");
        consumablesPanel.rectTransform.Place(new Vector2(1, 0), new Vector2(-46, 300), new Vector2(160, 620), new Vector2(1, 0));
        var bomb = ConsumableButton(consumablesPanel.transform, "BombButton", "Bomb", 225, out var bombQuant);
        var random = ConsumableButton(consumablesPanel.transform, "RandomSculptButton", "Dice", 75, out var randomQuant);
        var sculpt = ConsumableButton(consumablesPanel.transform, "SculptButton", "Magnifier", -75, out var sculptQuant);
        var manual = ConsumableButton(consumablesPanel.transform, "ManualButton", "Book", -225, out var manualQuant);
        random.onClick.AddSceneListener(input.RandomSculptCliked);
        sculpt.onClick.AddSceneListener(input.PreciseSculptClicked);
        manual.onClick.AddSceneListener(input.ManualClicked);
        consumablesPanel.gameObject.SetActive(false);
        // While the column is open the board moves over, clear of it.
        orbit.framingSides.Add(consumablesPanel.rectTransform);
        var consumablesButton = Ui.IconButton(root, "ConsumablesButton", "Plus", Palette.Slate, () => consumablesPanel.gameObject.SetActive(!consumablesPanel.gameObject.activeSelf), 140);
        consumablesButton.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-56, 115), new Vector2(140, 140), new Vector2(1, 0));

        var stop = Ui.Button(root, "StopSelectRotation", "Stop", Palette.Red, null, 52);
        stop.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(320, 120), new Vector2(0.5f, 0));

        var editBar = Ui.Panel(root, "EditModeToolBar", Palette.HudPanel, "Pill");
        editBar.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(900, 130), new Vector2(0.5f, 0));
        EditButton(editBar.transform, "Add block", -330, input.EditModeCreateBlock);
        EditButton(editBar.transform, "Remove block", -110, input.EditModeRemoveBlock);
        EditButton(editBar.transform, "Add hint", 110, input.EditModeAddHint);
        EditButton(editBar.transform, "Remove hint", 330, input.EditModeRemoveHint);
        var editStatus = Ui.Text(root, "EditModeStatus", "", 34, Palette.MutedLight);
        editStatus.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 235), new Vector2(900, 50), new Vector2(0.5f, 0));
        editStatus.raycastTarget = false;

        return new ToolBarPart
        {
            Panel = tools, LeftTool = leftTool, RightTool = rightTool,
            ConsumablesPanel = consumablesPanel, ConsumablesButton = consumablesButton,
            Bomb = bomb, RandomSculpt = random, Sculpt = sculpt, Manual = manual,
            BombCount = bombQuant, RandomSculptCount = randomQuant, SculptCount = sculptQuant, ManualCount = manualQuant,
            Stop = stop, EditBar = editBar, EditStatus = editStatus,
        };
    }

    /// <summary>The overlays, idle at first: the win fade, the input blocker, the game-over screen and the end-of-stage panel.</summary>
    public static OverlaysPart BuildOverlays(Transform root)
    {
        var fade = Ui.Image(root, "FadeScreen", Sprites.Get("White"), Palette.Dim);
        fade.rectTransform.Stretch();
        var fadeGroup = fade.gameObject.AddComponent<CanvasGroup>();
        var blocker = Ui.Image(root, "InputBlocker", Sprites.Get("White"), new Color(0, 0, 0, 0));
        blocker.rectTransform.Stretch();

        // The game-over screen fades in over 5 s, but its dim layer covers the board from the first
        // frame (it keeps its own alpha), so the screen always reads as lying above the board.
        var gameOver = Ui.Rect(root, "GameOverScreen");
        gameOver.Stretch();
        var gameOverGroup = gameOver.gameObject.AddComponent<CanvasGroup>();
        var goDim = Ui.Image(gameOver.transform, "Dim", Sprites.Get("White"), Palette.DimHeavy);
        goDim.rectTransform.Stretch();
        var dimGroup = goDim.gameObject.AddComponent<CanvasGroup>();
        dimGroup.ignoreParentGroups = true;
        // The card is solid from the first frame too (its words fade in over it): the board's digits
        // never show through the text.
        var panelColor = Palette.Card;
        var goBacking = Ui.Panel(gameOver.transform, "PanelBacking", panelColor);
        goBacking.raycastTarget = false;
        goBacking.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(860, 980));
        goBacking.gameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;
        var goPanel = Ui.Panel(gameOver.transform, "Panel", panelColor);
        goPanel.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(860, 980));
        var goTitle = Ui.Text(goPanel.transform, "Title", "Out of hearts", 78, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        goTitle.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(780, 110), new Vector2(0.5f, 0.5f));
        var goSub = Ui.Text(goPanel.transform, "Subtitle", "Too many cubes of the model were hit.", 40, Palette.MutedLight);
        goSub.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -220), new Vector2(780, 110), new Vector2(0.5f, 0.5f));
        // An empty, grey heart: none is left.
        var goModel = Ui.Image(goPanel.transform, "LevelModel", null, Palette.SlateLight);
        goModel.preserveAspect = true;
        goModel.raycastTarget = false;
        goModel.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(260, 260));
        var goLabel = Ui.Text(goPanel.transform, "HammersLabel", StageManager.HammerRecordLabel, 40, Palette.MutedLight);
        goLabel.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(700, 60));
        var goHammers = Ui.Text(goPanel.transform, "Hammers", "0", 80, Palette.Gold, TextAnchor.MiddleCenter, FontStyle.Bold);
        goHammers.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -180), new Vector2(400, 100));
        var retry = Ui.Button(goPanel.transform, "Retry", "Try again", Palette.GreenDull, () => SceneManager.LoadScene(Name), 52);
        retry.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(-190, 80), new Vector2(340, 130), new Vector2(0.5f, 0));
        var back = Ui.Button(goPanel.transform, "Back", "Back", Palette.SlateLight, null, 52);
        back.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(190, 80), new Vector2(340, 130), new Vector2(0.5f, 0));

        var levelComplete = LevelCompletePart.Build(root, PreviewLayer);
        return new OverlaysPart
        {
            Fade = fadeGroup, Blocker = blocker, GameOver = gameOverGroup, GameOverHammers = goHammers, GameOverHammersLabel = goLabel, GameOverModel = goModel,
            Retry = retry, Back = back, LevelComplete = levelComplete,
        };
    }

    /// <summary>The stage manager on the board's object, given what it drives in every other part, with its helpers.</summary>
    public static StageManager BuildStageManager(PersistentState state, StageDescription? stage, CameraPart camera, BoardPart board,
        TopBarPart top, ToolBarPart tools, OverlaysPart overlays)
    {
        var manager = board.Root.AddComponent<StageManager>();
        manager.State = state;
        if (stage != null) { manager.tutorialMode = true; manager.stage = stage; }
        manager.MaxLives = 3;

        // Board and camera.
        manager.BoxTemplate = board.BlockTemplate;
        manager.puzzleParent = board.PuzzleParent;
        manager.normalCubeMaterial = board.BlockMaterial;
        manager.CubePaintMaterial = board.CubePaintMaterial;
        manager.blinkMaterial = board.BlinkMaterial;
        manager._mainColor = Palette.Stone;
        manager._paintColor = Palette.Yellow;
        manager._belongVoxColor = Palette.BelongGreen;
        manager.BreakingMaterial = camera.BreakingBackground;
        manager.PaintingMaterial = camera.PaintingBackground;
        manager.BreakingBox = board.BreakEffect.GetComponent<Animator>();
        manager.PaintingBox = board.PaintEffect.GetComponent<Animator>();
        manager.gameInput = board.Input;
        manager.Background = camera.Background;
        manager.camera = camera.Camera;
        manager._orbitCamera = camera.Orbit;

        // Sounds.
        manager.HurtAudio = SoundBank.Get(SoundBank.Hurt);
        manager.BreakAudio = SoundBank.Get(SoundBank.Break);
        manager.PaintOnAudio = SoundBank.Get(SoundBank.PaintOn);
        manager.PaintOffAudio = SoundBank.Get(SoundBank.PaintOff);
        manager.WinSound = SoundBank.Get(SoundBank.Star);
        manager.FinishSound = SoundBank.Get(SoundBank.Win);
        manager.WinMusic = SoundBank.Get(SoundBank.MusicLoop);

        // Top bar.
        manager.hammerCounter = top.HammerCounter.gameObject;
        manager.HealthBar = top.Lives;
        manager.leftStar = top.LeftStar;
        manager.middleStar = top.MiddleStar;
        manager.rightStar = top.RightStar;
        manager._lostStarSprite = Sprites.Get("StarEmpty");
        manager._timeText = top.Timer;

        // Tool bar. The editor hides the whole tool bar (the selected tool with its place), not only its hit area.
        manager.toolsParent = tools.Panel.gameObject;
        manager.selectedToolButton = tools.Panel.gameObject;
        manager.unselectedToolButton = tools.RightTool.gameObject;
        manager.consumablesButton = tools.ConsumablesButton.gameObject;
        manager.consumableCounter = tools.ConsumablesPanel.gameObject;
        manager.bombButton = tools.Bomb;
        manager.randomSculptButton = tools.RandomSculpt;
        manager.sculptButton = tools.Sculpt;
        manager.manualButton = tools.Manual;
        manager.bombQuant = tools.BombCount;
        manager.randomSculptQuant = tools.RandomSculptCount;
        manager.sculptQuant = tools.SculptCount;
        manager.manualQuant = tools.ManualCount;
        manager.EditModeToolBar = tools.EditBar.gameObject;

        // Overlays.
        manager.InputBlocker = overlays.Blocker.gameObject;
        manager.FadeScreen = overlays.Fade;
        manager.GameOverScreen = overlays.GameOver;
        manager.GameOverHammers = overlays.GameOverHammers;
        manager.GameOverHammersLabel = overlays.GameOverHammersLabel;
        manager.GameOverLevelModel = overlays.GameOverModel;
        manager.GameOverPuzzle = Sprites.Get("Heart");
        manager._winScreen = overlays.Win;
        overlays.Win._stageManager = manager;
        camera.Orbit._stageManager = manager;

        board.Root.AddComponent<BlockFacePlanes>().stageManager = manager;
        var wire = board.Root.AddComponent<DrawOverlayStageCanvas>();
        wire._manager = manager;
        wire._lineThickness = 3f;
        wire._lineColor = Palette.MutedLight;
        var shortcuts = board.Root.AddComponent<StageEditorShortcuts>();
        shortcuts.manager = manager;
        shortcuts.status = tools.EditStatus;
        board.Root.AddComponent<StageTitle>().Set(manager, top.StageName);
        return manager;
    }

    /// <summary>The puzzle input: the camera it casts from, the board it turns, the handles and the buttons it watches.</summary>
    private static void BindInput(BoardPart board, CameraPart camera, ToolBarPart tools, StageManager manager)
    {
        var input = board.Input;
        input.Camera = camera.Camera;
        input.RotateObject = board.PuzzleParent.transform;
        input.BombButton = tools.Bomb;
        input.StopSelectRotationButton = tools.Stop;
        input.HandlerX = board.HandleX;
        input.HandlerZ = board.HandleZ;
        input.StageManager = manager;
        input.AuxiliarLayer = 1 << AuxiliaryLayer;
        input._cameraRotation = camera.Orbit;
        input.hammerSprite = Sprites.Get("Hammer");
        input.paintSprite = Sprites.Get("Brush");
        input.tool = Tools.SimpleHammer;
    }

    /// <summary>The slicing handles with their shared drag surface, and the end-of-stage view started by the win.</summary>
    private static void BindHandles(BoardPart board, CameraPart camera, StageManager manager)
    {
        var surface = new GameObject("SliceDragSurface", board.Root.transform) { layer = SliceSurfaceLayer };
        surface.AddComponent<BoxCollider>().size = new Vector3(400f, 400f, 0.02f);
        surface.SetActive(false);

        var x = Crystal(board.HandleX, Axis.X, camera.Orbit, camera.Camera, manager, board.Input, surface);
        var z = Crystal(board.HandleZ, Axis.Z, camera.Orbit, camera.Camera, manager, board.Input, surface);
        x._otherCrystal = z;
        z._otherCrystal = x;

        board.Root.AddComponent<EndLevelCamBinding>().Bind(manager, camera.Orbit);
    }

    /// <summary>The block template: a labelled cube with a collider on the blocks' layer and its <see cref="PicBox"/>.</summary>
    public static Template BlockTemplate(PersistentState state, Material normal, Material selected, Material painted) => new("Block", go =>
    {
        go.layer = BlocksLayer;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = normal;
        var labels = go.AddComponent<FaceLabels>();
        // Digits a little larger than the default, still inside the circle and square marks.
        labels.textSize = 0.64f;
        go.AddComponent<BoxCollider>();
        var box = go.AddComponent<PicBox>();
        box.State = state;
        box.MaterialDefault = normal;
        box.MaterialSelected = selected;
        box.MaterialPainted = painted;
        box.labels = labels;
    });

    private static CrystalComponent Crystal(GameObject handle, Axis axis, PuzzleOrbitCamera orbit, Camera camera,
        StageManager manager, GameInput input, GameObject surface)
    {
        var c = handle.AddComponent<CrystalComponent>();
        c._snapAxis = axis;
        c._input = input;
        c._cameraRotation = orbit;
        c.camera = camera;
        c.auxiliarLayer = 1 << SliceSurfaceLayer;
        c._stageManager = manager;
        c.dragSurface = surface;
        return c;
    }

    private static GameObject Handle(string name, Transform parent)
    {
        var go = new GameObject(name, parent) { layer = HandlesLayer };
        var gem = new GameObject("Crystal", go.transform) { layer = HandlesLayer };
        gem.transform.localRotation = Quaternion.Euler(45f, 0f, 45f);
        gem.transform.localScale = new Vector3(0.42f, 0.42f, 0.42f);
        gem.AddComponent<MeshRenderer>().sharedMaterial = new Material("Handle") { color = Palette.HandleCyan };
        go.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
        return go;
    }

    private static ToolButton ToolHitArea(Transform parent, string name, Vector2 at)
    {
        var img = Ui.Image(parent, name, Sprites.Get("Circle"), new Color(1, 1, 1, 0));
        img.rectTransform.Place(new Vector2(0.5f, 0.5f), at, new Vector2(200, 200));
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        button.transition = SelectableTransition.None;
        var tb = img.gameObject.AddComponent<ToolButton>();
        tb._button = button;
        return tb;
    }

    private static Button ConsumableButton(Transform parent, string name, string icon, float y, out Text count)
    {
        var b = Ui.IconButton(parent, name, icon, Palette.SlateDark, null, 124);
        b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(124, 124));
        var badge = Ui.Image(b.transform, "Count", Sprites.Get("Circle"), Palette.Gold);
        badge.raycastTarget = false;
        badge.rectTransform.Place(new Vector2(1, 0), new Vector2(8, -8), new Vector2(54, 54), new Vector2(1, 0));
        count = Ui.Text(badge.transform, "Text", "0", 34, Palette.DarkInk, TextAnchor.MiddleCenter, FontStyle.Bold);
        count.rectTransform.Stretch();
        count.raycastTarget = false;
        return b;
    }

    private static void EditButton(Transform parent, string label, float x, Action onClick)
    {
        var b = Ui.Button(parent, label, label, Palette.Slate, onClick, 34);
        b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(200, 96));
    }
}

/// <summary>Shows the name of the stage being played in the HUD.</summary>
internal sealed class StageTitle : Behaviour
{
    private StageManager? _manager;
    private Text? _text;

    public void Set(StageManager manager, Text text) { _manager = manager; _text = text; }

    protected override void Start()
    {
        if (_text && _manager && _manager!.stage != null) _text!.text = _manager.stage.stageName;
    }
}

/// <summary>
/// Keeps the top bar's middle column (stage name, lives, timer) centred on the bar when there is
/// room between the stars and the counter for that, and in the room between them otherwise.
/// </summary>
internal sealed class MiddleColumn : Behaviour
{
    public RectTransform? column, bar;
    public float left = 462f, right = 282f, width = 340f;
    private int _centred = -1;

    protected override void Start() => Apply();
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (!column || !bar) return;
        float w = bar!.rect.width;
        int centred = w * 0.5f - width * 0.5f >= left && w * 0.5f + width * 0.5f <= w - right ? 1 : 0;
        if (centred == _centred) return;
        _centred = centred;
        if (centred == 1) column!.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(width, bar.rect.height));
        else column!.Stretch(left, 0, right, 0);
    }
}

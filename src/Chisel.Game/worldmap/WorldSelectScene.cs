using Chisel.Engine;
using Game.Scripts;
using Game.Scripts.Hub;

namespace Chisel.Game.Scenes;

/// <summary>
/// The world map "WorldSelect": a round island on a turntable over the sea with one landmark per
/// world, the world icons riding over their landmarks (lock, latch, name, counters, star bar), the
/// top bar, the world panel, the particle switcher, the touch handler that turns and zooms the map,
/// the title music, and room at the bottom for the footer tabs.
/// </summary>
public static class WorldSelectScene
{
    public const string Name = SceneNames.WorldSelect;
    /// <summary>Layer of the landmark pictures drawn for the icons (the main camera skips it).</summary>
    public const int PreviewLayer = 13;
    /// <summary>Room kept free along the bottom edge for the footer tabs (canvas units).</summary>
    public const float FooterRoom = Footer.Height;
    /// <summary>Landmarks stand this far from the island's centre.</summary>
    public const float LandmarkRadius = 4.3f;
    /// <summary>Height of a world icon (canvas units).</summary>
    public const float IconHeight = 430f;

    /// <summary>What the builder made, for tests and tools.</summary>
    public sealed class Parts
    {
        public required Camera Camera { get; init; }
        public required Transform Map { get; init; }
        public required HubTouchHandler Touch { get; init; }
        public required HubManager Manager { get; init; }
        public required HubUnlockAssistant Assistant { get; init; }
        public required ParticleController Particles { get; init; }
        public required ViewHub Panel { get; init; }
        public required TopBar TopBar { get; init; }
        public required Canvas Canvas { get; init; }
        public required FooterPart Footer { get; init; }
        public required IReadOnlyList<HubObject> Icons { get; init; }
        public required Button PanelEnter { get; init; }
        public required Button PanelClose { get; init; }
    }

    /// <summary>The parts of the last map built (null before the first build).</summary>
    public static Parts? Last { get; private set; }

    public static void Build(Scene scene) => Last = BuildInto(Worlds());

    /// <summary>The top bar's button that opens the settings panel.</summary>
    public const string SettingsButtonName = "SettingsButton";

    /// <summary>The world assets in id order (one shared instance each for the whole run).</summary>
    public static List<WorldDescription> Worlds() =>
        WorldDescription.LoadAllOfKind<WorldDescription>("Stages/Worlds").OrderBy(w => w.hubID).ToList();

    /// <summary>The colour of a world's icon by its id.</summary>
    public static Color WorldColor(int hubID) => hubID switch
    {
        1 => new Color(0.80f, 0.55f, 0.36f),
        2 => new Color(0.44f, 0.74f, 0.40f),
        3 => new Color(0.32f, 0.64f, 0.92f),
        _ => new Color(0.70f, 0.70f, 0.76f),
    };

    private static string EmblemOf(int hubID) => hubID switch { 1 => "Home", 2 => "Heart", 3 => "Gem", _ => "Star" };

    /// <summary>The picture sprite of a world's icon (a disc in the world's colour), made once per world.</summary>
    public static Sprite PictureOf(int hubID)
    {
        string name = "WorldPicture" + hubID;
        return Resources.Load<Sprite>(Sprites.Folder + "/" + name)
            ?? Sprites.Register(new Sprite(name, SpriteShape.Circle) { color = WorldColor(hubID), size = new Vector2(256, 256) });
    }

    public static Parts BuildInto(IReadOnlyList<WorldDescription> worlds)
    {
        // ---------------------------------------------------------- camera, sea and map
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Palette.Sky;
        cam.fieldOfView = 40f;
        cam.cullingMask = ~(1 << PreviewLayer);
        cam.farClipPlane = 400f;
        var fit = camGo.AddComponent<MapCameraFit>();
        fit.lookAt = new Vector3(0, 0.9f, 0);
        fit.baseFieldOfView = cam.fieldOfView;
        fit.rimRadius = WorldMapModels.IslandRadius * WorldMapModels.IslandCell;
        fit.rimBottom = -1f;
        fit.anchorRadius = LandmarkRadius;
        fit.topReserve = 10f;
        fit.bottomReserve = FooterRoom;
        fit.anchorHeight = 0f;

        var sea = new GameObject("Sea");
        sea.transform.position = new Vector3(0, -0.55f, 0);
        sea.transform.localEulerAngles = new Vector3(90, 0, 0);
        sea.transform.localScale = new Vector3(400, 400, 1);
        var seaRenderer = sea.AddComponent<MeshRenderer>();
        seaRenderer.mesh = Mesh.Quad;
        seaRenderer.sharedMaterial = new Material("Sea") { color = Palette.Sea };

        var map = new GameObject("Map");
        var island = new GameObject("Island", map.transform);
        var islandRenderer = island.AddComponent<MeshRenderer>();
        islandRenderer.mesh = WorldMapModels.Island();
        islandRenderer.sharedMaterial = new Material("Island");

        var particleGo = new GameObject("ParticleController") { tag = ParticleController.Tag };
        var particleController = particleGo.AddComponent<ParticleController>();
        particleController.idleParticles = Sparkles(map.transform, "IdleParticles", new Vector3(0, 2.5f, 0), Palette.Gold, 5f, 3.5f);
        var burst = Burst(particleGo.transform, "BurstParticles", new Vector3(0, 2.0f, 0));
        particleController.burstParticles = burst;
        burst.gameObject.SetActive(false);

        // ---------------------------------------------------------- touch
        var touchGo = new GameObject("HubTouchHandler");
        var touch = touchGo.AddComponent<HubTouchHandler>();
        touch._target = map.transform;
        // The map covers a sixth of the way to the target each frame and the target is set from where it
        // stands, so the map turns by far less than this per pixel: a drag across the screen turns it by a third or so.
        touch._rotationOffset = new Vector2(0.6f, 0f);
        touch._targetRotation = Quaternion.identity;
        touch._fieldOfViewMinMax = new Vector2(24f, 52f);

        // ---------------------------------------------------------- landmark pictures for the icons
        // One preview camera renders the landmarks side by side; each icon shows its third.
        var previewTexture = new RenderTexture(768, 256);
        var previewRoot = new GameObject("LandmarkPictures") { layer = PreviewLayer };
        previewRoot.transform.position = new Vector3(0, -300, 0);
        var previewCamGo = new GameObject("LandmarkPictureCamera", previewRoot.transform);
        previewCamGo.transform.localPosition = new Vector3(0, 3.4f, -20);
        previewCamGo.transform.localEulerAngles = new Vector3(8, 0, 0);
        var previewCam = previewCamGo.AddComponent<Camera>();
        previewCam.orthographic = true;
        previewCam.orthographicSize = 2.9f;
        previewCam.cullingMask = 1 << PreviewLayer;
        previewCam.targetTexture = previewTexture;
        previewCam.depth = -1;
        previewCam.backgroundColor = new Color(0, 0, 0, 0);

        // ---------------------------------------------------------- UI
        var canvas = Ui.Canvas("MapCanvas", 0, 0.5f);
        var root = canvas.transform;
        var topBar = TopBar.Build(root, SettingsButtonName);
        fit.canvas = canvas;
        fit.topBar = topBar.Root;
        fit.iconHeight = IconHeight;
        var iconLayer = Ui.Rect(root, "WorldIcons");
        iconLayer.anchorMin = Vector2.zero;
        iconLayer.anchorMax = Vector2.zero;
        iconLayer.pivot = Vector2.zero;
        iconLayer.anchoredPosition = Vector2.zero;
        iconLayer.sizeDelta = Vector2.zero;
        var sorter = iconLayer.gameObject.AddComponent<WorldIconSorter>();
        // The worlds' name plates ride with their icons on a layer of their own, over every badge:
        // a nearer world's badge never hides a farther world's name.
        var plateLayer = Ui.Rect(root, "WorldPlates");
        plateLayer.anchorMin = Vector2.zero;
        plateLayer.anchorMax = Vector2.zero;
        plateLayer.pivot = Vector2.zero;
        plateLayer.anchoredPosition = Vector2.zero;
        plateLayer.sizeDelta = Vector2.zero;
        var plates = plateLayer.gameObject.AddComponent<WorldPlates>();
        plates.canvas = canvas;

        var footer = Footer.Build(root);

        var assistant = new GameObject("HubUnlockAssistant").AddComponent<HubUnlockAssistant>();
        var panel = BuildPanel(root, out var enter, out var close);
        var cardFit = panel.selectorView!.transform.Find("Card")!.gameObject.AddComponent<FitBetweenBars>();
        cardFit.canvas = canvas;
        cardFit.topBar = topBar.Root;
        cardFit.height = PanelCardHeight;

        // ---------------------------------------------------------- worlds
        var icons = new List<HubObject>();
        for (int i = 0; i < worlds.Count; i++)
        {
            var world = worlds[i];
            float yaw = i * 360f / Math.Max(3, worlds.Count);
            var landmark = new GameObject("Landmark_" + world.hubID, map.transform);
            var rad = yaw * Mathf.Deg2Rad;
            landmark.transform.localPosition = new Vector3(-MathF.Sin(rad) * LandmarkRadius, 0f, -MathF.Cos(rad) * LandmarkRadius);
            landmark.transform.localEulerAngles = new Vector3(0, yaw, 0);
            var mesh = WorldMapModels.Landmark(world.hubID);
            var lr = landmark.AddComponent<MeshRenderer>();
            lr.mesh = mesh;
            lr.sharedMaterial = new Material("Landmark " + world.hubID);
            float height = WorldMapModels.HeightOf(mesh);

            fit.anchorHeight = MathF.Max(fit.anchorHeight, height + 0.35f);
            var anchor = new GameObject("IconAnchor", landmark.transform);
            anchor.transform.localPosition = new Vector3(0, height + 0.35f, 0);

            var idle = Sparkles(landmark.transform, "LockedSparkles", new Vector3(0, height * 0.6f, 0), Palette.Sparkle, 4f, 1.6f);

            // The landmark's picture for the icon.
            var picture = new GameObject("Picture_" + world.hubID, previewRoot.transform) { layer = PreviewLayer };
            picture.transform.localPosition = new Vector3((i - 1) * 5.8f, 0, 0);
            picture.transform.localEulerAngles = new Vector3(0, 28, 0);
            float fitScale = 4.4f / MathF.Max(4.4f, MathF.Max(height, MathF.Max(mesh.bounds.size.x, mesh.bounds.size.z)));
            picture.transform.localScale = Vector3.one * fitScale;
            // Centred in the picture camera's view (which looks at y = 0.6 here).
            picture.transform.localPosition = new Vector3((i - 1) * 5.8f, 0.6f - height * fitScale * 0.5f, 0);
            var pr = picture.AddComponent<MeshRenderer>();
            pr.mesh = mesh;
            pr.sharedMaterial = lr.sharedMaterial;
            var pictureRect = new Rect(i / 3f, 0, 1 / 3f, 1);

            var hub = BuildIcon(iconLayer.transform, world, i, previewTexture, pictureRect);
            hub._assistant = assistant;
            hub._viewHub = panel;
            hub._evidenceScene = SceneNames.WorldUnlock;
            hub.particles = idle.gameObject;
            particleController.hubs.Add(hub);
            icons.Add(hub);

            var follow = hub.gameObject.AddComponent<WorldIconAnchor>();
            follow.target = anchor.transform;
            follow.view = cam;
            follow.icon = hub.GetComponent<RectTransform>();
            follow.canvas = canvas;
            sorter.anchors.Add(follow);
            plates.Add(hub.GetComponent<RectTransform>()!, hub._starsText!.transform.parent!.GetComponent<RectTransform>()!);
            if (world.hubID == 1) plates.keepClear = hub.hubSprite!.rectTransform;
        }

        fit.Fit();
        foreach (var hub in icons) hub.GetComponent<WorldIconAnchor>()!.referenceDistance = Vector3.Distance(fit.transform.position, fit.lookAt);

        // The map's tutorial joins the first visits of the map.
        new GameObject("TutorialLoader").AddComponent<TutorialLoader>().tutorialScene = SceneNames.WorldSelectTutorial;

        var managerGo = new GameObject("HubManager");
        var manager = managerGo.AddComponent<HubManager>();
        manager.hubObjects = icons.ToArray();

        var back = new GameObject("BackButton").AddComponent<BackButton>();
        // The back key waits while a world's lock springs open over the map, closes an open world panel
        // first, as its cross does, and else goes back to the title.
        back.OnBackButton.AddSceneListener(() =>
        {
            if (SceneManager.IsLoaded(SceneNames.WorldUnlock)) return;
            if (panel.selectorView is { } view && view && view.IsVisible) close.Press();
            else LoadSceneManager.LoadScene(SceneNames.TitleScene);
        });

        var music = new GameObject("Music").AddComponent<PlayMusic>();
        music.musicClip = SoundBank.Get(SoundBank.MusicLoop);

        return new Parts
        {
            Camera = cam, Map = map.transform, Touch = touch, Manager = manager, Assistant = assistant,
            Particles = particleController, Panel = panel, TopBar = topBar, Canvas = canvas, Footer = footer,
            Icons = icons, PanelEnter = enter, PanelClose = close,
        };
    }

    // ---------------------------------------------------------------- the world icon

    private static HubObject BuildIcon(Transform parent, WorldDescription world, int index, RenderTexture pictures, Rect pictureRect)
    {
        var rootRt = Ui.Rect(parent, "WorldIcon_" + world.hubID);
        rootRt.anchorMin = Vector2.zero;
        rootRt.anchorMax = Vector2.zero;
        rootRt.pivot = new Vector2(0.5f, 0f);
        rootRt.sizeDelta = new Vector2(420, IconHeight);
        var hub = rootRt.gameObject.AddComponent<HubObject>();
        hub._worldDescription = world;
        hub.hubImage = PictureOf(world.hubID);
        hub.logoImage = Sprites.Get(EmblemOf(world.hubID));

        // A soft glow behind the badge (the particle switcher hides it while another world opens).
        var glow = Ui.Rect(rootRt.transform, "ParticleImage");
        glow.Place(new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(290, 290), new Vector2(0.5f, 0.5f));
        var glowImage = Ui.Image(glow.transform, "Glow", Sprites.Get("Circle"), Palette.Glow);
        glowImage.raycastTarget = false;
        glowImage.rectTransform.Stretch();
        var particleImage = glow.gameObject.AddComponent<RawImage>();
        particleImage.raycastTarget = false;
        hub.particleImage = particleImage;

        // The first world's badge carries the name the map's tutorial points at.
        var badge = Ui.Image(rootRt.transform, world.hubID == 1 ? "HubSelector_01" : "HubSprite", hub.hubImage, Palette.LockedTint);
        badge.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(230, 230), new Vector2(0.5f, 0.5f));
        var ring = Ui.Image(badge.transform, "Ring", Sprites.Get("Ring"), Palette.WhiteSoft);
        ring.raycastTarget = false;
        ring.rectTransform.Stretch(-6, -6, -6, -6);
        hub.hubSprite = badge;
        var button = badge.gameObject.AddComponent<Button>();
        button.targetGraphic = badge;
        button.onClick.AddSceneListener(hub.OpenUIPanel);

        var preview = Ui.Rect(badge.transform, "Preview").gameObject.AddComponent<RawImage>();
        preview.rectTransform.Stretch(14, 14, 14, 14);
        preview.texture = pictures;
        preview.uvRect = pictureRect;
        preview.color = Palette.LockedTint;
        preview.raycastTarget = false;
        hub.preview = preview;

        // The latch across the badge and the lock hanging on it.
        var latch = Ui.Image(badge.transform, "Trava", Sprites.Get("Pill"), Palette.Latch);
        latch.raycastTarget = false;
        latch.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(270, 46));
        hub.travaAnim = latch.gameObject.AddComponent<Animator>();
        hub.travaAnim.runtimeAnimatorController = UnlockAnimations.Latch(Vector3.zero, world.isPremium);
        var lockImg = Ui.Icon(badge.transform, "Locker", "Lock", null, 120);
        lockImg.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(120, 120));
        hub.lockerAnim = lockImg.gameObject.AddComponent<Animator>();
        hub.lockerAnim.runtimeAnimatorController = UnlockAnimations.Lock(new Vector3(0, -30, 0), false, world.isPremium);

        // Name and counters, large enough to read in the smallest window.
        var plate = Ui.Panel(rootRt.transform, "Plate", Palette.Plate, "PanelSmall");
        plate.raycastTarget = false;
        plate.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(420, 150), new Vector2(0.5f, 0));
        var name = Ui.Text(plate.transform, "Name", world.ambientName, 44, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        name.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(404, 62), new Vector2(0.5f, 1));
        var star = Ui.Icon(plate.transform, "StarIcon", "Star", null, 40);
        star.rectTransform.Place(new Vector2(0, 0), new Vector2(14, 34), new Vector2(40, 40), new Vector2(0, 0));
        var starsText = Ui.Text(plate.transform, "Stars", "0/45", 40, Palette.Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        starsText.rectTransform.Place(new Vector2(0, 0), new Vector2(58, 25), new Vector2(150, 58), new Vector2(0, 0));
        var check = Ui.Icon(plate.transform, "StagesIcon", "Check", Palette.LightGreen, 36);
        check.rectTransform.Place(new Vector2(0, 0), new Vector2(214, 36), new Vector2(36, 36), new Vector2(0, 0));
        var stagesText = Ui.Text(plate.transform, "Stages", "0/15", 40, Palette.Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        stagesText.rectTransform.Place(new Vector2(0, 0), new Vector2(256, 25), new Vector2(150, 58), new Vector2(0, 0));
        var slider = Ui.Slider(plate.transform, "StarSlider", 0, HubObject.MaxStars, 0, Palette.WhiteFaint, Palette.Gold, new Color(0, 0, 0, 0));
        slider.interactable = false;
        slider.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(380, 14), new Vector2(0.5f, 0));
        foreach (var g in slider.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
        hub._starsText = starsText;
        hub._stagesCompletedText = stagesText;
        hub._starSlider = slider;

        if (world.isPremium)
        {
            var premiumLock = Ui.Icon(badge.transform, "PremiumLock", "Gem", null, 64);
            premiumLock.rectTransform.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(64, 64), new Vector2(1, 1));
            hub.lockSprite = premiumLock;
        }
        return hub;
    }

    // ---------------------------------------------------------------- the world panel

    /// <summary>The world panel's card with the close button standing over its corners, in canvas units.</summary>
    public const float PanelCardHeight = 900f + 2 * 68f;

    private static ViewHub BuildPanel(Transform root, out Button enter, out Button close)
    {
        var viewRoot = Ui.Image(root, "WorldPanel", Sprites.Get("White"), Palette.DimHalf);
        viewRoot.rectTransform.Stretch();
        var view = viewRoot.gameObject.AddComponent<AnimatedView>();
        view.startHidden = true;

        var card = Ui.Panel(viewRoot.transform, "Card", Palette.CardDark);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(780, 900));
        var title = Ui.Text(card.transform, "Title", "", 64, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(700, 90), new Vector2(0.5f, 1));

        var picture = Ui.Image(card.transform, "HubImage", null, Color.white);
        picture.raycastTarget = false;
        picture.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(300, 300), new Vector2(0.5f, 1));
        var logo = Ui.Image(picture.transform, "LogoImage", null, Color.white);
        logo.preserveAspect = true;
        logo.raycastTarget = false;
        logo.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(170, 170));

        var starIcon = Ui.Icon(card.transform, "StarIcon", "Star", null, 64);
        starIcon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(-250, -520), new Vector2(64, 64), new Vector2(0.5f, 0.5f));
        var stars = Ui.Text(card.transform, "Stars", "0/45", 52, Palette.Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        stars.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(-200, -520), new Vector2(200, 70), new Vector2(0, 0.5f));
        var checkIcon = Ui.Icon(card.transform, "StagesIcon", "Check", Palette.LightGreen, 56);
        checkIcon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(60, -520), new Vector2(56, 56), new Vector2(0.5f, 0.5f));
        var levels = Ui.Text(card.transform, "Stages", "0/15", 52, Palette.Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        levels.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(105, -520), new Vector2(200, 70), new Vector2(0, 0.5f));
        var slider = Ui.Slider(card.transform, "StarSlider", 0, HubObject.MaxStars, 0, Palette.WhiteFaint, Palette.Gold, new Color(0, 0, 0, 0));
        slider.interactable = false;
        slider.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -600), new Vector2(560, 26));

        var hub = new GameObject("ViewHub").AddComponent<ViewHub>();
        enter = Ui.Button(card.transform, "EnterButton", "Play", Palette.GreenDeep, hub.LoadHub, 56);
        enter.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(460, 130), new Vector2(0.5f, 0.5f));
        close = Ui.IconButton(card.transform, "CloseButton", "Cross", Palette.Rose, hub.CloseView, 96);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(20, 20), new Vector2(96, 96), new Vector2(0.5f, 0.5f));

        hub.selectorView = view;
        hub.panelHubImage = picture;
        hub.panelLogoImage = logo;
        hub.selectorViewStars = stars;
        hub.selectViewLevels = levels;
        hub.selectViewSlider = slider;
        hub.panelTitle = title;
        return hub;
    }

    // ---------------------------------------------------------------- particles

    private static ParticleSystem Sparkles(Transform parent, string name, Vector3 at, Color color, float rate, float radius)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Sparks;
        ps.burstCount = 0;
        ps.rateOverTime = rate;
        ps.looping = true;
        ps.playOnAwake = true;
        ps.radius = radius;
        ps.startSpeedMin = 0.2f;
        ps.startSpeedMax = 0.6f;
        ps.gravity = -0.4f;
        ps.drag = 0.5f;
        ps.lifetimeMin = 1.2f;
        ps.lifetimeMax = 2.2f;
        ps.startSize = 0.12f;
        ps.startColor = color;
        ps.endColor = new Color(color.r, color.g, color.b, 0);
        return ps;
    }

    private static ParticleSystem Burst(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Cubes;
        ps.burstCount = 90;
        ps.playOnAwake = true;
        ps.radius = 1.2f;
        ps.startSpeedMin = 4f;
        ps.startSpeedMax = 9f;
        ps.upwardBias = 1.2f;
        ps.gravity = 7f;
        ps.lifetimeMin = 1.2f;
        ps.lifetimeMax = 2.0f;
        ps.startSize = 0.22f;
        ps.startColor = Palette.Gold;
        ps.endColor = new Color(1f, 0.5f, 0.6f, 0f);
        return ps;
    }
}

/// <summary>
/// Keeps a card between the top bar and the footer of a menu screen: centred in the band between
/// them, and scaled down uniformly when the band is shorter than the card (a landscape window).
/// </summary>
public sealed class FitBetweenBars : Behaviour
{
    public Canvas? canvas;
    public RectTransform? topBar;
    public float footerHeight = Footer.Height;
    /// <summary>The card's height in canvas units, with anything that stands over its edges.</summary>
    public float height = 900f;
    public float margin = 24f;

    protected override void Start() => Apply();
    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        var rt = GetComponent<RectTransform>();
        if (!rt || Screen.height <= 0) return;
        float scale = canvas ? canvas!.scaleFactor : 1f;
        float unitsHigh = Screen.height / (scale > 0f ? scale : 1f);
        float top = topBar ? topBar!.sizeDelta.y : 0f;
        float k = Math.Clamp((unitsHigh - top - footerHeight - 2 * margin) / height, 0.1f, 1f);
        if (MathF.Abs(transform.localScale.x - k) > 1e-4f) transform.localScale = new Vector3(k, k, 1f);
        var at = new Vector2(rt!.anchoredPosition.x, (footerHeight - top) * 0.5f);
        if ((rt.anchoredPosition - at).sqrMagnitude > 1e-4f) rt.anchoredPosition = at;
    }
}

/// <summary>
/// The worlds' name plates, on their own layer over the icons: each follows its icon's place, order
/// and presence, and takes the icon's scale, brought down towards a compact size where the map
/// draws the icons large, as far as its smallest text still draws at the game's least text size.
/// </summary>
public sealed class WorldPlates : Behaviour
{
    public Canvas? canvas;
    /// <summary>The plates' smallest font size, in canvas units.</summary>
    public float smallestText = 40f;
    /// <summary>The least share of the icon's scale a plate takes (its compact size).</summary>
    public float compact = 0.45f;
    /// <summary>The badge the map's tutorial points at: another world's plate that would cover it goes over its own badge instead.</summary>
    public RectTransform? keepClear;
    private readonly List<(RectTransform icon, RectTransform plate)> _pairs = new();

    public IReadOnlyList<(RectTransform icon, RectTransform plate)> Pairs => _pairs;

    /// <summary>Moves an icon's plate onto this layer.</summary>
    public void Add(RectTransform icon, RectTransform plate)
    {
        plate.transform.SetParent(transform, false);
        _pairs.Add((icon, plate));
        Follow();
    }

    protected override void LateUpdate() => Follow();

    public void Follow()
    {
        float units = canvas ? canvas!.scaleFactor : 1f;
        if (units <= 0f) units = 1f;
        foreach (var (icon, plate) in _pairs)
        {
            if (!icon || !plate) continue;
            bool shown = icon.gameObject.activeInHierarchy;
            if (plate.gameObject.activeSelf != shown) plate.gameObject.SetActive(shown);
            if (!shown) continue;
            plate.anchoredPosition = icon.anchoredPosition;
            float s = icon.transform.localScale.x;
            float k = s > 1e-6f ? Mathf.Clamp(GameSetup.MinimumTextPixels / (smallestText * s * units), compact, 1f) : 1f;
            float scale = s * k;
            if (MathF.Abs(plate.transform.localScale.x - scale) > 1e-4f) plate.transform.localScale = new Vector3(scale, scale, 1f);
            if (keepClear && !keepClear!.transform.IsChildOf(icon.transform) && plate.WorldRect().Overlaps(keepClear.WorldRect()))
                plate.anchoredPosition = icon.anchoredPosition + new Vector2(0, WorldSelectScene.IconHeight * s);
        }
        // The nearer world's plate over the farther one's, as the icons are ordered.
        var order = _pairs.Where(p => p.icon && p.plate).OrderBy(p => p.icon.transform.GetSiblingIndex()).ToList();
        for (int i = 0; i < order.Count; i++)
            if (order[i].plate.transform.GetSiblingIndex() != i) order[i].plate.transform.SetSiblingIndex(i);
    }
}

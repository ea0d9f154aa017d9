using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Scenes;

/// <summary>
/// The world-unlock scene, loaded over the world map when a world unlocks: the world's icon held
/// by a latch and a lock that shake and spring open, its name, and a dimmed map behind. It
/// unloads itself a few seconds after it starts.
/// </summary>
public static class WorldUnlockScene
{
    public const string Name = SceneNames.WorldUnlock;
    /// <summary>Height of the heading, the locked icon and the name together (canvas units).</summary>
    public const float ContentHeight = 1000f;

    /// <summary>What the builder made, for tests and tools.</summary>
    public sealed class Parts
    {
        public required EvidenceLockerUI Locker { get; init; }
        public required ParticleReferences References { get; init; }
        public required Image HubSprite { get; init; }
    }

    /// <summary>The parts of the last unlock scene built.</summary>
    public static Parts? Last { get; private set; }

    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas("WorldUnlockCanvas", 40, 0.5f);
        var root = canvas.transform;
        var dim = Ui.Image(root, "Dim", Sprites.Get("White"), Palette.DimLight);
        dim.rectTransform.Stretch();

        // Everything but the dim sits in one block that shrinks to fit short screens.
        var content = Ui.Rect(root, "Content");
        content.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1080, ContentHeight));
        var fit = content.gameObject.AddComponent<FitHeight>();
        fit.canvas = canvas;
        fit.height = ContentHeight;
        fit.margin = 440f; // clear of the top bar and the footer beneath
        root = content.transform;

        var heading = Ui.Text(root, "Heading", "New world unlocked!", 72, Palette.Gold, TextAnchor.MiddleCenter, FontStyle.Bold);
        heading.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 420), new Vector2(1000, 110));
        heading.transform.DOScale(1.06f, 0.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);

        var holder = Ui.Rect(root, "Locker");
        holder.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(520, 520));
        var halo = Ui.Image(holder.transform, "Halo", Sprites.Get("Circle"), Palette.Halo);
        halo.raycastTarget = false;
        halo.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(560, 560));
        halo.transform.DOScale(1.12f, 0.9f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);

        var icon = Ui.Image(holder.transform, "HubSprite", null, Color.white);
        icon.raycastTarget = false;
        icon.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(420, 420));
        var ring = Ui.Image(icon.transform, "Ring", Sprites.Get("Ring"), Palette.WhiteSoft);
        ring.raycastTarget = false;
        ring.rectTransform.Stretch(-10, -10, -10, -10);
        var preview = Ui.Rect(icon.transform, "Preview").gameObject.AddComponent<RawImage>();
        preview.raycastTarget = false;
        preview.rectTransform.Stretch(24, 24, 24, 24);

        var latch = Ui.Image(holder.transform, "Trava", Sprites.Get("Pill"), Palette.Latch);
        latch.raycastTarget = false;
        latch.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(480, 80));
        var travaAnim = latch.gameObject.AddComponent<Animator>();
        travaAnim.runtimeAnimatorController = UnlockAnimations.Latch(Vector3.zero, false);

        var lockImage = Ui.Icon(holder.transform, "Locker", "Lock", null, 220);
        lockImage.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(220, 220));
        var lockerAnim = lockImage.gameObject.AddComponent<Animator>();
        lockerAnim.runtimeAnimatorController = UnlockAnimations.Lock(new Vector3(0, -60, 0), true, false);
        var references = lockImage.gameObject.AddComponent<ParticleReferences>();

        var worldName = Ui.Text(root, "WorldName", "", 64, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        worldName.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -400), new Vector2(1000, 100));

        var locker = new GameObject("EvidenceLockerUI").AddComponent<EvidenceLockerUI>();
        locker.sceneName = Name;
        locker.lockerAnim = lockerAnim;
        locker.travaAnim = travaAnim;
        locker.premiumLockerAnim = UnlockAnimations.Lock(new Vector3(0, -60, 0), true, true);
        locker.premiumTravaAnim = UnlockAnimations.Latch(Vector3.zero, true);
        locker.hubSprite = icon;
        locker.worldName = worldName;
        locker.hubPreview = preview;

        Last = new Parts { Locker = locker, References = references, HubSprite = icon };
    }
}

/// <summary>Scales its block down uniformly when the canvas is shorter than the block (plus a margin).</summary>
public sealed class FitHeight : Behaviour
{
    public Canvas? canvas;
    public float height = 1000f;
    public float margin = 120f;

    protected override void Start() => Apply();
    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        float scale = canvas ? canvas!.scaleFactor : 1f;
        float unitsHigh = Screen.height / (scale > 0f ? scale : 1f);
        float k = Math.Min(1f, (unitsHigh - margin) / height);
        if (k <= 0f) k = 0.1f;
        if (MathF.Abs(transform.localScale.x - k) > 1e-4f) transform.localScale = new Vector3(k, k, 1f);
    }
}

using Chisel.Engine;
using Game.Scripts;
using Vantorix;

namespace Chisel.Game.Scenes;

/// <summary>
/// The footer tab bar of the menu screens: the world map, the daily stages, the shop and the help
/// book. Each tab is a scene button (<see cref="LoadSceneButton"/>) that waits for the player data
/// like the other load buttons, and is greyed out, in the highlight colour, on its own screen
/// (<see cref="FootButtonUIVisuals"/>). A tab whose screen is not in the scene catalog is hidden,
/// and the others share the bar.
///
/// To add it to a screen, call it from the scene's builder on the screen's root canvas, after the
/// screen's own content so it draws on top:
/// <code>
///     var canvas = Ui.Canvas("Map Canvas");
///     ...
///     var footer = Footer.Build(canvas.transform);
///     // footer.Tab(SceneNames.Shop)?.Button ... ; footer.Height: keep content above it
/// </code>
/// The bar sits on the bottom edge, <see cref="Height"/> canvas units tall, full width.
/// </summary>
public static class Footer
{
    public const string RootName = "Foot";
    /// <summary>Height of the bar in canvas units (reference 1080x1920).</summary>
    public const float Height = 200f;
    /// <summary>The tabs sit in a strip no wider than this, centred on wide screens.</summary>
    public const float MaxStripWidth = 1080f;

    /// <summary>The tabs, in bar order: object name, screen, label, icon sprite, the scenes that are that tab's own page.</summary>
    public static readonly IReadOnlyList<(string name, string scene, string label, string icon, string[] pages)> Tabs = new[]
    {
        ("BottomButton_World", SceneNames.WorldSelect, "Map", "Home", new[] { SceneNames.WorldSelect, SceneNames.WorldSelectNew }),
        ("BottomButton_Daily", SceneNames.DailyLevels, "Daily", "Clock", new[] { SceneNames.DailyLevels }),
        ("BottomButton_Shop", SceneNames.Shop, "Shop", "Gem", new[] { SceneNames.Shop }),
        ("BottomButton_Help", SceneNames.HelpBook, "Help", "Book", new[] { SceneNames.HelpBook }),
    };

    /// <summary>Builds the bar under <paramref name="canvas"/> (a root canvas or a full-screen panel).</summary>
    public static FooterPart Build(Transform canvas)
    {
        var root = Ui.Rect(canvas, RootName);
        root.anchorMin = new Vector2(0, 0);
        root.anchorMax = new Vector2(1, 0);
        root.pivot = new Vector2(0.5f, 0);
        root.sizeDelta = new Vector2(0, Height);
        root.anchoredPosition = Vector2.zero;

        var bar = Ui.Image(root.transform, "Bar", null, Palette.FooterBar);
        bar.rectTransform.Stretch();
        bar.raycastTarget = true; // taps on the bar's gaps do not fall through to the screen
        var edge = Ui.Image(root.transform, "Edge", null, Palette.Sheen);
        edge.raycastTarget = false;
        edge.rectTransform.anchorMin = new Vector2(0, 1);
        edge.rectTransform.anchorMax = new Vector2(1, 1);
        edge.rectTransform.pivot = new Vector2(0.5f, 1);
        edge.rectTransform.sizeDelta = new Vector2(0, 4);
        edge.rectTransform.anchoredPosition = Vector2.zero;

        var strip = Ui.Rect(root.transform, "Tabs");
        strip.Place(new Vector2(0.5f, 0), Vector2.zero, new Vector2(MaxStripWidth, Height), new Vector2(0.5f, 0));
        strip.gameObject.AddComponent<FooterStrip>().maxWidth = MaxStripWidth;

        var shown = Tabs.Where(t => SceneCatalog.IndexOf(t.scene) >= 0).ToList();
        var tabs = new List<FooterTab>();
        foreach (var spec in Tabs)
        {
            int slot = shown.IndexOf(spec);
            var tab = BuildTab(strip.transform, spec, slot, shown.Count);
            tabs.Add(tab);
        }
        return new FooterPart(root, tabs);
    }

    /// <summary>
    /// The tab icon drawn in white, like the home and clock: the bar tints its icons, and a coloured
    /// sprite (the blue gem, the blue book) would come out a muddy green in the highlight colour.
    /// </summary>
    public static Sprite? PlainIcon(string name)
    {
        var source = Sprites.Get(name);
        if (source == null || source.color == Color.white) return source;
        var plainName = "TabIcon" + name;
        return Resources.Load<Sprite>(Sprites.Folder + "/" + plainName)
            ?? Sprites.Register(GameSprites.PlainCopy(source, plainName));
    }

    private static FooterTab BuildTab(Transform strip, (string name, string scene, string label, string icon, string[] pages) spec, int slot, int count)
    {
        var hit = Ui.Image(strip, spec.name, null, new Color(1, 1, 1, 0));
        var rt = hit.rectTransform;
        if (slot >= 0)
        {
            rt.anchorMin = new Vector2((float)slot / count, 0);
            rt.anchorMax = new Vector2((float)(slot + 1) / count, 1);
        }
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;

        var icon = Ui.Icon(hit.transform, "Icon", spec.icon, Palette.IconInk, 84);
        icon.sprite = PlainIcon(spec.icon) ?? icon.sprite;
        icon.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 26), new Vector2(84, 84));
        var label = Ui.Text(hit.transform, "Label", spec.label, 36, Palette.MutedLight, TextAnchor.MiddleCenter, FontStyle.Bold);
        label.raycastTarget = false;
        label.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -52), new Vector2(240, 48));

        var button = hit.gameObject.AddComponent<Button>();
        button.targetGraphic = icon;
        var colors = button.colors;
        colors.normalColor = Color.white;
        colors.highlightedColor = Palette.HighlightWarm;
        colors.pressedColor = Palette.PressedGrey;
        colors.selectedColor = Color.white;
        colors.disabledColor = Palette.LockedTab; // the tab's look decides: the current screen's tab shows in the highlight colour
        button.colors = colors;

        var loader = hit.gameObject.AddComponent<LoadSceneButton>();
        loader.SceneName = spec.scene;
        loader.ClickAudio = Resources.Load<AudioClip>(SoundBank.Click);

        var visuals = hit.gameObject.AddComponent<FootButtonUIVisuals>();
        visuals._button = button;
        visuals._scenes = spec.pages.ToList();
        visuals._pageColor = Palette.Yellow;
        visuals._lockedColor = Palette.LockedTab;

        bool shown = slot >= 0;
        if (!shown) hit.gameObject.SetActive(false);
        return new FooterTab(spec.scene, hit.gameObject, button, loader, visuals, label, shown);
    }
}

/// <summary>The footer as built: its root ("Foot") and its tabs in bar order, hidden ones included.</summary>
public sealed class FooterPart
{
    public FooterPart(RectTransform root, IReadOnlyList<FooterTab> tabs) { Root = root; Tabs = tabs; }

    public RectTransform Root { get; }
    public IReadOnlyList<FooterTab> Tabs { get; }

    /// <summary>The tab that leads to <paramref name="sceneName"/>, or null.</summary>
    public FooterTab? Tab(string sceneName) => Tabs.FirstOrDefault(t => t.SceneName == sceneName);
}

/// <summary>One footer tab: the screen it leads to, its button, scene button and look.</summary>
public sealed class FooterTab
{
    public FooterTab(string sceneName, GameObject gameObject, Button button, LoadSceneButton loader, FootButtonUIVisuals visuals, Text label, bool shown)
    {
        SceneName = sceneName; GameObject = gameObject; Button = button; Loader = loader; Visuals = visuals; Label = label; Shown = shown;
    }

    public string SceneName { get; }
    public GameObject GameObject { get; }
    public Button Button { get; }
    public LoadSceneButton Loader { get; }
    public FootButtonUIVisuals Visuals { get; }
    public Text Label { get; }
    /// <summary>False when the tab's screen is not in the scene catalog (the tab is hidden).</summary>
    public bool Shown { get; }
}

/// <summary>Keeps the tab strip as wide as the bar, up to a maximum, centred.</summary>
internal sealed class FooterStrip : Behaviour
{
    public float maxWidth = Footer.MaxStripWidth;

    protected override void LateUpdate()
    {
        var rt = GetComponent<RectTransform>();
        var parent = transform.parent ? transform.parent!.GetComponent<RectTransform>() : null;
        if (!rt || !parent) return;
        float width = MathF.Min(maxWidth, parent!.rect.width);
        if (MathF.Abs(rt!.sizeDelta.x - width) > 0.01f) rt.sizeDelta = new Vector2(width, rt.sizeDelta.y);
    }
}

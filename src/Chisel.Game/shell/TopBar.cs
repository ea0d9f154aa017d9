using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Scenes;

/// <summary>
/// The top bar of the menus: coins, gems and stars in a row of pills, and below them the counts of
/// the four tools ("= n"), driven by a <see cref="HubSelectorUI"/>. Built into any screen canvas;
/// the world map and the world scenes share it, and give it a settings button at the end of the
/// balances, which opens the settings panel.
/// </summary>
public sealed class TopBar
{
    /// <summary>Height of the bar in two rows (narrow screens) and in one row (wide screens).</summary>
    public const float Height = 240f;
    public const float WideHeight = 130f;
    /// <summary>Canvas width from which the bar lays out in one row.</summary>
    public const float WideFrom = 1800f;

    public RectTransform Root = null!;
    public HubSelectorUI UI = null!;
    public Text Coins = null!, Gems = null!, Stars = null!;
    public Text Bombs = null!, RandomSculpts = null!, Sculpts = null!, Manuals = null!;
    public TopBarLayout Layout = null!;
    /// <summary>The settings button (null on a bar built without one).</summary>
    public Button? Settings;

    /// <summary>
    /// Builds the bar along the top edge of <paramref name="canvas"/>, with a settings button named
    /// <paramref name="settingsButton"/> when one is given.
    /// </summary>
    public static TopBar Build(Transform canvas, string? settingsButton = null)
    {
        var bar = new TopBar();
        // The bar takes the pointer, so a drag that starts on it leaves the screen behind alone.
        var back = Ui.Panel(canvas, "TopBar", Palette.TopBar, "White");
        var root = back.rectTransform;
        root.anchorMin = new Vector2(0, 1);
        root.anchorMax = new Vector2(1, 1);
        root.pivot = new Vector2(0.5f, 1);
        root.sizeDelta = new Vector2(0, Height);
        root.anchoredPosition = Vector2.zero;
        bar.Root = root;

        var content = Ui.Rect(root.transform, "Content");
        content.Place(new Vector2(0.5f, 1), Vector2.zero, new Vector2(1040, Height), new Vector2(0.5f, 1));

        bar.Coins = Balance(content.transform, "Coins", "Coin");
        bar.Gems = Balance(content.transform, "Gems", "Gem");
        bar.Stars = Balance(content.transform, "Stars", "Star");

        bar.Bombs = Tool(content.transform, "Bombs", "Bomb");
        bar.RandomSculpts = Tool(content.transform, "RandomSculpts", "Dice");
        bar.Sculpts = Tool(content.transform, "Sculpts", "Magnifier");
        bar.Manuals = Tool(content.transform, "Manuals", "Book");

        if (settingsButton != null)
        {
            bar.Settings = Ui.IconButton(content.transform, settingsButton, "Gear", Palette.WhiteFaint, SettingsScene.Open, 100, Palette.Ink);
            bar.Settings.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), Vector2.zero, new Vector2(100, 100), new Vector2(0.5f, 1));
            LockedLook.On(bar.Settings);
        }

        var layout = root.gameObject.AddComponent<TopBarLayout>();
        layout.bar = root;
        layout.settings = bar.Settings ? bar.Settings!.GetComponent<RectTransform>() : null;
        layout.canvas = canvas.GetComponentInParent<Canvas>();
        layout.balances = new[] { Pill(bar.Coins), Pill(bar.Gems), Pill(bar.Stars) };
        layout.tools = new[] { Pill(bar.Bombs), Pill(bar.RandomSculpts), Pill(bar.Sculpts), Pill(bar.Manuals) };
        layout.Apply();
        bar.Layout = layout;

        var ui = root.gameObject.AddComponent<HubSelectorUI>();
        ui._coins = bar.Coins;
        ui._gems = bar.Gems;
        ui._stars = bar.Stars;
        ui._bombs = bar.Bombs;
        ui._randomSculpts = bar.RandomSculpts;
        ui._sculpts = bar.Sculpts;
        ui._manuals = bar.Manuals;
        bar.UI = ui;
        return bar;
    }

    private static RectTransform Pill(Text value) => value.transform.parent!.GetComponent<RectTransform>()!;

    private static Text Balance(Transform parent, string name, string icon) =>
        CountPill(parent, name, icon, "Value", "0", new PillSizes(320, 100, 84, 12, 52, 100, 20));

    private static Text Tool(Transform parent, string name, string icon) =>
        CountPill(parent, name, icon, "Count", "= 0", new PillSizes(236, 76, 60, 14, 40, 80, 14));

    /// <summary>A pill's width and height, its icon's size and inset from the left, its text's size and the text's insets left and right.</summary>
    private readonly record struct PillSizes(float Width, float Height, float Icon, float IconInset, int Font, float TextLeft, float TextRight);

    /// <summary>A pill along the top with an icon at its left and a count beside it; gives the count's text.</summary>
    private static Text CountPill(Transform parent, string name, string icon, string textName, string text, PillSizes z)
    {
        var pill = Ui.Panel(parent, name, Palette.WhiteFaint, "Pill");
        pill.raycastTarget = false;
        pill.rectTransform.Place(new Vector2(0.5f, 1), Vector2.zero, new Vector2(z.Width, z.Height), new Vector2(0.5f, 1));
        var i = Ui.Icon(pill.transform, "Icon", icon, null, z.Icon);
        i.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(z.IconInset, 0), new Vector2(z.Icon, z.Icon), new Vector2(0, 0.5f));
        var t = Ui.Text(pill.transform, textName, text, z.Font, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        t.raycastTarget = false;
        t.rectTransform.Stretch(z.TextLeft, 0, z.TextRight, 0);
        return t;
    }
}

/// <summary>
/// Lays the top bar out in two rows (balances over tools) on narrow screens and in one row on wide
/// ones, whenever the canvas changes width.
/// </summary>
public sealed class TopBarLayout : Behaviour
{
    public RectTransform? bar;
    public Canvas? canvas;
    public RectTransform[] balances = Array.Empty<RectTransform>();
    public RectTransform[] tools = Array.Empty<RectTransform>();
    /// <summary>The settings button at the end of the balances, when the bar has one.</summary>
    public RectTransform? settings;

    /// <summary>Width of the one-row form with the settings button: balances, tools and the button.</summary>
    public const float WideWithSettings = 3 * 280 + 4 * 190 + 100 + 7 * 24 + 40;

    /// <summary>Whether the bar is in its one-row form.</summary>
    public bool wide { get; private set; }
    private bool _applied;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (!bar) return;
        float scale = canvas ? canvas!.scaleFactor : 1f;
        float unitsWide = Screen.width / (scale > 0f ? scale : 1f);
        bool w = unitsWide >= (settings ? WideWithSettings : TopBar.WideFrom);
        if (_applied && w == wide) return;
        _applied = true;
        wide = w;
        bar!.sizeDelta = new Vector2(0, w ? TopBar.WideHeight : TopBar.Height);
        if (settings && w)
        {
            // One row: balances, tools, then the settings button, centred.
            float x = -(WideWithSettings - 40) * 0.5f;
            foreach (var b in balances) { b.sizeDelta = new Vector2(280, 96); b.anchoredPosition = new Vector2(x + 140, -17); x += 304; }
            foreach (var t in tools) { t.sizeDelta = new Vector2(190, 80); t.anchoredPosition = new Vector2(x + 95, -25); x += 214; }
            settings!.sizeDelta = new Vector2(100, 100);
            settings.anchoredPosition = new Vector2(x + 50, -15);
        }
        else if (settings)
        {
            // Two rows: the balances, a little narrower, with the settings button at their end; the tools under them.
            for (int i = 0; i < balances.Length; i++) { balances[i].sizeDelta = new Vector2(285, 100); balances[i].anchoredPosition = new Vector2(-65f + (i - 1) * 305f, -22); }
            settings!.sizeDelta = new Vector2(100, 100);
            settings.anchoredPosition = new Vector2(462, -22);
            for (int i = 0; i < tools.Length; i++) { tools[i].sizeDelta = new Vector2(236, 76); tools[i].anchoredPosition = new Vector2((i - 1.5f) * 256f, -140); }
        }
        else if (w)
        {
            // One row: balances then tools, centred.
            float x = -(3 * 300 + 4 * 210 + 6 * 24) * 0.5f;
            foreach (var b in balances) { b.sizeDelta = new Vector2(300, 96); b.anchoredPosition = new Vector2(x + 150, -17); x += 324; }
            foreach (var t in tools) { t.sizeDelta = new Vector2(210, 80); t.anchoredPosition = new Vector2(x + 105, -25); x += 234; }
        }
        else
        {
            for (int i = 0; i < balances.Length; i++) { balances[i].sizeDelta = new Vector2(320, 100); balances[i].anchoredPosition = new Vector2((i - 1) * 345f, -22); }
            for (int i = 0; i < tools.Length; i++) { tools[i].sizeDelta = new Vector2(236, 76); tools[i].anchoredPosition = new Vector2((i - 1.5f) * 256f, -140); }
        }
    }
}

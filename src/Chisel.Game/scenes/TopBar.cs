/*
 * Lays out a two-row bar at the top of a canvas and returns an object holding its labels. Build
 * makes the full-width background, then a fixed-width content area, and fills it through two
 * helpers, one for each row. Each helper returns only the text that shows a number. Those same
 * texts are then handed to a HubSelectorUI on the bar's root object.
 */
using Chisel.Engine;

namespace Chisel.Game.Scenes;

/// <summary>
/// The top bar of the menus: coins, gems and stars in a row of pills, and below them the counts of
/// the four tools ("= n"), driven by a <see cref="HubSelectorUI"/>. Built into any screen canvas;
/// the world map and the world scenes share it.
/// </summary>
public sealed class TopBar
{
    public const float Height = 240f;

    public static readonly Color BarColor = new(0.05f, 0.07f, 0.12f, 0.62f);
    public static readonly Color PillColor = new(1f, 1f, 1f, 0.12f);
    public static readonly Color Ink = new(0.97f, 0.97f, 1f);

    /// <summary>
    /// These references are filled only by Build; an instance made directly with new holds nulls
    /// despite the non-nullable types.
    /// </summary>
    public RectTransform Root = null!;
    public HubSelectorUI UI = null!;
    public Text Coins = null!, Gems = null!, Stars = null!;
    public Text Bombs = null!, RandomSculpts = null!, Sculpts = null!, Manuals = null!;

    /// <summary>Builds the bar along the top edge of <paramref name="canvas"/>.</summary>
    public static TopBar Build(Transform canvas)
    {
        var bar = new TopBar();
        var back = Ui.Panel(canvas, "TopBar", BarColor, "White");
        back.raycastTarget = false;
        var root = back.rectTransform;
        root.anchorMin = new Vector2(0, 1);
        root.anchorMax = new Vector2(1, 1);
        root.pivot = new Vector2(0.5f, 1);
        // With the anchors at both top corners, a width delta of 0 means exactly the canvas width,
        // while the height is a fixed 240.
        root.sizeDelta = new Vector2(0, Height);
        root.anchoredPosition = Vector2.zero;
        bar.Root = root;

        var content = Ui.Rect(root.transform, "Content");
        // The pills sit in a centred area 1040 wide, so their spacing stays the same when the
        // canvas is wider.
        content.Place(new Vector2(0.5f, 1), Vector2.zero, new Vector2(1040, Height), new Vector2(0.5f, 1));

        // Pills 320 wide at steps of 345 leave gaps of 25, and the outer edges at 505 stay inside
        // the half width of 520.
        bar.Coins = Balance(content.transform, "Coins", "Coin", -345);
        bar.Gems = Balance(content.transform, "Gems", "Gem", 0);
        bar.Stars = Balance(content.transform, "Stars", "Star", 345);

        // Chips 236 wide at steps of 256 leave gaps of 20 and reach 502 on either side.
        bar.Bombs = Tool(content.transform, "Bombs", "Bomb", -384);
        bar.RandomSculpts = Tool(content.transform, "RandomSculpts", "Dice", -128);
        bar.Sculpts = Tool(content.transform, "Sculpts", "Magnifier", 128);
        bar.Manuals = Tool(content.transform, "Manuals", "Book", 384);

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

    private static Text Balance(Transform parent, string name, string icon, float x)
    {
        var pill = Ui.Panel(parent, name, PillColor, "Pill");
        pill.raycastTarget = false;
        pill.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(x, -22), new Vector2(320, 100), new Vector2(0.5f, 1));
        var i = Ui.Icon(pill.transform, "Icon", icon, null, 84);
        i.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(84, 84), new Vector2(0, 0.5f));
        var t = Ui.Text(pill.transform, "Value", "0", 52, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        t.raycastTarget = false;
        // The left inset of 100 clears the icon, which ends at 12 + 84 = 96.
        t.rectTransform.Stretch(100, 0, 20, 0);
        return t;
    }

    private static Text Tool(Transform parent, string name, string icon, float x)
    {
        var chip = Ui.Panel(parent, name, PillColor, "Pill");
        chip.raycastTarget = false;
        // The row above ends at 22 + 100 = 122, so starting at 140 leaves 18 between the rows; the
        // chips end at 216 of the bar's 240.
        chip.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(x, -140), new Vector2(236, 76), new Vector2(0.5f, 1));
        var i = Ui.Icon(chip.transform, "Icon", icon, null, 60);
        i.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(60, 60), new Vector2(0, 0.5f));
        var t = Ui.Text(chip.transform, "Count", "= 0", 40, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        t.raycastTarget = false;
        t.rectTransform.Stretch(80, 0, 14, 0);
        return t;
    }
}

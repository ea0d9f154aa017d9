using Chisel.Engine;
using Game.Scripts;
using Game.Scripts.IAP;

namespace Chisel.Game.Scenes;

/// <summary>
/// The purchase popup "PurchasePopup", loaded over the shop after a purchase: a success panel or a
/// failure panel on a dimmed screen, and an OK button that closes it.
/// </summary>
public static class PurchasePopupScene
{
    public const string Name = SceneNames.PurchasePopup;
    /// <summary>Above the shop and its footer, below the loading screen.</summary>
    public const int SortingOrder = 110;

    /// <summary>What the builder made, for tests and tools.</summary>
    public sealed class Parts
    {
        public required PurchasePopupController Controller { get; init; }
        public required GameObject SuccessPanel { get; init; }
        public required GameObject FailPanel { get; init; }
        public required Button Close { get; init; }
    }

    /// <summary>The parts of the last popup built.</summary>
    public static Parts? Last { get; private set; }

    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas("PurchasePopup Canvas", SortingOrder, 0.5f);
        var root = canvas.transform;
        var dim = Ui.Image(root, "Dim", null, Palette.Dim);
        dim.rectTransform.Stretch();
        dim.raycastTarget = true; // the shop behind takes no taps while the popup is open

        var card = Ui.Panel(root, "Panel", Palette.Card);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(800, 720));

        var success = Outcome(card.transform, "SuccessPanel", "Check", Palette.Green, "Purchase complete!", "Your purchase is ready.", out _, out _);
        var fail = Outcome(card.transform, "FailPanel", "Cross", Palette.RedSoft, PurchasePopupController.PurchaseFailed, PurchasePopupController.NothingCharged, out var failTitle, out var failLine);

        var controller = card.gameObject.AddComponent<PurchasePopupController>();
        controller.SuccessPanel = success;
        controller.FailPanel = fail;
        controller.FailTitle = failTitle;
        controller.FailLine = failLine;

        var close = Ui.Button(card.transform, "CloseButton", "OK", Palette.Blue, controller.OnCloseButton, 54);
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(380, 124), new Vector2(0.5f, 0));
        var unload = close.gameObject.AddComponent<UnloadAddtiveSceneButton>();
        unload.SceneName = Name;
        unload.ClickAudio = Resources.Load<AudioClip>(SoundBank.Click);
        // The back key answers the popup as its OK does, before the shop behind goes back a screen.
        card.gameObject.AddComponent<BackKeyHold>().onBack = close.Press;

        Last = new Parts { Controller = controller, SuccessPanel = success, FailPanel = fail, Close = close };
    }

    private static GameObject Outcome(Transform card, string name, string icon, Color color, string title, string line, out Text titleText, out Text lineText)
    {
        var panel = Ui.Rect(card, name);
        panel.Stretch();
        var badge = Ui.Image(panel.transform, "Badge", Sprites.Get("Circle"), color);
        badge.raycastTarget = false;
        badge.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(200, 200), new Vector2(0.5f, 1));
        var mark = Ui.Icon(badge.transform, "Icon", icon, Palette.Ink, 120);
        mark.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(120, 120));
        var t = Ui.Text(panel.transform, "Title", title, 68, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        t.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(740, 90), new Vector2(0.5f, 1));
        var l = Ui.Text(panel.transform, "Line", line, 42, Palette.Muted, TextAnchor.MiddleCenter);
        l.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -390), new Vector2(700, 110), new Vector2(0.5f, 1));
        titleText = t;
        lineText = l;
        return panel.gameObject;
    }
}

using Chisel.Engine;

/// <summary>Names of the puzzle scene's objects that the tutorials over it look up.</summary>
public static class TutorialTargets
{
    public const string PuzzleParent = "PuzzleParent";
    public const string StageManager = "StageManager";
    /// <summary>The hammer/brush control: the tool bar with its two tool buttons.</summary>
    public const string SwapToolButton = "ToolBar";
    /// <summary>The tool bar's button that offers the other tool.</summary>
    public const string SwapToolHitArea = "ToolButtonRight";
    /// <summary>The HUD's counter of errors left, and its text.</summary>
    public const string HammerCount = "HammerCounter";
    public const string HammerCountText = "ErrorsLeft";
    /// <summary>The consumables: the button that opens their column, and the column.</summary>
    public static readonly string[] ConsumableButtons = { "ConsumablesButton", "Consumables" };
    public const string PauseButton = "ButtonPause";
    public const string HandleX = "HandleX";
    public const string HandleZ = "HandleZ";

    /// <summary>The button of an object (or of its first child that has one).</summary>
    public static Button? ButtonOf(GameObject? go) => go ? go!.GetComponent<Button>() ?? go.GetComponentInChildren<Button>(true) : null;

    /// <summary>The swap control's button (the tool bar's button offering the other tool).</summary>
    public static Button? SwapButton(GameObject? swap)
    {
        if (!swap) return null;
        foreach (var t in swap!.GetComponentsInChildren<Transform>(true))
            if (t.gameObject.name == SwapToolHitArea) return t.GetComponent<Button>();
        return ButtonOf(swap);
    }

    /// <summary>
    /// Shows the infinite counter in the HUD's counter text: centred in the room between the heart and
    /// the pill's round right end, and scaled up about its middle so it stays inside the pill.
    /// </summary>
    public static void ShowInfiniteCounter(Text counter, Text? infinite)
    {
        counter.text = infinite ? infinite!.text : "∞";
        counter.alignment = TextAnchor.MiddleCenter;
        var rt = counter.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.Stretch(InfiniteLeft, 0, InfiniteRight, 0);
            rt.pivot = new Vector2(0.5f, 0.5f);
        }
        counter.transform.localScale = new Vector3(InfiniteScale, InfiniteScale, InfiniteScale);
    }

    /// <summary>Insets of the infinite counter inside its pill (clear of the heart on the left, of the round end on the right), and its scale.</summary>
    public const float InfiniteLeft = 112f, InfiniteRight = 44f, InfiniteScale = 1.3f;

    public static void SetInteractable(GameObject? go, bool on)
    {
        var b = ButtonOf(go);
        if (b != null) b.interactable = on;
    }
}

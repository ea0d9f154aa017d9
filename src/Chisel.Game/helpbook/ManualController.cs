using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The help book: an overlay with three tabs (instructions, gameplay, items), each a set of pages
/// leafed through with next and previous. Every operation is bound to a button of the book.
/// </summary>
public class ManualController : Behaviour
{
    public GameObject? manualCanvas;
    /// <summary>The tabs: each child of a tab is one page, in child order.</summary>
    public GameObject? instructionTab, gameplayTab, itemsTab;
    /// <summary>The tab buttons: each holds a button, and its child 0 the label.</summary>
    public GameObject? instructionButton, gameplayButton, itemsButton;
    public Color normalTextColor = new(0.20f, 0.24f, 0.36f);
    public Color selectedTextColor = Color.white;
    public Color selectedButtonColor = new(0.30f, 0.52f, 0.95f);
    /// <summary>The tab shown (none before the first opening).</summary>
    public GameObject? activeTab;
    /// <summary>The page shown within <see cref="activeTab"/>.</summary>
    public int activePage;

    public void OpenManual()
    {
        if (manualCanvas) manualCanvas!.SetActive(true);
        if (instructionTab) instructionTab!.SetActive(true);
        Instructions();
        var button = instructionButton ? instructionButton!.GetComponent<Button>() : null;
        if (button) button!.Select();
        var label = LabelOf(instructionButton);
        if (label) label!.color = selectedTextColor;
        if (gameplayTab) gameplayTab!.SetActive(false);
        if (itemsTab) itemsTab!.SetActive(false);
    }

    public void CloseManual()
    {
        ResetTab();
        if (manualCanvas) manualCanvas!.SetActive(false);
    }

    /// <summary>Puts the shown tab back on its first page; the items tab keeps its pages as they are.</summary>
    public void ResetTab()
    {
        if (!activeTab || activeTab == itemsTab) return;
        ShowOnlyFirstPage(activeTab!);
    }

    public void Instructions() => ShowTab(instructionTab, instructionButton, true);
    public void Gameplay() => ShowTab(gameplayTab, gameplayButton, true);
    /// <summary>The items tab switches its first page on and leaves its other pages as they were.</summary>
    public void Items() => ShowTab(itemsTab, itemsButton, false);

    public void NextPage()
    {
        if (!activeTab) return;
        var t = activeTab!.transform;
        if (activePage >= t.childCount - 1) return;
        t.GetChild(activePage).gameObject.SetActive(false);
        activePage++;
        t.GetChild(activePage).gameObject.SetActive(true);
    }

    public void PreviousPage()
    {
        if (!activeTab || activePage <= 0) return;
        var t = activeTab!.transform;
        if (activePage < t.childCount) t.GetChild(activePage).gameObject.SetActive(false);
        activePage--;
        t.GetChild(activePage).gameObject.SetActive(true);
    }

    /// <summary>The number of pages of the tab shown (0 before the first opening).</summary>
    public int PageCount => activeTab ? activeTab!.transform.childCount : 0;

    private void ShowTab(GameObject? tab, GameObject? button, bool hideOtherPages)
    {
        if (activeTab) activeTab!.SetActive(false);
        if (tab)
        {
            tab!.SetActive(true);
            if (hideOtherPages) ShowOnlyFirstPage(tab);
            else if (tab.transform.childCount > 0) tab.transform.GetChild(0).gameObject.SetActive(true);
        }

        foreach (var b in new[] { instructionButton, gameplayButton, itemsButton })
        {
            if (!b) continue;
            bool chosen = b == button;
            var ui = b!.GetComponent<Button>();
            if (ui)
            {
                var colors = ui!.colors;
                colors.normalColor = chosen ? selectedButtonColor : Color.white;
                ui.colors = colors;
            }
            var label = LabelOf(b);
            if (label) label!.color = chosen ? selectedTextColor : normalTextColor;
        }

        activeTab = tab;
        activePage = 0;
    }

    private static void ShowOnlyFirstPage(GameObject tab)
    {
        var t = tab.transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(i == 0);
    }

    private static Text? LabelOf(GameObject? button)
    {
        if (!button || button!.transform.childCount == 0) return null;
        return button.transform.GetChild(0).GetComponent<Text>();
    }
}

/// <summary>Kept with the help book; it does nothing of its own.</summary>
public class ManualManager : Behaviour
{
}

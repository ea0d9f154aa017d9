/*
 * Runs the help book on a headless host and checks its paging, its tab switching and the ways in
 * and out of it. BookScreen either opens the help screen at once or leaves the scene to the test,
 * which then finds the book through HelpBookScene.Last or, over the puzzle,
 * HelpBookScene.LastInPuzzle. Taps go through the book's buttons, while direct calls on the
 * ManualController reach limits that a disabled button would hide. Page state can be read straight
 * after a call, but scene changes need engine steps before the new scene's objects are looked up.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Game.Tests.Daily;

/// <summary>The help book as its own screen and over the puzzle, driven by taps on its buttons.</summary>
public class HelpBookTests
{
    /// <summary>The help book's own screen on the host.</summary>
    private sealed class BookScreen : GameHost
    {
        /// <summary>
        /// Filled only when the constructor loads the help screen. With load: false it stays null
        /// and M would throw, so those tests take the book from HelpBookScene instead.
        /// </summary>
        public HelpBookScene.Book Book { get; private set; } = null!;
        public ManualController M => Book.Controller;

        public BookScreen(bool load = true) : base(540, 960)
        {
            if (!load) return;
            GoTo(SceneNames.HelpBook, 3);
            Book = HelpBookScene.Last!.Book;
        }

        /// <summary>Which pages of a tab are switched on, by index.</summary>
        public static List<int> On(GameObject tab) =>
            Enumerable.Range(0, tab.transform.childCount).Where(i => tab.transform.GetChild(i).gameObject.activeSelf).ToList();
    }

    [Fact]
    public void The_screen_opens_the_book_on_the_first_rules_page_with_its_tab_lit()
    {
        using var bed = new BookScreen();
        var m = bed.M;
        Assert.True(m.manualCanvas!.activeInHierarchy);
        Assert.Same(m.instructionTab, m.activeTab);
        Assert.Equal(0, m.activePage);
        Assert.True(m.instructionTab!.activeSelf);
        Assert.False(m.gameplayTab!.activeSelf);
        Assert.False(m.itemsTab!.activeSelf);
        Assert.Equal(new[] { 0 }, BookScreen.On(m.instructionTab));
        Assert.Same(m.instructionButton, EventSystem.current.currentSelectedGameObject);
        Assert.Equal(m.selectedButtonColor, bed.Book.InstructionsTab.colors.normalColor);
        Assert.Equal(Color.white, bed.Book.GameplayTab.colors.normalColor);
        Assert.Equal(m.selectedTextColor, bed.Book.InstructionsTab.GetComponentInChildren<Text>()!.color);
        Assert.Equal(m.normalTextColor, bed.Book.ItemsTab.GetComponentInChildren<Text>()!.color);
        Assert.Equal("1 / 4", bed.Book.PageNumber.text);
        // Every page has its picture and its words.
        foreach (var tab in new[] { m.instructionTab, m.gameplayTab, m.itemsTab })
            for (int i = 0; i < tab.transform.childCount; i++)
            {
                var page = tab.transform.GetChild(i);
                // The true includes inactive children, which is needed because only page 0 is
                // switched on here. Frame is left out, or its own sprite would pass for the page's
                // picture.
                Assert.Contains(page.GetComponentsInChildren<Image>(true), img => img.sprite != null && img.gameObject.name != "Frame");
                Assert.Contains(page.GetComponentsInChildren<Text>(true), t => t.gameObject.name == "Body" && t.text.Length > 40);
            }
    }

    [Fact]
    public void Drawing_the_book_s_own_pictures_logs_no_missing_sprite()
    {
        using var bed = new BookScreen();
        // The pictures are drawn on first use; their first look-up is not a missing sprite.
        Assert.DoesNotContain(bed.Engine.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no sprite named", StringComparison.Ordinal));
        Assert.NotNull(Resources.Load<Sprite>(Sprites.Folder + "/HelpBox4"));
    }

    [Fact]
    public void Leafing_stops_at_either_end_of_a_tab_without_wrapping()
    {
        using var bed = new BookScreen();
        var m = bed.M;
        bed.Tap(bed.Book.GameplayTab);
        Assert.Same(m.gameplayTab, m.activeTab);
        bed.Tap(bed.Book.Previous);
        Assert.Equal(0, m.activePage);
        // Six calls over four pages: indices 1, 2 and 3, then three calls that change nothing.
        // They go to the controller directly, so the stop is proved in NextPage itself and not
        // only by the Next button being disabled.
        for (int i = 0; i < 6; i++) m.NextPage();
        Assert.Equal(3, m.activePage);
        Assert.Equal(new[] { 3 }, BookScreen.On(m.gameplayTab!));
        bed.Engine.Step();
        Assert.Equal("4 / 4", bed.Book.PageNumber.text);
        Assert.False(bed.Book.Next.interactable);
        m.PreviousPage();
        Assert.Equal(new[] { 2 }, BookScreen.On(m.gameplayTab!));
    }

    [Fact]
    public void A_tab_with_one_page_neither_leafs_forward_nor_back()
    {
        using var engine = new HeadlessEngine();
        var tab = new GameObject("Tab");
        var page = new GameObject("Only", tab.transform);
        var m = new GameObject("Book").AddComponent<ManualController>();
        // Only the rules tab is set. The other tabs, the canvas and the buttons stay unset, so
        // Instructions, NextPage and PreviousPage must cope without them.
        m.instructionTab = tab;
        m.Instructions();
        m.NextPage();
        m.PreviousPage();
        Assert.Equal(0, m.activePage);
        Assert.True(page.activeSelf);
    }

    [Fact]
    public void Switching_tabs_shows_the_first_page_but_the_items_tab_keeps_the_page_it_was_left_on()
    {
        using var bed = new BookScreen();
        var m = bed.M;

        // Gameplay page 3, the rules, back to gameplay: its first page alone.
        bed.Tap(bed.Book.GameplayTab);
        bed.Tap(bed.Book.Next);
        bed.Tap(bed.Book.Next);
        Assert.Equal(2, m.activePage);
        bed.Tap(bed.Book.InstructionsTab);
        Assert.False(m.gameplayTab!.activeSelf);
        bed.Tap(bed.Book.GameplayTab);
        Assert.Equal(0, m.activePage);
        Assert.Equal(new[] { 0 }, BookScreen.On(m.gameplayTab));
        Assert.Equal(m.selectedButtonColor, bed.Book.GameplayTab.colors.normalColor);
        Assert.Equal(Color.white, bed.Book.InstructionsTab.colors.normalColor);

        // Items page 3 (index 2), close, open again, items: the first page is on and page 3 still on.
        bed.Tap(bed.Book.ItemsTab);
        bed.Tap(bed.Book.Next);
        bed.Tap(bed.Book.Next);
        Assert.Equal(new[] { 2 }, BookScreen.On(m.itemsTab!));
        // The close hides the canvas but leaves activeTab and activePage as they were, here items
        // and 2. It is OpenManual that moves back to the rules.
        m.CloseManual();
        Assert.False(m.manualCanvas!.activeSelf);
        Assert.Same(m.itemsTab, m.activeTab);
        Assert.Equal(2, m.activePage);
        m.OpenManual();
        Assert.Same(m.instructionTab, m.activeTab);
        Assert.Equal(new[] { 0 }, BookScreen.On(m.instructionTab!));
        m.Items();
        // Index 2 survives the close, the reopening and Items itself, none of which switches it
        // off, while Items switches index 0 on and sets activePage to 0. Two pages are therefore
        // active at once, and a change that clears the tab on entry breaks this check.
        Assert.Equal(new[] { 0, 2 }, BookScreen.On(m.itemsTab!));
        Assert.Equal(0, m.activePage);

        // The gameplay tab left on a later page is put back on its first by the close.
        m.Gameplay();
        m.NextPage();
        m.CloseManual();
        // Checked while the book is closed, so it is CloseManual that resets this tab, in contrast
        // to the items tab above.
        Assert.Equal(new[] { 0 }, BookScreen.On(m.gameplayTab!));
    }

    [Fact]
    public void The_book_is_reached_from_the_footer_and_its_close_goes_to_the_map()
    {
        using var bed = new BookScreen(load: false);
        SceneManager.LoadScene(SceneNames.DailyLevels);
        bed.Engine.Step(3);
        var tab = DailyLevelsScene.Last!.Footer.Tab(SceneNames.HelpBook)!;
        Assert.True(tab.Shown);
        // The footer's load buttons wait for the player data; without a data manager they act at once.
        bed.Tap(tab.Button);
        // The scene may change some steps after the tap. StepUntil returns false if it has not
        // done so within the bound of 60, which fails the test instead of hanging it.
        Assert.True(bed.Engine.StepUntil(() => SceneManager.GetActiveScene().name == SceneNames.HelpBook, 60));
        bed.Engine.Step(3);
        var book = HelpBookScene.Last!.Book;
        Assert.True(book.Controller.manualCanvas!.activeInHierarchy);
        bed.Tap(book.Close);
        // The close has two effects: the canvas goes off at once, and the map scene may follow
        // later, so only the second is waited for.
        Assert.False(book.Controller.manualCanvas!.activeSelf);
        Assert.True(bed.Engine.StepUntil(() => SceneManager.GetActiveScene().name == SceneNames.WorldSelect, 60));
    }

    [Fact]
    public void The_puzzles_help_button_opens_the_book_over_the_stage_and_the_back_key_closes_it()
    {
        using var bed = new BookScreen(load: false);
        var stage = Resources.Load<StageDescription>("Stages/Dailies/Daily02_Star")!;
        // The stage has to be chosen before the load, because the puzzle scene starts from this
        // shared state.
        PuzzleAssets.State.selectedStage = stage;
        SceneManager.LoadScene(SceneNames.Puzzle);
        bed.Engine.Step(5);
        var book = HelpBookScene.LastInPuzzle!;
        Assert.False(book.Controller.manualCanvas!.activeSelf);
        var help = GameObject.Find("HelpButton")!.GetComponent<Button>()!;

        bed.Tap(help);
        Assert.True(book.Controller.manualCanvas.activeSelf);
        Assert.Same(book.Controller.instructionTab, book.Controller.activeTab);
        // A tap on the book's page reaches no block under it.
        var manager = EngineObject.FindObjectOfType<StageManager>()!;
        // Broken blocks are compared before and after, and errorCount is checked too, because a
        // tap that got through could either break a block or count as a mistake.
        int before = manager.GetComponentsInChildren<PicBox>().Count(b => b.IsBroken);
        bed.Engine.Tap(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
        bed.Engine.Step(3);
        Assert.Equal(before, manager.GetComponentsInChildren<PicBox>().Count(b => b.IsBroken));
        Assert.Equal(0, manager.errorCount);

        bed.Engine.Key(KeyCode.Escape);
        bed.Engine.Step(2);
        Assert.False(book.Controller.manualCanvas.activeSelf);
        // Over the puzzle the close only hides the book; on its own screen it leads to the map.
        Assert.Equal(SceneNames.Puzzle, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Practice_on_the_help_screen_starts_the_first_guided_stage()
    {
        using var bed = new BookScreen();
        var practice = HelpBookScene.Last!.Practice;
        Assert.True(practice.gameObject.activeInHierarchy);
        bed.Tap(practice);
        Assert.True(bed.Engine.StepUntil(() => SceneManager.GetActiveScene().name == SceneNames.FirstTutorial, 120), "the guided stage never opened");
        bed.Engine.Step(3);
        Assert.NotNull(EngineObject.FindObjectOfType<FirstTutorial>());
    }

    [Fact]
    public void The_puzzles_help_button_lies_under_the_level_complete_screen()
    {
        using var bed = new BookScreen(load: false);
        PuzzleAssets.State.selectedStage = Resources.Load<StageDescription>("Stages/Dailies/Daily02_Star")!;
        SceneManager.LoadScene(SceneNames.Puzzle);
        bed.Engine.Step(5);
        var puzzle = PuzzleScene.Last!;
        var help = GameObject.Find("HelpButton")!.GetComponent<Button>()!;
        // The view's parent is used because sibling indices can only be compared between children
        // of one parent, which the next check confirms for the button.
        var complete = puzzle.Overlays.LevelComplete.View.transform.parent!;
        Assert.Same(complete.parent, help.transform.parent);
        // Among siblings the later one is drawn on top and gets the tap first, so the help button
        // needs a smaller index than both the fade and the level-complete screen.
        Assert.True(help.transform.GetSiblingIndex() < puzzle.Overlays.Fade.transform.GetSiblingIndex());
        Assert.True(help.transform.GetSiblingIndex() < complete.GetSiblingIndex());

        // With the screen up, a tap where the button is does not open the book.
        puzzle.Overlays.LevelComplete.View.gameObject.SetActive(true);
        puzzle.Overlays.LevelComplete.View.Show();
        bed.Engine.Step(30);
        bed.Tap(help);
        Assert.False(HelpBookScene.LastInPuzzle!.Controller.manualCanvas!.activeSelf);
    }
}

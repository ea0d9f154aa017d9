/*
 * Builds the footer inside small registered scenes and checks which tabs are shown, how they share
 * the width, which can be pressed and what colours they take. RegisterFooterScene adds a scene
 * whose builder stores its footer in the static _built, so a test loads a scene, steps the engine
 * and then reads _built. The scene catalogue decides which tabs appear, so the tests that depend
 * on an exact set of tabs clear it first. ShellButtons supplies the engine, the data manager and
 * the check for logged errors.
 */
using Chisel.Engine;
using Chisel.Game.Scenes;
using Game.Scripts;
using static Chisel.Game.Tests.GameHost;
using static Chisel.Game.Tests.Shell.PlainScenes;

namespace Chisel.Game.Tests.AppShell;

public class FooterTests
{
    /// <summary>
    /// Replaced each time a footer scene is built, so a footer or tab read before a scene load
    /// belongs to the old screen and has to be fetched again after it.
    /// </summary>
    private static FooterPart? _built;

    private static void RegisterFooterScene(string name) =>
        SceneCatalog.Add(name, _ => _built = Footer.Build(Ui.Canvas(name + " Canvas").transform));

    [Fact]
    public void Tabs_of_screens_the_game_does_not_have_are_hidden_and_the_others_share_the_bar()
    {
        using var bed = new ShellButtons(null);
        SceneCatalog.Clear(); // the next testbed registers the game's scenes again
        RegisterFooterScene(WorldSelect);
        RegisterFooterScene(SceneNames.Shop);
        // An empty builder is enough here: a tab is shown because its scene is registered,
        // whatever the scene contains. The help book is left out, so its tab exists but is
        // inactive.
        SceneCatalog.Add(SceneNames.DailyLevels, _ => { });
        SceneManager.LoadScene(WorldSelect);
        bed.Engine.Step();

        var footer = _built!;
        Assert.Equal("Foot", footer.Root.gameObject.name);
        Assert.Equal(new[] { "BottomButton_World", "BottomButton_Daily", "BottomButton_Shop", "BottomButton_Help" }, footer.Tabs.Select(t => t.GameObject.name));
        Assert.Equal(new[] { true, true, true, false }, footer.Tabs.Select(t => t.GameObject.activeSelf));
        Assert.Same(footer.Tab(SceneNames.WorldSelect)!.GameObject, GameObject.Find("BottomButton_World"));
        // Three tabs, each a third of the strip.
        var shop = footer.Tab(SceneNames.Shop)!.GameObject.GetComponent<RectTransform>()!;
        // The shop is the third of three visible tabs, so it spans 2/3 to 1. If the hidden help
        // tab still took a share, it would span 2/4 to 3/4.
        Assert.Equal(new Vector2(2f / 3f, 0), shop.anchorMin);
        Assert.Equal(new Vector2(1, 1), shop.anchorMax);
        bed.AssertNoErrors();
    }

    [Fact]
    public void The_map_tab_is_greyed_out_on_the_map_and_live_in_a_world_where_it_leads_back_to_the_map()
    {
        using var bed = new ShellButtons(null);
        RegisterFooterScene(WorldSelect);
        RegisterFooterScene(World1);
        SceneManager.LoadScene(WorldSelect);
        bed.Engine.Step();
        Assert.False(_built!.Tab(SceneNames.WorldSelect)!.Button.interactable);

        SceneManager.LoadScene(World1);
        bed.Engine.Step(2); // loaded, then started
        // Loading World1 built a second footer, so the tab is looked up anew instead of reusing
        // the one from the map.
        var map = _built!.Tab(SceneNames.WorldSelect)!;
        Assert.True(map.Button.interactable);

        map.Button.Press();
        bed.Engine.StepSeconds(0.5f);
        Assert.Equal(WorldSelect, Active);
        Assert.Equal(World1, PreviousScene);
        bed.AssertNoErrors();
    }

    [Fact]
    public void The_tabs_wait_for_the_player_data_like_every_load_button()
    {
        using var bed = new ShellButtons(null);
        RegisterFooterScene(World1);
        RegisterFooterScene(WorldSelect);
        // The flag stays up for the whole test, so the press must be refused: after the same half
        // second that was enough in the test above, World1 is still active.
        bed.Manager.isUpdatingData = true;
        SceneManager.LoadScene(World1);
        bed.Engine.Step(2);

        _built!.Tab(SceneNames.WorldSelect)!.Button.Press();
        bed.Engine.StepSeconds(0.5f);

        Assert.Equal(World1, Active);
    }

    [Fact]
    public void Every_tab_icon_is_drawn_white_so_the_lit_tab_shows_the_highlight_colour_itself()
    {
        using var bed = new ShellButtons(null);
        SceneCatalog.Clear();
        RegisterFooterScene(WorldSelect);
        RegisterFooterScene(SceneNames.Shop);
        RegisterFooterScene(SceneNames.DailyLevels);
        RegisterFooterScene(SceneNames.HelpBook);
        SceneManager.LoadScene(SceneNames.Shop);
        bed.Engine.Step(2);

        foreach (var tab in _built!.Tabs)
        {
            var icon = (Image)tab.Button.targetGraphic!;
            // The shop's gem and the help book are blue in the top bar; on the footer they are white like the rest.
            Assert.Equal(Color.white, icon.sprite!.color);
            // Comparing the shape with the icon named in Footer.Tabs shows that only the colour
            // was changed. Single also fails the test if a scene were listed twice.
            Assert.Equal(Sprites.Get(Footer.Tabs.Single(t => t.scene == tab.SceneName).icon)!.shape, icon.sprite.shape);
        }
        var shop = _built.Tab(SceneNames.Shop)!;
        Assert.False(shop.Button.interactable);
        // The tab of the active scene cannot be pressed, so its button is drawn in disabledColor,
        // and that is where the highlight has to be set.
        Assert.Equal(Palette.Yellow, shop.Button.colors.disabledColor);
        // One white copy per icon for the whole run, not one per screen.
        Assert.Same(Footer.PlainIcon("Gem"), Footer.PlainIcon("Gem"));
        bed.AssertNoErrors();
    }

    [Fact]
    public void Tabs_a_tutorial_locks_do_not_light_up_like_the_tab_of_the_screen_on_show()
    {
        using var bed = new ShellButtons(null);
        SceneCatalog.Clear();
        RegisterFooterScene(WorldSelect);
        RegisterFooterScene(SceneNames.Shop);
        RegisterFooterScene(SceneNames.DailyLevels);
        SceneManager.LoadScene(WorldSelect);
        bed.Engine.Step(2);
        var footer = _built!;
        var map = footer.Tab(SceneNames.WorldSelect)!;
        var others = new[] { footer.Tab(SceneNames.Shop)!, footer.Tab(SceneNames.DailyLevels)! };

        // The returned value holds how the tabs were before the lock. UnlockFooter needs it
        // because the map tab was already off and must stay off, while the other two come back on.
        var was = MenuTutorialKit.LockFooter(footer.Root.gameObject);

        Assert.All(footer.Tabs.Where(t => t.Shown), t => Assert.False(t.Button.interactable));
        Assert.Equal(Palette.Yellow, map.Button.colors.disabledColor);
        // Locked tabs are disabled just like the current one, so only a different disabledColor
        // keeps them from looking selected.
        Assert.All(others, t => Assert.Equal(Palette.LockedTab, t.Button.colors.disabledColor));
        MenuTutorialKit.UnlockFooter(was);
        Assert.False(map.Button.interactable);
        Assert.All(others, t => Assert.True(t.Button.interactable));
        bed.AssertNoErrors();
    }
}

using Chisel.Engine;
using Chisel.Game.Scenes;
using Game.Scripts;
using static Chisel.Game.Tests.Shell.ShellTestbed;

namespace Chisel.Game.Tests.AppShell;

public class FooterTests
{
    private static FooterPart? _built;

    private static void RegisterFooterScene(string name) =>
        SceneCatalog.Add(name, _ => _built = Footer.Build(Ui.Canvas(name + " Canvas").transform));

    [Fact]
    public void Tabs_of_screens_the_game_does_not_have_are_hidden_and_the_others_share_the_bar()
    {
        using var bed = new ButtonBed(null);
        SceneCatalog.Clear(); // the next testbed registers the game's scenes again
        RegisterFooterScene(WorldSelect);
        RegisterFooterScene(SceneNames.Shop);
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
        Assert.Equal(new Vector2(2f / 3f, 0), shop.anchorMin);
        Assert.Equal(new Vector2(1, 1), shop.anchorMax);
        bed.AssertNoErrors();
    }

    [Fact]
    public void The_map_tab_is_greyed_out_on_the_map_and_live_in_a_world_where_it_leads_back_to_the_map()
    {
        using var bed = new ButtonBed(null);
        RegisterFooterScene(WorldSelect);
        RegisterFooterScene(World1);
        SceneManager.LoadScene(WorldSelect);
        bed.Engine.Step();
        Assert.False(_built!.Tab(SceneNames.WorldSelect)!.Button.interactable);

        SceneManager.LoadScene(World1);
        bed.Engine.Step(2); // loaded, then started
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
        using var bed = new ButtonBed(null);
        RegisterFooterScene(World1);
        RegisterFooterScene(WorldSelect);
        bed.Manager.isUpdatingData = true;
        SceneManager.LoadScene(World1);
        bed.Engine.Step(2);

        _built!.Tab(SceneNames.WorldSelect)!.Button.Press();
        bed.Engine.StepSeconds(0.5f);

        Assert.Equal(World1, Active);
    }
}

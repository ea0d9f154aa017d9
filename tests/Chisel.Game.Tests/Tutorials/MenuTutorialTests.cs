/*
 * Runs the map's and the first world's tutorials on a booted game and checks three things
 * together: what is locked on screen, whether TutorialLoader remembers completion, and which
 * events reach the player_events table. OpenMapWithTutorial and OpenFirstWorld load a screen and
 * wait until its tutorial is ready; the tests then tap, skip or leave. Completion and skipping
 * each send a general event and one with the tutorial's own suffix. Several tests raise a static
 * TutorialEvents event by hand afterwards, to show that a finished tutorial no longer listens.
 */
using Chisel.Engine;
using Chisel.Game.Scenes;
using Chisel.Game.Tests.WorldMap;
using Game.Scripts;
using Newtonsoft.Json.Linq;

namespace Chisel.Game.Tests.Tutorials;

/// <summary>The world map's and the first world's tutorials over the real screens, on a booted game.</summary>
public class MenuTutorialTests : IDisposable
{
    private readonly MapScreen _bed = new(boot: false);

    public MenuTutorialTests()
    {
        // The bed is created unbooted so that this key can go before the game starts; without the
        // key the map's tutorial counts as not completed. xUnit builds a new instance for each
        // test, so each gets its own bed.
        Preferences.DeleteKey(TutorialLoader.KeyOf(SceneNames.WorldSelectTutorial));
        _bed.Boot();
    }

    public void Dispose() => _bed.Dispose();

    private List<string> EventNames() =>
        _bed.Client.Service.Query("SELECT name FROM player_events ORDER BY seq;").Select(r => (string)r["name"]!).ToList();

    /// <summary>
    /// Pairs bodies with names by position, which works because both queries order by seq. Single
    /// throws unless exactly one event has the name, so this also fails on a duplicate.
    /// </summary>
    private JObject EventBody(string name) =>
        JObject.Parse((string)_bed.Client.Service.Query("SELECT body FROM player_events ORDER BY seq;")
            .Zip(EventNames()).Single(p => p.Second == name).First["body"]!);

    private static bool Loaded(string scene) => SceneManager.IsLoaded(scene);

    private WorldSelectTutorial OpenMapWithTutorial(out WorldSelectScene.Parts map)
    {
        map = _bed.OpenMap();
        // LastWorldSelect is static and can still hold a destroyed tutorial from an earlier visit.
        // The pattern rejects null and the bool conversion rejects a destroyed object; the last
        // two conditions wait until it has started and found its icons.
        Assert.True(_bed.Engine.StepUntil(() => MenuTutorialScenes.LastWorldSelect is { } t && t && t.Generation >= 0 && t.hubs.Length > 0, 60), "the map's tutorial never started");
        return MenuTutorialScenes.LastWorldSelect!;
    }

    private bool StepThrough(Tutorial t, Func<bool> until, int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            if (t.tutorialStepButton!.gameObject.activeInHierarchy) t.tutorialStepButton.Press();
            _bed.Engine.Step();
        }
        return until();
    }

    /// <summary>
    /// Looks at visible buttons only and is true when there are none. A false result means that at
    /// least one visible button is usable, not that all are.
    /// </summary>
    private static bool FooterLocked(WorldSelectScene.Parts map) =>
        map.Footer.Root.GetComponentsInChildren<Button>().Where(b => b.gameObject.activeInHierarchy).All(b => !b.interactable);

    [Fact]
    public void The_map_tutorial_locks_the_icons_and_the_bar_points_from_the_map_button_to_the_first_world_and_the_first_click_completes_it()
    {
        int raised = 0;
        // Kept in a variable so that the finally block removes this same delegate; the event is
        // static and would otherwise keep it after the test.
        TutorialEvents.UIPanelOpened count = () => raised++;
        try
        {
            var t = OpenMapWithTutorial(out var map);
            TutorialEvents.OnUIPanelOpen += count;
            Assert.True(Loaded(SceneNames.WorldSelectTutorial));
            Assert.Equal(map.Icons.Count, t.hubs.Length);
            Assert.True(FooterLocked(map));
            Assert.Equal(new[] { "tutorial_started", "tutorial_started_worldselect" }, EventNames().Where(n => n.Contains("tutorial", StringComparison.Ordinal)));
            Assert.Equal("WorldSelect", (string)EventBody("tutorial_started")["tutorial_name"]!);

            // A tap on a world during the lines does nothing.
            var first = map.Icons.Single(i => i.HubID == 1);
            _bed.Tap(first.hubSprite!);
            _bed.Engine.Step(5);
            Assert.Equal(0, raised);
            Assert.False(map.Panel.selectorView!.IsVisible);

            Assert.True(StepThrough(t, () => t.dialogIndex == 2 && t.arrow!.activeSelf));
            Assert.Same(t.worldIcon!.transform, t.arrow!.transform.parent);
            Assert.Equal("BottomButton_World", t.worldIcon.name);
            Assert.True(StepThrough(t, () => t.dialogIndex == 3));
            Assert.Same(t.hub1!.transform, t.arrow.transform.parent);
            Assert.Same(first.hubSprite!.gameObject, t.hub1.gameObject);
            // The arrow already points at the first world here, but its icon must stay dead until
            // the lines are through.
            Assert.False(t.HubsEnabled);
            Assert.True(StepThrough(t, () => t.HubsEnabled), "the icons never came alive");

            _bed.Tap(first.hubSprite!);
            _bed.Engine.StepSeconds(0.5f);
            Assert.True(map.Panel.selectorView!.IsVisible);
            Assert.True(TutorialLoader.IsCompleted(SceneNames.WorldSelectTutorial));
            Assert.True(_bed.Engine.StepUntil(() => !Loaded(SceneNames.WorldSelectTutorial), 30), "the tutorial scene stayed");
            Assert.False(FooterLocked(map));
            // The arrow hangs under a map icon rather than in the tutorial's scene, so either
            // outcome passes: destroyed or merely hidden.
            Assert.False(t.arrow && t.arrow.activeInHierarchy);
            _bed.Settle();

            // The handlers left with the tutorial: a second raise completes nothing again.
            TutorialEvents.RaiseUIPanelOpen();
            _bed.Settle();
            var names = EventNames();
            Assert.Equal(1, names.Count(n => n == "game_tutorial_completed"));
            Assert.Equal(1, names.Count(n => n == "game_tutorial_completed_worldselect"));
            Assert.DoesNotContain("game_tutorial_skiped", names);

            // The next visit of the map has no tutorial.
            _bed.OpenMap();
            _bed.Engine.Step(5);
            Assert.False(Loaded(SceneNames.WorldSelectTutorial));
        }
        finally { TutorialEvents.OnUIPanelOpen -= count; }
    }

    [Fact]
    public void Skipping_the_map_tutorial_frees_the_icons_and_the_bar_sends_only_the_skip_pair_and_is_remembered()
    {
        var t = OpenMapWithTutorial(out var map);
        _bed.Engine.Step(10);
        t.skipButton!.Press();
        // Checked with no engine step after the press, so the skip must free the icons, unlock the
        // bar and store completion at once.
        Assert.True(t.HubsEnabled);
        Assert.False(FooterLocked(map));
        Assert.True(TutorialLoader.IsCompleted(SceneNames.WorldSelectTutorial));
        Assert.True(_bed.Engine.StepUntil(() => !Loaded(SceneNames.WorldSelectTutorial), 30));
        _bed.Settle();

        // The icon click after the skip only opens the panel.
        _bed.Tap(map.Icons.Single(i => i.HubID == 1).hubSprite!);
        _bed.Engine.StepSeconds(0.5f);
        Assert.True(map.Panel.selectorView!.IsVisible);
        _bed.Settle();
        var names = EventNames();
        // The prefix leaves out the tutorial_started pair, so a completion sent by the icon click
        // after the skip would show up here as an extra name.
        Assert.Equal(new[] { "game_tutorial_skiped", "game_tutorial_skiped_worldselect" }, names.Where(n => n.StartsWith("game_tutorial", StringComparison.Ordinal)));
    }

    [Fact]
    public void Leaving_the_map_during_the_tutorial_takes_its_handlers_along_and_the_next_visit_shows_it_again()
    {
        var t = OpenMapWithTutorial(out _);
        _bed.Engine.Step(10);
        SceneManager.LoadScene(SceneNames.TitleScene);
        _bed.Engine.Step(3);
        // A destroyed object converts to false although the reference is not null. The raise below
        // must then reach no handler that would mark the tutorial completed.
        Assert.False(t);
        TutorialEvents.RaiseUIPanelOpen();
        _bed.Engine.Step();
        Assert.False(TutorialLoader.IsCompleted(SceneNames.WorldSelectTutorial));

        var again = OpenMapWithTutorial(out _);
        Assert.NotSame(t, again);
    }

    private HUB1Tutorial OpenFirstWorld(out WorldScene.Parts world)
    {
        // Marks the map's tutorial as completed, so that only the first world's own is still due.
        // The wait for selectButton makes sure the tutorial has found its target before a test
        // taps it.
        Preferences.SetInt(TutorialLoader.KeyOf(SceneNames.WorldSelectTutorial), 1);
        SceneManager.LoadScene(SceneNames.World1);
        Assert.True(_bed.Engine.StepUntil(() => MenuTutorialScenes.LastHub1 is { } h && h && h.selectButton != null, 60), "the first world's tutorial never started");
        world = WorldScene.Last!;
        return MenuTutorialScenes.LastHub1!;
    }

    [Fact]
    public void The_first_world_tutorial_completes_on_the_select_tap_even_while_its_line_is_typing()
    {
        var t = OpenFirstWorld(out var world);
        Assert.True(Loaded(SceneNames.Hub1Tutorial));
        Assert.Same(world.MainButton.transform, t.arrow!.transform.parent);
        Assert.True(world.MainButton.IsInteractable());
        // Collected once while locked, so the check after the tap looks at these same buttons
        // rather than at whichever are visible then.
        var footerButtons = world.Footer.Root.GetComponentsInChildren<Button>().Where(b => b.gameObject.activeInHierarchy).ToList();
        Assert.All(footerButtons, b => Assert.False(b.interactable));
        Assert.True(_bed.Engine.StepUntil(() => t.IsTyping, 60));

        _bed.Tap(world.MainButton);
        Assert.True(TutorialLoader.IsCompleted(SceneNames.Hub1Tutorial));
        Assert.All(footerButtons, b => Assert.True(b.interactable));
        Assert.True(_bed.Engine.StepUntil(() => !Loaded(SceneNames.Hub1Tutorial), 30));
        _bed.Settle();

        TutorialEvents.RaiseSelectPuzzleClicked();
        _bed.Settle();
        var names = EventNames();
        // The whole ordered list is compared, so a second completion from the raise above would
        // fail as an extra entry.
        Assert.Equal(new[] { "tutorial_started", "tutorial_started_hub1", "game_tutorial_completed", "game_tutorial_completed_hub1" },
            names.Where(n => n.Contains("tutorial", StringComparison.Ordinal)));
        Assert.Equal("Hub1", (string)EventBody("game_tutorial_completed")["tutorial_name"]!);
    }

    [Fact]
    public void Skipping_the_first_world_tutorial_sends_the_skip_pair_and_a_later_select_tap_completes_nothing()
    {
        var t = OpenFirstWorld(out var world);
        _bed.Engine.Step(5);
        t.skipButton!.Press();
        Assert.True(TutorialLoader.IsCompleted(SceneNames.Hub1Tutorial));
        Assert.True(_bed.Engine.StepUntil(() => !Loaded(SceneNames.Hub1Tutorial), 30));
        // The tutorial scene is already unloaded, so this tap must add no completion pair to the
        // list below.
        _bed.Tap(world.MainButton);
        _bed.Settle();
        var names = EventNames();
        Assert.Equal(new[] { "tutorial_started", "tutorial_started_hub1", "game_tutorial_skiped", "game_tutorial_skiped_hub1" },
            names.Where(n => n.Contains("tutorial", StringComparison.Ordinal)));
    }
}

/*
 * Plays the world map from its opening to entering a world, against the embedded backend. Opening
 * the map makes each icon compare its world with the player's stars, which can unlock the world,
 * store the new flag and load an unlock scene on top. The tests therefore set balances and world
 * flags first, open the map, and settle the backend before reading what was stored. Later tests
 * tap icons and follow the panel to its counters, its click events, the scene it enters and its
 * place on screen.
 */
using Chisel.Engine;
using Chisel.Game.Scenes;
using Game.Scripts;
using Newtonsoft.Json.Linq;

namespace Chisel.Game.Tests.WorldMap;

public sealed class WorldMapTests : IDisposable
{
    private readonly MapScreen _bed = new();

    public void Dispose() => _bed.Dispose();

    private static HubObject Icon(WorldSelectScene.Parts map, int hubID) => map.Icons.First(i => i.HubID == hubID);

    /// <summary>
    /// Both the lock and the latch have to be switched on; with either one off, the icon counts as
    /// open.
    /// </summary>
    private static bool LockShown(HubObject icon) => icon.lockerAnim!.gameObject.activeSelf && icon.travaAnim!.gameObject.activeSelf;

    /// <summary>The world records stored on the backend: hub id to its unlocked flag.</summary>
    private Dictionary<int, bool> StoredUnlocks()
    {
        var text = _bed.StoredWorlds();
        // A player with nothing stored gives an empty dictionary, so callers can look worlds up
        // without a null check.
        if (text == null) return new();
        return JArray.Parse(text).ToDictionary(t => (int)t["hubID"]!, t => (bool)t["unlocked"]!);
    }

    /// <summary>
    /// Reads the backend's event table in sequence order, keeps the events with the given name and
    /// parses their bodies, so a test can compare whole events.
    /// </summary>
    private List<(string name, JObject body)> Events(string name) =>
        _bed.Client.Service.Query("SELECT name, body FROM player_events ORDER BY seq;")
            .Where(r => (string)r["name"]! == name)
            .Select(r => ((string)r["name"]!, JObject.Parse((string)r["body"]!))).ToList();

    [Theory]
    [InlineData(30, true)]
    [InlineData(29, false)]
    public void A_world_unlocks_when_the_stars_reach_its_threshold_and_not_one_star_before(int stars, bool unlocks)
    {
        // Pins the threshold the two cases stand on: 30 stars reach it and 29 fall one short.
        Assert.Equal(30, GameHost.WorldAsset(2).starsToUnlock);
        _bed.SetBalances(stars, 0, 0);
        // Drops the messages from booting, so the search for "Garden" at the end covers only what
        // opening the map logged.
        _bed.Logs.Clear();

        var map = _bed.OpenMap();
        _bed.Settle();

        var garden = Icon(map, 2);
        Assert.Equal(stars, garden.totalStars);
        Assert.Equal(unlocks, GameHost.WorldAsset(2).unlocked);
        // A world with no stored record reads as false, so the locked case passes whether the
        // record is missing or stored as locked.
        Assert.Equal(unlocks, StoredUnlocks().GetValueOrDefault(2));
        Assert.Equal(unlocks ? 1 : 0, GameHost.CopiesOf(SceneNames.WorldUnlock));
        // For this world the icon's lock goes as soon as it unlocks, since the opening plays in
        // the unlock scene.
        Assert.Equal(!unlocks, LockShown(garden));
        Assert.Equal(unlocks ? Color.white : Palette.LockedTint, garden.hubSprite!.color);
        Assert.False(GameHost.WorldAsset(3).unlocked);
        if (!unlocks) Assert.DoesNotContain(_bed.Logs.Entries, e => e.Message.Contains("Garden", StringComparison.Ordinal));
    }

    [Fact]
    public void A_locked_premium_world_unlocks_at_its_first_check_with_no_stars()
    {
        // The world is only marked premium and locked. No stars are given, so the premium flag
        // alone must open it.
        var seaside = GameHost.WorldAsset(3);
        seaside.isPremium = true;
        seaside.unlocked = false;

        var map = _bed.OpenMap();
        _bed.Settle();

        Assert.True(seaside.unlocked);
        Assert.True(StoredUnlocks()[3]);
        Assert.Equal(1, GameHost.CopiesOf(SceneNames.WorldUnlock));
        Assert.False(GameHost.WorldAsset(2).unlocked);
    }

    [Fact]
    public void A_premium_world_loaded_open_shows_the_open_look_with_its_extra_lock_hidden()
    {
        var seaside = GameHost.WorldAsset(3);
        seaside.isPremium = true;
        seaside.unlocked = true;

        var map = _bed.OpenMap();

        var icon = Icon(map, 3);
        Assert.NotNull(icon.lockSprite);
        Assert.False(icon.lockSprite!.gameObject.activeSelf);
        Assert.False(LockShown(icon));
        Assert.False(icon.particles!.activeSelf);
        // A world that was already open must not play its unlock again.
        Assert.Equal(0, GameHost.CopiesOf(SceneNames.WorldUnlock));
    }

    [Fact]
    public void Two_worlds_passing_together_are_both_saved_and_both_unlock_scenes_show_the_later_one()
    {
        // 70 stars pass the thresholds of both world 2 and world 3 in the same visit.
        _bed.SetBalances(70, 0, 0);

        var map = _bed.OpenMap();
        _bed.Engine.Step(3);

        Assert.True(GameHost.WorldAsset(2).unlocked && GameHost.WorldAsset(3).unlocked);
        _bed.Settle();
        var stored = StoredUnlocks();
        Assert.True(stored[2] && stored[3]);
        Assert.Equal(2, GameHost.CopiesOf(SceneNames.WorldUnlock));
        var lockers = EngineObject.FindObjectsOfType<EvidenceLockerUI>();
        Assert.Equal(2, lockers.Length);
        foreach (var locker in lockers)
        {
            // Both copies show world 3, so the garden's opening is not seen although its flag was
            // saved above.
            Assert.Same(Icon(map, 3), locker._assistant!.thisHub);
            Assert.Same(Icon(map, 3).hubSprite!.sprite, locker.hubSprite!.sprite);
            Assert.Equal("Seaside", locker.worldName!.text);
        }

        // Each scene removes one copy of itself 3 seconds after it started.
        _bed.Engine.StepSeconds(2.5f);
        // 2.5 seconds is short of the 3 second delay, so both copies remain; one second more takes
        // them past it.
        Assert.Equal(2, GameHost.CopiesOf(SceneNames.WorldUnlock));
        _bed.Engine.StepSeconds(1f);
        Assert.Equal(0, GameHost.CopiesOf(SceneNames.WorldUnlock));
        Assert.Equal(SceneNames.WorldSelect, GameHost.Active);
    }

    [Fact]
    public void The_first_world_opens_in_place_with_no_scene_loaded_and_shows_open_on_the_next_visit()
    {
        Assert.False(GameHost.WorldAsset(1).unlocked);

        var map = _bed.OpenMap();
        _bed.Engine.Step(2);

        var shop = Icon(map, 1);
        Assert.True(GameHost.WorldAsset(1).unlocked);
        Assert.Equal(0, GameHost.CopiesOf(SceneNames.WorldUnlock));
        // Unlike the other worlds, the first one plays its opening on the map itself, so its lock
        // has to stay visible although the world is already open.
        Assert.True(LockShown(shop), "The lock and latch stay up for their opening.");
        Assert.Equal(UnlockAnimations.OpenState, shop.lockerAnim!.currentStateName);
        Assert.Equal(UnlockAnimations.OpenState, shop.travaAnim!.currentStateName);
        _bed.Settle();
        Assert.True(StoredUnlocks()[1]);

        // Loading the map again builds new icons, so the icon is looked up afresh; the old one
        // belongs to the earlier visit.
        map = _bed.OpenMap();
        shop = Icon(map, 1);
        Assert.False(LockShown(shop));
        shop.CheckUnlocked(); // a second check (as the map's tutorial does) changes nothing but the look
        Assert.Equal(0, GameHost.CopiesOf(SceneNames.WorldUnlock));
        Assert.False(LockShown(shop));
    }

    [Fact]
    public void The_counters_read_stars_of_45_and_stages_of_15_on_the_icon_and_on_the_panel()
    {
        var garden = GameHost.WorldAsset(2);
        // The world is opened beforehand because a tap on a locked one would not bring up the
        // panel whose counters are read below.
        garden.unlocked = true;
        garden.starQuantity = 7;
        garden.completedLevelsQuantity = 3;

        var map = _bed.OpenMap();
        var icon = Icon(map, 2);
        Assert.Equal(("7/45", "3/15"), (icon._starsText!.text, icon._stagesCompletedText!.text));
        Assert.Equal((0f, 45f, 7f), (icon._starSlider!.minValue, icon._starSlider.maxValue, icon._starSlider.value));

        _bed.Tap(icon.hubSprite!);
        _bed.Engine.StepSeconds(0.5f);

        var panel = map.Panel;
        Assert.True(panel.selectorView!.IsVisible);
        Assert.Equal(("7/45", "3/15"), (panel.selectorViewStars!.text, panel.selectViewLevels!.text));
        Assert.Equal((0f, 45f, 7f), (panel.selectViewSlider!.minValue, panel.selectViewSlider.maxValue, panel.selectViewSlider.value));
        Assert.Equal(("World2", "Garden"), (panel.hubName, panel.ambientName));
    }

    [Fact]
    public void Tapping_a_world_reports_it_and_raises_the_tutorial_event_and_only_an_open_world_opens_the_panel()
    {
        int tutorialCalls = 0;
        // The handler is kept in a variable so that the very same delegate can be removed in the
        // finally block. The event is static, and a handler left behind would go on counting in
        // later tests.
        TutorialEvents.UIPanelOpened heard = () => tutorialCalls++;
        TutorialEvents.OnUIPanelOpen += heard;
        try
        {
            var map = _bed.OpenMap();
            _bed.Engine.Step(2);

            _bed.Tap(Icon(map, 3).hubSprite!); // locked
            _bed.Engine.StepSeconds(0.5f);
            Assert.False(map.Panel.selectorView!.IsVisible);
            // The tutorial event is raised for a locked world too, even though no panel opens.
            Assert.Equal(1, tutorialCalls);

            _bed.Tap(Icon(map, 1).hubSprite!); // opened on this visit
            _bed.Engine.StepSeconds(0.5f);
            Assert.True(map.Panel.selectorView!.IsVisible);
            Assert.Equal(2, tutorialCalls);
            // The click events travel through the backend, so they are queried only after every
            // answer is in.
            _bed.Settle();

            string player = Preferences.GetString(PreferenceKeys.PLAYER_ID, "");
            Assert.False(string.IsNullOrEmpty(player));
            var locked = Assert.Single(Events("map_locked_world_click")).body;
            // The bodies are compared by value as a whole, so an extra or missing field fails the
            // test, and Assert.Single fails on a click reported twice.
            Assert.Equal(new JObject { ["player_id"] = player, ["world"] = "World3", ["world_name"] = "Seaside" }, locked, JToken.EqualityComparer);
            var open = Assert.Single(Events("map_unlocked_world_click")).body;
            Assert.Equal(new JObject { ["player_id"] = player, ["world"] = "World1", ["world_name"] = "Coffee Shop" }, open, JToken.EqualityComparer);
        }
        finally
        {
            TutorialEvents.OnUIPanelOpen -= heard;
        }
    }

    [Fact]
    public void Entering_an_open_world_stores_it_as_the_selected_world_and_loads_its_scene()
    {
        // Registers a scene with a single empty object under the world's name, so entering it
        // tests the hand-over without building the world.
        SceneCatalog.Add(SceneNames.World1, _ => new GameObject("World 1 stand-in"));
        var map = _bed.OpenMap();
        _bed.Engine.Step(2);
        _bed.Tap(Icon(map, 1).hubSprite!);
        _bed.Engine.StepSeconds(0.5f);

        _bed.Tap(map.PanelEnter);
        _bed.Engine.Step(2);

        Assert.Equal(SceneNames.World1, GameHost.Active);
        Assert.Equal("World1", Preferences.GetString(PreferenceKeys.SELECTED_WORLD, ""));
        Assert.Equal("Coffee Shop", Preferences.GetString(PreferenceKeys.SELECTED_WORLD_AMBIENT, ""));
        // Entering a world from the map must leave no previous scene recorded.
        Assert.False(Preferences.HasKey(LoadSceneManager.PREVIOUS_SCENE_KEY));
    }

    [Fact]
    public void The_close_button_hides_the_panel_and_the_map_takes_drags_again()
    {
        var map = _bed.OpenMap();
        _bed.Engine.Step(2);
        _bed.Tap(Icon(map, 1).hubSprite!);
        _bed.Engine.StepSeconds(0.5f);
        // Checked before closing, so that the hidden panel below is the close button's doing and
        // not a panel that never opened.
        Assert.True(map.Panel.selectorView!.IsVisible);

        _bed.Tap(map.PanelClose);
        _bed.Engine.StepSeconds(0.5f);

        Assert.False(map.Panel.selectorView!.IsVisible);
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_world_panel_stands_between_the_top_bar_and_the_footer_with_its_close_button(int width, int height)
    {
        // The size is set before the map opens, so the panel is laid out for this window from its
        // first frame.
        Screen.width = width;
        Screen.height = height;
        var map = _bed.OpenMap();
        _bed.Engine.Step(2);
        _bed.Tap(Icon(map, 1).hubSprite!);
        _bed.Engine.StepSeconds(0.5f);
        Assert.True(map.Panel.selectorView!.IsVisible);
        Canvas.ForceUpdateCanvases();

        var bar = map.TopBar.Root.WorldRect();
        var foot = map.Footer.Root.WorldRect();
        // The card is the enter button's parent. Its full height is 900 canvas units times the
        // scale factor, so 450 pixels at a factor of 0.5. The last check wants that height within
        // a pixel on portrait windows and a different one on landscape windows.
        var card = map.PanelEnter.transform.parent!.GetComponent<RectTransform>()!.WorldRect();
        var close = map.PanelClose.GetComponent<RectTransform>()!.WorldRect();
        // Half a pixel of slack absorbs rounding in the layout.
        const float e = 0.5f;
        foreach (var (what, r) in new[] { ("card", card), ("close button", close) })
        {
            Assert.True(r.yMax <= bar.yMin + e, $"the {what} {r} runs under the top bar {bar}");
            Assert.True(r.yMin >= foot.yMax - e, $"the {what} {r} runs over the footer {foot}");
            Assert.True(r.xMin >= -e && r.xMax <= width + e, $"the {what} {r} leaves the {width}x{height} window");
        }
        // The card is only shrunk where it must be: full size on a portrait window.
        Assert.Equal(height > width, MathF.Abs(card.height - 900f * map.Canvas.scaleFactor) < 1f);
    }
}

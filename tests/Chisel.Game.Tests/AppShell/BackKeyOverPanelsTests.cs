/*
 * Runs whole game screens on a headless host, opens something over them, presses Escape through
 * Back, and looks at which scene is active and whether the panel, popup or video has gone. Between
 * presses the tests mostly step the engine or wait on a condition, so that animations and scene
 * changes can finish before the asserts. Several also check that the key had no side effect, such
 * as a reward, a second payment or an unlocked stage.
 */
using Chisel.Engine;
using Chisel.Game.Scenes;
using Chisel.Game.Tests.Daily;
using Chisel.Game.Tests.LevelComplete;
using Chisel.Game.Tests.Puzzle;
using Chisel.Game.Tests.Shop;
using Chisel.Game.Tests.World;
using Chisel.Game.Tests.WorldMap;
using Chisel.Platform.Ads;
using Game.Scripts;
using Game.Scripts.IAP;

namespace Chisel.Game.Tests.AppShell;

/// <summary>
/// The back key over a panel or popup: it answers what is open first, as that panel's own close
/// button does, and only a second press goes back a screen.
/// </summary>
public class BackKeyOverPanelsTests
{
    /// <summary>
    /// One press and one step, so the engine has run a frame with the key when this returns.
    /// Animations and scene changes take longer, which is why callers step on or wait afterwards.
    /// </summary>
    private static void Back(GameHost host)
    {
        host.Engine.Key(KeyCode.Escape);
        host.Step();
    }

    /// <summary>
    /// The popup has a scene of its own, loaded while the shop stays the active one. Closing is
    /// therefore checked twice: no popup object is left, and its scene is no longer loaded.
    /// </summary>
    [Fact]
    public void Over_the_shops_purchase_popup_the_key_closes_the_popup_and_the_next_press_leaves_the_shop()
    {
        using var shop = new ShopScreen();
        shop.Boot();
        shop.OpenShop();
        shop.Buy("bomb_pack_1");
        Assert.NotNull(ShopScreen.Popup);

        Back(shop);
        shop.Engine.StepSeconds(1f);
        shop.Settle();

        Assert.Null(ShopScreen.Popup);
        Assert.False(SceneManager.IsLoaded(SceneNames.PurchasePopup));
        Assert.Equal(SceneNames.Shop, GameHost.Active);

        Back(shop);
        shop.WaitFor(() => GameHost.Active == SceneNames.WorldSelect, "the second press never left the shop for the map");
        shop.AssertNothingThrown();
    }

    [Fact]
    public void In_a_world_the_key_closes_the_stage_panel_then_the_extra_stage_panel_and_only_then_goes_to_the_map()
    {
        // The world is not loaded yet, because the extra-stage store has to be initialised first;
        // Load follows once the store reports that it is ready.
        using var f = new WorldScreen(totalStars: 16, load: false, prepare: s =>
        {
            s[0].unlocked = s[0].completed = true;
            s[0].stars = 3;
        });
        var store = new GameObject("StoreExtraLevelManager").AddComponent<StoreExtraLevelManager>();
        // Keeps the store alive through the scene load below.
        EngineObject.DontDestroyOnLoad(store.gameObject);
        f.Engine.Step();
        store.InitializeStoreController();
        f.WaitFor(() => store.IsInitialized, "the extra-stage store never loaded");
        f.Load();

        // The panel of a solved stage.
        f.OpenBar();
        f.Select(1);
        f.PressMainButton();
        f.Engine.Step(15);
        Assert.True(f.Manager._playPanelView!.IsVisible);
        Back(f);
        f.Engine.Step(15);
        Assert.False(f.Manager._playPanelView!.IsVisible);
        // Closing has to leave the main button and Lupa active again; the next part of the test
        // goes on to use the main button.
        Assert.True(f.Parts.MainButton.gameObject.activeSelf);
        Assert.True(f.Parts.Lupa.gameObject.activeSelf);
        Assert.Equal(SceneNames.World1, GameHost.Active);

        // The purchase panel of a locked extra stage.
        f.OpenBar();
        // Stage 8 is locked, so the same main button opens the purchase panel here instead of the
        // play panel.
        f.Select(8);
        f.PressMainButton();
        Assert.True(f.Parts.BuyPanel.activeSelf);
        Back(f);
        f.Engine.Step(5);
        Assert.False(f.Parts.BuyPanel.activeSelf);
        // The key only dismisses the offer: the stage must still be locked.
        Assert.False(f.Stage(8).unlocked);
        Assert.Equal(SceneNames.World1, GameHost.Active);

        // Nothing open: back to the map.
        Back(f);
        f.WaitFor(() => GameHost.Active == SceneNames.WorldSelect, "the key never went back to the map");
    }

    [Fact]
    public void On_the_map_the_key_closes_an_open_world_panel_before_it_goes_back_to_the_title()
    {
        using var bed = new MapScreen();
        var map = bed.OpenMap();
        bed.Engine.Step(2);
        bed.Tap(map.Icons.First(i => i.HubID == 1).hubSprite!);
        // Half a second lets the panel open, and the same wait after the key lets it close, before
        // IsVisible is read.
        bed.Engine.StepSeconds(0.5f);
        Assert.True(map.Panel.selectorView!.IsVisible);

        Back(bed);
        bed.Engine.StepSeconds(0.5f);
        Assert.False(map.Panel.selectorView!.IsVisible);
        Assert.Equal(SceneNames.WorldSelect, GameHost.Active);

        Back(bed);
        bed.WaitFor(() => GameHost.Active == SceneNames.TitleScene, "the second press never went back to the title");
    }

    [Fact]
    public void On_the_level_complete_screen_the_key_takes_the_coins_once_and_goes_back_to_the_world()
    {
        using var bed = new LevelCompleteRun();
        bed.Win();

        // The second press comes one step after the first, when the screen may still be leaving.
        // It must neither pay again nor carry on from the world to the map, so the coins and the
        // active scene are read only after both.
        Back(bed.F);
        Back(bed.F);
        bed.F.Engine.StepSeconds(0.5f);

        Assert.True(bed.Screen.Paid);
        Assert.Equal(bed.C, bed.Coins());
        Assert.Equal(SceneNames.World1, bed.ActiveScene);
        bed.NoExceptions();
    }

    [Fact]
    public void Over_a_rewarded_video_the_key_closes_the_video_and_leaves_the_screen_behind_it_where_it_was()
    {
        // Loading and initialising take no time, so the video can start soon after the tap. It
        // lasts 5 seconds and the test needs about half a second after the key, so the video
        // cannot have ended by itself.
        using var bed = new LevelCompleteRun(ads: new AdStandInOptions { LoadSeconds = 0f, InitializeSeconds = 0f, VideoSeconds = 5f });
        bed.Win();
        bed.Tap(bed.Part.Watch);
        bed.F.Engine.Step(2);
        Assert.True(AdMediation.IsVideoShowing);

        // Closed before its end: no reward, and the screen under it neither paid nor left.
        Back(bed.F);
        bed.F.Engine.StepSeconds(0.5f);
        Assert.False(AdMediation.IsVideoShowing);
        Assert.False(bed.Screen.Paid);
        Assert.Equal(PuzzleScreen.SceneName, bed.ActiveScene);
        Assert.True(bed.Screen._winView!.gameObject.activeSelf);

        // The next press is the screen's own again: the coins are taken.
        Back(bed.F);
        bed.F.Engine.StepSeconds(0.5f);
        Assert.Equal(bed.C, bed.Coins());
        Assert.Equal(SceneNames.World1, bed.ActiveScene);
        bed.NoExceptions();
    }

    [Fact]
    public void Over_the_daily_screens_video_the_key_closes_the_video_and_the_screen_stays()
    {
        // Thirty seconds is far longer than the ten steps after the key, so a video that has gone
        // by then was closed by the key.
        using var bed = new DailyScreen(ads: new AdStandInOptions { LoadSeconds = 0f, InitializeSeconds = 0f, VideoSeconds = 30f });
        bed.PressUnlock(1);
        bed.WaitFor(() => AdMediation.IsVideoShowing, "no video was shown");

        Back(bed);
        bed.Engine.Step(10);

        Assert.False(AdMediation.IsVideoShowing);
        Assert.Equal(SceneNames.DailyLevels, GameHost.Active);
        // A video that was cut short earns nothing: the level stays locked.
        Assert.False(bed.Item(1)._dailyDescription!.unlocked);
        bed.AssertNothingThrown();
    }

    [Fact]
    public void On_the_map_the_key_waits_while_a_world_unlocks_and_goes_back_once_the_lock_has_gone()
    {
        using var bed = new MapScreen();
        // With these balances the map starts to unlock a world without a tap: two steps after it
        // opens, the WorldUnlock scene is already loaded.
        bed.SetBalances(30, 0, 0);
        bed.OpenMap();
        bed.Engine.Step(2);
        Assert.True(SceneManager.IsLoaded(SceneNames.WorldUnlock));

        // While the unlock scene is loaded the key must change nothing: the map stays active and
        // the unlock is not cut short.
        Back(bed);
        bed.Engine.Step(5);
        Assert.Equal(SceneNames.WorldSelect, GameHost.Active);
        Assert.True(SceneManager.IsLoaded(SceneNames.WorldUnlock));

        // The unlock scene has to go by itself before the key is pressed again, since going back
        // to the title works only after that.
        bed.WaitFor(() => !SceneManager.IsLoaded(SceneNames.WorldUnlock), "the unlock scene never went", 600);
        Back(bed);
        bed.WaitFor(() => GameHost.Active == SceneNames.TitleScene, "the key never went back to the title");
    }
}

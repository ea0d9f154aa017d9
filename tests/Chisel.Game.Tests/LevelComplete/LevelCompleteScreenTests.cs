/*
 * Plays a one-tap stage to its win and checks what the level-complete screen shows, pays and loads
 * next. Each test builds a LevelCompleteRun, which boots the game, starts the puzzle scene and
 * clears the request log. The test then calls Win() to win through real input, or WinScreen
 * directly to choose the numbers. It taps Take or Watch, steps engine time past the animation,
 * video or scene change, and reads the backend balance, sounds, events and active scene. The ad
 * options and preferences are static state, so a run is set up in a fixed order and disposed by
 * its test.
 */
using Chisel.Engine;
using Chisel.Game.Tests.Puzzle;
using Chisel.Platform.Ads;
using Chisel.Platform.Backend;
using Game.Scripts;
using static Chisel.Game.Tests.Puzzle.Stages;

namespace Chisel.Game.Tests.LevelComplete;

/// <summary>
/// The game booted on the host (login, player data, inventory), then a real puzzle scene with a
/// one-tap stage; the ad service of the boot scene over the ad SDK stand-in; a world scene to
/// return to. Coins are read from the backend's balance.
/// </summary>
internal sealed class LevelCompleteRun : IDisposable
{
    public const string WorldMarker = "WorldUnderTest";

    public PuzzleScreen F { get; }
    public StageDescription Stage { get; }
    public AdStandInOptions Ads { get; }
    /// <summary>
    /// Null when the run was built with withAds false, so tests that use it with "!" must keep the
    /// service.
    /// </summary>
    public AdsController? Service { get; }
    public string PlayerId { get; }

    public WinScreenManager Screen => F.Parts.Win;
    public LevelCompletePartView Part => new(F.Parts.Overlays.LevelComplete);
    public static DataManager Data => GameHost.Data;
    public BackendClient Client => F.Client;

    /// <summary>
    /// The order matters: ad options and scenes are registered before Boot, the ad service is
    /// removed between Boot and Start, and the request log is cleared last.
    /// </summary>
    public LevelCompleteRun(bool withAds = true, AdStandInOptions? ads = null, StageDescription? stage = null)
    {
        // A row of three cells: 0 and 2 belong to the figure and 1 is the wrong block, so a single
        // tap on the middle wins.
        Stage = stage ?? Make(V(3, 1, 1), new[] { V(0, 0, 0), V(2, 0, 0) }, new[] { V(1, 0, 0) }, "Tiny");
        // World and id are overwritten on a passed stage too. They come back in the video event as
        // "2", "7" and "2;7", but they do not choose the scene the screen returns to.
        Stage.world = 2;
        Stage.id = 7;
        // Held back from starting so that the options and stub scenes below are in place before
        // the game boots.
        F = new PuzzleScreen(Stage, start: false);
        Ads = ads ?? new AdStandInOptions { LoadSeconds = 0f, InitializeSeconds = 0f };
        AdMediation.Options = Ads;
        F.RegisterContent();
        foreach (var world in new[] { SceneNames.World1, SceneNames.World2 })
            F.StubScene(world, WorldMarker);

        F.Boot();
        // Read after Boot, because the login during boot is what gives the client its player id.
        PlayerId = Client.PlayerId!;
        if (!withAds)
        {
            // The step after the destruction lets it take effect before the puzzle scene starts,
            // so the scene finds no controller.
            EngineObject.Destroy(AdsController.Controller!.gameObject);
            F.Engine.Step();
        }
        F.Start();
        Service = AdsController.Controller;
        // Does not wait for a video, since one test gives the load 60 seconds and needs the screen
        // to open without one.
        if (withAds) F.WaitForAds(video: false);
        // Drops the requests of boot and login, so that Requests() counts only what the puzzle and
        // its win screen send.
        Client.Hooks.ClearRequests();
    }

    /// <summary>The player's coin balance on the backend, once every answer is in.</summary>
    public long Coins()
    {
        F.Settle(200);
        return F.Balance(PlayerId, "SC");
    }

    /// <summary>
    /// Counts from the end of the constructor, where the log was cleared.
    /// </summary>
    public int Requests(string operation) => Client.Hooks.CountOf(operation);

    /// <summary>Breaks the one wrong block and waits for the screen to open.</summary>
    public void Win()
    {
        F.Tap(F.Box(1, 0, 0));
        F.Engine.StepSeconds(0.7f);
        Assert.True(Screen._winView!.gameObject.activeSelf, "the level-complete screen did not open");
        // With a reward of zero, the later checks that the balance equals C or 3 * C would pass
        // even if nothing were paid.
        Assert.True(Screen.coinsToReceive > 0, "the win paid no coins");
    }

    /// <summary>The coins of the run (the title data's three-star reward).</summary>
    public int C => Screen.coinsToReceive;

    /// <summary>Taps a button where it is on the screen.</summary>
    public void Tap(Button b) => F.Tap(b);

    public string ActiveScene => SceneManager.GetActiveScene().name;

    /// <summary>
    /// Compares clip instances, not names, so two clips that share a name are counted apart.
    /// </summary>
    public int Count(AudioClip? clip) => F.Sounds.Count(s => ReferenceEquals(s, clip));

    /// <summary>
    /// Searches log messages of every level for the word "Exception", case-sensitive; call it last,
    /// as it sees only what has been logged so far.
    /// </summary>
    public void NoExceptions() =>
        Assert.DoesNotContain(F.Engine.Logs.Entries, e => e.Message.Contains("Exception", StringComparison.Ordinal));

    public void Dispose() => F.Dispose();
}

/// <summary>Short names for the parts the tests touch.</summary>
internal readonly record struct LevelCompletePartView(Chisel.Game.Scenes.LevelCompletePart.Part P)
{
    public Button Take => P.Take;
    public Button Watch => P.Watch;
    public Camera Camera => P.PreviewCamera;
}

public class LevelCompleteScreenTests
{
    /// <summary>
    /// Invariant digits, so the expected event values do not change with the culture of the
    /// machine.
    /// </summary>
    private static string Text(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_won_stage_opens_the_screen_filled_in_order_with_the_banner_hidden_and_the_model_turning()
    {
        using var bed = new LevelCompleteRun();
        Assert.True(bed.Service!.IsInitialized);
        // The banner is put up first; without it, the checks that the win hides it would prove
        // nothing.
        bed.Service.ShowBanner();
        bed.F.Engine.Step();
        Assert.True(AdMediation.IsBannerShowing);

        bed.Win();
        var s = bed.Screen;

        Assert.False(bed.Service.IsShowingBanner);
        Assert.False(AdMediation.IsBannerShowing);
        Assert.Equal("+ " + bed.C, s.scoreText!.text);
        Assert.Equal("+ " + 3 * bed.C, s.scoreWithAdText!.text);
        Assert.Equal(bed.Stage.timeRecord.ToString("#.##", System.Globalization.CultureInfo.InvariantCulture) + "s", s.timeText!.text);
        Assert.Equal("1", s.livesText!.text);
        // The cached balances of the last inventory answer (the seeded account's), then the recount asks for a fresh one.
        Assert.Equal(("0", "0", "60"), (s.stars!.text, s.coin!.text, s.gems!.text));
        // One request since the log was cleared: the recount made for the win, whose answer is not
        // yet in the texts checked above.
        Assert.Equal(1, bed.Requests(nameof(BackendClient.GetInventory)));
        Assert.Equal("Tiny", s.stageName!.text);
        Assert.All(new[] { s.leftStar, s.middleStar, s.rightStar }, star => Assert.Same(s.activeStar, star!.sprite));

        var model = s.instantiatedModel!;
        var cam = bed.Part.Camera;
        Assert.Same(cam.transform, model.transform.parent);
        Assert.Equal(WinScreenManager.ModelLocalPosition, model.transform.localPosition);
        Assert.Equal(Chisel.Game.Scenes.PuzzleScene.PreviewLayer, model.layer);
        Assert.NotNull(model.GetComponent<UIObjectRotation>());
        // The preview camera draws this layer alone and the puzzle camera leaves it out, so the
        // model appears only in the preview.
        Assert.Equal(1 << Chisel.Game.Scenes.PuzzleScene.PreviewLayer, cam.cullingMask);
        Assert.Equal(0, bed.F.Parts.Camera.cullingMask & (1 << Chisel.Game.Scenes.PuzzleScene.PreviewLayer));
        Assert.True(cam.orthographicSize >= model.GetComponent<MeshRenderer>()!.bounds.size.y - 1e-4f);

        // The turntable: 100 degrees a second about the model's own Y axis.
        var before = model.transform.localRotation;
        // 0.9 s at 100 degrees a second is 90 degrees, with 5 either way for frame rounding. Keep
        // the time below 1.8 s: Quaternion.Angle does not go past 180 degrees.
        bed.F.Engine.StepSeconds(0.9f);
        float turned = Quaternion.Angle(before, model.transform.localRotation);
        Assert.InRange(turned, 85f, 95f);
        bed.NoExceptions();
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_balances_strip_hides_the_stage_top_bar_and_the_panel_keeps_clear_of_it(int width, int height)
    {
        using var bed = new LevelCompleteRun();
        Chisel.Engine.Screen.width = width;
        Chisel.Engine.Screen.height = height;
        // The window changes size after the run is built, so two frames pass for the layout to
        // follow before the win opens the screen.
        bed.F.Engine.Step(2);
        bed.Win();
        // Rectangles measured during the opening animation would not be the final ones; the wait
        // gives up after 300 frames and fails the test.
        Assert.True(bed.F.Engine.StepUntil(() => !bed.Part.P.View.IsAnimating, 300));
        Canvas.ForceUpdateCanvases();

        var view = bed.Part.P.View.transform;
        var strip = view.Find("BalancesStrip")!.GetComponent<RectTransform>()!.WorldRect();
        var hud = bed.F.Parts.TopBar.Panel.rectTransform.WorldRect();
        var panel = view.Find("Panel")!.GetComponent<RectTransform>()!.WorldRect();
        const float e = 0.5f;
        // The strip covers the stage's top bar from edge to edge, so no star or heart shows beside a pill.
        Assert.True(strip.xMin <= hud.xMin + e && strip.xMax >= hud.xMax - e && strip.yMin <= hud.yMin + e && strip.yMax >= hud.yMax - e,
            $"strip {strip} does not cover the top bar {hud}");
        foreach (var pill in new[] { bed.Screen.stars!, bed.Screen.coin!, bed.Screen.gems! })
        {
            // The text's parent is the pill itself, so the whole pill is measured and not only its
            // digits.
            var r = pill.transform.parent!.GetComponent<RectTransform>()!.WorldRect();
            Assert.True(r.xMin >= strip.xMin - e && r.xMax <= strip.xMax + e && r.yMin >= strip.yMin - e && r.yMax <= strip.yMax + e,
                $"{pill.transform.parent!.name} {r} leaves the strip {strip}");
        }
        // Y grows upwards here: the panel's top edge may touch the strip's bottom edge but not
        // pass it. This also limits the panel's top, so the next check leaves that side out.
        Assert.True(panel.yMax <= strip.yMin + e, $"the panel {panel} runs under the strip {strip}");
        Assert.True(panel.xMin >= -e && panel.xMax <= width + e && panel.yMin >= -e, $"the panel {panel} leaves the {width}x{height} window");
        bed.NoExceptions();
    }

    /// <summary>
    /// Stars light in the order left, right, middle, so a count of 2 gives "LR". A count outside 1
    /// to 3 lights none: 4 is not cut down to 3.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "L")]
    [InlineData(2, "LR")]
    [InlineData(3, "LRM")]
    [InlineData(4, "")]
    public void The_lit_stars_grow_hold_and_fly_to_their_places_one_after_another(int count, string lit)
    {
        using var bed = new LevelCompleteRun();
        var s = bed.Screen;
        var stars = new (string key, Image img, Transform marker)[]
        {
            ("L", s.leftStar!, s.leftStarPosition!), ("R", s.rightStar!, s.rightStarPosition!), ("M", s.middleStar!, s.middleStarPosition!),
        };
        // Taken before WinScreen runs, because that call swaps the sprites of the lit stars.
        var unlit = s.leftStar!.sprite;

        s.WinScreen(true, count, 10, 3f, 4);

        foreach (var (key, img, _) in stars)
            Assert.Same(lit.Contains(key) ? s.activeStar : unlit, img.sprite);
        // At 0.55 s the left star has reached twice its size while the right one is still at 1,
        // which shows that they do not grow together.
        bed.F.Engine.StepSeconds(0.55f);
        // Only the left star has grown so far.
        Assert.Equal(lit.Contains('L') ? 2f : 1f, s.leftStar.transform.localScale.x, 2);
        Assert.Equal(1f, s.rightStar!.transform.localScale.x, 2);

        bed.F.Engine.StepSeconds(3f);
        foreach (var (key, img, marker) in stars)
        {
            bool on = lit.Contains(key);
            Assert.Equal(on ? 2f : 1f, img.transform.localScale.x, 2);
            // Unlit stars must stay more than 10 units from their markers. That also shows the
            // markers lie away from the starting places, so a lit star within 0.5 has really
            // travelled.
            if (on) Assert.True(Vector3.Distance(marker.position, img.transform.position) < 0.5f, $"{key} star is not in its place");
            else Assert.True(Vector3.Distance(marker.position, img.transform.position) > 10f, $"{key} star moved");
        }
        bed.NoExceptions();
    }

    /// <summary>
    /// The video amount is the larger of coins times multiplier and the minimum: 30 * 3 = 90 beats
    /// 10, while 20 * -2 = -40 gives way to 15. The plain amount has no lower limit, hence "+ -5".
    /// </summary>
    [Theory]
    [InlineData(30, 3, 10, "+ 30", "+ 90")]
    [InlineData(0, 3, 10, "+ 0", "+ 10")]
    [InlineData(20, -2, 15, "+ 20", "+ 15")]
    [InlineData(-5, 3, 15, "+ -5", "+ 15")]
    public void The_video_amount_is_the_coins_times_the_multiplier_or_the_minimum(int score, int multiplier, int minimum, string coins, string withAd)
    {
        using var bed = new LevelCompleteRun();
        var s = bed.Screen;
        // Both fields are set before WinScreen, which works out the two texts from them.
        s.adMultiplier = multiplier;
        s.minCoinsToReceiveWithAds = minimum;

        s.WinScreen(true, 3, score, 1f, 0);

        Assert.Equal(coins, s.scoreText!.text);
        Assert.Equal(withAd, s.scoreWithAdText!.text);
    }

    /// <summary>
    /// The "#.##" pattern drops zeros that carry no value: 0 leaves no digits, so only "s" remains,
    /// 0.5 becomes ".5" and 3.14159 is rounded to "3.14".
    /// </summary>
    [Theory]
    [InlineData(0f, "s")]
    [InlineData(0.5f, ".5s")]
    [InlineData(12.5f, "12.5s")]
    [InlineData(30f, "30s")]
    [InlineData(3.14159f, "3.14s")]
    public void The_time_has_at_most_two_decimals_and_nothing_before_the_point_below_one(float time, string text)
    {
        using var bed = new LevelCompleteRun();

        bed.Screen.WinScreen(true, 0, 0, time, 0);

        Assert.Equal(text, bed.Screen.timeText!.text);
    }

    [Fact]
    public void Taking_the_coins_pays_them_once_and_returns_to_the_selected_world()
    {
        using var bed = new LevelCompleteRun();
        bed.Win();

        bed.Tap(bed.Part.Take);
        bed.Tap(bed.Part.Take);
        // After the first tap has paid, a second tap and a direct video request follow; together
        // they add no coins, send no event and sound one refusal.
        bed.Screen.ReceiveCoinWithAd();
        Assert.Equal(bed.C, bed.Coins());
        Assert.Empty(bed.F.Events("ads_rewarded_video_button_triggered"));
        Assert.Equal(1, bed.Count(bed.Screen.AdsBlockedAudio));

        bed.F.Engine.StepSeconds(0.5f);
        Assert.Equal(SceneNames.World1, bed.ActiveScene);
        // Read again in the new scene, to show that leaving the screen pays nothing more.
        Assert.Equal(bed.C, bed.Coins());
        bed.NoExceptions();
    }

    /// <summary>
    /// The return scene comes from the SELECTED_WORLD preference, with World1 when none is set,
    /// even though the stage's own world is 2.
    /// </summary>
    [Theory]
    [InlineData(null, SceneNames.World1)]
    [InlineData(SceneNames.World2, SceneNames.World2)]
    public void A_watched_video_pays_the_multiplied_coins_instead_reloads_the_data_and_returns_after_its_reward(string? selected, string expected)
    {
        using var bed = new LevelCompleteRun(ads: new AdStandInOptions { LoadSeconds = 0f, InitializeSeconds = 0f, VideoSeconds = 5f });
        if (selected != null) Preferences.SetString(PreferenceKeys.SELECTED_WORLD, selected);
        // The event below must carry this stored id, not the one the backend login gave.
        Preferences.SetString(PreferenceKeys.PLAYER_ID, "player-9");
        bed.Win();
        Assert.True(AdMediation.IsRewardedAdReady(bed.Service!.RewardedUnitId));

        bed.Tap(bed.Part.Watch);
        bed.F.Engine.Step(2);
        Assert.True(AdMediation.IsVideoShowing);
        Assert.Equal(1, bed.Count(bed.Screen.AdsClickAudio));
        // A second request while the video plays is refused with a sound, and the single event
        // below shows it was not reported again.
        bed.Screen.ReceiveCoinWithAd();
        Assert.Equal(1, bed.Count(bed.Screen.AdsBlockedAudio));

        var sent = Assert.Single(bed.F.Events("ads_rewarded_video_button_triggered"));
        Assert.Equal(new[] { "world_order", "level_name", "level_order", "level_id", "grid_format", "player_id", "level_coins", "level_stars", "ads_multiplier", "ads_coins" },
            sent.Select(p => p.Key));
        // The grid_format value is the length of the grid's size vector: the square root of 3*3 +
        // 1*1 + 1*1 = 11, about 3.316625.
        Assert.Equal(new object[] { "2", "Tiny", "7", "2;7", "3.316625", "player-9", Text(bed.C), "3", "3", Text(3 * bed.C) }, sent.Select(p => p.Value));

        // The video lasts 5 s: at about 4.5 s nothing is paid and the puzzle is still active, and
        // 0.6 s more carries it past the reward.
        bed.F.Engine.StepSeconds(4.5f);
        Assert.Equal(0, bed.Coins());
        Assert.Equal(PuzzleScreen.SceneName, bed.ActiveScene);
        bed.F.Engine.StepSeconds(0.6f);
        Assert.Equal(3 * bed.C, bed.Coins());
        Assert.Equal(1, bed.Requests(nameof(BackendClient.GetUserData)));
        // The reward has already settled the payment, so taking the plain coins now must leave the
        // balance at 3 * C.
        bed.Screen.ReceiveCoinNoAd();
        Assert.Equal(3 * bed.C, bed.Coins());

        bed.F.Engine.StepSeconds(0.5f);
        Assert.Equal(expected, bed.ActiveScene);

        // The video overlay is still up over the world; closing it loads the next one, and a
        // later reward reaches no screen of the scene that was left.
        AdMediation.CloseVideo();
        bed.F.Engine.Step(3);
        bed.Service.ShowRewardedVideo();
        bed.F.Engine.StepSeconds(5.5f);
        Assert.Equal(3 * bed.C, bed.Coins());
        bed.NoExceptions();
    }

    /// <summary>
    /// A display failure after the tap falls back to the plain amount, C and not 3 * C, and the
    /// screen leaves by itself without a tap on Take.
    /// </summary>
    [Fact]
    public void A_video_that_fails_to_display_plays_the_refusal_pays_the_coins_without_the_video_once_and_returns()
    {
        using var bed = new LevelCompleteRun(ads: new AdStandInOptions { LoadSeconds = 0f, InitializeSeconds = 0f, FailDisplay = true });
        bed.Win();

        bed.Tap(bed.Part.Watch);
        bed.F.Engine.Step(2);

        Assert.Equal(1, bed.Count(bed.Screen.AdsBlockedAudio));
        Assert.False(AdMediation.IsVideoShowing);
        bed.F.Engine.StepSeconds(0.5f);
        Assert.Equal(SceneNames.World1, bed.ActiveScene);
        Assert.Equal(bed.C, bed.Coins());
        Assert.Equal(bed.C, bed.Screen.CoinsPaid);
        bed.NoExceptions();
    }

    [Fact]
    public void Without_a_ready_video_the_screen_stays_the_button_is_spent_and_taking_still_pays()
    {
        // A 60 s load keeps the video from being ready at any point in this test.
        using var bed = new LevelCompleteRun(ads: new AdStandInOptions { LoadSeconds = 60f, InitializeSeconds = 0f });
        bed.Win();

        bed.Tap(bed.Part.Watch);
        bed.F.Engine.StepSeconds(1f);
        Assert.True(bed.F.Engine.Logs.Contains(LogLevel.Error, "Rewarded Video not initialized yet"));
        Assert.Equal(PuzzleScreen.SceneName, bed.ActiveScene);
        bed.Tap(bed.Part.Watch);
        Assert.Equal(1, bed.Count(bed.Screen.AdsBlockedAudio));
        // The first tap sends its event even though no video is ready; the second is refused
        // before it sends another.
        Assert.Single(bed.F.Events("ads_rewarded_video_button_triggered"));

        bed.Tap(bed.Part.Take);
        Assert.Equal(bed.C, bed.Coins());
    }

    [Fact]
    public void A_reward_the_screen_did_not_ask_for_pays_nothing()
    {
        using var bed = new LevelCompleteRun(ads: new AdStandInOptions { LoadSeconds = 0f, InitializeSeconds = 0f, VideoSeconds = 1f });
        bed.Win();

        // Another offer shows a video while the screen is open.
        bed.Service!.ShowRewardedVideo();
        // 1.5 s is past the end of the 1 s video, so its reward has been given out while the
        // screen was open.
        bed.F.Engine.StepSeconds(1.5f);
        AdMediation.CloseVideo();
        bed.F.Engine.StepSeconds(1f);

        Assert.Equal(0, bed.Coins());
        Assert.Equal(0, bed.Requests(nameof(BackendClient.GetUserData)));
        Assert.Equal(PuzzleScreen.SceneName, bed.ActiveScene);
        // The other offer's reward must not use up the screen's own payment, so Take still pays C.
        bed.Tap(bed.Part.Take);
        Assert.Equal(bed.C, bed.Coins());
    }

    [Fact]
    public void Without_an_ad_service_the_screen_opens_and_the_video_button_sends_nothing_to_it()
    {
        using var bed = new LevelCompleteRun(withAds: false);
        bed.Win();

        bed.Tap(bed.Part.Watch);
        bed.F.Engine.Step(3);
        // The tap on Watch found no service and paid nothing, so the plain coins must still be
        // there to take.
        bed.Tap(bed.Part.Take);

        Assert.Null(AdsController.Controller);
        Assert.Equal(bed.C, bed.Coins());
        Assert.True(bed.F.Engine.Logs.Contains(LogLevel.Warning, "No ad service is loaded"));
        bed.NoExceptions();
    }

    [Fact]
    public void Only_the_active_children_of_a_finished_model_get_the_stage_material_and_the_root_sizes_the_camera()
    {
        var stage = Make(V(3, 1, 1), new[] { V(0, 0, 0), V(2, 0, 0) }, new[] { V(1, 0, 0) }, "Tiny");
        var material = new Material("Stage material");
        var other = new Material("Asset material");
        stage.meshMaterial = material;
        stage.FinishedModel = new Template("Finished", go =>
        {
            go.AddComponent<MeshRenderer>().mesh = Mesh.Cube;
            go.GetComponent<MeshRenderer>()!.sharedMaterial = other;
            go.transform.localScale = new Vector3(1f, 2f, 1f);
            for (int i = 0; i < 3; i++)
            {
                var child = new GameObject("Part" + i, go.transform);
                child.AddComponent<MeshRenderer>().sharedMaterial = other;
                // Only the middle part is switched off, so it should keep the asset material while
                // its two neighbours change.
                if (i == 1) child.SetActive(false);
            }
        });
        using var bed = new LevelCompleteRun(stage: stage);

        bed.Screen.WinScreen(true, 3, 30, 1f, 1);

        var model = bed.Screen.instantiatedModel!;
        var materials = Enumerable.Range(0, 3).Select(i => model.transform.GetChild(i).GetComponent<MeshRenderer>()!.sharedMaterial).ToArray();
        Assert.Equal(new[] { material, other, material }, materials);
        Assert.Same(other, model.GetComponent<MeshRenderer>()!.sharedMaterial);
        // The camera's size is the height of the root's own renderer, which the template stretched
        // to twice its width.
        Assert.Equal(model.GetComponent<MeshRenderer>()!.bounds.size.y, bed.Part.Camera.orthographicSize, 3);
    }
}

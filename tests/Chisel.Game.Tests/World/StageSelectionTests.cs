/*
 * Plays through the stage screen of a world as a player would and checks what the tiles, arrow,
 * panel and sounds show. Most tests follow one path: prepare changes the stage assets before the
 * scene is built, OpenBar presses the main button, Select puts a tile under the arrow, and a
 * second press acts on that stage. What the second press does depends on the stage: a locked one
 * is refused, an open one is played and a completed one opens its panel. Expected values come from
 * the same stage assets and manager fields that the screen reads.
 */
using System.Globalization;
using Chisel.Engine;
using Chisel.Game.Scenes;
using Chisel.Platform.Analytics;
using Game.Scripts;

namespace Chisel.Game.Tests.World;

/// <summary>The stage screen of a world: the main button, the tiles, the panel and the magnifier, in the real scene.</summary>
public class StageSelectionTests
{
    /// <summary>
    /// Writes a finished result into the stage asset itself. Call it from prepare, so that the
    /// record is there when the scene is built. The star requirement is left alone; unlocked is set
    /// directly.
    /// </summary>
    private static void Solve(StageDescription s, int stars, float time = 12.345f, int hammers = 30)
    {
        s.unlocked = true;
        s.completed = true;
        s.stars = stars;
        s.timeRecord = time;
        s.hammersUsed = hammers;
    }

    /// <summary>
    /// The cases pin the rounding (12.345 becomes 12.35), the dropped trailing zeros (30.1 stays
    /// 30.1) and zero, which leaves no digits at all, only the unit.
    /// </summary>
    [Theory]
    [InlineData(0.5f, ".5 s")]
    [InlineData(12f, "12 s")]
    [InlineData(12.345f, "12.35 s")]
    [InlineData(0f, " s")]
    [InlineData(30.1f, "30.1 s")]
    public void The_best_time_reads_with_at_most_two_decimals_and_no_leading_zero(float seconds, string expected)
    {
        Assert.Equal(expected, UIManager.TimeText(seconds, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_best_time_takes_the_decimal_separator_of_the_players_culture()
    {
        // The invariant culture is read-only, so the separator is changed on a clone.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        Assert.Equal(",5 s", UIManager.TimeText(0.5f, comma));
        var before = CultureInfo.CurrentCulture;
        // The current culture outlives the test, so it is put back even when the assertion fails.
        try
        {
            CultureInfo.CurrentCulture = comma;
            Assert.Equal("12,35 s", UIManager.TimeText(12.345f));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void The_main_button_opens_the_bar_then_plays_shows_or_refuses_the_stage_under_the_arrow()
    {
        using var f = new WorldScreen(totalStars: 0, prepare: s =>
        {
            // The list counts from 0 and the ids from 1: s[0] is stage 1 and s[2] is stage 3.
            Solve(s[0], 3);
            s[2].starsToUnlock = 12;
        });
        var label = f.Manager._selectButtonText!;
        Assert.Equal("SELECT PUZZLE", label.text);
        Assert.False(f.Parts.Manager._selectVoxelView!.IsVisible);

        // Closed: the bar opens on the first open stage that is not solved (stage 2: 2 stars needed, so still locked; stage 1 is solved, so the first tile).
        f.OpenBar();
        Assert.Equal("PLAY PUZZLE", label.text);
        Assert.True(f.Manager.isOpen);
        Assert.True(f.Parts.Manager._selectVoxelView!.IsVisible);
        Assert.True(f.Parts.MainButton.GetComponent<Animator>()!.GetBool("State"));
        Assert.Same(f.Tile(1), f.Parts.Arrow._selectedStage);

        // A locked stage: the refusal sound and nothing else.
        f.Select(3);
        var lockText = f.Tile(3).lockedStars!.transform.GetChild(0).GetComponent<Text>()!;
        Assert.True(f.Tile(3).lockedStars!.activeSelf);
        Assert.Equal("12", lockText.text);
        // Drops the sounds made by opening the bar, because the check below compares the whole
        // list of played clips.
        f.Audio.ClearLog();
        f.PressMainButton();
        Assert.Equal(new[] { Resources.Load<AudioClip>(SoundBank.Refusal)!.name }, f.Played);
        // With the scene unchanged and the bar still open, the press had no effect besides the
        // sound.
        Assert.Equal(SceneNames.World1, SceneManager.GetActiveScene().name);
        Assert.True(f.Manager.isOpen);

        // A completed stage: its panel, and the bar's view goes.
        f.Select(1);
        f.PressMainButton();
        f.Engine.Step(15);
        Assert.True(f.Manager._playPanelView!.IsVisible);
        Assert.False(f.Manager._selectVoxelView!.IsVisible);
        Assert.False(f.Parts.MainButton.gameObject.activeSelf);
        // While the panel is open neither the main button nor the magnifier can be pressed; both
        // must return on closing.
        Assert.False(f.Parts.Lupa.gameObject.activeSelf);

        // Closing: back to the closed bar, the main button and the magnifier back.
        f.Engine.Tap(WorldScreen.Centre(f.Parts.PanelClose));
        f.Engine.Step(15);
        Assert.Equal("SELECT PUZZLE", label.text);
        Assert.False(f.Manager.isOpen);
        Assert.False(f.Manager._playPanelView!.IsVisible);
        Assert.True(f.Parts.MainButton.gameObject.activeSelf);
        // Being active is not enough: the button must also accept presses again, or the bar could
        // not be reopened.
        Assert.True(f.Parts.MainButton.IsInteractable());
        Assert.True(f.Parts.Lupa.gameObject.activeSelf);
        Assert.False(f.Parts.MainButton.GetComponent<Animator>()!.GetBool("State"));
    }

    [Fact]
    public void An_open_stage_is_played_with_its_asset_as_the_selected_stage_and_its_start_event()
    {
        using var f = new WorldScreen(totalStars: 2, prepare: s => Solve(s[0], 3));
        // The start event is read back from the analytics files below, so a controller has to be
        // present, with a frame behind it, before the press.
        new GameObject("AnalyticsController").AddComponent<AnalyticsController>();
        f.Engine.Step();
        // Set to true first, so that finding it false afterwards proves that playing a stage
        // resets it.
        PuzzleAssets.State.EditMode = true;
        f.OpenBar();
        // Stage 2 (2 stars) is the first open, unsolved stage: the bar brings it under the arrow.
        Assert.Same(f.Tile(2), f.Parts.Arrow._selectedStage);
        f.PressMainButton();
        Assert.Same(f.Stage(2), PuzzleAssets.State.selectedStage);
        Assert.False(PuzzleAssets.State.EditMode);
        Assert.True(f.Engine.StepUntil(() => SceneManager.GetActiveScene().name == SceneNames.Puzzle, 30));
        Assert.Equal(SceneNames.World1, Preferences.GetString(LoadSceneManager.PREVIOUS_SCENE_KEY, ""));

        // Single fails both when the event is missing and when it was written twice.
        var started = AnalyticsFiles.Read(AnalyticsFiles.Engine).Single(r => (string?)r["name"] == "game_level_started");
        var p = started["params"]!;
        // The order of the parameters is compared too, not just their presence.
        Assert.Equal(new[] { "world_order", "level_name", "level_order", "level_id", "grid_format", "player_id" }, ((Newtonsoft.Json.Linq.JObject)p).Properties().Select(x => x.Name));
        // World 1, stage 2: stage ids start again in each world, so the id alone would be
        // ambiguous.
        Assert.Equal("1;2", (string?)p["level_id"]);
        Assert.Equal("Spoon", (string?)p["level_name"]);
        // Grid 7 x 3 x 3: sqrt(67).
        Assert.Equal(MathF.Sqrt(67f).ToString("G7", CultureInfo.InvariantCulture), (string?)p["grid_format"]);
    }

    [Fact]
    public void A_stage_stored_with_two_stars_lights_the_left_and_middle_stars_and_offers_the_one_star_reward()
    {
        using var f = new WorldScreen(totalStars: 10, prepare: s => Solve(s[0], 2, 12.345f, 41));
        // Three different amounts, so the number on the panel tells which reward was taken. They
        // are set before the panel opens.
        GameHost.Data.one_star = 11; GameHost.Data.two_star = 22; GameHost.Data.three_star = 33;
        f.OpenBar();
        var tile = f.Tile(1);
        // On a tile two stars light the outer marks and leave the middle one off, while the panel
        // below fills its stars from the left. The two must not be compared position by position.
        Assert.Equal(new[] { true, false, true }, tile.completedStars.Select(m => m.activeSelf));
        Assert.Same(f.Stage(1).finishedModelSprite, tile._image!.sprite);
        Assert.True(tile._image.preserveAspect);

        f.Select(1);
        f.PressMainButton();
        var m = f.Manager;
        Assert.Same(m._starSprite, m._leftStar!.sprite);
        Assert.Same(m._starSprite, m._middleStar!.sprite);
        Assert.Same(m._noStarSprite, m._rightStar!.sprite);
        // Two stars of three are held, so one is left to earn and the one-star amount applies.
        Assert.Equal(11, m._rewardValue);
        Assert.Equal("11", m._coinsAbleToReceive!.text);
        Assert.Equal("41", m._hammersUsed!.text);
        Assert.Equal(UIManager.TimeText(12.345f), m._timeRecord!.text);
        Assert.Equal("Sugar Cubes", m._stageName!.text);
        Assert.Same(f.Stage(1).finishedModelSprite, m._modelSprite!.sprite);
    }

    /// <summary>
    /// litCount is the number of stars still dark, and -1 means none. The coins follow the stars
    /// still missing: three missing offer three_star, two offer two_star and none offers 0.
    /// </summary>
    [Theory]
    [InlineData(0, 3, "333")]
    [InlineData(1, 2, "222")]
    [InlineData(3, -1, "0")]
    public void The_panel_offers_the_coins_still_to_earn(int stars, int litCount, string coins)
    {
        using var f = new WorldScreen(totalStars: 10, prepare: s => Solve(s[0], stars));
        GameHost.Data.one_star = 111; GameHost.Data.two_star = 222; GameHost.Data.three_star = 333;
        f.OpenBar();
        f.Select(1);
        f.PressMainButton();
        Assert.Equal(coins, f.Manager._coinsAbleToReceive!.text);
        int lit = new[] { f.Manager._leftStar, f.Manager._middleStar, f.Manager._rightStar }.Count(i => i!.sprite == f.Manager._starSprite);
        // For 0 stars 3 - 3 = 0 are lit, for 1 star 3 - 2 = 1, and the -1 case expects all 3.
        Assert.Equal(litCount < 0 ? 3 : 3 - litCount, lit);
    }

    [Fact]
    public void Without_the_data_facade_the_panel_offers_nothing()
    {
        // With one star there are two still to earn, so the zero below comes from the absent
        // facade and not from a finished stage.
        using var f = new WorldScreen(facade: false, prepare: s => Solve(s[0], 1));
        f.OpenBar();
        f.PressMainButton();
        Assert.Equal("0", f.Manager._coinsAbleToReceive!.text);
    }

    [Fact]
    public void The_panel_keeps_one_model_under_the_preview_camera_and_none_once_closed()
    {
        using var f = new WorldScreen(totalStars: 10, prepare: s => Solve(s[0], 3));
        var cam = f.Parts.PreviewCamera.transform;
        f.OpenBar();
        f.Select(1);
        f.PressMainButton();
        f.Engine.Step();
        Assert.Equal(1, cam.childCount);
        var model = cam.GetChild(0);
        Assert.Equal(UIManager.ModelOffset, model.localPosition);
        Assert.NotNull(model.GetComponent<UIObjectRotation>());
        var bounds = model.GetComponent<MeshRenderer>()!.bounds;
        Assert.True(f.Parts.PreviewCamera.orthographicSize > 0f);

        // Opened again without closing: the first copy goes.
        f.Manager.OpenPlayView();
        // Called directly because the main button is inactive while the panel is open. The
        // children are counted after a frame, and NotSame shows that the one left is the new copy.
        f.Engine.Step();
        Assert.Equal(1, cam.childCount);
        Assert.NotSame(model, cam.GetChild(0));

        f.Manager.CloseVoxelView();
        f.Engine.Step();
        Assert.Equal(0, cam.childCount);
        // The manager must also drop its reference, not only empty the camera.
        Assert.Null(f.Manager.instantiatedModel);
    }

    [Fact]
    public void A_finished_model_without_a_renderer_to_measure_is_shown_without_sizing_the_preview()
    {
        using var f = new WorldScreen(totalStars: 10, prepare: s =>
        {
            Solve(s[0], 3);
            // The only mesh renderer sits on an inactive child and the active child has none, so
            // the search for something to measure comes back empty.
            s[0].FinishedModel = new Template("Odd model", go =>
            {
                var child = new GameObject("Hidden part", go.transform);
                child.AddComponent<MeshRenderer>();
                child.SetActive(false);
                new GameObject("Empty part", go.transform);
            });
        });
        // A marker value: if the preview were sized after all, it would no longer be exactly 4.5.
        f.Parts.PreviewCamera.orthographicSize = 4.5f;
        f.OpenBar();
        f.Select(1);
        f.PressMainButton();
        f.Engine.Step();
        Assert.Equal(4.5f, f.Parts.PreviewCamera.orthographicSize);
        Assert.True(f.Engine.Logs.Contains(LogLevel.Warning, "has no mesh renderer to size the preview by"));
        Assert.True(f.Manager._playPanelView!.IsVisible);
    }

    [Fact]
    public void Tiles_show_locked_open_and_solved_stages()
    {
        // Four stars are exactly what stage 3 needs and two short of stage 4, so this also pins
        // that reaching the requirement is enough.
        using var f = new WorldScreen(totalStars: 4, prepare: s => Solve(s[1], 1));
        f.OpenBar();
        // Stage 2 solved with one star: the middle mark only.
        Assert.Equal(new[] { false, true, false }, f.Tile(2).completedStars.Select(m => m.activeSelf));
        // Stage 3 open (4 stars) and not solved: no marks, no badge, the pale picture.
        Assert.All(f.Tile(3).completedStars, m => Assert.False(m.activeSelf));
        Assert.False(f.Tile(3).lockedStars!.activeSelf);
        Assert.Same(f.Stage(3).unlockedButNotCompletedSprite, f.Tile(3)._image!.sprite);
        // Stage 4 needs 6: the badge with its number and the dark picture.
        Assert.True(f.Tile(4).lockedStars!.activeSelf);
        Assert.Equal("6", f.Tile(4).lockedStars!.transform.GetChild(0).GetComponent<Text>()!.text);
        Assert.Same(f.Stage(4).notUnlockedSprite, f.Tile(4)._image!.sprite);
        // The extra stage 8: no badge, the dark picture.
        Assert.False(f.Tile(8).lockedStars!.activeSelf);
        Assert.Same(f.Stage(8).notUnlockedSprite, f.Tile(8)._image!.sprite);
    }

    [Fact]
    public void Opening_the_bar_brings_the_first_open_unsolved_stage_under_the_arrow_at_once()
    {
        using var f = new WorldScreen(totalStars: 4, prepare: s => { Solve(s[0], 2); Solve(s[1], 2); });
        // Pressed directly instead of through OpenBar, so that the very first frame can be looked
        // at.
        f.PressMainButton();
        // The first frame after the press jumps the whole way (lerp 1 for a tenth of a second).
        f.Engine.Step();
        // Fifteen tiles have fourteen gaps between them, and stage 3 is at index 2: 2 / 14 is
        // about 0.143.
        Assert.Equal(2f / 14f, f.Parts.Scrollbar.value, 3);
        f.Engine.Step(5);
        Assert.Same(f.Tile(3), f.Parts.Arrow._selectedStage);
        // The jump is over and the bar is back at its slower lerp; left at 1, it would snap on
        // later moves as well.
        Assert.Equal(0.3f, f.Parts.Swipe._currentLerpTime);
    }

    [Fact]
    public void The_arrow_tints_and_grows_the_tile_under_it_and_shrinks_the_others()
    {
        using var f = new WorldScreen(totalStars: 4);
        f.OpenBar();
        f.Select(2);
        // Extra frames for the scales to reach their end values, 1.1 under the arrow and 0.9
        // elsewhere.
        f.Engine.Step(15);
        var arrow = f.Parts.Arrow;
        Assert.Equal(arrow._selectedColor, f.Tile(2).GetComponent<Image>()!.color);
        Assert.Equal(1.1f, f.Tile(2).transform.localScale.x, 3);
        Assert.Equal(arrow._unselectedColor, f.Tile(1).GetComponent<Image>()!.color);
        Assert.Equal(0.9f, f.Tile(1).transform.localScale.x, 3);
    }

    [Fact]
    public void The_magnifier_flips_its_note_and_raises_one_event_per_press()
    {
        using var f = new WorldScreen();
        int on = 0, off = 0;
        UIManager.OnLupaSelected += () => on++;
        UIManager.OnLupaDeselected += () => off++;
        Assert.False(f.Manager._lupaBlocker!.activeSelf);
        f.Engine.Tap(WorldScreen.Centre(f.Parts.Lupa));
        Assert.True(f.Manager._lupaBlocker.activeSelf);
        // Checking both counters after each press shows that a press raises its own event and not
        // the other one.
        Assert.Equal((1, 0), (on, off));
        f.Engine.Tap(WorldScreen.Centre(f.Parts.Lupa));
        Assert.False(f.Manager._lupaBlocker.activeSelf);
        Assert.Equal((1, 1), (on, off));
    }

    [Fact]
    public void Pressing_the_main_button_always_tells_the_tutorials()
    {
        using var f = new WorldScreen();
        int heard = 0;
        // Kept in a variable so that the same delegate is removed in the finally block; the static
        // event would otherwise hold it after the test.
        TutorialEvents.SelectPuzzleClicked handler = () => heard++;
        TutorialEvents.OnSelectPuzzleClicked += handler;
        try
        {
            // The first press finds the bar closed and the second finds it open; the event must
            // come in both states.
            f.PressMainButton();
            f.PressMainButton();
            Assert.Equal(2, heard);
        }
        finally { TutorialEvents.OnSelectPuzzleClicked -= handler; }
    }

    [Fact]
    public void Each_world_scene_shows_its_own_fifteen_stages_and_name()
    {
        for (int w = 1; w <= 3; w++)
        {
            // Declared inside the loop, so each world's screen is disposed before the next is
            // built.
            using var f = new WorldScreen(world: w);
            Assert.Equal(WorldScene.StagesPerWorld, f.Parts.Tiles.Count);
            Assert.Equal(WorldScene.StagesPerWorld, f.Parts.Items.Count);
            Assert.All(f.Parts.Tiles, t => Assert.Equal(w, t._stageDescription!.world));
            // Compares the order as well: the tiles run from 1 to 15 in every world.
            Assert.Equal(Enumerable.Range(1, 15), f.Parts.Tiles.Select(t => t._stageDescription!.id));
            Assert.Equal(WorldScene.SceneOf(w), SceneManager.GetActiveScene().name);
            Assert.All(f.Stages, s => Assert.NotNull(s.finishedModelSprite));
        }
    }

    [Fact]
    public void The_back_key_and_the_map_tab_lead_to_the_world_map()
    {
        using var f = new WorldScreen();
        var tab = f.Parts.Footer.Tab(SceneNames.WorldSelect)!;
        // The tab is checked for being shown; the change of scene below is brought about by the
        // key.
        Assert.True(tab.Button.gameObject.activeSelf);
        f.Engine.Key(KeyCode.Escape);
        Assert.True(f.Engine.StepUntil(() => SceneManager.GetActiveScene().name == SceneNames.WorldSelect, 60));
    }
}

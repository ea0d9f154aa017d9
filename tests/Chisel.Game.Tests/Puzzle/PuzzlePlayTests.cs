/*
 * Plays short stages from the first blow to the win or the loss and checks the counters, sounds,
 * stars, coins, records and reported events on the way. Most tests build a one-line stage from a
 * string, open a screen on it, and strike either by a tap through the gesture layer or by calling
 * Break on a block. They then step time forward, because the shake, the fade and the end panels
 * need frames to finish. The stage object is shared with the scene, so results written at the end
 * of a run are read straight from it.
 */
using System.Globalization;
using Chisel.Engine;
using Game.Scripts;
using static Chisel.Game.Tests.Puzzle.Stages;

namespace Chisel.Game.Tests.Puzzle;

public class PuzzlePlayTests
{
    /// <summary>A row of cells along x: 'o' object, 'x' extra, '.' empty; the hint of the row is its true value.</summary>
    private static StageDescription Row(string cells, int loseLimit = 3)
    {
        // The position in the string becomes x, and y and z stay 0. A dot adds no cell to either
        // list but still counts towards the stage's width.
        var objects = new List<Vector3Int>();
        var extras = new List<Vector3Int>();
        for (int i = 0; i < cells.Length; i++)
        {
            if (cells[i] == 'o') objects.Add(V(i, 0, 0));
            else if (cells[i] == 'x') extras.Add(V(i, 0, 0));
        }
        var s = Make(V(cells.Length, 1, 1), objects, extras, "Row " + cells);
        s.loseLimit = loseLimit;
        var line = cells.Select(c => c == 'o' ? StageCell.Object : c == 'x' ? StageCell.Extra : StageCell.Empty).ToArray();
        // The x hints are keyed by (y, z), so the only line along x has the key (0, 0). The lines
        // along y and z get no hint.
        s.Xhints[K(0, 0)] = StageHints.ValueOf(line);
        return s;
    }

    /// <summary>
    /// Reads one hint text of the given axis (0 is x, 1 is y, anything else z) and compares its
    /// colour with the block's own disabled colour. The text must exist, or the read fails.
    /// </summary>
    private static bool Grey(PicBox b, int axis)
    {
        var t = axis == 0 ? b.tx1 : axis == 1 ? b.ty1 : b.tz1;
        return t!.color.Equals(b.DisabledHintColor);
    }

    [Fact]
    public void A_line_greys_exactly_when_its_last_wrong_block_is_broken()
    {
        using var f = new PuzzleScreen(Row("oxxo"));
        Assert.Equal(102, f.Box(0, 0, 0).hints.x);
        Assert.True(f.InView(f.Box(1, 0, 0)));
        f.Tap(f.Box(1, 0, 0));
        Assert.True(f.Box(1, 0, 0).IsBroken);
        // The counter went from 4 to 3 while the line holds only 2 object blocks, so it is not
        // solved yet. The next break brings it to 2 and greys the hint on both remaining blocks.
        Assert.False(Grey(f.Box(0, 0, 0), 0));
        Assert.Equal(3, f.Box(0, 0, 0).BoxCount.x);

        f.Tap(f.Box(2, 0, 0));
        Assert.True(f.Box(2, 0, 0).IsBroken);
        Assert.True(Grey(f.Box(0, 0, 0), 0));
        Assert.True(Grey(f.Box(3, 0, 0), 0));
        Assert.Equal(2, f.Box(3, 0, 0).BoxCount.x);
    }

    [Fact]
    public void A_line_with_an_empty_cell_never_greys()
    {
        using var f = new PuzzleScreen(Row("o.xo"));
        // The hint has the same value as for "oxxo", so an empty cell between the objects reads
        // like an extra one there.
        Assert.Equal(102, f.Box(0, 0, 0).hints.x);
        f.Tap(f.Box(2, 0, 0));
        Assert.True(f.Box(2, 0, 0).IsBroken);
        // Only two blocks are left, yet the counter says 3: the empty cell was counted in the
        // line's 4 and can't be broken. It never comes down to the 2 objects, so the hint stays
        // lit.
        Assert.Equal(3, f.Box(0, 0, 0).BoxCount.x);
        Assert.False(Grey(f.Box(0, 0, 0), 0));
        Assert.False(Grey(f.Box(3, 0, 0), 0));
    }

    [Fact]
    public void A_break_lowers_only_the_counters_of_the_three_lines_through_the_block()
    {
        using var f = new PuzzleScreen(Full(V(4, 4, 4), c => (c.x + c.y + c.z) % 3 == 0).WithAllHints());
        var before = new Dictionary<PicBox, Vector3Int>();
        foreach (var b in f.Manager.matrix) if (b != null) before[b] = b.BoxCount;
        // The coordinates add up to 5, and 5 % 3 = 2, so this cell is an extra and the blow breaks
        // it instead of costing an error.
        var hit = f.Box(1, 2, 2);
        Assert.False(hit.BelongsToObject);
        int count = f.Manager.boxCount;
        hit.Break();
        foreach (var (b, old) in before)
        {
            if (b == hit) continue;
            var p = b.Position;
            // A block loses one on an axis only if it shares the other two coordinates with the
            // broken block. For (3, 2, 2) that is x alone, and for (0, 0, 0) none.
            var expected = new Vector3Int(
                old.x - (p.y == 2 && p.z == 2 ? 1 : 0),
                old.y - (p.x == 1 && p.z == 2 ? 1 : 0),
                old.z - (p.x == 1 && p.y == 2 ? 1 : 0));
            Assert.Equal(expected, b.BoxCount);
        }
        // The broken block keeps its own counters; only its neighbours on the three lines are
        // lowered.
        Assert.Equal(before[hit], hit.BoxCount);
        Assert.Equal(1, f.Manager.brokenBoxes);
        Assert.Equal(1, f.Manager.hammerUses);
        Assert.True(f.Engine.Logs.Contains("Box Count: " + f.Manager.boxCount));
        Assert.Equal(count - 1, f.Manager.boxCount);
    }

    [Fact]
    public void A_hit_on_an_object_block_costs_one_error_paints_it_and_shakes_the_board_back_to_rest()
    {
        // A limit above 1 keeps the first error from ending the stage, and the counter shows what
        // is left: 4 - 1 = 3.
        using var f = new PuzzleScreen(Row("oxo", loseLimit: 4));
        var obj = f.Box(0, 0, 0);
        f.Tap(obj);
        Assert.Equal(1, f.Manager.errorCount);
        Assert.Equal(1, f.Manager.hammerUses);
        Assert.True(obj.IsPainted);
        Assert.False(obj.IsBroken);
        Assert.Equal(f.Manager.PaintColor, obj.Renderer!.color);
        Assert.Equal("3", StageManager.FirstChildText(f.Manager.hammerCounter));
        // The order matters: the hurt sound comes first, then the sound of the paint that marks
        // the block as an object.
        Assert.Equal(new[] { f.Manager.HurtAudio, f.Manager.PaintOnAudio }, f.Sounds);
        Assert.DoesNotContain(f.Analytics, a => a.name == "game_level_failure");

        f.Engine.StepSeconds(0.7f);
        // The shake moves the parent of the board, so after it has ended the parent must be back
        // exactly at the origin.
        Assert.Equal(Vector3.zero, f.Manager.puzzleParent!.transform.position);

        // A second blow on the painted object block is an error too.
        f.Tap(obj);
        Assert.Equal(2, f.Manager.errorCount);
        Assert.True(obj.IsPainted);
    }

    [Fact]
    public void A_painted_wrong_block_is_not_broken_by_the_hammer_and_only_sounds()
    {
        using var f = new PuzzleScreen(Row("oxo"));
        var wrong = f.Box(1, 0, 0);
        f.Input.tool = Tools.PaintBrush;
        f.Tap(wrong);
        Assert.True(wrong.IsPainted);
        Assert.Equal(f.Manager.PaintOnAudio, f.Sounds[^1]);
        // The paint effect sits 1.2 units from the block towards the camera, against the camera's
        // forward direction, so that the block does not hide it.
        Assert.Equal(wrong.transform.localPosition - f.Parts.Camera.transform.forward * 1.2f, f.Manager.PaintingBox!.transform.localPosition);

        f.Input.tool = Tools.SimpleHammer;
        // Drops the paint sound, so that the list holds only what the hammer blow plays.
        f.Sounds.Clear();
        f.Tap(wrong);
        Assert.False(wrong.IsBroken);
        Assert.True(wrong.gameObject.activeSelf);
        Assert.Equal(0, f.Manager.errorCount);
        Assert.Equal(0, f.Manager.hammerUses);
        Assert.Equal(new[] { f.Manager.HurtAudio }, f.Sounds);
    }

    [Fact]
    public void A_break_plays_its_sound_and_the_break_effect_between_the_block_and_the_camera()
    {
        using var f = new PuzzleScreen(Row("oxxo"));
        var wrong = f.Box(1, 0, 0);
        // Worked out before the tap, while the block is still whole, with the same offset of 1.2
        // units towards the camera as the paint effect.
        var expected = wrong.transform.localPosition - f.Parts.Camera.transform.forward * 1.2f;
        f.Tap(wrong);
        Assert.Equal(f.Manager.BreakAudio, f.Sounds[0]);
        var fx = f.Manager.BreakingBox!.transform;
        Assert.Equal(expected, fx.localPosition);
        // The effect turns with the camera; the angle is allowed half a degree because rotations
        // are not compared exactly.
        Assert.True(Quaternion.Angle(f.Parts.Camera.transform.rotation, fx.rotation) < 0.5f);
    }

    [Fact]
    public void The_win_records_the_results_pays_the_new_stars_and_opens_the_end_panel_after_the_fade()
    {
        var stage = Row("oxo");
        stage.stageName = "Tiny";
        stage.world = 2;
        stage.id = 7;
        using var f = new PuzzleScreen(stage);
        // Set after the scene has started, so the event below must read the player id when it is
        // built and not at loading.
        Preferences.SetString("PLAYER_ID", "player-42");
        f.Engine.StepSeconds(2f);
        // This is the only extra block, so breaking it wins at once. The results are written in
        // the same tap, before the fade has run.
        f.Tap(f.Box(1, 0, 0));

        Assert.True(stage.completed);
        Assert.Equal(3, stage.stars);
        Assert.Equal(0, stage.errorCount);
        Assert.Equal(1, stage.hammersUsed);
        // The 2 s stepped above plus the few frames of the start and the tap give a time just over
        // 2 s.
        Assert.InRange(stage.timeRecord, 2f, 2.5f);
        Assert.Equal(30, f.Manager._rewardValue);
        Assert.Equal(30, f.Parts.Win.coinsToReceive);
        Assert.True(f.State.CompletedLevels.ContainsKey("Tiny"));
        Assert.Equal(new[] { f.Manager.BreakAudio, f.Manager.FinishSound }, f.Sounds.Take(2));
        Assert.Equal(new[] { f.Manager.WinMusic }, f.Music);
        Assert.Equal(1, f.PuzzleSolvedCount);
        Assert.True(f.Manager.InputBlocker!.activeSelf);
        Assert.False(f.Input.HandlerX!.activeSelf);
        Assert.False(f.Input.HandlerZ!.activeSelf);
        // The results are already on the stage object, but saving waits for the end of the fade;
        // the saved record is checked after the next wait.
        Assert.Empty(f.SavedRecords);

        var finished = Assert.Single(f.Events("game_level_finished"));
        Assert.Equal(new[] { "world_order", "level_name", "level_order", "level_id", "grid_format", "seconds_played", "softcurrency_earned", "stars_earned", "errors_count", "hammered_blocks", "player_id" },
            finished.Select(p => p.Key));
        // Numbers are sent as text too, so the values can be cast to string in the next line.
        Assert.All(finished, p => Assert.IsType<string>(p.Value));
        var v = finished.ToDictionary(p => p.Key, p => (string)p.Value);
        Assert.Equal("2", v["world_order"]);
        Assert.Equal("Tiny", v["level_name"]);
        Assert.Equal("7", v["level_order"]);
        // The level id joins the world and the stage id with a semicolon, here 2 and 7.
        Assert.Equal("2;7", v["level_id"]);
        // This is the length of the size vector: for 3 by 1 by 1 the square root of 9 + 1 + 1 =
        // 11, written with seven digits.
        Assert.Equal("3.316625", v["grid_format"]);
        Assert.Equal(stage.timeRecord.ToString("G7", CultureInfo.InvariantCulture), v["seconds_played"]);
        Assert.Equal("30", v["softcurrency_earned"]);
        Assert.Equal("3", v["stars_earned"]);
        Assert.Equal("0", v["errors_count"]);
        Assert.Equal("1", v["hammered_blocks"]);
        Assert.Equal("player-42", v["player_id"]);

        f.Engine.StepSeconds(0.7f);
        Assert.True(f.Manager.finished);
        Assert.True(f.Manager.FadeScreen!.gameObject.activeSelf);
        Assert.Equal(1f, f.Manager.FadeScreen.alpha);
        Assert.False(f.Manager.InputBlocker.activeSelf);
        Assert.Same(stage, Assert.Single(f.SavedRecords));
        Assert.Equal(3, f.Parts.Win.StarsShown);
        Assert.True(f.Parts.Win._winView!.gameObject.activeSelf);
        Assert.Equal(f.Manager.WinSound, f.Sounds[^1]);
        float t = f.Manager.stageTime;
        f.Engine.Step(10);
        // After the win the stage clock stands still even though frames go on; after a loss it
        // keeps running.
        Assert.Equal(t, f.Manager.stageTime);
    }

    [Fact]
    public void Records_keep_the_longest_time_and_once_completed_the_most_errors_and_fewest_hammers()
    {
        using var f = new PuzzleScreen(Row("oxo"));
        var m = f.Manager;
        var s = m.stage!;
        // Sets the results of a run by hand and calls the scoring directly, so several wins can be
        // recorded on one stage without playing it again.
        void Win(float time, int errors, int hammers) { m.stageTime = time; m.errorCount = errors; m.hammerUses = hammers; m.SetStars(); }

        Win(80f, 3, 20);
        // The first win stores its 20 hammers although the stage held 0 before; taking the smaller
        // number at once would have kept the 0.
        Assert.Equal((80f, 3, 20), (s.timeRecord, s.errorCount, s.hammersUsed));
        Win(60f, 1, 25);
        // A shorter time, fewer errors and more hammers all leave the record as it was. The next
        // win beats it on all three counts and replaces each value.
        Assert.Equal((80f, 3, 20), (s.timeRecord, s.errorCount, s.hammersUsed));
        Win(95f, 4, 12);
        Assert.Equal((95f, 4, 12), (s.timeRecord, s.errorCount, s.hammersUsed));
    }

    [Theory]
    [InlineData(1, 3, 20, 20)]
    [InlineData(0, 2, 20, 20)]
    [InlineData(2, 3, 10, 10)]
    [InlineData(3, 3, 0, -1)]
    [InlineData(3, 1, 0, -1)]
    public void Only_newly_earned_stars_are_paid(int stored, int earned, int reward, int coinsToReceive)
    {
        using var f = new PuzzleScreen(Row("oxo"));
        var m = f.Manager;
        m.stage!.stars = stored;
        m.stage.oneStarLimit = 1; m.stage.twoStarLimit = 2; m.stage.threeStarLimit = 3;
        // A marker that no payment can produce: it stays at -1 when no new star is earned, which
        // shows that the win screen's amount was not touched.
        f.Parts.Win.coinsToReceive = -1;
        // With limits of 1, 2 and 3 the stars are 3 minus the errors: 0 errors give 3, 1 gives 2
        // and 2 give 1.
        m.errorCount = 3 - earned;
        m.SetStars();
        // Only the difference to the stored stars is paid: from 1 star to 3 it is 30 - 10 = 20,
        // and from 2 to 3 it is 10.
        Assert.Equal(reward, m._rewardValue);
        Assert.Equal(coinsToReceive, f.Parts.Win.coinsToReceive);
        // A worse run does not lower the stored stars, but the event below still reports the stars
        // of this run.
        Assert.Equal(Math.Max(stored, earned), m.stage.stars);
        var sent = f.Events("game_level_finished")[0].ToDictionary(p => p.Key, p => (string)p.Value);
        Assert.Equal(reward.ToString(CultureInfo.InvariantCulture), sent["softcurrency_earned"]);
        Assert.Equal(earned.ToString(CultureInfo.InvariantCulture), sent["stars_earned"]);
    }

    [Fact]
    public void Star_rewards_that_fall_with_more_stars_never_pay_a_negative_amount()
    {
        using var f = new PuzzleScreen(Row("oxo"));
        var m = f.Manager;
        m.oneStarReward = 50; m.twoStarReward = 20; m.threeStarReward = 30;
        m.stage!.stars = 1;
        // The plain difference would be 20 - 50 = -30, as the second star is worth less than the
        // first one already paid; the reward stops at 0.
        m.CheckReward(2);
        Assert.Equal(0, m._rewardValue);
    }

    // Error counts against the three limits: the stars of the run, which the HUD shows (count and
    // lost pictures), the level-complete screen lights, the record keeps, the coins pay and
    // "game_level_finished" reports. Equal limits skip a band; the pictures still match the count.
    [Theory]
    [InlineData(2, 4, 6, 0, 3)]
    [InlineData(2, 4, 6, 1, 3)]
    [InlineData(2, 4, 6, 2, 2)]
    [InlineData(2, 4, 6, 3, 2)]
    [InlineData(2, 4, 6, 4, 1)]
    [InlineData(2, 4, 6, 5, 1)]
    [InlineData(2, 4, 6, 6, 0)]
    [InlineData(2, 4, 6, 7, 0)]
    [InlineData(1, 3, 5, 1, 2)]
    [InlineData(2, 2, 6, 2, 1)]
    [InlineData(1, 3, 3, 3, 0)]
    [InlineData(2, 2, 2, 1, 3)]
    [InlineData(2, 2, 2, 2, 0)]
    [InlineData(0, 2, 4, 0, 2)]
    public void Every_screen_shows_the_stars_of_the_strict_bands(int one, int two, int three, int errors, int stars)
    {
        // The limit of 20 lies far above the 7 errors of the longest case, so no run is lost
        // before it can be won.
        var stage = Row("oxo", loseLimit: 20);
        stage.oneStarLimit = one; stage.twoStarLimit = two; stage.threeStarLimit = three;
        using var f = new PuzzleScreen(stage);
        // Every blow on the same object block counts as an error, even after it is painted, so one
        // block is enough for any number of errors.
        for (int i = 0; i < errors; i++) { f.Box(0, 0, 0).Break(); f.Engine.StepSeconds(0.1f); }
        f.Engine.StepSeconds(0.6f);

        var m = f.Manager;
        var lost = m._lostStarSprite;
        Assert.Equal(stars, m._currentLevelStars);
        // The limits are strict: with 2, 4 and 6, one error is below 2 and keeps three stars,
        // while two errors are not and leave two. With 2, 2 and 6, two errors fall past both equal
        // limits to one star.
        Assert.Equal(StageManager.FinalStars(errors, stage), stars);
        // The pictures go out from left to right: the left one below 3 stars, the middle one below
        // 2 and the right one below 1.
        Assert.Equal(new[] { stars < 3, stars < 2, stars < 1 },
            new[] { m.leftStar!, m.middleStar!, m.rightStar! }.Select(i => ReferenceEquals(i.sprite, lost)));

        f.Tap(f.Box(1, 0, 0));
        f.Engine.StepSeconds(0.7f);
        Assert.True(m.finished);
        Assert.Equal(stars, stage.stars);
        Assert.Equal(stars, f.Parts.Win.StarsShown);
        int coins = m.StarReward(stars);
        // The stage had no stars before, so the whole reward for this number of stars is paid and
        // nothing is taken off.
        Assert.Equal(coins, m._rewardValue);
        // Without a star there is nothing to pay, so the amount on the win screen is checked only
        // from one star up.
        if (stars > 0) Assert.Equal(coins, f.Parts.Win.coinsToReceive);
        var sent = f.Events("game_level_finished")[0].ToDictionary(p => p.Key, p => (string)p.Value);
        Assert.Equal(stars.ToString(CultureInfo.InvariantCulture), sent["stars_earned"]);
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), sent["softcurrency_earned"]);
    }

    [Fact]
    public void Two_errors_under_limits_2_4_6_show_two_stars_on_the_hud_the_screen_and_the_record()
    {
        var stage = Row("oxo", loseLimit: 10);
        stage.oneStarLimit = 2; stage.twoStarLimit = 4; stage.threeStarLimit = 6;
        using var f = new PuzzleScreen(stage);
        f.Tap(f.Box(0, 0, 0));
        f.Engine.StepSeconds(0.6f);
        // One error is still below the first limit of 2, so the star is lost only with the second
        // error.
        Assert.Equal(3, f.Manager._currentLevelStars);
        f.Tap(f.Box(2, 0, 0));
        f.Engine.StepSeconds(0.6f);
        Assert.Equal(2, f.Manager.errorCount);
        Assert.Equal(2, f.Manager._currentLevelStars);
        Assert.Same(f.Manager._lostStarSprite, f.Manager.leftStar!.sprite);
        f.Tap(f.Box(1, 0, 0));
        f.Engine.StepSeconds(0.7f);
        Assert.Equal(2, stage.stars);
        Assert.Equal(2, f.Parts.Win.StarsShown);
        Assert.Equal("2", f.Events("game_level_finished")[0].First(p => p.Key == "stars_earned").Value);
    }

    [Fact]
    public void The_loss_at_the_limit_shows_the_game_over_screen_sends_its_event_once_and_stops_the_board()
    {
        var stage = Row("oxo", loseLimit: 3);
        // An earlier win is put on the stage, so that the values of the record can be told from
        // those of this run, which has 3 hammer blows and no stars.
        stage.stars = 1;
        stage.hammersUsed = 17;
        stage.completed = true;
        using var f = new PuzzleScreen(stage);
        var obj = f.Box(0, 0, 0);
        for (int i = 0; i < 3; i++) { f.Tap(obj); f.Engine.StepSeconds(0.6f); }

        Assert.Equal(3, f.Manager.errorCount);
        Assert.True(f.Manager.IsLost);
        Assert.False(f.Input.inputEnabled);
        Assert.True(f.Manager.GameOverScreen!.gameObject.activeSelf);
        Assert.False(f.Manager.toolsParent!.activeSelf);
        // The game over screen shows the stored record of 17 hammers, not the 3 blows of the lost
        // run.
        Assert.Equal("17", f.Manager.GameOverHammers!.text);
        Assert.True(f.Manager.GameOverHammers.gameObject.activeSelf);
        Assert.Equal(StageManager.HammerRecordLabel, f.Manager.GameOverHammersLabel!.text);
        Assert.Same(f.Manager.GameOverPuzzle, f.Manager.GameOverLevelModel!.sprite);
        Assert.False(f.Manager.leftStar!.gameObject.activeSelf);
        Assert.False(f.Manager.middleStar!.gameObject.activeSelf);
        Assert.False(f.Manager.rightStar!.gameObject.activeSelf);
        Assert.False(f.Input.StopSelectRotationButton!.gameObject.activeSelf);
        Assert.True(f.Engine.Logs.Contains("Disabling Hud"));

        var failure = Assert.Single(f.Events("game_level_failure"));
        var v = failure.ToDictionary(p => p.Key, p => (string)p.Value);
        Assert.Equal(new[] { "world_order", "level_name", "level_order", "level_id", "grid_format", "seconds_played", "softcurrency_earned", "stars_earned", "errors_count", "hammered_blocks", "player_id" }, failure.Select(p => p.Key));
        Assert.Equal("3.316625", v["grid_format"]);
        // The lost run reports its time in the form of a TimeSpan, unlike the plain seconds of a
        // win. The fraction is optional because that form drops it on a whole second.
        Assert.Matches(@"^00:00:0\d(\.\d{7})?$", v["seconds_played"]);
        Assert.Equal("0", v["softcurrency_earned"]);
        // This is the stored star of the stage; the run itself would have none, as 3 errors are
        // not below the last limit of 3.
        Assert.Equal("1", v["stars_earned"]);
        Assert.Equal("3", v["errors_count"]);
        Assert.Equal("3", v["hammered_blocks"]);
        Assert.Equal("", v["player_id"]);

        // More taps reach nothing; a blow that still arrives counts nothing more.
        f.Tap(obj);
        // Goes past the input, which is switched off, straight to the block: the error count and
        // the failure event must still not grow.
        obj.Break();
        Assert.Equal(3, f.Manager.errorCount);
        Assert.Single(f.Events("game_level_failure"));
        Assert.False(f.Manager.finished);
        float t = f.Manager.stageTime;
        f.Engine.Step(5);
        Assert.True(f.Manager.stageTime > t);
        // Gives the screen's fade plenty of time, so that it must have reached full opacity.
        f.Engine.StepSeconds(5f);
        Assert.Equal(1f, f.Manager.GameOverScreen.alpha);
    }

    [Fact]
    public void A_stage_lost_before_its_first_win_shows_no_hammer_record()
    {
        var stage = Row("oxo", loseLimit: 1);
        // With a limit of 1 the first error ends the stage. It was never completed, so the stored
        // 0 is no record: the number is hidden and the label changes.
        using var f = new PuzzleScreen(stage);
        f.Tap(f.Box(0, 0, 0));
        Assert.True(f.Manager.IsLost);
        Assert.Equal("0", f.Manager.GameOverHammers!.text);
        Assert.False(f.Manager.GameOverHammers.gameObject.activeSelf);
        Assert.Equal(StageManager.NoHammerRecordLabel, f.Manager.GameOverHammersLabel!.text);
        Assert.Equal("Out of hearts", f.Manager.GameOverScreen!.GetComponentsInChildren<Text>().First(t => t.name == "Title").text);
    }

    [Fact]
    public void In_tutorial_mode_errors_cost_stars_but_never_the_counter_or_the_stage()
    {
        var stage = Row("oxo", loseLimit: 2);
        stage.oneStarLimit = 1; stage.twoStarLimit = 2; stage.threeStarLimit = 3;
        // No stage is selected in the shared state. The callback runs while the scene is being
        // built and gives the manager its own stage and the tutorial mode before the first frames.
        using var f = new PuzzleScreen(null, p => { p.Manager.tutorialMode = true; p.Manager.stage = stage; });
        Assert.Same(stage, f.Manager.stage);
        // Four errors are twice the limit of 2 and would have lost a normal stage. They also pass
        // all the star limits, so no star is left.
        for (int i = 0; i < 4; i++) { f.Box(0, 0, 0).Break(); f.Engine.StepSeconds(0.6f); }
        Assert.Equal(4, f.Manager.errorCount);
        Assert.True(f.Box(0, 0, 0).IsPainted);
        Assert.False(f.Manager.IsLost);
        Assert.Equal(0, f.Manager._currentLevelStars);
        Assert.Same(f.Manager._lostStarSprite, f.Manager.rightStar!.sprite);
        // The counter still shows the full limit of 2, because errors do not lower it in this
        // mode.
        Assert.Equal("2", StageManager.FirstChildText(f.Manager.hammerCounter));
        Assert.False(f.Manager.GameOverScreen!.gameObject.activeSelf);
        Assert.Empty(f.Events("game_level_failure"));
    }

    [Fact]
    public void A_scene_playing_its_own_stage_records_its_win_under_that_stage_name()
    {
        var stage = Row("ox");
        stage.stageName = "Own Stage";
        using var f = new PuzzleScreen(null, p => { p.Manager.tutorialMode = true; p.Manager.stage = stage; });
        Assert.Null(f.State.selectedStage);
        f.Box(1, 0, 0).Break();
        // The key comes from the stage the manager plays, since the selected stage is null here.
        Assert.True(f.State.CompletedLevels.ContainsKey("Own Stage"));
        Assert.True(stage.completed);
    }

    [Fact]
    public void A_second_error_during_the_shake_leaves_the_tool_bar_at_its_rest_place()
    {
        using var f = new PuzzleScreen(Row("oxo", loseLimit: 10));
        var bar = f.Manager.toolsParent!.transform;
        // Taken before any error; the bar must return to this place however the shakes overlap.
        var rest = bar.localPosition;
        f.Box(0, 0, 0).Break();
        f.Engine.StepSeconds(0.2f);
        Assert.NotEqual(rest, bar.localPosition);
        // The second error lands while the bar is away from its place, and the third follows 0.2 s
        // later. A shake that took the current place as its rest would leave the bar shifted for
        // good.
        f.Box(2, 0, 0).Break();
        f.Engine.StepSeconds(0.2f);
        f.Box(0, 0, 0).Break();
        f.Engine.StepSeconds(1f);
        Assert.Equal(rest, bar.localPosition);
        Assert.Equal(Vector3.zero, f.Manager.puzzleParent!.transform.position);
    }

    [Fact]
    public void TimeNow_is_the_time_since_the_board_was_built()
    {
        using var f = new PuzzleScreen(Row("ox"));
        var start = f.Manager.startTime;
        f.Engine.StepSeconds(3f);
        // The value is the engine's UTC time less the start time, compared without a tolerance, so
        // both must read the same engine clock.
        Assert.Equal(f.Engine.UtcNow - start, f.Manager.TimeNow());
    }
}

/*
 * Checks what a world scene does with its stages and scenery items when it loads and when the
 * magnifier is switched. Most tests build a WorldScreen whose star total and prepare callback fix
 * the stage data before loading, then read the stages, labels and items. Loading first unlocks
 * stages by stars or purchase and then decides which items stand, so an item can depend on an
 * unlock made in the same load. The magnifier tests set the frame length themselves, which makes
 * the pulse colours exact.
 */
using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Tests.World;

/// <summary>The scenery of a world scene: unlocks at start, solved items, their burst, and the ghosts under the magnifier.</summary>
public class HubSceneryTests
{
    /// <summary>
    /// Sets both flags an item needs in order to stand in the scene; completed alone is not enough
    /// unless the star total also unlocks the stage.
    /// </summary>
    private static void Solve(StageDescription s, int stars = 3)
    {
        s.unlocked = true;
        s.completed = true;
        s.stars = stars;
    }

    [Fact]
    public void Stages_unlock_when_the_star_total_reaches_their_threshold_and_extra_stages_only_when_bought()
    {
        // 14 lies between the thresholds of stage 7 (12) and stage 9 (16), so one load shows both
        // outcomes. Stage 14 is marked bought beforehand, while stage 8 is left unbought as its
        // counterpart.
        using var f = new WorldScreen(totalStars: 14, prepare: s => s.Single(x => x.id == 14).bought = true);
        Assert.True(f.Stage(7).unlocked);   // 12 stars needed
        Assert.False(f.Stage(9).unlocked);  // 16 needed
        Assert.False(f.Stage(8).unlocked);  // extra, not bought: never by stars
        Assert.True(f.Stage(14).unlocked);  // extra, bought
        Assert.Equal(14, f.Parts.Scenery.totalStars);
    }

    [Fact]
    public void A_star_total_equal_to_the_threshold_unlocks_and_nothing_is_locked_again()
    {
        // The total equals stage 7's threshold of 12, so the comparison has to include equality.
        // Stage 15 is opened by hand to show that loading only adds unlocks, while stage 13 shows
        // that 12 stars do not open everything.
        using var f = new WorldScreen(totalStars: 12, prepare: s => s.Single(x => x.id == 15).unlocked = true);
        Assert.True(f.Stage(7).unlocked);
        Assert.False(f.Stage(13).unlocked);
        Assert.True(f.Stage(15).unlocked); // set before: stays
    }

    [Fact]
    public void Without_the_facade_only_stages_that_need_no_stars_unlock_and_no_balance_is_written()
    {
        using var f = new WorldScreen(facade: false);
        Assert.True(f.Stage(1).unlocked);
        Assert.False(f.Stage(2).unlocked);
        Assert.Equal("0", f.Parts.Coins.text);
        Assert.Equal("0/45", f.Parts.WorldStars.text);
    }

    [Fact]
    public void The_balances_and_the_worlds_stars_come_from_the_facade()
    {
        using var f = new WorldScreen(load: false);
        f.SetBalance("SC", 1234);
        f.SetBalance("HC", 56);
        f.SetBalance("ST", 30);
        f.RefreshInventory();
        // Set before Load, since the labels are filled when the world opens. The world's own count
        // is kept in the game data, apart from the ST balance set above.
        GameHost.Data.scriptableWorlds.Single(w => w.hubID == 1).starQuantity = 30;
        f.Load();
        Assert.Equal(("1234", "56", "30"), (f.Parts.Coins.text, f.Parts.Gems.text, f.Parts.Stars.text));
        Assert.Equal("30/45", f.Parts.WorldStars.text);
    }

    [Fact]
    public void Only_items_of_unlocked_and_completed_stages_stand_in_the_scene()
    {
        // Four stars are enough for stages 2 and 3, so the two differ only in being completed,
        // which is what decides whether their items show.
        using var f = new WorldScreen(totalStars: 4, prepare: s =>
        {
            Solve(s[0]);
            s[1].completed = true; // completed but (oddly) never unlocked
        });
        Assert.True(f.Item(1).gameObject.activeSelf);
        Assert.True(f.Item(1).unlocked);
        Assert.Equal("Sugar Cubes", f.Item(1).itemName);
        // Stage 2 is unlocked by the 4 stars at start, and completed: it stands.
        Assert.True(f.Item(2).gameObject.activeSelf);
        // Stage 3: unlocked by stars but not completed: hidden.
        Assert.True(f.Stage(3).unlocked);
        Assert.False(f.Item(3).gameObject.activeSelf);
        Assert.False(f.Item(9).gameObject.activeSelf);
    }

    [Fact]
    public void A_solved_item_bursts_the_first_time_it_is_shown_in_a_run_and_not_again()
    {
        using var f = new WorldScreen(prepare: s => Solve(s[0]));
        var burst = f.Item(1).particleEffect!;
        Assert.True(burst.activeSelf);
        Assert.True(burst.GetComponent<ParticleSystem>()!.particleCount > 0);
        // This flag is set once the burst has been shown. It sits on the stage and not on the
        // scene's item, so it is still there at the next load and holds back a second burst.
        Assert.True(f.Stage(1).firstTimeCompletion);
        Assert.False(f.Item(2).particleEffect!.activeSelf);

        // Back in the same world later in the run: no second burst.
        f.Load();
        Assert.False(f.Item(1).particleEffect!.activeSelf);
        Assert.True(f.Item(1).gameObject.activeSelf);
    }

    [Fact]
    public void Under_the_magnifier_unsolved_items_pulse_as_ghosts_through_their_own_colour_and_the_shared_material_is_untouched()
    {
        using var f = new WorldScreen(prepare: s => Solve(s[0]));
        var ghost = f.Parts.Ghost;
        var item = f.Item(3);
        var renderer = (MeshRenderer)item._renderer!;
        var shared = ghost.TransparentMaterial!;
        // Kept from before the magnifier is switched on, so that the later comparison would reveal
        // a pulse written into the shared material, which would tint whatever else uses it.
        var sharedColour = shared.color;
        var modelMaterial = f.Stage(3).meshMaterial!;
        var modelColour = modelMaterial.color;

        f.Manager.ChangeLupaState();
        Assert.True(item.gameObject.activeSelf);
        Assert.Same(shared, renderer.sharedMaterial);
        Assert.Equal(ghost.MinColor, renderer.color);
        // The solved item is not a ghost.
        Assert.Same(modelMaterial, ((MeshRenderer)f.Item(1)._renderer!).sharedMaterial);

        // LerpTimeScale 1: a quarter of the way after a quarter second, all the way after one.
        f.Engine.FrameSeconds = 0.25f;
        f.Engine.Step();
        AssertColour(Color.Lerp(ghost.MinColor, ghost.MaxColor, 0.25f), renderer.color);
        // Frames add up at 0.25 s each: one gives 0.25 of the blend, three more reach 1.0 and the
        // maximum colour, and two more reach 1.5 s, where the blend is at its midpoint.
        f.Engine.Step(3);
        AssertColour(ghost.MaxColor, renderer.color);
        f.Engine.Step(2);
        AssertColour(Color.Lerp(ghost.MinColor, ghost.MaxColor, 0.5f), renderer.color);
        Assert.Equal(sharedColour, shared.color);
        Assert.Equal(shared, renderer.sharedMaterial);
        // A renderer that had been given its own copy of the material would carry this suffix in
        // the material's name.
        Assert.DoesNotContain("(Instance)", renderer.sharedMaterial!.name);

        // The same call switches the magnifier off: the unsolved item is hidden again, gets its
        // model material back and stops its pulse.
        f.Manager.ChangeLupaState();
        Assert.False(item.gameObject.activeSelf);
        Assert.Same(modelMaterial, renderer.sharedMaterial);
        Assert.Equal(modelColour, modelMaterial.color);
        Assert.False(item._canPlayAnim);
    }

    [Fact]
    public void The_ghost_clock_keeps_its_value_from_one_use_of_the_magnifier_to_the_next()
    {
        using var f = new WorldScreen();
        var item = f.Item(5);
        f.Engine.FrameSeconds = 0.1f;
        f.Manager.ChangeLupaState();
        f.Engine.Step(3);
        f.Manager.ChangeLupaState();
        // After three frames of 0.1 s the clock stands near 0.3. It must not move while the
        // magnifier is off, and one more frame must take it above this value; a clock restarted
        // from zero would reach only about 0.1.
        float kept = item._currentTime;
        Assert.True(kept > 0f);
        f.Engine.Step(3);
        Assert.Equal(kept, item._currentTime);
        f.Manager.ChangeLupaState();
        f.Engine.Step();
        Assert.True(item._currentTime > kept);
    }

    [Fact]
    public void Missing_items_and_items_without_a_stage_are_logged_and_skipped()
    {
        using var f = new WorldScreen(load: false);
        var holder = new GameObject("Manager Under Test");
        var manager = holder.AddComponent<ScenaryItemsManager>();
        var bare = new GameObject("Bare").AddComponent<ScenaryItem>();
        var good = new GameObject("Good").AddComponent<ScenaryItem>();
        good.stage = f.Stage(1);
        // The usable item comes last, so its unlocked stage and its name prove that the loop went
        // on past the null entry and the item without a stage. The array is assigned before the
        // first step, which is when the manager goes through it.
        manager.items = new ScenaryItem?[] { null, bare, good };
        f.Engine.Step(2);
        Assert.True(f.Engine.Logs.Contains(LogLevel.Error, "item is null"));
        Assert.True(f.Engine.Logs.Contains(LogLevel.Error, "item.stage is null"));
        Assert.True(f.Stage(1).unlocked);
        Assert.Equal("Sugar Cubes", good.itemName);
    }

    private static void AssertColour(Color expected, Color actual)
    {
        // Compares to three decimals per channel, because the blend comes from summed frame times
        // and need not match bit for bit.
        Assert.Equal(expected.r, actual.r, 3);
        Assert.Equal(expected.g, actual.g, 3);
        Assert.Equal(expected.b, actual.b, 3);
        Assert.Equal(expected.a, actual.a, 3);
    }
}

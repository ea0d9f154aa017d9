/*
 * Checks the guided tutorial scenes inside the booted game. One test skips from the first scene
 * through the second to the map, and the other saves a won guided stage and restarts to see what
 * the next run makes of it. Both drive a GameHost that is disposed at the end of the test.
 */
using Chisel.Engine;
using Chisel.Game.Scenes;
using Chisel.Game.Tests.Progress;
using Game.Scripts;

namespace Chisel.Game.Tests.Tutorials;

public class FirstSessionRoadTests
{
    private static string Active => SceneManager.GetActiveScene().name;

    [Fact]
    public void The_guided_scenes_follow_the_intro_and_lead_to_the_map_and_can_be_skipped()
    {
        using var bed = new GameHost();
        bed.Boot();
        bed.Settle();
        bed.Engine.Step(5);
        Assert.True(EngineObject.FindObjectOfType<TutorialSkipController>()!.canSkip);
        // Where the help book's Practice button leads.
        LoadSceneManager.LoadScene(SceneNames.FirstTutorial);
        Assert.True(bed.Engine.StepUntil(() => Active == SceneNames.FirstTutorial, 60), "never reached the first guided scene");
        bed.Engine.Step(3);

        var first = EngineObject.FindObjectOfType<FirstTutorial>()!;
        // The scene must play the stage held in the shared puzzle state, since that is where the
        // selected stage is kept.
        Assert.Equal(PuzzleAssets.State.selectedStage, first._StageManager!.stage);
        Assert.True(first.skipButton!.gameObject.activeSelf);
        first.skipButton.Press();
        Assert.True(bed.Engine.StepUntil(() => Active == SceneNames.SecondTutorial, 30));
        bed.Engine.Step(3);
        EngineObject.FindObjectOfType<SecondTutorial>()!.skipButton!.Press();
        Assert.True(bed.Engine.StepUntil(() => Active == SceneNames.WorldSelect, 30));
        bed.Engine.ThrowOnUnexpectedExceptions();
    }
}

public class GuidedStageRecordTests
{
    [Fact]
    public void A_won_guided_stage_is_saved_under_its_own_id_and_the_next_run_loads_cleanly_without_its_stars()
    {
        using var bed = new GameHost();
        bed.Boot();
        var stage = Resources.Load<StageDescription>(GuidedTutorialScenes.FirstStage)!;
        var realIds = GameHost.Data.worldScriptableLevels.Concat(GameHost.Data.dailyScriptableLevels).Select(s => s.stageID).ToHashSet();
        // A shared id would let the guided win overwrite the record of a real level.
        Assert.DoesNotContain(stage.stageID, realIds);
        stage.completed = true;
        stage.stars = 3;
        GameHost.Facade.UpdateLevelData(stage);
        // Settling comes before the total is read and the game restarted, so the update has been
        // dealt with by then.
        bed.Settle();
        int stars = GameHost.Data.GetTotalStars();

        bed.Restart();
        bed.Boot();
        bed.Settle();
        Assert.Equal(stars, GameHost.Data.GetTotalStars());
        // Together with the line before, this shows that the three stars count neither before the
        // restart nor after it.
        Assert.Equal(0, GameHost.Data.GetTotalStars());
        bed.AssertNoErrors();
    }
}

using Chisel.Engine;
using Chisel.Game.Scenes;
using Chisel.Game.Tests.Progress;
using Game.Scripts;

namespace Chisel.Game.Tests.Tutorials;

public class FirstSessionRoadTests
{
    private static string Active => SceneManager.GetActiveScene().name;

    [Fact]
    public void A_new_player_goes_from_the_title_through_both_guided_scenes_to_the_map_and_can_skip_them()
    {
        using var bed = new ProgressTestbed();
        bed.Boot();
        bed.Settle();
        bed.Engine.Step(5);
        Assert.True(EngineObject.FindObjectOfType<TutorialSkipController>()!.canSkip);
        TitleScene.Last!.StartButton.Press();
        Assert.True(bed.Engine.StepUntil(() => Active == SceneNames.FirstTutorial, 60), "never reached the first guided scene");
        bed.Engine.Step(3);

        var first = EngineObject.FindObjectOfType<FirstTutorial>()!;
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

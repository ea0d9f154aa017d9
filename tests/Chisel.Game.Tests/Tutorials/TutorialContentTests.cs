using Chisel.Engine;
using Chisel.Game.Scenes;
using Chisel.Engine.Testing;
using Game.Scripts;

namespace Chisel.Game.Tests.Tutorials;

/// <summary>The block lists of the stage tutorials name the right blocks of the shipped stages.</summary>
public class TutorialContentTests
{
    // Block index i: the object cells in list order, then the extra cells.
    private static (Vector3Int cell, bool isObject) Cell(StageDescription s, int i) =>
        i < s.BelongsToObject.Count ? (s.BelongsToObject[i], true) : (s.AdditionalObject[i - s.BelongsToObject.Count], false);

    [Fact]
    public void The_first_stages_name_their_tutorials_and_the_lists_point_at_fitting_blocks()
    {
        using var engine = new HeadlessEngine();
        var one = Resources.Load<StageDescription>("Stages/Worlds/World1/Stage01_SugarCubes")!;
        var two = Resources.Load<StageDescription>("Stages/Worlds/World1/Stage02_Spoon")!;
        Assert.True(one.hasTutorial);
        Assert.Equal(SceneNames.Puzzle01Tutorial, one.tutorialSceneName);
        Assert.True(two.hasTutorial);
        Assert.Equal(SceneNames.Puzzle02Tutorial, two.tutorialSceneName);

        // The cubes called safe to break are wrong cubes; the painted ones are cubes of the figure.
        Assert.All(StageTutorialScenes.Puzzle01Breakable, i => Assert.False(Cell(one, i).isObject));
        Assert.All(StageTutorialScenes.Puzzle01Numbers, i => Assert.InRange(i, 0, one.BelongsToObject.Count + one.AdditionalObject.Count - 1));
        Assert.Equal(3, StageTutorialScenes.Puzzle02Paint.Distinct().Count());
        Assert.All(StageTutorialScenes.Puzzle02Paint, i => Assert.True(Cell(two, i).isObject));
        Assert.False(Cell(two, StageTutorialScenes.Puzzle02Break).isObject);

        // The circled display lies on one line with a two-run hint, and the cube to break is on it.
        var cells = StageTutorialScenes.Puzzle02Circled.Select(i => Cell(two, i).cell).ToList();
        Assert.Contains(Cell(two, StageTutorialScenes.Puzzle02Break).cell, cells);
        Assert.True(cells.Select(c => (c.x, c.y)).Distinct().Count() == 1, "the circled cubes share one z line");
        Assert.Equal(1, two.Zhints[new Vector2Int(cells[0].x, cells[0].y)] / StageHints.HINT_BREAK);
    }
}

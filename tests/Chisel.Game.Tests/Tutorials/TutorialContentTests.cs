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

        // The circled display is every cube of the figure on one x line with a two-run hint, and the cube
        // to break lies on that line between its two groups.
        var cells = StageTutorialScenes.Puzzle02Circled.Select(i => Cell(two, i)).ToList();
        Assert.All(cells, c => Assert.True(c.isObject));
        var line = (y: cells[0].cell.y, z: cells[0].cell.z);
        Assert.All(cells, c => Assert.Equal(line, (c.cell.y, c.cell.z)));
        Assert.Equal(1, two.Xhints[new Vector2Int(line.y, line.z)] / StageHints.HINT_BREAK);
        Assert.Equal(cells.Count, two.BelongsToObject.Count(c => c.y == line.y && c.z == line.z));
        var target = Cell(two, StageTutorialScenes.Puzzle02Break).cell;
        Assert.Equal(line, (target.y, target.z));
        Assert.Contains(cells, c => c.cell.x < target.x);
        Assert.Contains(cells, c => c.cell.x > target.x);
        // The bowl's bottom row, painted first, is three cubes of the figure side by side.
        var paint = StageTutorialScenes.Puzzle02Paint.Select(i => Cell(two, i).cell).OrderBy(c => c.x).ToList();
        Assert.All(paint, c => Assert.Equal((paint[0].y, paint[0].z), (c.y, c.z)));
    }
}

using Chisel.Authoring.Cli;
using Chisel.Authoring.Models;
using Chisel.Authoring.Solving;
using Chisel.Authoring.Stages;
using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Tests.StageContent;

public class ShippedStagesTests
{
    private static readonly List<StageDescription> WorldStages = WorldDescription.LoadAllOfKind<StageDescription>("Stages/Worlds");
    private static readonly List<StageDescription> Dailies = WorldDescription.LoadAllOfKind<StageDescription>("Stages/Dailies");
    private static readonly List<WorldDescription> Worlds = WorldDescription.LoadAllOfKind<WorldDescription>("Stages/Worlds");

    private static int Difficulty(StageDescription s) => new LineSolver(StageGrid.FromStage(s)).Solve(s).Difficulty;

    [Fact]
    public void Validate_passes_over_every_shipped_stage_and_world()
    {
        var output = new StringWriter();
        int code = new AuthoringCli(output, new StringWriter()).Run(new[] { "validate", Path.Combine(Resources.ContentRoot, "Stages") });

        Assert.True(code == 0, output.ToString());
        // The world and daily stages, and the two stages of the guided puzzle scenes.
        Assert.Contains("57 stage(s), 3 world(s) checked, 0 failure(s).", output.ToString());
    }

    [Fact]
    public void Three_worlds_of_fifteen_stages_and_ten_daily_stages()
    {
        Assert.Equal(new[] { 1, 2, 3 }, Worlds.Select(w => w.hubID).OrderBy(i => i));
        Assert.Equal(45, WorldStages.Count);
        Assert.Equal(10, Dailies.Count);
        foreach (var w in Worlds)
        {
            var stages = WorldStages.Where(s => s.world == w.hubID).OrderBy(s => s.id).ToList();
            Assert.Equal(Enumerable.Range(1, 15), stages.Select(s => s.id));
            Assert.Equal(stages.Select(s => (w.hubID - 1) * 15 + s.id), stages.Select(s => s.stageID));
            Assert.All(stages, s => Assert.Equal(StageType.General, s.type));
        }
        Assert.Equal(1, WorldStages.Single(s => s.world == 1 && s.id == 1).stageID);
        Assert.Equal(Enumerable.Range(1, 10), Dailies.Select(s => s.id).OrderBy(i => i));
        Assert.All(Dailies, s => Assert.Equal(StageType.Daily, s.type));
        var all = WorldStages.Concat(Dailies).ToList();
        Assert.Equal(all.Count, all.Select(s => s.stageID).Distinct().Count());
        // The local stage-time record is keyed by the stage name.
        Assert.Equal(all.Count, all.Select(s => s.stageName).Distinct().Count());
    }

    [Fact]
    public void The_worlds_carry_their_scenes_names_and_rising_thresholds()
    {
        var byId = Worlds.OrderBy(w => w.hubID).ToList();
        Assert.Equal(new[] { "World1", "World2", "World3" }, byId.Select(w => w.hubName));
        Assert.Equal("Coffee Shop", byId[0].ambientName);
        Assert.Equal(0, byId[0].starsToUnlock);
        Assert.True(byId[0].starsToUnlock < byId[1].starsToUnlock && byId[1].starsToUnlock < byId[2].starsToUnlock);
        Assert.All(byId, w => Assert.False(string.IsNullOrEmpty(w.iapId)));
        Assert.All(byId, w => Assert.True(w.starsToUnlock <= 45 * (w.hubID - 1)));
    }

    [Fact]
    public void Every_stage_fills_its_box_with_object_and_wrong_blocks()
    {
        foreach (var s in WorldStages.Concat(Dailies))
        {
            var size = s.StageSize;
            Assert.InRange(size.x, 3, 10);
            Assert.InRange(size.y, 3, 10);
            Assert.InRange(size.z, 3, 10);
            Assert.Equal(size.x * size.y * size.z, s.BelongsToObject.Count + s.AdditionalObject.Count);
            Assert.True(s.PaintColor.a > 0, s.stageName);
            Assert.True(s.oneStarLimit < s.twoStarLimit && s.twoStarLimit < s.threeStarLimit && s.threeStarLimit < s.loseLimit, s.stageName);
        }
        Assert.Contains(WorldStages, s => s.StageSize == new Vector3Int(3, 3, 3));
        Assert.Contains(WorldStages, s => s.StageSize == new Vector3Int(10, 10, 10));
    }

    [Fact]
    public void Size_difficulty_and_unlock_threshold_rise_through_each_world()
    {
        foreach (var w in Worlds)
        {
            var stages = WorldStages.Where(s => s.world == w.hubID).OrderBy(s => s.id).ToList();
            for (int i = 1; i < stages.Count; i++)
            {
                var (a, b) = (stages[i - 1], stages[i]);
                int va = a.StageSize.x * a.StageSize.y * a.StageSize.z, vb = b.StageSize.x * b.StageSize.y * b.StageSize.z;
                Assert.True(va <= vb, $"{b.stageName} is smaller than {a.stageName}");
                Assert.True(Difficulty(a) <= Difficulty(b), $"{b.stageName} ({Difficulty(b)}) is easier than {a.stageName} ({Difficulty(a)})");
                Assert.True(a.starsToUnlock < b.starsToUnlock, b.stageName);
            }
            Assert.Equal(w.starsToUnlock, stages[0].starsToUnlock);
            Assert.True(Difficulty(stages[^1]) >= 3 * Difficulty(stages[0]));
        }
    }

    [Fact]
    public void The_shipped_assets_are_what_the_tool_builds_from_the_model_sources()
    {
        string manifestPath = Path.Combine(Resources.ContentRoot, "..", "content-src", "stages.json");
        var manifest = StageManifest.Load(manifestPath);
        string dir = Path.GetDirectoryName(manifestPath)!;
        Assert.Equal(55, manifest.stages.Count);
        var differing = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(manifest.stages, e =>
        {
            var built = StageBuilder.Build(e, dir);
            string shipped = File.ReadAllText(StageBuilder.AssetFile(Resources.ContentRoot, e.asset));
            if (Json.ToJson(built.Stage) + "\n" != shipped) differing.Add($"{e.asset} differs from a fresh build of {e.model}");
        });
        Assert.Empty(differing);
        foreach (var w in manifest.worlds)
            Assert.Equal(Json.ToJson(StageBuilder.BuildWorld(w)) + "\n", File.ReadAllText(StageBuilder.AssetFile(Resources.ContentRoot, w.asset)));
    }
}

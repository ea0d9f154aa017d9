/*
 * Turns a manifest entry into engine data: a stage entry plus its voxel model becomes a solved
 * stage with hints, a world entry becomes a world description. Build loads the model, copies the
 * entry's settings, then runs the line solver and hint selector over the resulting grid. Bad input
 * surfaces as an exception, ModelFormatException from the model and AuthoringFileException from a
 * colour or path. AssetFile stands apart and only computes a path.
 */
using System.Diagnostics;
using Chisel.Authoring.Solving;
using Chisel.Authoring.Stages;
using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Authoring.Models;

/// <summary>What building one stage gave.</summary>
public sealed record BuiltStage(StageManifest.StageEntry Entry, StageDescription Stage, SelectionResult Selection, TimeSpan Elapsed);

/// <summary>
/// Rebuilds stage assets from their model sources: the model's cells become the object, every
/// other cell of its box a wrong block, and the hints are chosen by the solver-driven selection.
/// </summary>
public static class StageBuilder
{
    public static BuiltStage Build(StageManifest.StageEntry entry, string manifestDir, SelectionProgress? progress = null)
    {
        var model = VoxelModel.Load(Path.Combine(manifestDir, entry.model));
        var stage = new StageDescription
        {
            stageName = entry.stageName,
            id = entry.id,
            world = entry.world,
            loseLimit = entry.loseLimit,
            oneStarLimit = entry.oneStarLimit,
            twoStarLimit = entry.twoStarLimit,
            threeStarLimit = entry.threeStarLimit,
            type = entry.type,
            stageID = entry.stageID,
            stageTime = entry.stageTime,
            starsToUnlock = entry.starsToUnlock,
            extraLevel = entry.extraLevel,
            hasTutorial = entry.hasTutorial,
            tutorialSceneName = entry.tutorialSceneName,
            StageSize = model.Size,
            BelongsToObject = model.ObjectCells(),
            AdditionalObject = model.FreeCells(),
        };
        // The parsed colour goes straight into the stage's field, and a bad one stops the build
        // before the costly hint selection.
        if (!Color.TryParseHtml(entry.paintColor, out stage.PaintColor))
            throw new AuthoringFileException($"Stage \"{entry.stageName}\": \"{entry.paintColor}\" is not a colour.");
        stage.AssetName = Path.GetFileName(entry.asset);

        // The time covers grid, solver, selection and writing the hints, not loading the model.
        var watch = Stopwatch.StartNew();
        var grid = StageGrid.FromStage(stage);
        var solver = new LineSolver(grid);
        // If even the full hints do not solve the stage, Select returns them unchanged instead of
        // throwing, so callers must look at Selection.Grade.Solved.
        var selection = HintSelector.Select(solver, HintSelector.FullHints(grid, solver), entry.seed, entry.difficulty, progress: progress);
        solver.WriteHints(stage, selection.Hints);
        watch.Stop();
        return new BuiltStage(entry, stage, selection, watch.Elapsed);
    }

    public static WorldDescription BuildWorld(StageManifest.WorldEntry entry) => new()
    {
        AssetName = Path.GetFileName(entry.asset),
        hubID = entry.hubID,
        hubName = entry.hubName,
        ambientName = entry.ambientName,
        starsToUnlock = entry.starsToUnlock,
        isPremium = entry.isPremium,
        iapId = entry.iapId,
    };

    /// <summary>The file of a resource path under a content folder; refuses paths that leave it.</summary>
    public static string AssetFile(string contentRoot, string resourcePath)
    {
        string root = Path.GetFullPath(contentRoot);
        // GetFullPath resolves any ".." first, so the prefix check below compares real locations.
        string file = Path.GetFullPath(Path.Combine(root, resourcePath.Replace('\\', '/') + ".json"));
        // Without the closing separator, a root "/c/content" would also accept
        // "/c/content2/a.json".
        string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!file.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new AuthoringFileException($"The asset path \"{resourcePath}\" leaves the content folder.");
        return file;
    }
}

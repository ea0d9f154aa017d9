/*
 * Checks StageValidator directly on stages held in memory, without files or commands. Sound builds
 * a small stage that passes, and the fault cases each spoil a fresh copy and look for the matching
 * error. Errors make a result fail, while warnings leave it passing. Repeated stage ids need
 * several stages to compare, so they go through the separate DuplicateIds call.
 */
using Chisel.Authoring.Stages;
using Chisel.Engine;
using Game.Scripts;
using static Chisel.Game.Tests.Stage.StageKit;

namespace Chisel.Game.Tests.StageAuthoring;

public class StageValidatorTests
{
    /// <summary>A sound 3x1x1 stage: object, extra, object, every line hinted.</summary>
    private static StageDescription Sound()
    {
        var s = new StageDescription
        {
            stageName = "Sound",
            StageSize = V(3, 1, 1),
            BelongsToObject = new() { V(0, 0, 0), V(2, 0, 0) },
            AdditionalObject = new() { V(1, 0, 0) },
            loseLimit = 5, oneStarLimit = 1, twoStarLimit = 2, threeStarLimit = 3,
        };
        // The hints are computed from the cells, so the cells must be set first. The maps come in
        // the order x, y, z.
        var maps = StageGrid.FromStage(s).AllLineValues();
        s.Xhints = maps[0];
        s.Yhints = maps[1];
        s.Zhints = maps[2];
        return s;
    }

    [Fact]
    public void A_sound_stage_passes_and_is_solved()
    {
        var r = StageValidator.Validate(Sound(), "sound");
        Assert.True(r.Ok, string.Join("; ", r.Errors));
        Assert.True(r.Solve!.Solved);
    }

    /// <summary>
    /// Each row pairs one change with part of the error it must cause. The x-line reads object,
    /// extra, object and gives 102, so a hint of 2 contradicts it. In the last row only the y hints
    /// at x = 0 and x = 2 remain, so no hint covers the middle cell and the solver cannot decide
    /// it.
    /// </summary>
    public static TheoryData<string, Action<StageDescription>, string> Faults() => new()
    {
        { "zero size", s => s.StageSize = V(0, 1, 1), "must be positive" },
        { "cell outside", s => s.AdditionalObject.Add(V(3, 0, 0)), "lies outside the grid" },
        { "negative cell", s => s.BelongsToObject.Add(V(-1, 0, 0)), "lies outside the grid" },
        { "listed twice", s => s.AdditionalObject.Add(V(1, 0, 0)), "twice" },
        { "object and extra", s => s.AdditionalObject.Add(V(0, 0, 0)), "both an object cell and an extra cell" },
        { "no object", s => s.BelongsToObject.Clear(), "hides no object" },
        { "nothing to break", s => s.AdditionalObject.Clear(), "nothing to break" },
        { "wrong hint", s => s.Xhints[K(0, 0)] = 2, "the cells give 102" },
        { "hint key outside", s => s.Zhints[K(5, 0)] = 0, "lies outside the grid" },
        { "lose limit zero", s => s.loseLimit = 0, "loseLimit 0 must be above zero" },
        { "one star limit zero", s => s.oneStarLimit = 0, "oneStarLimit 0" },
        { "star limits out of order", s => s.twoStarLimit = 9, "Star limits out of order" },
        { "no hints", s => { s.Xhints.Clear(); s.Yhints.Clear(); s.Zhints.Clear(); }, "no hints" },
        { "not line solvable", s => { s.Xhints.Clear(); s.Zhints.Clear(); s.Yhints.Remove(K(1, 0)); }, "Not solvable line by line" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_named(string _, Action<StageDescription> spoil, string message)
    {
        var s = Sound();
        spoil(s);
        var r = StageValidator.Validate(s, "spoilt");
        Assert.False(r.Ok);
        // One change can break several rules, as clearing the object cells also leaves hints that
        // no longer match, so the message is looked for among all errors.
        Assert.Contains(r.Errors, e => e.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_three_star_limit_above_the_lose_limit_is_only_a_warning()
    {
        var s = Sound();
        // The limit 6 is above loseLimit 5, but the star limits still rise 1, 2, 6, so their order
        // is not at fault.
        s.threeStarLimit = 6;
        var r = StageValidator.Validate(s, "lenient");
        Assert.True(r.Ok);
        Assert.Single(r.Warnings);
    }

    [Fact]
    public void Stage_ids_used_twice_are_named_with_their_stages()
    {
        var a = Sound(); a.stageID = 4;
        var b = Sound(); b.stageID = 4;
        var c = Sound(); c.stageID = 5;
        // The third stage has an id of its own and must not appear; the two that share one give a
        // single error.
        var errors = StageValidator.DuplicateIds(new[] { ("a.json", a), ("b.json", b), ("c.json", c) });
        Assert.Equal("stageID 4 is used by a.json, b.json.", Assert.Single(errors));
    }
}

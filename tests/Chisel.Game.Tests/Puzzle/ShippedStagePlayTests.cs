using Chisel.Engine;
using Chisel.Engine.Testing;
using Game.Scripts;

namespace Chisel.Game.Tests.Puzzle;

/// <summary>
/// Plays shipped stages to their end through the real scene, camera and input: every tap is a
/// press and release at the screen point where the camera shows a block, as a player's would be.
/// </summary>
public class ShippedStagePlayTests
{
    [Theory]
    [InlineData("Stages/Worlds/World1/Stage01_SugarCubes")]
    [InlineData("Stages/Worlds/World1/Stage02_Spoon")]
    public void A_stage_is_won_by_tapping_only_the_wrong_blocks_the_camera_shows(string path)
    {
        var stage = Resources.Load<StageDescription>(path);
        Assert.NotNull(stage);
        using var f = new PuzzleScreen(stage, start: false);
        // The desktop window's default size, so a recorded game replays there as it was played here:
        // CHISEL_RECORD_SCRIPT=DIR writes the taps and drags as a --script file.
        Screen.width = 540;
        Screen.height = 960;
        var recordDir = Environment.GetEnvironmentVariable("CHISEL_RECORD_SCRIPT");
        if (recordDir != null) f.Engine.ScriptLines = new List<string>();
        f.Start();
        f.Engine.Step(30); // let the camera settle on its orbit

        int taps = 0, turns = 0;
        var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.45f);
        while (!f.Manager.finished && taps < 2000)
        {
            var next = f.Manager.GetComponentsInChildren<PicBox>()
                .FirstOrDefault(b => !b.BelongsToObject && !b.IsBroken && b.gameObject.activeInHierarchy && f.InView(b));
            if (next == null)
            {
                // Nothing wrong in plain view: turn the board a little with a one-finger drag, as a player would.
                if (++turns > 24) break;
                f.Engine.Drag(centre, centre + new Vector2(turns % 6 == 0 ? 0 : 160, turns % 6 == 0 ? -160 : 0), 8);
                f.Engine.Step(20);
                continue;
            }
            f.Tap(next);
            taps++;
        }
        f.Engine.Step(10);
        if (recordDir != null)
            File.WriteAllLines(Path.Combine(recordDir, Path.GetFileName(path) + ".script"), f.Engine.ScriptLines!);

        Assert.True(f.Manager.finished, $"not won after {taps} taps");
        Assert.Equal(0, f.Manager.errorCount);
        Assert.False(f.Manager.IsLost);
        Assert.Single(f.Events("game_level_finished"));
        Assert.All(f.Manager.GetComponentsInChildren<PicBox>(true).Where(b => b.BelongsToObject), b => Assert.False(b.IsBroken));
    }
}

using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Chisel.Game.Tests.Puzzle;
using Game.Scripts;

namespace Chisel.Game.Tests.World;

/// <summary>
/// A stage opened from the command line, as the desktop does with --stage, played as a player
/// clicks it: two mistakes, then every wrong cube broken. The HUD, the level-complete screen, the
/// stored record and the coins agree on the stars. CHISEL_RECORD_SCRIPT=DIR writes the clicks as a
/// desktop --script file (stage-with-mistakes.script, for the Cookie stage at 540 x 960).
/// </summary>
public class StageWithMistakesTests
{
    private const string StageFile = "Stages/Worlds/World1/Stage03_Cookie.json";

    [Fact]
    public void Two_mistakes_on_the_Cookie_stage_show_two_stars_on_the_hud_the_screen_and_the_record()
    {
        var host = new GameHost(content: false);
        var engine = host.Engine;
        try
        {
            Screen.width = 540;
            Screen.height = 960;
            var recordDir = Environment.GetEnvironmentVariable("CHISEL_RECORD_SCRIPT");
            if (recordDir != null) engine.ScriptLines = new List<string>();
            host.Launch(new LaunchOptions { StagePath = Path.Combine(Resources.ContentRoot, StageFile) });
            Assert.True(engine.StepUntil(() => SceneManager.GetActiveScene().name == SceneNames.Puzzle && PuzzleScene.Last != null, 300), "never reached the stage");
            engine.Step(30);

            var puzzle = PuzzleScene.Last!;
            var m = puzzle.Manager;
            var s = m.stage!;
            Assert.Equal((1, 3, 5), (s.oneStarLimit, s.twoStarLimit, s.threeStarLimit));

            // Two mistakes: a cube of the model in view, hit twice.
            var model = m.GetComponentsInChildren<PicBox>().First(b => b.BelongsToObject && b.gameObject.activeInHierarchy && InView(puzzle, b));
            for (int i = 0; i < 2; i++)
            {
                engine.Tap(PuzzleView.ScreenPointOf(puzzle.Camera, model));
                engine.StepSeconds(0.7f);
            }
            Assert.Equal(2, m.errorCount);
            Assert.Equal(2, m._currentLevelStars);
            Assert.Same(m._lostStarSprite, m.leftStar!.sprite);
            Assert.NotSame(m._lostStarSprite, m.middleStar!.sprite);

            // Then the win: every wrong cube the camera shows, turning the board when none is in view.
            int taps = 0, turns = 0;
            var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.45f);
            while (!m.finished && taps < 800)
            {
                var next = m.GetComponentsInChildren<PicBox>()
                    .FirstOrDefault(b => !b.BelongsToObject && !b.IsBroken && b.gameObject.activeInHierarchy && InView(puzzle, b));
                if (next == null)
                {
                    Assert.True(++turns < 40, "no wrong cube comes into view");
                    engine.Drag(centre, centre + new Vector2(turns % 6 == 0 ? 0 : 160, turns % 6 == 0 ? -160 : 0), 8);
                    engine.Step(20);
                    continue;
                }
                engine.Tap(PuzzleView.ScreenPointOf(puzzle.Camera, next));
                taps++;
            }
            Assert.True(m.finished);
            Assert.Equal(2, m.errorCount);

            var complete = puzzle.Overlays.LevelComplete;
            Assert.True(engine.StepUntil(() => complete.View.IsVisible && !complete.View.IsAnimating, 300), "no level-complete screen");
            engine.Step(60);
            Assert.Equal(2, s.stars);
            Assert.Equal(2, puzzle.Win.StarsShown);
            Assert.Equal(m.StarReward(2), puzzle.Win.coinsToReceive);

            if (recordDir != null)
            {
                engine.ScriptLines!.Add($"{Time.frameCount + 5} quit");
                File.WriteAllLines(Path.Combine(recordDir, "stage-with-mistakes.script"), engine.ScriptLines!);
            }
            host.AssertNothingThrown();
        }
        finally { host.Dispose(); }
    }

    private static bool InView(PuzzleScene.Parts p, PicBox box) => PuzzleView.InView(p, box, onScreen: true);
}

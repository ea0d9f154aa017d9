using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Chisel.Platform.Backend;
using Chisel.Game.Tests.Puzzle;
using Game.Scripts;
using Game.Scripts.IAP;

namespace Chisel.Game.Tests.World;

/// <summary>
/// The whole road, headless, as a player clicks it at the window's default size: boot, title, map,
/// the Coffee Shop, its stage bar, the first stage won, the level-complete screen, and back to the
/// world, where the stage's tile shows its stars and its scenery stands with its burst.
/// CHISEL_RECORD_SCRIPT=DIR writes the clicks as a desktop --script file (main-road.script).
/// </summary>
public class MainRoadTests
{
    private static string Active => SceneManager.GetActiveScene().name;

    [Fact]
    public void From_the_map_to_a_won_stage_and_back_to_the_world_with_its_stars_and_scenery()
    {
        var host = new GameHost(content: false);
        var engine = host.Engine;
        try
        {
            // The window's default size; CHISEL_ROAD_SIZE=WxH plays (and records) the road at another.
            var size = (Environment.GetEnvironmentVariable("CHISEL_ROAD_SIZE") ?? "540x960").Split('x');
            Screen.width = int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture);
            Screen.height = int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture);
            var recordDir = Environment.GetEnvironmentVariable("CHISEL_RECORD_SCRIPT");
            if (recordDir != null) engine.ScriptLines = new List<string>();
            // As the desktop starts the game: no scene or stage named on the command line, so the boot scene.
            host.Launch(new LaunchOptions());
            Assert.True(engine.StepUntil(() => Active == SceneNames.TitleScene, 200), "never reached the title");
            var data = DataManager.Controller!;
            Assert.True(engine.StepUntil(() => !data.isUpdatingData && GameBackend.Client.PendingCount == 0, 200));
            engine.Step(10);
            // The login had the boot scene's extra-stage store load its catalog.
            Assert.True(StoreExtraLevelManager.Controller!.IsInitialized);

            // Title: a new player's click opens the intro, whose skip button leads to the map.
            engine.Tap(new Vector2(270, 480));
            Assert.True(engine.StepUntil(() => Active == SceneNames.Tutorial1, 200), "never reached the intro");
            engine.Step(10);
            engine.Tap(GameHost.Centre(IntroScenes.LastIntro1!.Skip.GetComponent<RectTransform>()!));
            Assert.True(engine.StepUntil(() => Active == SceneNames.WorldSelectNew, 200), "never reached the map");
            engine.Step(10);

            // The map's tutorial on the first visit: four lines, tapped through, then the icons come alive.
            Assert.True(engine.StepUntil(() => MenuTutorialScenes.LastWorldSelect is { } t && t, 60), "the map's tutorial never came");
            var mapTutorial = MenuTutorialScenes.LastWorldSelect!;
            for (int i = 0; i < 900 && !mapTutorial.HubsEnabled; i++)
            {
                if (mapTutorial.tutorialStepButton!.gameObject.activeInHierarchy) engine.Tap(GameHost.Centre(mapTutorial.tutorialStepButton));
                else engine.Step();
            }
            Assert.True(mapTutorial.HubsEnabled, "the map's tutorial never let go of the icons");
            engine.Step(5);

            // Map: the Coffee Shop's icon, then its panel's enter button.
            var map = WorldSelectScene.Last!;
            var icon = map.Icons.Single(i => i.HubID == 1);
            engine.Tap(GameHost.Centre(icon.hubSprite!));
            engine.Step(20);
            Assert.True(TutorialLoader.IsCompleted(SceneNames.WorldSelectTutorial), "the icon click did not complete the map's tutorial");
            engine.Tap(GameHost.Centre(map.PanelEnter));
            Assert.True(engine.StepUntil(() => Active == SceneNames.World1, 200), "never entered the world");
            engine.Step(10);
            var world = WorldScene.Last!;
            var stage = world.Stages[0];
            Assert.True(stage.unlocked);
            Assert.False(world.Items[0].gameObject.activeSelf);

            // The bar opens on the first stage (and ends the first world's tutorial); the second press plays it.
            Assert.True(SceneManager.IsLoaded(SceneNames.Hub1Tutorial), "the first world's tutorial never came");
            engine.Tap(GameHost.Centre(world.MainButton));
            engine.Step(20);
            Assert.True(TutorialLoader.IsCompleted(SceneNames.Hub1Tutorial));
            Assert.Same(world.Tiles[0], world.Arrow._selectedStage);
            Assert.Equal(150f, world.Tiles[7]._itemModel!.Price);
            engine.Tap(GameHost.Centre(world.MainButton));
            Assert.True(engine.StepUntil(() => Active == SceneNames.Puzzle && PuzzleScene.Last != null, 200), "never reached the stage");
            engine.Step(30);

            // Win: break every wrong cube the camera shows, turning the board when none is in view.
            var puzzle = PuzzleScene.Last!;
            int taps = 0, turns = 0;
            var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.45f);
            while (!puzzle.Manager.finished && taps < 500)
            {
                var next = puzzle.Manager.GetComponentsInChildren<PicBox>()
                    .FirstOrDefault(b => !b.BelongsToObject && !b.IsBroken && b.gameObject.activeInHierarchy && InView(puzzle, b));
                if (next == null)
                {
                    Assert.True(++turns < 24, "no wrong cube comes into view");
                    engine.Drag(centre, centre + new Vector2(turns % 6 == 0 ? 0 : 160, turns % 6 == 0 ? -160 : 0), 8);
                    engine.Step(20);
                    continue;
                }
                engine.Tap(ScreenPointOf(puzzle, next));
                taps++;
            }
            Assert.True(puzzle.Manager.finished);
            Assert.Equal(0, puzzle.Manager.errorCount);

            // The level-complete screen: take the coins; the game goes back to the world.
            var complete = puzzle.Overlays.LevelComplete;
            Assert.True(engine.StepUntil(() => complete.View.IsVisible && !complete.View.IsAnimating, 300), "no level-complete screen");
            engine.Step(30);
            engine.Tap(GameHost.Centre(complete.Take));
            Assert.True(engine.StepUntil(() => Active == SceneNames.World1, 300), "never came back to the world");
            engine.Step(10);

            world = WorldScene.Last!;
            Assert.Same(stage, world.Stages[0]);
            Assert.True(stage.completed);
            Assert.Equal(3, stage.stars);
            Assert.True(world.Items[0].gameObject.activeSelf);
            Assert.True(world.Items[0].particleEffect!.activeSelf);
            Assert.Contains(data.PlayerModel.Levels, r => r.id == stage.id && r.completed && r.stars == 3);

            engine.Tap(GameHost.Centre(world.MainButton));
            engine.Step(20);
            Assert.Equal(new[] { true, true, true }, world.Tiles[0].completedStars.Select(m => m.activeSelf));
            Assert.Same(stage.finishedModelSprite, world.Tiles[0]._image!.sprite);
            // The second stage needs 2 stars: it is open now, and the bar brings it under the arrow.
            Assert.True(world.Stages[1].unlocked);
            Assert.Same(world.Tiles[1], world.Arrow._selectedStage);
            engine.Step(30);

            if (recordDir != null)
            {
                engine.ScriptLines!.Add($"{Time.frameCount + 5} quit");
                File.WriteAllLines(Path.Combine(recordDir, Screen.width == 540 && Screen.height == 960 ? "main-road.script" : $"main-road-{Screen.width}x{Screen.height}.script"), engine.ScriptLines!);
            }
            host.AssertNothingThrown();
        }
        finally { host.Dispose(); }
    }

    private static Vector2 ScreenPointOf(PuzzleScene.Parts p, PicBox box) => PuzzleView.ScreenPointOf(p.Camera, box);

    private static bool InView(PuzzleScene.Parts p, PicBox box) => PuzzleView.InView(p, box, onScreen: true);
}

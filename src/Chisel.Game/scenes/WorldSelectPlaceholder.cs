/*
 * Builds a simple menu with one button for each listed world that the scene catalog knows, stacked
 * from top to bottom. Each button's caption comes from the loaded world data when there is any,
 * otherwise from the table here, while its scene name always comes from the table. If no world is
 * registered, a message takes the buttons' place. The footer, the back handler and the music are
 * added in either case.
 */
using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Scenes;

/// <summary>
/// A plain stand-in for the world map: it says so, offers a button for each world scene the game
/// has, and carries the footer. The back key returns to the title.
/// </summary>
public static class WorldSelectPlaceholder
{
    private static readonly Color Back = new(0.09f, 0.10f, 0.15f);
    private static readonly Color Ink = new(0.96f, 0.97f, 1f);
    private static readonly Color Muted = new(0.66f, 0.70f, 0.80f);
    private static readonly Color Blue = new(0.27f, 0.56f, 0.98f);

    /// <summary>
    /// The order here is the order of the buttons on screen.
    /// </summary>
    private static readonly (string scene, string label)[] Worlds =
    {
        (SceneNames.World1, "Coffee Shop"),
        (SceneNames.World2, "World 2"),
        (SceneNames.World3, "World 3"),
    };

    public static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>().backgroundColor = Back;

        var canvas = Ui.Canvas("World Map Canvas", 0, 0.5f);
        var root = canvas.transform;
        var title = Ui.Text(root, "Title", "World map", 96, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.raycastTarget = false;
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1000, 120), new Vector2(0.5f, 0.5f));
        var note = Ui.Text(root, "Note", "The map is still being drawn.", 44, Muted);
        note.raycastTarget = false;
        note.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(1000, 70), new Vector2(0.5f, 0.5f));

        float y = -390;
        int shown = 0;
        // Without a data manager the list is empty, so each button uses its fallback label instead
        // of the build failing.
        var assets = DataManager.Controller is { } data ? data.scriptableWorlds : new List<WorldDescription>();
        foreach (var (world, fallback) in Worlds)
        {
            // Skipping happens before y moves, so a missing world leaves no gap: with World2
            // absent, World1 sits at -390 and World3 at -540.
            if (SceneCatalog.IndexOf(world) < 0) continue;
            var asset = assets.FirstOrDefault(w => w.hubName == world);
            // A missing asset and a blank ambientName both lead to the fallback, so asset is not
            // null where its name is used. If several assets share a hubName, the first one
            // decides.
            string label = string.IsNullOrWhiteSpace(asset?.ambientName) ? fallback : asset!.ambientName;
            var button = Ui.Button(root, world, label, Blue, null, 54);
            button.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(640, 120), new Vector2(0.5f, 0.5f));
            var loader = button.gameObject.AddComponent<LoadSceneButton>();
            loader.SceneName = world;
            loader.ClickAudio = Resources.Load<AudioClip>(SoundBank.Click);
            y -= 150;
            shown++;
        }
        if (shown == 0)
        {
            var none = Ui.Text(root, "No Worlds", "No world is open yet.", 48, Ink);
            none.raycastTarget = false;
            none.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -420), new Vector2(1000, 80), new Vector2(0.5f, 0.5f));
        }

        Footer.Build(root);

        var back = new GameObject("BackButton").AddComponent<BackButton>();
        back.OnBackButton.AddSceneListener(() => LoadSceneManager.LoadScene(SceneNames.TitleScene));

        var music = new GameObject("Music").AddComponent<PlayMusic>();
        music.musicClip = Resources.Load<AudioClip>(SoundBank.MusicLoop);
    }
}

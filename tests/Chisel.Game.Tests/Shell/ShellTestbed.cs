/*
 * Sets up a headless engine with the game's content and three plain scenes, optionally starting on
 * one of them. The constructor hooks the static analytics callback before it loads the start
 * scene, so a screen change reported during that load is recorded too. The static helpers read the
 * state of whichever engine is running.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Game.Tests.Shell;

/// <summary>A headless engine with the game's content and a few plain scenes to move between.</summary>
internal sealed class ShellTestbed : IDisposable
{
    public const string WorldSelect = SceneNames.WorldSelect;
    public const string World1 = SceneNames.World1;
    public const string Popup = "TestPopup";

    public ShellTestbed(string? startScene = WorldSelect)
    {
        Engine = new HeadlessEngine();
        GameSetup.RegisterContent();
        SceneCatalog.Add(WorldSelect, _ => new GameObject("World Map"));
        SceneCatalog.Add(World1, _ => new GameObject("World 1 Scenery"));
        SceneCatalog.Add(Popup, _ => new GameObject("Popup"));
        ScreensSeen = new List<(string, string)>();
        GameAnalytics.WouldSetScreen = (from, to) => ScreensSeen.Add((from, to));
        // With null no scene is loaded and no step is taken, which leaves the first load to the
        // test.
        if (startScene != null)
        {
            SceneManager.LoadScene(startScene);
            Engine.Step();
        }
    }

    public HeadlessEngine Engine { get; }
    public LogCapture Logs => Engine.Logs;
    /// <summary>Screen changes reported to the mobile analytics (from, to).</summary>
    public List<(string from, string to)> ScreensSeen { get; }

    /// <summary>
    /// Null means that no previous scene was stored, which an empty default alone could not tell
    /// from a stored empty name.
    /// </summary>
    public static string? PreviousScene => Preferences.HasKey(LoadSceneManager.PREVIOUS_SCENE_KEY) ? Preferences.GetString(LoadSceneManager.PREVIOUS_SCENE_KEY, "") : null;
    public static string Active => SceneManager.GetActiveScene().name;
    public static int CopiesOf(string name) => Enumerable.Range(0, SceneManager.sceneCount).Count(i => SceneManager.GetSceneAt(i).name == name);
    /// <summary>
    /// The pattern rules out null, and the bare o then asks the object's own conversion to bool
    /// before activeSelf is read.
    /// </summary>
    public static bool OverlayShown => LoadSceneManager.Instance.LoadingScreen is { } o && o && o.activeSelf;

    public void Dispose()
    {
        TitleScreenTemplate.Register();
        Engine.Dispose();
    }
}

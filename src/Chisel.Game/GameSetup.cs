using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game;

/// <summary>What the host was asked to start with.</summary>
public sealed class LaunchOptions
{
    public string? StartScene { get; init; }
    public string? StagePath { get; init; }
    public bool EditMode { get; init; }
}

/// <summary>Registers the game's scenes and resources and loads the first scene.</summary>
public static class GameSetup
{
    public const string BootScene = global::Game.Scripts.SceneNames.InitializationScene;

    public static LaunchOptions Launch { get; private set; } = new();

    /// <summary>The smallest size, in screen pixels, a text is drawn at (the fonts' capitals take about 0.63 of it).</summary>
    public const float MinimumTextPixels = 16f;

    // A fresh engine (a test, or the host before it configures) starts without the last run's options.
    static GameSetup()
    {
        EngineRuntime.Booted += () => Launch = new();
    }

    /// <summary>Fills the scene catalog and resource templates (idempotent).</summary>
    public static void RegisterContent()
    {
        // No word of the game is drawn smaller than this many pixels, whatever the window: with the
        // game's fonts the capitals stand at least 10 pixels tall.
        Text.minimumScreenSize = MinimumTextPixels;
        SoundBank.RegisterDefaults();
        global::Game.Scripts.TitleScreenTemplate.Register();
        Scenes.SceneList.Register();
    }

    /// <summary>
    /// Starts, on worker threads, what the boot scene's start waits for: the stage and world files
    /// its data manager loads, and the backend's database that its login opens (the host calls this
    /// before it opens its window, so all is ready by the time the boot scene starts). The data
    /// manager still takes its assets in its start and the login still waits for them, as always.
    /// Only a start at the boot scene opens the database; any start reads the files.
    /// </summary>
    public static void ReadAhead(LaunchOptions options)
    {
        StageAssetFiles.ReadAhead(DataManager.WorldsFolder, DataManager.DailiesFolder);
        if (StartSceneOf(options) != BootScene) return;
        Task.Run(() =>
        {
            try { Chisel.Platform.Backend.GameBackend.OpenAhead(); }
            catch (Exception ex) { Log.Warning("The backend's database could not be opened ahead (the login opens it): " + ex.Message); }
        });
    }

    // A stage file alone opens the puzzle scene on it.
    private static string StartSceneOf(LaunchOptions options) =>
        options.StartScene ?? (string.IsNullOrWhiteSpace(options.StagePath) ? BootScene : global::Game.Scripts.SceneNames.Puzzle);

    public static void Configure(LaunchOptions options)
    {
        Launch = options;
        RegisterContent();
        var start = StartSceneOf(options);
        if (SceneCatalog.IndexOf(start) < 0)
        {
            Log.Error($"There is no scene named \"{start}\"; starting at {BootScene}.");
            start = BootScene;
        }
        SceneManager.LoadScene(start);
    }
}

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
    /// Starts reading the stage and world files that the boot's data manager loads, on worker
    /// threads, so that they are ready by the time the boot scene starts (the host calls this
    /// before it opens its window). The data manager still takes them in its start, as always.
    /// </summary>
    public static void ReadAhead() => StageAssetFiles.ReadAhead(DataManager.WorldsFolder, DataManager.DailiesFolder);

    public static void Configure(LaunchOptions options)
    {
        Launch = options;
        RegisterContent();
        // A stage file alone opens the puzzle scene on it.
        var start = options.StartScene ?? (string.IsNullOrWhiteSpace(options.StagePath) ? BootScene : global::Game.Scripts.SceneNames.Puzzle);
        if (SceneCatalog.IndexOf(start) < 0)
        {
            Log.Error($"There is no scene named \"{start}\"; starting at {BootScene}.");
            start = BootScene;
        }
        SceneManager.LoadScene(start);
    }
}

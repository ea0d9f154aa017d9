using Chisel.Engine;
using Chisel.Game;

namespace Game.Scripts;

/// <summary>
/// The shared scene-state asset of the run and the stage named on the command line. The state is
/// made in code (its sprites are code-made) and registered under <see cref="StatePath"/>, so every
/// scene that asks for it gets the same instance; it reads its stored stage times when made.
/// </summary>
public static class PuzzleAssets
{
    public const string StatePath = "PersistentState";

    private static bool _bootHooked;
    private static bool _launchApplied;

    /// <summary>The run's shared scene state (made and registered on first use).</summary>
    public static PersistentState State
    {
        get
        {
            HookBoot();
            var s = Resources.Load<PersistentState>(StatePath);
            if (s != null) return s;
            s = CreateState();
            Resources.Register(StatePath, s);
            s.LoadState();
            return s;
        }
    }

    /// <summary>A new scene state with the shipped hint marks (not registered, not loaded).</summary>
    public static PersistentState CreateState() => new()
    {
        AssetName = StatePath,
        ResourcePath = StatePath,
        BreakSprite = HintMarks.DefaultBreakSprites(),
    };

    /// <summary>Makes <paramref name="state"/> the run's shared scene state.</summary>
    public static void ReplaceState(PersistentState state)
    {
        HookBoot();
        Resources.Register(StatePath, state);
    }

    // A new boot is a new run: the next use makes a fresh state from that run's preferences.
    private static void HookBoot()
    {
        if (_bootHooked) return;
        _bootHooked = true;
        EngineRuntime.Booted += () =>
        {
            Resources.Unregister(StatePath);
            _launchApplied = false;
        };
    }

    /// <summary>
    /// The first time the puzzle scene is built in a run started with a stage (and the editor
    /// switch) on the command line, that stage becomes the selected stage.
    /// </summary>
    public static void ApplyLaunchStage(PersistentState state)
    {
        HookBoot();
        if (_launchApplied) return;
        _launchApplied = true;
        var launch = GameSetup.Launch;
        if (launch.EditMode) state.EditMode = true;
        if (string.IsNullOrWhiteSpace(launch.StagePath)) return;
        var stage = LoadStage(launch.StagePath!);
        if (stage != null) state.selectedStage = stage;
    }

    /// <summary>
    /// A stage by file path or by resource path. A file inside the content folder is loaded as that
    /// resource, so the run shares one instance of it. Null, with the reason logged, when there is none.
    /// </summary>
    public static StageDescription? LoadStage(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"The stage path \"{path}\" is not a valid path: {ex.Message}");
            return null;
        }
        if (File.Exists(full))
        {
            var root = Path.GetFullPath(Resources.ContentRoot);
            var rel = Path.GetRelativePath(root, full).Replace('\\', '/');
            if (!rel.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(rel) && rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                var shared = Resources.Load<StageDescription>(rel[..^5]);
                if (shared != null) return shared;
                Log.Error($"The stage file \"{path}\" could not be read; see the error above.");
                return null;
            }
            // Read as the desktop checks it before the window opens: size first, then the shape.
            var stage = StageShapeCheck.LoadFile(full, out var reasons);
            if (stage == null) Log.Error($"The stage file \"{path}\" could not be read as a playable stage: {string.Join(" ", reasons.Select(r => r.TrimEnd('.') + "."))}");
            return stage;
        }
        var resource = path.Replace('\\', '/');
        if (resource.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) resource = resource[..^5];
        var asset = Resources.Load<StageDescription>(resource);
        if (asset == null) Log.Error($"There is no stage file or stage resource \"{path}\".");
        return asset;
    }
}

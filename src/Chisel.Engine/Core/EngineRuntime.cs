namespace Chisel.Engine;

/// <summary>
/// A subsystem stepped by the engine each frame (input, gestures, tweens, physics callbacks…).
/// Phases run in this order within a frame: EarlyUpdate, [Start, Update], Update,
/// [delayed calls, routines, main-thread queue], [LateUpdate], LateUpdate, EndOfFrame.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    int Order => 0;
    void EarlyUpdate() { }
    void Update() { }
    void LateUpdate() { }
    void EndOfFrame() { }
    /// <summary>Called when the engine is booted again (tests); drop all state.</summary>
    void Reset() { }
}

/// <summary>The engine: boots a world, steps frames, holds the systems.</summary>
public static class EngineRuntime
{
    private static World? _world;
    private static IEngineSystem[] _systems = Array.Empty<IEngineSystem>();

    /// <summary>The current world; booted on first use.</summary>
    public static World World => _world ??= new World();

    public static bool InFrame { get; private set; }

    /// <summary>Raised after every engine boot (systems and static state re-initialise on it).</summary>
    public static event System.Action? Booted;

    /// <summary>Starts a fresh world: no scenes but an empty one, time at zero, systems reset.</summary>
    public static void Boot()
    {
        _world?.Clear();
        foreach (var s in _systems) { try { s.Reset(); } catch (Exception ex) { Log.Exception(ex); } }
        _world = new World();
        Time.Reset();
        MainThread.Reset();
        MainThread.Context.ClaimCurrentThread();
        SceneManager.ResetEvents();
        Application.Reset();
        Screen.Reset();
        Input.Reset();
        Camera.ResetAll();
        PointerOverUi.Test = null;
        PointerOverUi.ScrollTest = null;
        Resources.ClearCache();
        DrawList.Shared.Clear();
        Milestones.Reset();
        ResetSettings();
        StartStandardSystems();
        Booted?.Invoke();
    }

    /// <summary>Process-wide switches and styles back to their defaults, so a boot does not inherit an earlier run's.</summary>
    private static void ResetSettings()
    {
        Random.ValueOverride = null;
        Random.RangeOverride = null;
        FaceLabels.FlatFaceHeading = 0;
        Lines.Thickness = 1f;
        Lines.Color = Color.white;
        Lines.Frame = null;
        ColliderPointerEvents.Enabled = true;
        Tweens.DefaultEase = Ease.OutQuad;
        AudioOutput.masterVolume = 1f;
        Text.minimumScreenSize = 0f;
        SpritePainter.PaintsAhead = false;
        SpritePainter.ForgetPaintedAhead();
    }

    /// <summary>
    /// Every boot runs the same systems from its first frame, whatever an earlier run created:
    /// a system made on first use would otherwise miss the phases of the frame that made it, and
    /// one left over from an earlier run would keep running, so a run would depend on what ran before it.
    /// </summary>
    private static void StartStandardSystems()
    {
        _systems = _systems.Where(IsStandard).ToArray();
        GetSystem<GestureSystem>();
        GetSystem<ColliderPointerEvents>();
        GetSystem<EventSystem>();
        GetSystem<AudioSystem>();
        GetSystem<TweenRunner>();
        GetSystem<AnimatorSystem>();
        PointerOverUi.Test = null;
        PointerOverUi.ScrollTest = null;
        EventSystem.EnsureRunning();
    }

    private static bool IsStandard(IEngineSystem s) =>
        s is GestureSystem or ColliderPointerEvents or EventSystem or AudioSystem or TweenRunner or AnimatorSystem;

    public static T GetSystem<T>() where T : class, IEngineSystem, new()
    {
        foreach (var s in _systems) if (s is T t) return t;
        var sys = new T();
        AddSystem(sys);
        return sys;
    }

    public static void AddSystem(IEngineSystem system)
    {
        if (_systems.Contains(system)) return;
        _systems = _systems.Append(system).OrderBy(s => s.Order).ToArray();
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real time.</summary>
    public static void Step(float deltaSeconds)
    {
        var w = World;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        InFrame = true;
        try
        {
            Time.Advance(deltaSeconds);
            Input.BeginFrame();
            var systems = _systems;
            foreach (var s in systems) { try { s.EarlyUpdate(); } catch (Exception ex) { Log.Exception(ex); } }
            w.RunStarts();
            w.RunUpdates();
            foreach (var s in systems) { try { s.Update(); } catch (Exception ex) { Log.Exception(ex); } }
            w.Invokes.Tick();
            w.Coroutines.Tick();
            MainThread.Context.Pump();
            w.RunLateUpdates();
            foreach (var s in systems) { try { s.LateUpdate(); } catch (Exception ex) { Log.Exception(ex); } }
            foreach (var s in systems) { try { s.EndOfFrame(); } catch (Exception ex) { Log.Exception(ex); } }
            w.EndOfFrame();
        }
        finally
        {
            InFrame = false;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}

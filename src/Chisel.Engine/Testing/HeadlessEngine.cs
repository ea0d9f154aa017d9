namespace Chisel.Engine.Testing;

/// <summary>
/// Boots the engine for a test: a fake clock, a temporary data folder, captured logs, and
/// frames stepped by hand. Dispose it at the end of the test.
/// An exception that escapes a component, callback or routine fails the test: the frame that
/// logged it throws <see cref="UnexpectedComponentException"/>, and so does Dispose for one logged
/// outside a frame. A test that injects a fault says so with <see cref="ExpectExceptions"/>.
/// </summary>
public class HeadlessEngine : IDisposable
{
    private DateTime _utc;
    private readonly List<Func<Exception, bool>> _expected = new();
    private int _checkedEntries;
    private bool _disposed;

    /// <summary>The seed of the engine's random generator in every test.</summary>
    public const int TestSeed = 12345;
    public string DataDir { get; }
    public LogCapture Logs { get; }
    public float FrameSeconds { get; set; }
    public DateTime UtcNow { get => _utc; set => _utc = value; }

    public HeadlessEngine(float frameSeconds = 1f / 30f, DateTime? startUtc = null)
    {
        FrameSeconds = frameSeconds;
        _utc = startUtc ?? new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc);
        DataDir = Path.Combine(Path.GetTempPath(), "chisel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Preferences.Close();
        DataFolder.Release();
        DataFolder.Path = DataDir;
        Clock.UtcNowOverride = () => _utc;
        Logs = new LogCapture();
        EngineRuntime.Boot();
        // A test's run never depends on the tests before it: the same random draws, and only the scenes it registers.
        Random.InitState(TestSeed);
        SceneCatalog.Clear();
        Screen.width = 1080;
        Screen.height = 1920;
    }

    /// <summary>Steps whole frames of <see cref="FrameSeconds"/>.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepOnce(FrameSeconds);
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));
        Step(n);
    }

    /// <summary>Steps until the condition holds; false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            StepOnce(FrameSeconds);
        }
        return condition();
    }

    private void StepOnce(float dt)
    {
        _utc = _utc.AddSeconds(dt);
        EngineRuntime.Step(dt);
        ThrowOnUnexpectedExceptions();
    }

    /// <summary>
    /// Declares that this test injects a fault: exceptions of type <typeparamref name="T"/> (and
    /// whose message contains <paramref name="messagePart"/>, when given) are expected and do not fail it.
    /// </summary>
    public void ExpectExceptions<T>(string? messagePart = null) where T : Exception =>
        _expected.Add(ex => ex is T && (messagePart == null || ex.Message.Contains(messagePart, StringComparison.Ordinal)));

    /// <summary>The exceptions logged so far that no expectation covers.</summary>
    public IReadOnlyList<Exception> UnexpectedExceptions =>
        Logs.Entries.Where(e => e.Exception != null && !IsExpected(e.Exception)).Select(e => e.Exception!).ToList();

    private bool IsExpected(Exception ex) => _expected.Any(m => m(ex));

    /// <summary>Throws if an exception no expectation covers was logged since the last check.</summary>
    public void ThrowOnUnexpectedExceptions()
    {
        var entries = Logs.Entries;
        for (int i = _checkedEntries; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Exception == null || IsExpected(e.Exception)) continue;
            _checkedEntries = entries.Count;
            throw new UnexpectedComponentException(e);
        }
        _checkedEntries = entries.Count;
    }

    /// <summary>
    /// When set, finger 0's injected presses, moves and lifts are written down as desktop script
    /// steps ("FRAME down X Y", window pixels from the top-left, at full float precision so a replay
    /// follows the recorded game tap for tap), scaled by <see cref="ScriptScale"/>,
    /// so a headless run can be replayed in the window with --script.
    /// </summary>
    public List<string>? ScriptLines { get; set; }
    public float ScriptScale { get; set; } = 1f;

    private void Record(int id, string verb, Vector2? at)
    {
        if (ScriptLines == null || id != 0) return;
        if (at is { } p)
        {
            var tl = Screen.ToTopLeft(p) * ScriptScale;
            ScriptLines.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Time.frameCount} {verb} {tl.x:R} {tl.y:R}"));
        }
        else ScriptLines.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Time.frameCount} {verb}"));
    }

    // Pointer injection in engine screen space (origin bottom-left, y up).
    public void FingerDown(int id, Vector2 position) { Record(id, "down", position); Input.SetPointer(id, position, true); }
    public void FingerMove(int id, Vector2 position) { Record(id, "move", position); Input.SetPointer(id, position, true); }
    public void FingerUp(int id) { Record(id, "up", null); Input.ReleasePointer(id); }
    public void Key(KeyCode key) => Input.PressKey(key);

    /// <summary>A press and release at a point over two frames.</summary>
    public void Tap(Vector2 position, int id = 0)
    {
        FingerDown(id, position); Step();
        FingerUp(id); Step();
    }

    /// <summary>
    /// Tears the world down (components' OnDisable and OnDestroy run; what they throw is logged and
    /// fails the test like any other fault), puts the clock, preferences and logs back and deletes
    /// the data folder. A fault of the teardown itself surfaces after the clean-up.
    /// </summary>
    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        GC.SuppressFinalize(this);
        try
        {
            EngineRuntime.Boot();
        }
        finally
        {
            Clock.UtcNowOverride = null;
            Preferences.Close();
            DataFolder.Release();
            Logs.Dispose();
            DeleteDataFolder();
        }
        ThrowOnUnexpectedExceptions();
    }

    private void DeleteDataFolder()
    {
        try { Directory.Delete(DataDir, true); }
        // A file that another process (or a writer the test left running) still holds keeps the folder
        // from going. It has a name of its own under the temp folder, so no later test meets it.
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A component, callback or routine threw where no test expected it.</summary>
public sealed class UnexpectedComponentException : Exception
{
    public UnexpectedComponentException(LogEntry entry)
        : base($"An exception escaped {(entry.Context ?? "the engine")}: {entry.Exception!.GetType().Name}: {entry.Exception.Message}", entry.Exception) { }
}

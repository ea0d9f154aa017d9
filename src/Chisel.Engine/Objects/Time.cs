/*
 * Keeps the frame clock that the rest of the engine reads, and a separate wall clock. Advance
 * moves all the frame values together once per call, and Reset puts them back to their starting
 * state. Clock doesn't depend on either and reads the system time unless an override is set.
 */
namespace Chisel.Engine;

/// <summary>Frame time: scaled and unscaled deltas and totals, the time scale and the frame count.</summary>
public static class Time
{
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time { get; private set; }
    public static float unscaledTime { get; private set; }
    public static float realtimeSinceStartup => unscaledTime;
    public static float timeSinceLevelLoad => time - LevelLoadTime;
    public static int frameCount { get; private set; }
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    internal static float LevelLoadTime;

    private static float _timeScale = 1f;
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    internal static void Advance(float realDelta)
    {
        if (realDelta < 0f) realDelta = 0f;
        // The cap comes before scaling and also limits unscaledTime. With a cap of 0.5 and a scale
        // of 2, a 3 second stall adds 0.5 to unscaledTime and 1 to time.
        if (realDelta > maximumDeltaTime) realDelta = maximumDeltaTime;
        unscaledDeltaTime = realDelta;
        deltaTime = realDelta * _timeScale;
        unscaledTime += realDelta;
        time += deltaTime;
        frameCount++;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = 0f;
        frameCount = 0;
        _timeScale = 1f;
        LevelLoadTime = 0f;
        maximumDeltaTime = 1f / 3f;
    }
}

/// <summary>Wall-clock time (UTC and local). Tests replace the source with a fake clock.</summary>
public static class Clock
{
    /// <summary>
    /// Should return UTC, since Now converts the result to local time.
    /// </summary>
    public static Func<DateTime>? UtcNowOverride { get; set; }
    public static DateTime UtcNow => UtcNowOverride?.Invoke() ?? DateTime.UtcNow;
    public static DateTime Now => UtcNow.ToLocalTime();
}

using Chisel.Engine;

namespace Chisel.Platform.Analytics;

/// <summary>The answer of the engine analytics to a custom event.</summary>
public enum AnalyticsResult { Ok, InvalidData }

public interface IEngineAnalyticsService
{
    AnalyticsResult CustomEvent(string name, IDictionary<string, object?>? parameters);
}

/// <summary>
/// The engine's own analytics: custom events with a parameter map. The default service writes
/// them to analytics/engine.jsonl; every engine boot brings the default back.
/// </summary>
public static class EngineAnalytics
{
    private static IEngineAnalyticsService? _service;

    static EngineAnalytics()
    {
        EngineRuntime.Booted += () => _service = null;
    }

    public static IEngineAnalyticsService Service
    {
        get => _service ??= new EngineAnalyticsFile();
        set => _service = value;
    }

    public static AnalyticsResult CustomEvent(string name, IDictionary<string, object?>? parameters) => Service.CustomEvent(name, parameters);
}

/// <summary>The engine analytics stand-in: one JSON line per event (an event without a name is refused), the map's values typed and in order.</summary>
public sealed class EngineAnalyticsFile : IEngineAnalyticsService
{
    public AnalyticsResult CustomEvent(string name, IDictionary<string, object?>? parameters)
    {
        if (string.IsNullOrEmpty(name)) return AnalyticsResult.InvalidData;
        var r = AnalyticsFiles.NewRecord("event");
        r["name"] = name;
        r["params"] = AnalyticsFiles.MapToken(parameters);
        return AnalyticsFiles.Append(AnalyticsFiles.Engine, r) || !UnicodeText.HasLoneSurrogate(r.ToString(Newtonsoft.Json.Formatting.None))
            ? AnalyticsResult.Ok : AnalyticsResult.InvalidData;
    }
}

using System.Globalization;
using Chisel.Engine;
using Newtonsoft.Json.Linq;

namespace Chisel.Platform.Analytics;

/// <summary>The value types of a mobile analytics parameter.</summary>
public enum MobileParameterType { Text, Long, Double }

/// <summary>One named parameter of a mobile analytics event: a text, a 64-bit integer or a double.</summary>
public sealed class MobileAnalyticsParameter
{
    public MobileAnalyticsParameter(string name, string value) { Name = name; Type = MobileParameterType.Text; Text = value; }
    public MobileAnalyticsParameter(string name, long value) { Name = name; Type = MobileParameterType.Long; Long = value; }
    public MobileAnalyticsParameter(string name, double value) { Name = name; Type = MobileParameterType.Double; Double = value; }

    public string Name { get; }
    public MobileParameterType Type { get; }
    public string? Text { get; }
    public long Long { get; }
    public double Double { get; }

    /// <summary>The value, boxed as its own type.</summary>
    public object? Value => Type switch
    {
        MobileParameterType.Text => Text,
        MobileParameterType.Long => Long,
        _ => Double,
    };

    public override string ToString() => Type switch
    {
        MobileParameterType.Text => $"{Name}=\"{Text}\"",
        MobileParameterType.Long => $"{Name}={Long.ToString(CultureInfo.InvariantCulture)}",
        _ => $"{Name}={Double.ToString("R", CultureInfo.InvariantCulture)}",
    };
}

/// <summary>What the mobile-app SDK's analytics service offers the game.</summary>
public interface IMobileAnalyticsService
{
    void SetAnalyticsCollectionEnabled(bool enabled);
    void LogEvent(string name, IReadOnlyList<MobileAnalyticsParameter> parameters);
    void SetCurrentScreen(string screenName, string screenClass);
    void SetUserProperty(string name, string value);
}

/// <summary>
/// The mobile-app SDK's analytics: its shared service, by default the stand-in that writes every
/// call to analytics/mobile.jsonl. Tests may put another service in its place; every engine boot
/// brings back the default.
/// </summary>
public static class MobileAnalytics
{
    private static IMobileAnalyticsService? _service;

    static MobileAnalytics()
    {
        EngineRuntime.Booted += () => _service = null;
    }

    public static IMobileAnalyticsService Service
    {
        get => _service ??= new MobileAnalyticsFile();
        set => _service = value;
    }

    public static void SetAnalyticsCollectionEnabled(bool enabled) => Service.SetAnalyticsCollectionEnabled(enabled);
    public static void LogEvent(string name, IReadOnlyList<MobileAnalyticsParameter> parameters) => Service.LogEvent(name, parameters);
    public static void SetCurrentScreen(string screenName, string screenClass) => Service.SetCurrentScreen(screenName, screenClass);
    public static void SetUserProperty(string name, string value) => Service.SetUserProperty(name, value);
}

/// <summary>
/// The mobile analytics stand-in: one JSON line per call. An event lists its parameters in order,
/// each with its type ("text", "long" or "double"), so 5.0 is told apart from "5".
/// </summary>
public sealed class MobileAnalyticsFile : IMobileAnalyticsService
{
    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        var r = AnalyticsFiles.NewRecord("collection");
        r["enabled"] = enabled;
        AnalyticsFiles.Append(AnalyticsFiles.Mobile, r);
    }

    public void LogEvent(string name, IReadOnlyList<MobileAnalyticsParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        var list = new JArray();
        foreach (var p in parameters ?? Array.Empty<MobileAnalyticsParameter>())
        {
            list.Add(new JObject
            {
                ["name"] = p.Name,
                ["type"] = p.Type switch { MobileParameterType.Text => "text", MobileParameterType.Long => "long", _ => "double" },
                ["value"] = p.Type switch
                {
                    MobileParameterType.Text => p.Text is null ? JValue.CreateNull() : new JValue(p.Text),
                    MobileParameterType.Long => new JValue(p.Long),
                    _ => AnalyticsFiles.Number(p.Double),
                },
            });
        }
        var r = AnalyticsFiles.NewRecord("event");
        r["name"] = name;
        r["params"] = list;
        AnalyticsFiles.Append(AnalyticsFiles.Mobile, r);
    }

    public void SetCurrentScreen(string screenName, string screenClass)
    {
        var r = AnalyticsFiles.NewRecord("screen");
        r["screen_name"] = screenName;
        r["screen_class"] = screenClass;
        AnalyticsFiles.Append(AnalyticsFiles.Mobile, r);
    }

    public void SetUserProperty(string name, string value)
    {
        var r = AnalyticsFiles.NewRecord("user_property");
        r["name"] = name;
        r["value"] = value;
        AnalyticsFiles.Append(AnalyticsFiles.Mobile, r);
    }
}

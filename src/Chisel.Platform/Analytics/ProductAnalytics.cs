using Chisel.Engine;

namespace Chisel.Platform.Analytics;

public interface IProductAnalyticsService
{
    /// <summary>Whether <see cref="Initialize"/> has run with a key.</summary>
    bool IsInitialized { get; }
    void SetLoggingEnabled(bool enabled);
    void Initialize(string apiKey);
    void LogEvent(string name, IDictionary<string, object?>? properties);
}

/// <summary>
/// The product-analytics SDK: a shared instance with a logging switch, an initialisation with the
/// API key and event logging. The default instance writes to analytics/product.jsonl; every engine
/// boot brings back a fresh default.
/// </summary>
public static class ProductAnalytics
{
    private static IProductAnalyticsService? _instance;

    static ProductAnalytics()
    {
        EngineRuntime.Booted += () => _instance = null;
    }

    /// <summary>The shared instance.</summary>
    public static IProductAnalyticsService Instance
    {
        get => _instance ??= new ProductAnalyticsFile();
        set => _instance = value;
    }
}

/// <summary>
/// The product-analytics stand-in. It records whether it was initialised, never the key itself;
/// each event is written with its properties in order and with the initialised flag. With logging
/// on it also writes one information line per call (without the key).
/// </summary>
public sealed class ProductAnalyticsFile : IProductAnalyticsService
{
    private bool _logging;

    public bool IsInitialized { get; private set; }

    public void SetLoggingEnabled(bool enabled) => _logging = enabled;

    public void Initialize(string apiKey)
    {
        bool hasKey = !string.IsNullOrEmpty(apiKey);
        if (hasKey) IsInitialized = true;
        var r = AnalyticsFiles.NewRecord("init");
        r["key_given"] = hasKey;
        AnalyticsFiles.Append(AnalyticsFiles.Product, r);
        if (_logging) Log.Info(hasKey ? "Product analytics: initialised." : "Product analytics: initialisation without an API key ignored.");
    }

    public void LogEvent(string name, IDictionary<string, object?>? properties)
    {
        var r = AnalyticsFiles.NewRecord("event");
        r["initialized"] = IsInitialized;
        r["name"] = name;
        r["params"] = AnalyticsFiles.MapToken(properties);
        AnalyticsFiles.Append(AnalyticsFiles.Product, r);
        if (_logging) Log.Info($"Product analytics: event \"{name}\" logged.");
    }
}

using System.Globalization;
using Chisel.Engine;
using Chisel.Platform.Analytics;
using Chisel.Platform.Backend;

/// <summary>
/// The one way the game reports an analytics event: <see cref="SaveAnalytics"/> hands the event to
/// the backend's player-event stream, the mobile-app SDK's analytics, the engine analytics and the
/// product analytics, in that order. A sink that fails is logged and the others still run.
/// Lives in the boot scene and survives scene loads.
/// </summary>
public class AnalyticsController : Behaviour
{
    private static AnalyticsController? _controller;

    // Made once and reused for every event.
    private static readonly Action<PlayerEventResult> OnBackendSaved = _ => Log.Info("Analytics event saved on the backend.");
    private static readonly Action<BackendError> OnBackendFailed = error => Log.Error(error.GenerateErrorReport());

    static AnalyticsController()
    {
        EngineRuntime.Booted += () => _controller = null;
    }

    /// <summary>The facade: the cached one, else the one found among the loaded objects (then cached); null when there is none.</summary>
    public static AnalyticsController? Controller
    {
        get
        {
            if (!_controller) _controller = FindObjectOfType<AnalyticsController>();
            return _controller ? _controller : null;
        }
    }

    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>
    /// Sends one event to the four sinks. Keys keep the order in which the sender added them (a
    /// dictionary that was only added to enumerates in that order). Never throws for a sink's failure.
    /// </summary>
    public void SaveAnalytics(string eventName, Dictionary<string, object?> eventParams)
    {
        // A missing map is sent as an empty one rather than failing in every sink.
        eventParams ??= new Dictionary<string, object?>();
        try { SaveBackendAnalytics(eventName, eventParams); } catch (Exception ex) { Log.Exception(ex); }
        try { SaveMobileAnalytics(eventName, eventParams); } catch (Exception ex) { Log.Exception(ex); }
        try { SaveEngineAnalytics(eventName, eventParams); } catch (Exception ex) { Log.Exception(ex); }
        try { SaveProductAnalytics(eventName, eventParams); } catch (Exception ex) { Log.Exception(ex); }
    }

    private void SaveBackendAnalytics(string eventName, Dictionary<string, object?> eventParams)
    {
        GameBackend.Client.WritePlayerEvent(new PlayerEventRequest { EventName = eventName, Body = eventParams }, OnBackendSaved, OnBackendFailed);
    }

    private void SaveMobileAnalytics(string eventName, Dictionary<string, object?> eventParams)
    {
        var parameters = new List<MobileAnalyticsParameter>(eventParams.Count);
        foreach (var entry in eventParams)
        {
            MobileAnalyticsParameter parameter;
            try
            {
                parameter = ToMobileParameter(entry.Key, entry.Value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                // A null value fails here a second time; that ends this sink for the event.
                parameter = new MobileAnalyticsParameter(entry.Key, entry.Value!.ToString()!);
            }
            parameters.Add(parameter);
        }
        MobileAnalytics.LogEvent(eventName, parameters);
    }

    /// <summary>Exact int, long and double values become number parameters (NaN stays text); anything else is its text.</summary>
    internal static MobileAnalyticsParameter ToMobileParameter(string key, object? value)
    {
        var type = value?.GetType();
        if (type == typeof(int) || type == typeof(long) || type == typeof(double))
        {
            var text = Convert.ToString(value, CultureInfo.InvariantCulture)!;
            var number = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            return double.IsNaN(number) ? new MobileAnalyticsParameter(key, text) : new MobileAnalyticsParameter(key, number);
        }
        return new MobileAnalyticsParameter(key, value!.ToString()!);
    }

    private void SaveEngineAnalytics(string eventName, Dictionary<string, object?> eventParams)
    {
        EngineAnalytics.CustomEvent(eventName, eventParams);
    }

    private void SaveProductAnalytics(string eventName, Dictionary<string, object?> eventParams)
    {
        ProductAnalytics.Instance.LogEvent(eventName, eventParams);
    }
}

using System.Text.RegularExpressions;
using Chisel.Engine;
using Newtonsoft.Json;

namespace Chisel.Platform.Settings;

/// <summary>
/// The deployment's settings: the ad SDK key, the four ad-unit ids and the product-analytics key.
/// They are read from content/settings.json, and each can be overridden by an environment
/// variable. A value of the wrong form is left unset (with a warning that names the setting, never
/// the value). The values are never written to a log or a file; this class serialises to nothing
/// and its text form hides them.
/// </summary>
public sealed partial class DeploymentSettings
{
    public const string FileName = "settings.json";

    public const string AdSdkKeyVariable = "CHISEL_AD_SDK_KEY";
    public const string AndroidRewardedVariable = "CHISEL_AD_UNIT_ANDROID_REWARDED";
    public const string AndroidBannerVariable = "CHISEL_AD_UNIT_ANDROID_BANNER";
    public const string IosRewardedVariable = "CHISEL_AD_UNIT_IOS_REWARDED";
    public const string IosBannerVariable = "CHISEL_AD_UNIT_IOS_BANNER";
    public const string ProductAnalyticsKeyVariable = "CHISEL_PRODUCT_ANALYTICS_KEY";
    /// <summary>"1" or "true": every rewarded-video load of the ad stand-in answers "no fill".</summary>
    public const string AdsNoFillVariable = "CHISEL_ADS_NO_FILL";
    /// <summary>"1" or "true": every rewarded video of the ad stand-in fails to display.</summary>
    public const string AdsFailDisplayVariable = "CHISEL_ADS_FAIL_DISPLAY";

    private static DeploymentSettings? _current;
    private static readonly object Gate = new();

    private DeploymentSettings() { }

    /// <summary>The ad-mediation SDK key: 86 letters, digits, "-" or "_"; empty when unset.</summary>
    public string AdSdkKey { get; private init; } = "";
    /// <summary>Ad-unit ids, 16 lower-case hexadecimal digits each; empty when unset.</summary>
    public string AndroidRewardedAdUnit { get; private init; } = "";
    public string AndroidBannerAdUnit { get; private init; } = "";
    public string IosRewardedAdUnit { get; private init; } = "";
    public string IosBannerAdUnit { get; private init; } = "";
    /// <summary>The product-analytics API key: 32 lower-case hexadecimal digits; empty when unset.</summary>
    public string ProductAnalyticsKey { get; private init; } = "";
    /// <summary>The ad stand-in answers every rewarded-video load with "no fill".</summary>
    public bool AdsNoFill { get; private init; }
    /// <summary>The ad stand-in fails to display every rewarded video.</summary>
    public bool AdsFailDisplay { get; private init; }

    /// <summary>The settings of this run, read on first use from the content folder and the environment.</summary>
    public static DeploymentSettings Current
    {
        get
        {
            lock (Gate) return _current ??= Load(Path.Combine(Resources.ContentRoot, FileName), Environment.GetEnvironmentVariable);
        }
    }

    /// <summary>Forgets the settings read so far; the next <see cref="Current"/> reads them again.</summary>
    public static void Reload() { lock (Gate) _current = null; }

    public static bool IsAdSdkKey(string? s) => s != null && SdkKeyForm().IsMatch(s);
    public static bool IsAdUnitId(string? s) => s != null && AdUnitForm().IsMatch(s);
    public static bool IsProductAnalyticsKey(string? s) => s != null && ProductKeyForm().IsMatch(s);

    /// <summary>Reads a settings file, then the overrides that <paramref name="environment"/> gives.</summary>
    public static DeploymentSettings Load(string path, Func<string, string?> environment)
    {
        var file = ReadFile(path) ?? new SettingsFile();
        var ads = file.adUnits ?? new AdUnitsFile();
        var standIn = file.adStandIn ?? new AdStandInFile();
        return new DeploymentSettings
        {
            AdSdkKey = Pick("adSdkKey", file.adSdkKey, environment(AdSdkKeyVariable), IsAdSdkKey, "86 letters, digits, '-' or '_'"),
            AndroidRewardedAdUnit = Pick("adUnits.androidRewarded", ads.androidRewarded, environment(AndroidRewardedVariable), IsAdUnitId, HexForm(16)),
            AndroidBannerAdUnit = Pick("adUnits.androidBanner", ads.androidBanner, environment(AndroidBannerVariable), IsAdUnitId, HexForm(16)),
            IosRewardedAdUnit = Pick("adUnits.iosRewarded", ads.iosRewarded, environment(IosRewardedVariable), IsAdUnitId, HexForm(16)),
            IosBannerAdUnit = Pick("adUnits.iosBanner", ads.iosBanner, environment(IosBannerVariable), IsAdUnitId, HexForm(16)),
            ProductAnalyticsKey = Pick("productAnalyticsKey", file.productAnalyticsKey, environment(ProductAnalyticsKeyVariable), IsProductAnalyticsKey, HexForm(32)),
            AdsNoFill = Switch(standIn.noFill, environment(AdsNoFillVariable)),
            AdsFailDisplay = Switch(standIn.failDisplay, environment(AdsFailDisplayVariable)),
        };
    }

    /// <summary>An on/off setting: the environment's "1"/"true"/"0"/"false" when given, else the file's.</summary>
    private static bool Switch(bool? fromFile, string? fromEnvironment)
    {
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            var v = fromEnvironment.Trim();
            if (v == "1" || v.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
            if (v == "0" || v.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        }
        return fromFile ?? false;
    }

    private static string HexForm(int n) => $"{n} lower-case hexadecimal digits";

    /// <summary>The environment's value when it has the right form, else the file's when it does, else unset.</summary>
    private static string Pick(string setting, string? fromFile, string? fromEnvironment, Func<string?, bool> valid, string form)
    {
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            if (valid(fromEnvironment)) return fromEnvironment;
            Log.Warning($"The environment's value for the deployment setting {setting} is not {form}; it is ignored.");
        }
        if (string.IsNullOrEmpty(fromFile))
        {
            Log.Warning($"The deployment setting {setting} is not set.");
            return "";
        }
        if (valid(fromFile)) return fromFile;
        Log.Warning($"The deployment setting {setting} in {FileName} is not {form}; it is left unset.");
        return "";
    }

    private static SettingsFile? ReadFile(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"There is no {FileName} in the content folder; deployment settings come from the environment only.");
            return null;
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{FileName} could not be read ({ex.GetType().Name}); deployment settings come from the environment only.");
            return null;
        }
        // Reader messages may quote the text, so only positions are logged.
        try
        {
            if (Json.Parse(text) is not Newtonsoft.Json.Linq.JObject)
            {
                Log.Error($"{FileName} does not hold a settings object; deployment settings come from the environment only.");
                return null;
            }
            return Json.FromJson<SettingsFile>(text);
        }
        catch (JsonReaderException ex)
        {
            Log.Error($"{FileName} is not valid JSON (line {ex.LineNumber}, position {ex.LinePosition}); deployment settings come from the environment only.");
        }
        catch (JsonException)
        {
            Log.Error($"{FileName} holds a value of the wrong kind; deployment settings come from the environment only.");
        }
        return null;
    }

    /// <summary>Hides the values: only whether each is set.</summary>
    public override string ToString() =>
        $"DeploymentSettings(adSdkKey {Set(AdSdkKey)}, ad units {Count()}/4 set, productAnalyticsKey {Set(ProductAnalyticsKey)})";

    private static string Set(string v) => v.Length > 0 ? "set" : "unset";
    private int Count() => new[] { AndroidRewardedAdUnit, AndroidBannerAdUnit, IosRewardedAdUnit, IosBannerAdUnit }.Count(v => v.Length > 0);

    [GeneratedRegex("^[A-Za-z0-9_-]{86}$", RegexOptions.CultureInvariant)]
    private static partial Regex SdkKeyForm();
    [GeneratedRegex("^[0-9a-f]{16}$", RegexOptions.CultureInvariant)]
    private static partial Regex AdUnitForm();
    [GeneratedRegex("^[0-9a-f]{32}$", RegexOptions.CultureInvariant)]
    private static partial Regex ProductKeyForm();

    // The file's shape.
    private sealed class SettingsFile
    {
        public string? adSdkKey { get; set; }
        public AdUnitsFile? adUnits { get; set; }
        public string? productAnalyticsKey { get; set; }
        public AdStandInFile? adStandIn { get; set; }
    }

    private sealed class AdStandInFile
    {
        public bool? noFill { get; set; }
        public bool? failDisplay { get; set; }
    }

    private sealed class AdUnitsFile
    {
        public string? androidRewarded { get; set; }
        public string? androidBanner { get; set; }
        public string? iosRewarded { get; set; }
        public string? iosBanner { get; set; }
    }
}

/*
 * Tests how DeploymentSettings.Load merges a JSON settings file with environment variables, and
 * that the values stay out of logs and text output. Write puts a settings file in the engine's
 * data folder and Env supplies a made-up environment, so the machine's real variables play no
 * part. A value counts only if it has the right form: a well-formed environment value wins, then
 * the file's value, and otherwise the setting is an empty string.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Platform.Settings;

namespace Chisel.Platform.Tests.Analytics;

public class DeploymentSettingsTests
{
    private const string SdkKey = "Ab-_0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghij";

    /// <summary>
    /// Looks a variable up in the given pairs. With no match, FirstOrDefault returns a default
    /// tuple whose value is null, which stands for an unset variable, so Env() with no arguments is
    /// an empty environment.
    /// </summary>
    private static Func<string, string?> Env(params (string name, string value)[] vars) =>
        name => vars.FirstOrDefault(v => v.name == name).value;

    /// <summary>
    /// The fixed file name matters, because the warnings that tests look for name settings.json.
    /// </summary>
    private static string Write(HeadlessEngine engine, string text)
    {
        var path = Path.Combine(engine.DataDir, "settings.json");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_shipped_settings_hold_placeholders_of_the_right_forms()
    {
        using var engine = new HeadlessEngine();

        var s = DeploymentSettings.Load(Path.Combine(Resources.ContentRoot, DeploymentSettings.FileName), Env());

        Assert.Equal(86, SdkKey.Length);
        Assert.True(DeploymentSettings.IsAdSdkKey(s.AdSdkKey));
        Assert.All(new[] { s.AndroidRewardedAdUnit, s.AndroidBannerAdUnit, s.IosRewardedAdUnit, s.IosBannerAdUnit },
            id => Assert.True(DeploymentSettings.IsAdUnitId(id)));
        Assert.True(DeploymentSettings.IsProductAnalyticsKey(s.ProductAnalyticsKey));
        // An empty log means that Load raised no warning about any shipped value, including those
        // not checked one by one above.
        Assert.Empty(engine.Logs.Entries);
    }

    [Fact]
    public void Environment_values_of_the_right_form_win_over_the_file()
    {
        using var engine = new HeadlessEngine();
        // Sets up a different case for each setting: a null in the file, a valid value to be
        // overridden, a valid value to be kept, and a banner unit that is absent and so ends up
        // empty.
        var path = Write(engine, "{\"adSdkKey\":null,\"adUnits\":{\"androidRewarded\":\"00000000000000aa\"},\"productAnalyticsKey\":\"ffffffffffffffffffffffffffffffff\"}");

        var s = DeploymentSettings.Load(path, Env(
            (DeploymentSettings.AdSdkKeyVariable, SdkKey),
            (DeploymentSettings.AndroidRewardedVariable, "0123456789abcdef"),
            (DeploymentSettings.ProductAnalyticsKeyVariable, "NOT-HEX")));

        Assert.Equal(SdkKey, s.AdSdkKey);
        Assert.Equal("0123456789abcdef", s.AndroidRewardedAdUnit);
        // A malformed override is ignored and the file's value kept.
        Assert.Equal("ffffffffffffffffffffffffffffffff", s.ProductAnalyticsKey);
        Assert.True(engine.Logs.Contains(LogLevel.Warning, "The environment's value for the deployment setting productAnalyticsKey is not"));
        Assert.Equal("", s.IosBannerAdUnit);
        // The warning names the setting but must not repeat the rejected text, which might be a
        // mistyped real key.
        Assert.DoesNotContain(engine.Logs.Entries, e => e.Message.Contains("NOT-HEX", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover a key that is far too short, a 32-digit key in upper case, and a lower-case
    /// one with 31 digits. Just one rule is broken in each of the last two, so both case and length
    /// are shown to matter.
    /// </summary>
    [Theory]
    [InlineData("adSdkKey", "short-key")]
    [InlineData("productAnalyticsKey", "0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("productAnalyticsKey", "0123456789abcdef0123456789abcde")]
    public void A_file_value_of_the_wrong_form_is_left_unset_and_never_logged(string setting, string value)
    {
        using var engine = new HeadlessEngine();
        var path = Write(engine, $"{{\"{setting}\":\"{value}\"}}");

        var s = DeploymentSettings.Load(path, Env());

        Assert.Equal("", setting == "adSdkKey" ? s.AdSdkKey : s.ProductAnalyticsKey);
        Assert.True(engine.Logs.Contains(LogLevel.Warning, $"The deployment setting {setting} in settings.json is not"));
        Assert.DoesNotContain(engine.Logs.Entries, e => e.Message.Contains(value, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first text lacks its closing brace and cannot be parsed; the second is valid JSON but an
    /// array. Each gets its own message, and both leave the file's settings unset.
    /// </summary>
    [Theory]
    [InlineData("{\"productAnalyticsKey\": \"0123456789abcdef0123456789abcdef\"", "is not valid JSON")]
    [InlineData("[\"0123456789abcdef0123456789abcdef\"]", "does not hold a settings object")]
    public void A_broken_file_is_reported_without_its_text_and_the_environment_still_counts(string text, string message)
    {
        using var engine = new HeadlessEngine();
        var path = Write(engine, text);

        var s = DeploymentSettings.Load(path, Env((DeploymentSettings.IosBannerVariable, "00000000000000b2")));

        Assert.Equal("00000000000000b2", s.IosBannerAdUnit);
        Assert.Equal("", s.ProductAnalyticsKey);
        Assert.True(engine.Logs.Contains(LogLevel.Error, message));
        Assert.DoesNotContain(engine.Logs.Entries, e => e.Message.Contains("0123456789abcdef", StringComparison.Ordinal));
    }

    [Fact]
    public void The_settings_never_show_their_values()
    {
        using var engine = new HeadlessEngine();
        var s = DeploymentSettings.Load(Write(engine, "{}"), Env((DeploymentSettings.AdSdkKeyVariable, SdkKey)));

        // The key is set at this point, so an empty object shows that serialising leaves it out.
        // ToString says only that it is set.
        Assert.Equal("{}", Json.ToJson(s));
        Assert.DoesNotContain(SdkKey, s.ToString());
        Assert.Contains("adSdkKey set", s.ToString());
    }
}

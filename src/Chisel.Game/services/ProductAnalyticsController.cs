using Chisel.Engine;
using Chisel.Platform.Analytics;
using Chisel.Platform.Settings;

/// <summary>Starts the product-analytics SDK with the deployment's API key when it is created.</summary>
public class ProductAnalyticsController : Behaviour
{
    // The deployment's key (32 lower-case hexadecimal digits); never logged.
    private readonly string ProductAnalyticsKey = DeploymentSettings.Current.ProductAnalyticsKey;

    protected override void Awake()
    {
        var sdk = ProductAnalytics.Instance;
        sdk.SetLoggingEnabled(true);
        if (ProductAnalyticsKey.Length == 0)
        {
            Log.Warning("No product-analytics key is configured; product analytics is not initialised.");
            return;
        }
        sdk.Initialize(ProductAnalyticsKey);
    }
}

using Chisel.Engine;

namespace Chisel.Game.Scenes;

/// <summary>The boot scene: the persistent services, then the login, which hands over to the title.</summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        new GameObject("AnalyticsController").AddComponent<AnalyticsController>();
        new GameObject("ProductAnalytics").AddComponent<ProductAnalyticsController>();
        new GameObject("AdsController").AddComponent<AdsController>();
        var data = BuildDataManager();
        var boot = new GameObject("Boot").AddComponent<BootHandOff>();
        boot.dataManager = data;
    }

    /// <summary>The object "DataManager": the data manager and its facade (it keeps itself across scene loads).</summary>
    public static DataManager BuildDataManager()
    {
        var go = new GameObject("DataManager");
        var manager = go.AddComponent<DataManager>();
        var methods = go.AddComponent<DataManagerMethods>();
        manager._methods = methods;
        methods.login = manager;
        return manager;
    }
}

internal sealed class BootHandOff : Behaviour
{
    public DataManager? dataManager;

    protected override void Start()
    {
        Application.targetFrameRate = 30;
        if (dataManager == null)
        {
            SceneManager.LoadScene(global::Game.Scripts.SceneNames.TitleScene);
            return;
        }
        bool firstTime = !Preferences.HasKey(global::Game.Scripts.PreferenceKeys.NOT_FIRST_SESSION);
        dataManager.Login(global::Game.Scripts.SceneNames.TitleScene, "", firstTime);
    }
}

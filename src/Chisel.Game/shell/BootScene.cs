using Chisel.Engine;

namespace Chisel.Game.Scenes;

/// <summary>
/// The boot scene "InitializationScene": the persistent services and the start-up hand-off, which
/// logs in and goes on to the title screen.
/// </summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        new GameObject("AnalyticsController").AddComponent<AnalyticsController>();
        new GameObject("ProductAnalytics").AddComponent<ProductAnalyticsController>();
        new GameObject("AdsController").AddComponent<AdsController>();
        new GameObject("StoreExtraLevelManager").AddComponent<global::Game.Scripts.IAP.StoreExtraLevelManager>();
        var data = BuildDataManager();
        new GameObject("TutorialSkipController").AddComponent<TutorialSkipController>().dataManager = data;

        var init = new GameObject("GameInitialization").AddComponent<global::Game.Scripts.GameInitialization>();
        init.State = global::Game.Scripts.PuzzleAssets.State;
        init._dataManager = data;
        init._menuSceneName = global::Game.Scripts.SceneNames.TitleScene;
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

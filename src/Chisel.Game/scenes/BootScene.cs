/*
 * Creates three service objects, then a hand-off object whose Start sets the frame rate target and
 * loads the title scene.
 */
using Chisel.Engine;

namespace Chisel.Game.Scenes;

/// <summary>The boot scene: for now it hands straight over to the title placeholder.</summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        new GameObject("AnalyticsController").AddComponent<AnalyticsController>();
        new GameObject("ProductAnalytics").AddComponent<ProductAnalyticsController>();
        new GameObject("StoreExtraLevelManager").AddComponent<global::Game.Scripts.IAP.StoreExtraLevelManager>();
        // The scene change waits for this component's Start, so Build itself only creates objects.
        new GameObject("Boot").AddComponent<BootHandOff>();
    }
}

internal sealed class BootHandOff : Behaviour
{
    protected override void Start()
    {
        Application.targetFrameRate = 30;
        SceneManager.LoadScene(global::Game.Scripts.SceneNames.TitleScene);
    }
}

using Chisel.Engine;

namespace Chisel.Game.Scenes;

/// <summary>The build list: every scene of the game, in order, with the code that builds it.</summary>
public static class SceneList
{
    public static void Register()
    {
        SceneCatalog.Add("InitializationScene", BootScene.Build);
        SceneCatalog.Add("TitleScene", TitlePlaceholder.Build);
        SceneCatalog.Add(PuzzleScene.Name, PuzzleScene.Build);
        SceneCatalog.Add("UiGallery", UiGallery.Build);
        SceneCatalog.Add("RenderGallery", RenderGallery.Build);
        SceneCatalog.Add(SettingsScene.Name, SettingsScene.Build);
        SceneCatalog.Add(SettingsGallery.Name, SettingsGallery.Build);
    }
}

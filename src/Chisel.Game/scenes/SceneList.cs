/*
 * Pairs ten scene names with the methods that build them; the builders are passed as delegates, so
 * nothing is built during registration.
 */
using Chisel.Engine;

namespace Chisel.Game.Scenes;

/// <summary>The build list: every scene of the game, in order, with the code that builds it.</summary>
public static class SceneList
{
    public static void Register()
    {
        SceneCatalog.Add(global::Game.Scripts.SceneNames.InitializationScene, BootScene.Build);
        SceneCatalog.Add(global::Game.Scripts.SceneNames.TitleScene, TitlePlaceholder.Build);
        // WorldSelectPlaceholder looks up these three names with SceneCatalog.IndexOf and leaves
        // out the button of a world it cannot find.
        SceneCatalog.Add(global::Game.Scripts.SceneNames.World1, WorldScene.Build1);
        SceneCatalog.Add(global::Game.Scripts.SceneNames.World2, WorldScene.Build2);
        SceneCatalog.Add(global::Game.Scripts.SceneNames.World3, WorldScene.Build3);
        SceneCatalog.Add(PuzzleScene.Name, PuzzleScene.Build);
        SceneCatalog.Add(global::Game.Scripts.SceneNames.UiGallery, UiGallery.Build);
        SceneCatalog.Add(global::Game.Scripts.SceneNames.RenderGallery, RenderGallery.Build);
        SceneCatalog.Add(SettingsScene.Name, SettingsScene.Build);
        SceneCatalog.Add(SettingsGallery.Name, SettingsGallery.Build);
    }
}

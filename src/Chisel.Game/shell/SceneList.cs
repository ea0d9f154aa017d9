/*
 * Pairs each scene name with the method that builds it and hands the pairs to SceneCatalog. The
 * builders are passed as method references, so registering builds nothing.
 */
using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Scenes;

/// <summary>The build list: every scene of the game, in order, with the code that builds it.</summary>
public static class SceneList
{
    /// <summary>
    /// LoadSceneButton and LoadStageButton pass SceneCatalog.IndexOf of their scene name to the
    /// loader, so names must be registered before a tap, and reordering these lines can change that
    /// index.
    /// </summary>
    public static void Register()
    {
        SceneCatalog.Add(SceneNames.InitializationScene, BootScene.Build);
        SceneCatalog.Add(SceneNames.TitleScene, TitleScene.Build);
        SceneCatalog.Add(SceneNames.WorldSelect, WorldSelectScene.Build);
        // Shares its builder with the entry above, so a change to WorldSelectScene.Build reaches
        // both names.
        SceneCatalog.Add(SceneNames.WorldSelectNew, WorldSelectScene.Build);
        // The title's start button leads here instead of to WorldSelect while IntroProgress.Seen
        // is false.
        SceneCatalog.Add(SceneNames.Tutorial1, IntroScenes.BuildIntro1);
        SceneCatalog.Add(SceneNames.Tutorial2, IntroScenes.BuildIntro2);
        SceneCatalog.Add(SceneNames.WorldSelectTutorial, MenuTutorialScenes.BuildWorldSelect);
        SceneCatalog.Add(SceneNames.Hub1Tutorial, MenuTutorialScenes.BuildHub1);
        SceneCatalog.Add(SceneNames.WorldUnlock, WorldUnlockScene.Build);
        SceneCatalog.Add(SceneNames.World1, WorldScene.Build1);
        SceneCatalog.Add(SceneNames.World2, WorldScene.Build2);
        SceneCatalog.Add(SceneNames.World3, WorldScene.Build3);
        // One entry serves many stages: LoadStageButton stores its stage in the shared state
        // before loading this default scene.
        SceneCatalog.Add(SceneNames.Puzzle, PuzzleScene.Build);
        SceneCatalog.Add(SceneNames.Puzzle01Tutorial, StageTutorialScenes.BuildPuzzle01);
        SceneCatalog.Add(SceneNames.Puzzle02Tutorial, StageTutorialScenes.BuildPuzzle02);
        SceneCatalog.Add(SceneNames.DailyLevels, DailyLevelsScene.Build);
        SceneCatalog.Add(SceneNames.HelpBook, HelpBookScene.Build);
        SceneCatalog.Add(SceneNames.FirstTutorial, GuidedTutorialScenes.BuildFirst);
        SceneCatalog.Add(SceneNames.SecondTutorial, GuidedTutorialScenes.BuildSecond);
        SceneCatalog.Add(SceneNames.Shop, ShopScene.Build);
        SceneCatalog.Add(SceneNames.PurchasePopup, PurchasePopupScene.Build);
        SceneCatalog.Add(SceneNames.UiGallery, UiGallery.Build);
        SceneCatalog.Add(SceneNames.RenderGallery, RenderGallery.Build);
        SceneCatalog.Add(SceneNames.Settings, SettingsScene.Build);
        SceneCatalog.Add(SceneNames.SettingsGallery, SettingsGallery.Build);
        SceneCatalog.Add(SceneNames.AdsGallery, AdsGallery.Build);
    }
}

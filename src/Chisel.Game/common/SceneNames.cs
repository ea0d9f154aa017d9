namespace Game.Scripts;

/// <summary>
/// Every scene name of the game, once. Scene builders register under these names and every load,
/// button and test refers to them from here.
/// </summary>
public static class SceneNames
{
    /// <summary>The boot scene: start-up hand-off and the persistent services.</summary>
    public const string InitializationScene = "InitializationScene";
    /// <summary>The title screen (status text, touch to start).</summary>
    public const string TitleScene = "TitleScene";
    /// <summary>The world map.</summary>
    public const string WorldSelect = "WorldSelect";
    /// <summary>The world map under the name the intro's skip goes to (the same map).</summary>
    public const string WorldSelectNew = "WorldSelect_New";
    /// <summary>The first intro scene: the guide solves a demonstration grid.</summary>
    public const string Tutorial1 = "Tutorial_1";
    /// <summary>The second intro scene: the controls lesson.</summary>
    public const string Tutorial2 = "Tutorial_2";
    /// <summary>Additive over the world map on its first visits: the map's tutorial.</summary>
    public const string WorldSelectTutorial = "WorldSelectTutorial";
    /// <summary>Additive over the first world on its first visits: the first world's tutorial.</summary>
    public const string Hub1Tutorial = "HUB1Tutorial";
    /// <summary>World scenes, named by their world.</summary>
    public const string World1 = "World1";
    public const string World2 = "World2";
    public const string World3 = "World3";
    /// <summary>The puzzle scene: a stage, then the level-complete screen.</summary>
    public const string Puzzle = "Puzzle";
    /// <summary>The daily stages, from the footer.</summary>
    public const string DailyLevels = "DailyLevels";
    /// <summary>The shop, from the footer.</summary>
    public const string Shop = "Shop";
    /// <summary>The help book, from the footer and the puzzle's manual button.</summary>
    public const string HelpBook = "HelpBook";
    /// <summary>Additive: the settings panel.</summary>
    public const string Settings = "Settings";
    /// <summary>Additive: the opening of a world's lock, played over the world map when the world unlocks.</summary>
    public const string WorldUnlock = "WorldUnlock";
    /// <summary>Additive: the shop's purchase result.</summary>
    public const string PurchasePopup = "PurchasePopup";
    /// <summary>Additive over the puzzle: the tutorials of the first and the second stage of the first world.</summary>
    public const string Puzzle01Tutorial = "Puzzle01Tutorial";
    public const string Puzzle02Tutorial = "Puzzle02Tutorial";
    /// <summary>The guided puzzle scenes: a first session plays them before the world map.</summary>
    public const string FirstTutorial = "FirstTutorial";
    public const string SecondTutorial = "SecondTutorial";

    /// <summary>Galleries for looking at the toolkit in the window.</summary>
    public const string UiGallery = "UiGallery";
    public const string RenderGallery = "RenderGallery";
    public const string SettingsGallery = "SettingsGallery";
    public const string AdsGallery = "AdsGallery";
}

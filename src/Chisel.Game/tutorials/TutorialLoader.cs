using Chisel.Engine;
using Game.Scripts;

/// <summary>
/// Placed in every scene that can receive a tutorial. When it starts it decides which tutorial scene
/// belongs to this visit (in the puzzle scene the selected stage's own tutorial wins over the name set
/// in the scene), adds it over the current scene unless the player has completed it, and later records
/// the completion and unloads it. Completion is one integer per tutorial scene in the local
/// preferences: the scene name followed by "_COMPLETED", 0 until completed, then 1.
/// </summary>
public sealed class TutorialLoader : Behaviour
{
    /// <summary>Suffix of a tutorial scene's completion key.</summary>
    public const string CompletedSuffix = "_COMPLETED";

    /// <summary>The tutorial scene of this visit; empty when the visit has none.</summary>
    public string tutorialScene = "";
    /// <summary>The puzzle controller of the loaded scenes (null outside the puzzle scene).</summary>
    public StageManager? stage;

    /// <summary>The completion key of a tutorial scene.</summary>
    public static string KeyOf(string scene) => scene + CompletedSuffix;

    /// <summary>Whether the player has completed a tutorial scene (any value but 0 counts).</summary>
    public static bool IsCompleted(string scene) => Preferences.GetInt(KeyOf(scene), 0) != 0;

    protected override void Start()
    {
        stage = FindObjectOfType<StageManager>();
        var selected = stage ? stage!.State?.selectedStage : null;
        if (selected != null && selected.hasTutorial) tutorialScene = selected.tutorialSceneName ?? "";
        if (string.IsNullOrEmpty(tutorialScene)) return;

        string key = KeyOf(tutorialScene);
        if (!Preferences.HasKey(key)) Preferences.SetInt(key, 0);
        if (Preferences.GetInt(key, 0) == 0) SceneManager.LoadSceneAsync(tutorialScene, LoadSceneMode.Additive);
    }

    /// <summary>Records the tutorial as completed and unloads its scene; the base scene stays.</summary>
    public void CompleteTutorial()
    {
        if (string.IsNullOrEmpty(tutorialScene)) return;
        Preferences.SetInt(KeyOf(tutorialScene), 1);
        if (SceneManager.IsLoaded(tutorialScene)) SceneManager.UnloadSceneAsync(tutorialScene);
    }
}

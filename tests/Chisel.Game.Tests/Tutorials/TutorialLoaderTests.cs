/*
 * Covers two things that decide how a tutorial appears: the loader that adds a tutorial scene on
 * top of another scene, and the switch that allows skipping. The loader tests use a small board
 * and a marker object as the tutorial, and follow the completion value stored under the scene name
 * plus "_COMPLETED". The switch tests run the boot scene over the embedded backend, where the
 * title data is changed or made to fail before a new switch reads it.
 */
using Chisel.Engine;
using Chisel.Game.Tests.Progress;
using Chisel.Game.Tests.Puzzle;
using Chisel.Platform.Backend;
using Game.Scripts;

namespace Chisel.Game.Tests.Tutorials;

public class TutorialLoaderTests
{
    private const string Scene = "TutorialUnderTest";

    /// <summary>
    /// The flag and the name are set independently, so a test can pair a raised flag with a missing
    /// name, or a name with a lowered flag.
    /// </summary>
    private static StageDescription StageWith(bool hasTutorial, string? name)
    {
        var s = Stages.Full(new Vector3Int(2, 2, 2), c => c.y == 0).WithAllHints();
        s.hasTutorial = hasTutorial;
        s.tutorialSceneName = name;
        return s;
    }

    /// <summary>
    /// sceneSet is the loader's own scene name, which stands when the stage does not supply one.
    /// </summary>
    private static PuzzleScreen PuzzleWithLoader(StageDescription stage, string sceneSet = "")
    {
        return new PuzzleScreen(stage, _ =>
        {
            // The engine of the fixture starts with an empty build list: the tutorial scene joins it here.
            if (SceneCatalog.IndexOf(Scene) < 0) SceneCatalog.Add(Scene, _ => new GameObject("TutorialMarker"));
            new GameObject("TutorialLoader").AddComponent<TutorialLoader>().tutorialScene = sceneSet;
        });
    }

    [Fact]
    public void A_stage_tutorial_is_added_once_and_not_after_its_completion()
    {
        using (var f = PuzzleWithLoader(StageWith(true, Scene)))
        {
            f.Engine.Step(3);
            // The default of -1 tells a stored 0 from a missing key: the loader has to write the 0
            // itself when it adds the tutorial.
            Assert.Equal(0, Preferences.GetInt(Scene + "_COMPLETED", -1));
            Assert.True(SceneManager.IsLoaded(Scene));
            Assert.NotNull(GameObject.Find("TutorialMarker"));

            EngineObject.FindObjectOfType<TutorialLoader>()!.CompleteTutorial();
            f.Engine.Step(3);
            Assert.Equal(1, Preferences.GetInt(Scene + "_COMPLETED", -1));
            Assert.False(SceneManager.IsLoaded(Scene));
            // Completion unloads the tutorial scene only; the puzzle beneath it lives on.
            Assert.True(f.Manager);

            // The next visit adds nothing.
            SceneManager.LoadScene(PuzzleScreen.SceneName);
            // The puzzle scene is loaded afresh with a new loader, and the stored 1 is all that
            // keeps the tutorial out.
            f.Engine.Step(4);
            Assert.False(SceneManager.IsLoaded(Scene));
            Assert.Equal(1, Preferences.GetInt(Scene + "_COMPLETED", -1));
            f.Engine.ThrowOnUnexpectedExceptions();
        }
    }

    [Theory]
    [InlineData(false, "TutorialUnderTest", "")]   // the stage has no tutorial: the empty scene-set name stands
    [InlineData(true, "", "")]                     // a tutorial flag without a scene name
    [InlineData(true, null, "")]
    public void No_tutorial_means_no_key_and_no_load(bool hasTutorial, string? name, string sceneSet)
    {
        using var f = PuzzleWithLoader(StageWith(hasTutorial, name), sceneSet);
        f.Engine.Step(3);
        Assert.False(Preferences.HasKey(Scene + "_COMPLETED"));
        // An empty or null name joined to the suffix would leave this bare key behind.
        Assert.False(Preferences.HasKey("_COMPLETED"));
        Assert.False(SceneManager.IsLoaded(Scene));
    }

    [Fact]
    public void Any_value_but_zero_counts_as_completed_and_a_scene_without_puzzle_uses_its_own_name()
    {
        using var engine = new Chisel.Engine.Testing.HeadlessEngine();
        SceneCatalog.Add(Scene, _ => new GameObject("TutorialMarker"));
        SceneCatalog.Add("MapUnderTest", _ => new GameObject("Loader").AddComponent<TutorialLoader>().tutorialScene = Scene);
        // The same scene is loaded twice and only the key differs: 2 keeps the tutorial out, a
        // deleted key lets it in.
        Preferences.SetInt(Scene + "_COMPLETED", 2);
        SceneManager.LoadScene("MapUnderTest");
        engine.Step(4);
        Assert.False(SceneManager.IsLoaded(Scene));

        Preferences.DeleteKey(Scene + "_COMPLETED");
        SceneManager.LoadScene("MapUnderTest");
        engine.Step(4);
        Assert.True(SceneManager.IsLoaded(Scene));
        // No puzzle is present to supply a stage, so the name came from the loader's own field.
        Assert.Null(EngineObject.FindObjectOfType<TutorialLoader>()!.stage);
    }
}

/// <summary>The skip switch in the real boot scene, over the embedded backend.</summary>
public class TutorialSkipControllerTests : IDisposable
{
    private readonly GameHost _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Replaces the switches in the scene with one that reads the title data anew, so the data or
    /// the failure must be prepared before the call. The first step lets the old objects go before
    /// the new one is added, because only one switch is kept. Settling then gives the backend's
    /// answer time to arrive.
    /// </summary>
    private TutorialSkipController Fresh()
    {
        foreach (var old in EngineObject.FindObjectsOfType<TutorialSkipController>()) EngineObject.Destroy(old.gameObject);
        _bed.Engine.Step();
        var c = new GameObject("TutorialSkipController").AddComponent<TutorialSkipController>();
        _bed.Engine.Step(2);
        _bed.Settle();
        _bed.Engine.Step(2);
        return c;
    }

    [Fact]
    public void The_boot_scene_keeps_one_switch_which_reads_the_title_data_after_the_login()
    {
        _bed.Boot();
        _bed.Settle();
        _bed.Engine.Step(2);
        var c = Assert.Single(EngineObject.FindObjectsOfType<TutorialSkipController>());
        Assert.True(c.canSkip); // the shipped title data allows skipping
        Assert.Contains(_bed.Logs.Entries, e => e.Message == "SkipTutorialEnabled: 1");

        // The boot scene built again: still one switch.
        SceneManager.LoadScene(SceneNames.InitializationScene);
        _bed.Engine.Step(5);
        Assert.Single(EngineObject.FindObjectsOfType<TutorialSkipController>());
    }

    /// <summary>
    /// Only the exact value "1" allows skipping; "2" does not, unlike the completion key, where any
    /// value but zero counts.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    [InlineData(null, false)] // the key missing
    public void CanSkip_follows_the_title_data(string? value, bool expected)
    {
        _bed.Boot();
        if (value == null) _bed.Exec("DELETE FROM title_data WHERE key = 'SkipTutorialEnabled';");
        else _bed.Exec("UPDATE title_data SET value = $v WHERE key = 'SkipTutorialEnabled';", ("$v", value));
        // The switch from the boot may already hold the shipped value, so a new one has to read
        // the changed row.
        var c = Fresh();
        Assert.Equal(expected, c.canSkip);
    }

    [Fact]
    public void A_failed_read_leaves_skipping_off_and_logs_zero()
    {
        _bed.Boot();
        // Set up before the new switch is made, so that its read of the title data meets the
        // failure.
        _bed.Client.Hooks.FailNext(nameof(BackendClient.GetTitleData), BackendErrorCode.ServiceUnavailable);
        var c = Fresh();
        Assert.False(c.canSkip);
        Assert.Contains(_bed.Logs.Entries, e => e.Message == "SkipTutorialEnabled: 0");
        // The failure comes back as the backend's error answer, written down as an error; nothing throws.
        Assert.True(_bed.Logs.Contains(LogLevel.Error, "Reading the skip-tutorial title data from the backend failed"));
        Assert.Empty(_bed.Engine.UnexpectedExceptions);
    }
}

/*
 * Checks how scenes are loaded, stacked, unloaded and searched. Each test creates an engine, fills
 * the catalog through Catalog(), requests loads, and steps frames, because scene changes take
 * effect in a later step and not in the requesting call. The objects that the catalog callbacks
 * create act as markers showing which scenes are present.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Core;

public class SceneTests
{
    private static void Catalog()
    {
        // The catalog is static and so shared between tests; clearing it first makes the outcome
        // independent of earlier registrations.
        SceneCatalog.Clear();
        SceneCatalog.Add("A", s => new GameObject("inA").AddComponent<Probe>());
        SceneCatalog.Add("B", s => new GameObject("inB"));
        SceneCatalog.Add("Popup", s => new GameObject("popupRoot"));
    }

    [Fact]
    public void Single_load_keeps_persistent_objects_and_clears_additive_scenes()
    {
        using var e = new HeadlessEngine();
        Catalog();
        SceneManager.LoadScene("A");
        e.Step();
        // Created while A is active, so only DontDestroyOnLoad lets it outlive the single load of
        // B.
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        SceneManager.LoadSceneAsync("Popup", LoadSceneMode.Additive);
        e.Step(2);
        Assert.True(SceneManager.IsLoaded("Popup"));
        Assert.NotNull(GameObject.Find("popupRoot"));

        SceneManager.LoadScene("B");
        Assert.Equal("A", SceneManager.GetActiveScene().name); // applied at the end of the frame
        e.Step();
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.False(SceneManager.IsLoaded("Popup"));
        Assert.Null(GameObject.Find("popupRoot"));
        Assert.Null(GameObject.Find("inA"));
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.True(keeper.IsPersistent);
        // Only B counts: the kept object adds no scene to the total.
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void One_additive_scene_loads_twice_and_unloading_removes_the_first_copy()
    {
        using var e = new HeadlessEngine();
        Catalog();
        SceneManager.LoadScene("A");
        e.Step();
        SceneManager.LoadSceneAsync("Popup", LoadSceneMode.Additive);
        e.Step(2);
        // Held from before the second load, because a lookup by name cannot tell the two copies
        // apart. Its isLoaded later shows which copy was removed.
        var first = SceneManager.GetSceneByName("Popup")!;
        SceneManager.LoadSceneAsync("Popup", LoadSceneMode.Additive);
        e.Step(2);
        Assert.Equal(2, Enumerable.Range(0, SceneManager.sceneCount).Count(i => SceneManager.GetSceneAt(i).name == "Popup"));
        var op = SceneManager.UnloadSceneAsync("Popup");
        Assert.NotNull(op);
        e.Step(2);
        Assert.True(op!.isDone);
        Assert.False(first.isLoaded);
        Assert.True(SceneManager.IsLoaded("Popup"));
        Assert.Equal("A", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void An_asynchronous_operation_is_never_done_inside_the_starting_call()
    {
        using var e = new HeadlessEngine();
        Catalog();
        bool completedInside = false;
        var op = SceneManager.LoadSceneAsync("A")!;
        // Attaching the handler after the call returns is early enough, since the operation
        // completes in a later frame.
        op.completed += _ => completedInside = true;
        Assert.False(op.isDone);
        Assert.False(completedInside);
        e.StepUntil(() => op.isDone, 5);
        Assert.True(op.isDone);
        Assert.True(completedInside);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.NotNull(EngineObject.FindObjectOfType<Probe>());
    }

    [Fact]
    public void Unknown_scene_names_log_an_error_and_give_no_operation()
    {
        using var e = new HeadlessEngine();
        Catalog();
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        // B is in the catalog but not loaded, so there is nothing to unload.
        Assert.Null(SceneManager.UnloadSceneAsync("B"));
        SceneManager.LoadScene("Nowhere");
        e.Step();
        // One error for each of the failed calls: the asynchronous load, the unload and the plain
        // load.
        Assert.Equal(3, e.Logs.Entries.Count(l => l.Level == LogLevel.Error));
        Assert.True(e.Logs.Contains(LogLevel.Error, "Nowhere"));
    }

    [Fact]
    public void Finding_by_type_and_name_spans_loaded_scenes_and_skips_inactive_objects()
    {
        using var e = new HeadlessEngine();
        Catalog();
        SceneManager.LoadScene("A");
        e.Step();
        SceneManager.LoadSceneAsync("Popup", LoadSceneMode.Additive);
        e.Step(2);
        Assert.NotNull(GameObject.Find("popupRoot"));
        Assert.NotNull(GameObject.Find("inA"));
        // The object still exists in a loaded scene, so both null results below come from it being
        // inactive.
        GameObject.Find("inA")!.SetActive(false);
        Assert.Null(GameObject.Find("inA"));
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
    }
}

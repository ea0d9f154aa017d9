/*
 * Drives LoadSceneManager over plain test scenes and checks the active scene, the recorded
 * previous scene, the reported screen changes and the loading overlay. The host starts in
 * WorldSelect, and the loader comes into being on first use unless a scene already holds one. A
 * load call records and reports the change at once, while the scene itself arrives during later
 * engine steps, so the number of steps before each assertion matters. Failed and ignored requests
 * are told apart by whether they leave a record.
 */
using Chisel.Engine;
using Game.Scripts;
using static Chisel.Game.Tests.GameHost;
using static Chisel.Game.Tests.Shell.PlainScenes;

namespace Chisel.Game.Tests.Shell;

public class LoadSceneManagerTests
{
    [Fact]
    public void A_load_records_the_scene_left_reports_it_and_shows_the_loading_screen_until_done()
    {
        using var bed = PlainScenes.Host();

        LoadSceneManager.LoadScene(World1);

        // The loader was made by this first use; its screen stays up for the whole load.
        Assert.Equal(WorldSelect, PreviousScene);
        // Each entry pairs the scene being left with the one requested.
        Assert.Equal((WorldSelect, World1), Assert.Single(bed.ScreensSeen));
        Assert.True(OverlayShown);
        bed.Engine.Step(); // the new loader's first frame; the load ends at its close
        Assert.True(SceneManager.IsLoaded(World1));
        Assert.True(OverlayShown);
        bed.Engine.Step(); // the routine sees the finished load
        Assert.False(OverlayShown);
        Assert.Equal(World1, Active);
        Assert.False(SceneManager.IsLoaded(WorldSelect));
        Assert.True(LoadSceneManager.Instance);
    }

    [Fact]
    public void The_first_use_makes_the_loader_from_its_template_once_and_later_calls_reuse_it()
    {
        using var bed = PlainScenes.Host();

        LoadSceneManager.LoadScene(World1);
        bed.Engine.Step(3);
        var first = LoadSceneManager.Instance;
        LoadSceneManager.LoadScene(WorldSelect);
        bed.Engine.Step(3);

        Assert.Same(first, LoadSceneManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<LoadSceneManager>());
        // The message is logged when the loader is made from its template, so one entry after two
        // loads means one creation.
        Assert.Equal(1, bed.Logs.Count("Carregando pelo LoadSceneManager"));
        Assert.Equal(LoadSceneManager.TemplatePath, first.gameObject.name);
        Assert.True(first.gameObject.IsPersistent);
        Assert.Equal(World1, PreviousScene);
    }

    [Fact]
    public void A_loader_placed_in_a_scene_is_used_and_its_screen_hidden_when_it_wakes()
    {
        using var bed = PlainScenes.Host();
        var placed = new GameObject("Placed Loader");
        var overlay = new GameObject("Placed Overlay", placed.transform);
        // Switched off before the component is added, so that the loader wakes only at
        // SetActive(true), when LoadingScreen is already assigned and can be hidden.
        placed.SetActive(false);
        var loader = placed.AddComponent<LoadSceneManager>();
        loader.LoadingScreen = overlay;
        placed.SetActive(true);

        Assert.False(overlay.activeSelf);
        Assert.Same(loader, LoadSceneManager.Instance);
        LoadSceneManager.LoadScene(World1);
        Assert.True(overlay.activeSelf);
        bed.Engine.Step(2);
        Assert.False(overlay.activeSelf);
        // The message's absence shows that the template was not used, as a loader already existed.
        Assert.False(bed.Logs.Contains("Carregando pelo LoadSceneManager"));
    }

    [Fact]
    public void Loading_the_active_scene_does_nothing()
    {
        using var bed = PlainScenes.Host();
        var loader = LoadSceneManager.Instance;
        // Kept to prove below that the scene was not rebuilt: a reload would have destroyed this
        // object and made its implicit bool false.
        var map = GameObject.Find("World Map");

        LoadSceneManager.LoadScene(WorldSelect);
        Assert.False(OverlayShown);
        bed.Engine.Step(3);

        Assert.Null(PreviousScene);
        Assert.Empty(bed.ScreensSeen);
        Assert.True(map);
        Assert.Equal(1, CopiesOf(WorldSelect));
    }

    [Fact]
    public void Loading_the_active_scene_additively_adds_a_second_copy()
    {
        using var bed = PlainScenes.Host();

        LoadSceneManager.LoadAddtiveScene(WorldSelect);
        bed.Engine.Step(2);

        Assert.Equal(2, CopiesOf(WorldSelect));
        // An additive load also records the active scene as the previous one, here the same name
        // on both sides.
        Assert.Equal(WorldSelect, PreviousScene);
        Assert.Equal((WorldSelect, WorldSelect), Assert.Single(bed.ScreensSeen));
    }

    [Fact]
    public void Two_additive_copies_load_and_an_unload_removes_the_first()
    {
        using var bed = PlainScenes.Host();

        LoadSceneManager.LoadAddtiveScene(Popup);
        // Requested before any step, so the second call arrives while the first load is still
        // pending; neither may be lost.
        LoadSceneManager.LoadAddtiveScene(Popup);
        bed.Engine.Step(2);
        Assert.Equal(2, CopiesOf(Popup));
        var popups = EngineObject.FindObjectsOfType<Transform>().Where(t => t.name == "Popup").Select(t => t.gameObject).ToList();
        Assert.Equal(2, popups.Count);
        // The lower handle marks the copy loaded first, the one the unload is expected to take.
        var firstScene = popups.Select(p => p.scene).OrderBy(s => s.handle).First();

        LoadSceneManager.UnloadAddtiveScene(Popup);
        Assert.True(OverlayShown);
        bed.Engine.Step(2);

        Assert.Equal(1, CopiesOf(Popup));
        Assert.False(firstScene.isLoaded);
        Assert.False(OverlayShown);
        Assert.Equal(WorldSelect, Active);
        // Two loads and one unload: an unload is reported just like a load, with the scene
        // concerned as the target.
        Assert.Equal(new[] { (WorldSelect, Popup), (WorldSelect, Popup), (WorldSelect, Popup) }, bed.ScreensSeen);
    }

    [Fact]
    public void Unloading_the_active_scene_does_nothing()
    {
        using var bed = PlainScenes.Host();

        LoadSceneManager.UnloadAddtiveScene(WorldSelect);
        bed.Engine.Step(2);

        Assert.True(SceneManager.IsLoaded(WorldSelect));
        Assert.Null(PreviousScene);
        Assert.Empty(bed.ScreensSeen);
    }

    [Fact]
    public void An_unknown_scene_logs_the_engines_error_and_the_screen_comes_and_goes_in_the_same_step()
    {
        using var bed = PlainScenes.Host();

        LoadSceneManager.LoadScene("NoSuchScene");

        // Checked before any step, since a load that cannot start has nothing to wait for.
        Assert.False(OverlayShown);
        Assert.True(bed.Logs.Contains(LogLevel.Error, "Scene 'NoSuchScene' couldn't be loaded"));
        // The previous scene is recorded and the change reported even though the load fails,
        // unlike a request for the active scene.
        Assert.Equal(WorldSelect, PreviousScene);
        Assert.Equal((WorldSelect, "NoSuchScene"), Assert.Single(bed.ScreensSeen));
        bed.Engine.Step(2);
        Assert.Equal(WorldSelect, Active);
    }

    [Fact]
    public void Unloading_a_scene_that_is_not_loaded_hides_the_screen_at_once()
    {
        using var bed = PlainScenes.Host();

        LoadSceneManager.UnloadAddtiveScene(Popup);

        Assert.False(OverlayShown);
        Assert.True(bed.Logs.Contains(LogLevel.Error, "Scene 'TestPopup' can't be unloaded because it is not loaded."));
        Assert.Equal(WorldSelect, PreviousScene);
    }

    [Fact]
    public void Without_the_template_the_error_is_logged_and_scenes_change_without_a_loading_screen()
    {
        using var bed = PlainScenes.Host();
        // Must precede the first use of the loader, which looks for the template only when it is
        // made.
        Resources.Unregister(LoadSceneManager.TemplatePath);

        LoadSceneManager.LoadScene(World1);
        bed.Engine.Step(2);

        Assert.True(bed.Logs.Contains(LogLevel.Error, "There is no \"TitleScreen\" template"));
        Assert.Null(LoadSceneManager.Instance.LoadingScreen);
        Assert.Equal(World1, Active);
        Assert.True(LoadSceneManager.Instance.gameObject.IsPersistent);
    }

    [Fact]
    public void A_disabled_loader_defers_the_load_to_the_next_tween_update()
    {
        using var bed = PlainScenes.Host();
        // Touching Instance makes the loader while it can still be enabled, so the test controls
        // when it is switched off.
        var loader = LoadSceneManager.Instance;
        loader.enabled = false;

        LoadSceneManager.LoadScene(World1);
        // Nothing is recorded yet: the whole request waits, not just the scene load.
        Assert.Null(PreviousScene);
        loader.enabled = true;
        bed.Engine.Step();
        Assert.Equal(WorldSelect, PreviousScene);
        Assert.True(OverlayShown);
        bed.Engine.Step(2);

        Assert.Equal(World1, Active);
        Assert.False(OverlayShown);
    }

    [Fact]
    public void Loading_by_build_index_takes_the_name_of_a_loaded_scene()
    {
        using var bed = PlainScenes.Host();
        LoadSceneManager.LoadAddtiveScene(Popup);
        bed.Engine.Step(2);

        // The popup is loaded, so its index resolves to a name and an ordinary load follows, which
        // replaces both open scenes with one fresh popup.
        LoadSceneManager.LoadScene(SceneCatalog.IndexOf(Popup));
        bed.Engine.Step(2);
        // World1 is in the catalog but not loaded, so its index gives no name; the error is logged
        // and the popup stays active.
        LoadSceneManager.LoadScene(SceneCatalog.IndexOf(World1));

        Assert.Equal(Popup, Active);
        Assert.Equal(1, CopiesOf(Popup));
        Assert.True(bed.Logs.Contains(LogLevel.Error, $"No loaded scene has the build index {SceneCatalog.IndexOf(World1)}."));
    }
}

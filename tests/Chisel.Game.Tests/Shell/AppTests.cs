/*
 * Checks that reading App.initialized yields true and that one engine step later the catalog's
 * scene 0 is active.
 */
using Chisel.Engine;

namespace Chisel.Game.Tests.Shell;

public class AppTests
{
    [Fact]
    public void The_first_use_of_App_marks_it_and_loads_the_first_scene_of_the_build_list()
    {
        using var bed = PlainScenes.Host();

        Assert.True(App.initialized);
        bed.Engine.Step();

        Assert.Equal(SceneCatalog.NameAt(0), SceneManager.GetActiveScene().name);
    }
}

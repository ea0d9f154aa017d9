using Chisel.Engine;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Game.Tests.Layout;

/// <summary>The world badge the map's first-visit tutorial points at is not covered by another world's name plate, at every window shape.</summary>
public class MapTutorialTargetTests
{
    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void No_other_plate_covers_the_badge_the_tutorial_points_at(int w, int h)
    {
        using var host = new GameHost(w, h);
        host.Boot();
        host.GoTo(SceneNames.WorldSelect, 60);
        var target = GameObject.Find("HubSelector_01")!.GetComponent<RectTransform>()!;
        var badge = target.WorldRect();
        foreach (var icon in WorldSelectScene.Last!.Icons.Where(i => i.HubID != 1))
        {
            var plate = icon._starsText!.transform.parent!.GetComponent<RectTransform>()!;
            if (!plate.gameObject.activeInHierarchy) continue;
            Assert.False(plate.WorldRect().Overlaps(badge), $"world {icon.HubID}'s plate {plate.WorldRect()} covers the tutorial's badge {badge}");
        }
    }
}

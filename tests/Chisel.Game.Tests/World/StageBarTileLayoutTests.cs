/*
 * Measures the marks on the stage bar's tiles as rectangles, at two portrait and two landscape
 * window sizes. Each test builds a WorldScreen of the given size, opens the bar, finds a mark by
 * name with Child and compares its edges with those of what should hold it. The ribbon is checked
 * as a chain, label in ribbon and ribbon in tile, while the locks are checked against the scroll
 * viewport.
 */
using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Tests.World;

/// <summary>The marks on the stage bar's tiles stand whole inside their tiles and the bar, at every window shape.</summary>
public class StageBarTileLayoutTests
{
    /// <summary>
    /// Slack at each edge: against an outer xMin of 100 an inner xMin of 99 passes and 98 fails.
    /// </summary>
    private const float E = 1f;

    private static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - E && inner.xMax <= outer.xMax + E && inner.yMin >= outer.yMin - E && inner.yMax <= outer.yMax + E;

    /// <summary>
    /// Searches the whole subtree, inactive objects included. Single throws when the name is
    /// missing or occurs twice, so a renamed part fails the test instead of letting it measure
    /// something else.
    /// </summary>
    private static Transform Child(Transform t, string name) =>
        t.GetComponentsInChildren<RectTransform>(true).Single(r => r.name == name).transform;

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_extra_ribbon_reads_on_one_line_inside_its_tile(int width, int height)
    {
        using var f = new WorldScreen(width: width, height: height);
        f.OpenBar();
        var extras = f.Parts.Tiles.Where(t => t._stageDescription!.extraLevel).ToList();
        // Without an extra stage the loop below would check nothing and still pass.
        Assert.NotEmpty(extras);
        foreach (var tile in extras)
        {
            f.Select(tile._stageDescription!.id);
            // A draw pass gives each text the window's scale, so the least text size applies.
            UiDraw.Collect(new List<UiDrawItem>());
            // The first pass only hands out the scale; a frame and a second pass follow before
            // anything is measured.
            f.Engine.Step(1);
            UiDraw.Collect(new List<UiDrawItem>());
            var tileRect = tile.GetComponent<RectTransform>()!.WorldRect();
            var ribbon = Child(tile.transform, "Extra").GetComponent<RectTransform>()!;
            var label = Child(ribbon.transform, "Label").GetComponent<Text>()!;
            var layout = label.GetLayout();
            // One line equal to the whole word rules out a wrap such as EX / TRA as well as
            // missing letters.
            Assert.True(layout.Lines.Length == 1 && layout.Lines[0] == "EXTRA", $"the label reads {string.Join(" / ", layout.Lines)} at {layout.FontSize} in {label.rectTransform.rect.size}, ribbon {ribbon.WorldRect()} tile {tileRect}");
            var r = label.rectTransform.rect;
            Assert.True(layout.Size.x <= r.width + E && layout.Size.y <= r.height + E, $"the label needs {layout.Size} in {r.size}");
            Assert.True(Inside(label.rectTransform.WorldRect(), ribbon.WorldRect()), "the label runs out of its ribbon");
            Assert.True(Inside(ribbon.WorldRect(), tileRect), $"the ribbon {ribbon.WorldRect()} runs out of its tile {tileRect}");
        }
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_locks_of_locked_tiles_stand_whole_in_the_bar(int width, int height)
    {
        using var f = new WorldScreen(width: width, height: height);
        f.OpenBar();
        var viewport = f.Parts.Scroll.viewport.WorldRect();
        // Child also finds the switched-off badges of tiles that show no lock, so those are
        // filtered out here.
        var locked = f.Parts.Tiles.Select(t => Child(t.transform, "Lock Badge")).Where(b => b.gameObject.activeInHierarchy).ToList();
        Assert.NotEmpty(locked);
        foreach (var badge in locked)
        {
            var lockRect = Child(badge, "Lock").GetComponent<RectTransform>()!.WorldRect();
            // Only top and bottom count: a tile scrolled past the side of the bar may rightly lie
            // outside the viewport.
            Assert.True(lockRect.yMax <= viewport.yMax + E && lockRect.yMin >= viewport.yMin - E, $"the lock {lockRect} is cut by the bar {viewport}");
        }
    }
}

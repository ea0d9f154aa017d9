/*
 * Lays out the puzzle screen and the map at four window sizes, two upright and two wide, and
 * compares the rectangles of their top bar elements. Each test sets Screen.width and Screen.height
 * before the scene is started or opened, then steps a few frames so the layout is in place when it
 * is measured. The pause or settings button must lie inside its bar and on the screen, and must
 * not overlap its neighbours.
 */
using Chisel.Engine;
using Chisel.Game.Tests.WorldMap;
using static Chisel.Game.Tests.Puzzle.Stages;

namespace Chisel.Game.Tests.Puzzle;

/// <summary>Where the pause button and the map's settings button sit, at the four window sizes the game is looked at in.</summary>
public class PauseLayoutTests
{
    /// <summary>
    /// World rectangles put elements with different parents into one coordinate space, so they can
    /// be compared directly.
    /// </summary>
    private static Rect R(Component c) => c.GetComponent<RectTransform>()!.WorldRect();

    /// <summary>
    /// Half a unit is allowed on each side for rounding: with an outer right edge at 360, an inner
    /// edge at 360.4 passes and one at 360.6 fails.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner) =>
        inner.xMin >= outer.xMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.yMax <= outer.yMax + 0.5f;

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_pause_button_sits_in_the_top_bar_clear_of_the_stars_the_stage_name_and_the_counter(int w, int h)
    {
        // Created without starting, so that the window size set on the next lines is already in
        // force when the scene is built.
        using var f = new PuzzleScreen(Full(V(4, 4, 4), c => c.y == 0, "Treasure Chest"), start: false);
        Screen.width = w;
        Screen.height = h;
        f.Start();
        f.Engine.Step(3);
        var top = f.Parts.TopBar;
        var pause = R(top.Pause);
        Assert.True(Inside(R(top.Panel), pause), $"the pause button {pause} leaves the top bar {R(top.Panel)}");
        // The y axis points up, so yMax is the button's top edge and must not rise above the
        // screen.
        Assert.True(pause.xMin >= 0 && pause.yMax <= Screen.height);
        var others = new (string name, Component c)[]
        {
            ("left star", top.LeftStar), ("middle star", top.MiddleStar), ("right star", top.RightStar),
            ("stage name", top.StageName), ("lives", top.Lives), ("counter", top.HammerCounter),
        };
        foreach (var (name, c) in others) Assert.False(pause.Overlaps(R(c)), $"the pause button overlaps the {name}");
        // The stage name is compared with the three stars and the hammer counter; the filter
        // leaves out the name itself, which would always overlap.
        foreach (var (name, c) in others.Where(o => o.name.EndsWith("star", StringComparison.Ordinal) || o.name == "counter"))
            Assert.False(R(top.StageName).Overlaps(R(c)), $"the stage name overlaps the {name}");
        // The board is framed below the bar, so the button is clear of every hint.
        Assert.True(pause.yMin >= R(top.Panel).yMin);
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_maps_settings_button_ends_the_top_bar_clear_of_every_count(int w, int h)
    {
        using var bed = new MapScreen();
        Screen.width = w;
        Screen.height = h;
        var map = bed.OpenMap();
        bed.Step(2);
        var bar = map.TopBar;
        var gear = R(bar.Settings!);
        Assert.True(Inside(R(bar.Root), gear), $"the settings button {gear} leaves the top bar {R(bar.Root)}");
        Assert.True(gear.xMin >= 0 && gear.xMax <= Screen.width);
        foreach (var t in new[] { bar.Coins, bar.Gems, bar.Stars, bar.Bombs, bar.RandomSculpts, bar.Sculpts, bar.Manuals })
        {
            // Each count is a text inside a wider element, so the parent's rectangle is measured
            // and not that of the text alone.
            var pill = R(t.transform.parent!);
            Assert.False(gear.Overlaps(pill), $"the settings button overlaps the {t.transform.parent!.name} count");
            Assert.True(pill.xMin >= 0 && pill.xMax <= Screen.width, $"the {t.transform.parent!.name} count leaves the screen");
        }
    }
}

/*
 * Tests how the stage bar settles on a tile after a finger lets go, using a bare canvas instead of
 * a world. The nested Bar builds a scroll view, a scrollbar and evenly spaced tiles, and ReleaseAt
 * puts the bar at a chosen value with no speed left. From there each engine step is one frame of
 * easing, so tests can compare exact values. Bars with one tile and with none cover the cases
 * where there is no spacing to divide by.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Vantorix;

namespace Chisel.Game.Tests.World;

/// <summary>The snapping bar on its own: a scroll view whose content holds a given number of tiles.</summary>
public class StageBarTests
{
    private sealed class Bar : IDisposable
    {
        public readonly HeadlessEngine Engine = new();
        public LevelBarSwipe Swipe = null!;
        public Scrollbar Scrollbar = null!;
        public ScrollRect Scroll = null!;

        public Bar(int tiles)
        {
            var canvas = Ui.Canvas("Canvas");
            Scroll = Ui.ScrollView(canvas.transform, "Scroll", true, Color.white, out var content);
            Scroll.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1000, 260));
            Scroll.movementType = ScrollMovementType.Clamped;
            Scrollbar = Ui.Scrollbar(canvas.transform, "Bar", ScrollbarDirection.LeftToRight, Color.white, Color.white);
            Scroll.horizontalScrollbar = Scrollbar;
            // The view is 1000 wide and tiles are 240 apart, so the scrollable range is (tiles -
            // 1) * 240 and tile i is centred at i / (tiles - 1). With five tiles the range is 960
            // and the second tile sits at 240 / 960 = 0.25. Max keeps the width at 1000 when there
            // are no tiles.
            content.sizeDelta = new Vector2(Math.Max(0, tiles - 1) * 240 + 1000, 0);
            for (int i = 0; i < tiles; i++)
            {
                var tile = Ui.Panel(content.transform, $"Tile {i}", Color.white);
                tile.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(500 + i * 240, 0), new Vector2(200, 230));
                tile.gameObject.AddComponent<SelectStageHUB>();
            }
            // Something that is not a tile is not listed.
            Ui.Rect(content.transform, "Decoration");
            // Added after the tiles and wired before the first step, so that the bar finds its
            // children and both references when it starts.
            Swipe = content.gameObject.AddComponent<LevelBarSwipe>();
            Swipe._scrollRect = Scroll;
            Swipe._scrollbar = Scrollbar;
            Engine.Step(2);
        }

        /// <summary>Holds the bar at a value (a finger on it), then lets go.</summary>
        public void ReleaseAt(float value)
        {
            // While a finger is down the bar takes its position from the scrollbar instead of
            // snapping. Stopping the scroll view removes leftover speed, which would otherwise
            // delay the snap.
            Engine.FingerDown(0, new Vector2(5, 5));
            Scrollbar.value = value;
            Scroll.StopMovement();
            Engine.Step();
            Assert.Equal(value, Swipe._scrollPos, 4);
            Engine.FingerUp(0);
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void Five_tiles_sit_at_quarters_and_a_slow_release_eases_towards_the_nearest_by_three_tenths_a_frame()
    {
        using var bar = new Bar(5);
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, bar.Swipe._stages.Select(s => s.position));
        Assert.Equal(0.125f, bar.Swipe.HalfWindow, 5);

        bar.ReleaseAt(0.6f);
        bar.Engine.Step();
        // Each frame covers 0.3 of the remaining distance to 0.5: 0.6 - 0.03 = 0.57, then 0.57 -
        // 0.021 = 0.549.
        Assert.Equal(0.57f, bar.Scrollbar.value, 3);
        bar.Engine.Step();
        Assert.Equal(0.549f, bar.Scrollbar.value, 3);
        bar.Engine.Step(40);
        Assert.Equal(0.5f, bar.Scrollbar.value, 3);
        Assert.Equal(0.5f, bar.Scroll.horizontalNormalizedPosition, 3);
    }

    /// <summary>
    /// A tile's window is open at both ends. 0.625 is 0.5 + 0.125 and also 0.75 - 0.125, so it lies
    /// in neither window and the bar stays put.
    /// </summary>
    [Theory]
    [InlineData(0.625f)] // exactly half-way between the third and fourth tiles
    [InlineData(0.375f)]
    public void A_release_exactly_half_way_between_two_tiles_snaps_to_neither(float at)
    {
        using var bar = new Bar(5);
        bar.ReleaseAt(at);
        bar.Engine.Step(10);
        Assert.Equal(at, bar.Scrollbar.value, 4);
    }

    [Fact]
    public void While_the_bar_still_scrolls_fast_it_follows_and_the_snap_waits_for_the_slow_down()
    {
        using var bar = new Bar(5);
        bar.ReleaseAt(0.6f);
        // Set after the release, as ReleaseAt clears the speed. A negative speed moves the content
        // left, which raises the bar's value.
        bar.Scroll.velocity = new Vector2(-450f, 0f);
        bar.Engine.Step(2);
        // Fast: the bar only follows the scroll view's own glide.
        Assert.True(bar.Swipe._scrollPos > 0.6f);
        Assert.True(bar.Engine.StepUntil(() => MathF.Abs(bar.Scroll.velocity.x) <= 200f, 200));
        float atSlowDown = bar.Scrollbar.value;
        bar.Engine.Step(60);
        // Rounds to the nearest quarter, where the five tiles sit: 0.68 * 4 = 2.72 rounds to 3,
        // giving 0.75.
        float nearest = MathF.Round(atSlowDown * 4f) / 4f;
        Assert.Equal(nearest, bar.Scrollbar.value, 2);
    }

    [Fact]
    public void A_single_tile_sits_at_zero_and_its_window_covers_the_whole_bar()
    {
        using var bar = new Bar(1);
        var only = Assert.Single(bar.Swipe._stages);
        Assert.Equal(0f, only.position);
        Assert.False(float.IsNaN(only.position));
        Assert.True(float.IsPositiveInfinity(bar.Swipe.HalfWindow));
        // Starts from the far end; with an infinite window even that distance counts as near the
        // only tile, so the bar returns to 0.
        bar.Swipe._scrollPos = 1f;
        bar.Engine.Step(5);
        Assert.Equal(0f, bar.Scrollbar.value, 3);
    }

    [Fact]
    public void A_bar_without_tiles_does_nothing()
    {
        using var bar = new Bar(0);
        Assert.Empty(bar.Swipe._stages);
        bar.Swipe.CheckLastLevelUnlocked();
        bar.Engine.Step(3);
        Assert.True(bar.Swipe._isOpen);
    }
}

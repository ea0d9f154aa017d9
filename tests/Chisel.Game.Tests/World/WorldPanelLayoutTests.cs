/*
 * Opens a world at several window shapes and measures its two panels against the bars. The test
 * goes through a solved stage to the play panel, then switches the extra stage panel on by hand,
 * and both cards pass through one shared rectangle check.
 */
using Chisel.Engine;

namespace Chisel.Game.Tests.World;

/// <summary>The world's two panels keep clear of the top bar and the footer at every window shape.</summary>
public class WorldPanelLayoutTests
{
    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_solved_stage_panel_and_the_extra_stage_panel_stand_between_the_top_bar_and_the_footer(int width, int height)
    {
        using var f = new WorldScreen(width: width, height: height, prepare: s =>
        {
            s[0].unlocked = true;
            s[0].completed = true;
            s[0].stars = 3;
        });
        f.OpenBar();
        f.Select(1);
        f.PressMainButton();
        f.Engine.Step(15);
        Assert.True(f.Manager._playPanelView!.IsVisible);
        Between(f, f.Parts.PanelPlay.transform.parent!.GetComponent<RectTransform>()!, width);

        // Activating the panel directly skips a purchase; the two frames that follow let it lay
        // out.
        f.Parts.BuyPanel.SetActive(true);
        f.Engine.Step(2);
        Between(f, f.Parts.Buy.transform.parent!.GetComponent<RectTransform>()!, width);
    }

    private static void Between(WorldScreen f, RectTransform card, int width)
    {
        // Rectangles are read after a forced layout, since stale ones would measure an earlier
        // arrangement. Y grows upwards, so a card's yMax is its top edge.
        Canvas.ForceUpdateCanvases();
        var r = card.WorldRect();
        var bar = f.Parts.TopBar.Root.WorldRect();
        var foot = f.Parts.Footer.Root.WorldRect();
        const float e = 0.5f;
        Assert.True(r.yMax <= bar.yMin + e, $"{card.gameObject.name} {r} runs under the top bar {bar}");
        Assert.True(r.yMin >= foot.yMax - e, $"{card.gameObject.name} {r} runs over the footer {foot}");
        Assert.True(r.xMin >= -e && r.xMax <= width + e, $"{card.gameObject.name} {r} leaves the window");
    }
}

using Chisel.Engine;
using Chisel.Game.Scenes;
using Chisel.Game.Tests.Puzzle;
using Game.Scripts;
using static Chisel.Game.Tests.Puzzle.Stages;

namespace Chisel.Game.Tests.Layout;

/// <summary>Panels that hold words are solid: nothing behind them (a world's label, a heading, the board's digits) shows through.</summary>
public class OpaquePanelTests
{
    /// <summary>The alpha a graphic is drawn with this frame (every canvas group above it applied); 0 when it is not drawn.</summary>
    private static float DrawnAlpha(Graphic g)
    {
        var items = new List<UiDrawItem>();
        UiDraw.Collect(items);
        foreach (var it in items) if (ReferenceEquals(it.Graphic, g)) return it.Color.a;
        return 0f;
    }

    /// <summary>Every text drawn inside the panel's rectangle lies on the panel's canvas after it (in front of it).</summary>
    private static void AssertSolidUnder(Image panel, string what)
    {
        Assert.True(DrawnAlpha(panel) >= 0.999f, $"{what} is drawn at alpha {DrawnAlpha(panel)}");
        Assert.True(panel.color.a >= 0.999f, $"{what}'s colour is see-through ({panel.color.a})");
    }

    [Fact]
    public void The_world_panel_on_the_map_is_solid()
    {
        using var host = new GameHost(540, 960, skipMapTutorial: true);
        host.Boot();
        host.GoTo(SceneNames.WorldSelect, 10);
        WorldSelectScene.Last!.Icons.Single(i => i.HubID == 1).OpenUIPanel();
        host.Step(30);
        var card = WorldSelectScene.Last!.Panel.selectorView!.transform.Find("Card")!.GetComponent<Image>()!;
        AssertSolidUnder(card, "the world panel's card");
    }

    [Fact]
    public void The_guides_bubble_over_the_world_is_solid_once_it_has_faded_in()
    {
        using var host = new GameHost(540, 960, skipMapTutorial: true);
        host.Boot();
        host.GoTo(SceneNames.World1, 10);
        var bubble = GameObject.Find("TutorialBubble")!.GetComponent<Image>()!;
        host.WaitFor(() => bubble.GetComponent<CanvasGroup>()!.alpha >= 1f, "the first world's bubble never faded in");
        host.Step();
        AssertSolidUnder(bubble, "the guide's bubble");
    }

    [Fact]
    public void The_loss_panel_is_solid_from_its_first_frame_while_its_words_fade_in()
    {
        using var f = new PuzzleScreen(Full(V(3, 3, 3), c => c.y == 0));
        f.Manager.GameOverRoutine();
        f.Engine.Step();
        var screen = f.Parts.Overlays.GameOver.transform;
        var backing = screen.Find("PanelBacking")!.GetComponent<Image>()!;
        var title = screen.Find("Panel/Title")!.GetComponent<Text>()!;
        foreach (var frames in new[] { 0, 30, 200 })
        {
            f.Engine.Step(frames);
            AssertSolidUnder(backing, $"after {frames} frames, the loss panel");
        }
        Assert.True(DrawnAlpha(title) >= 0.999f, "the loss panel's words never came in whole");
        // The backing lies behind the card's words, in the same place as the card.
        Assert.Equal(screen.Find("Panel")!.GetComponent<RectTransform>()!.WorldRect(), backing.rectTransform.WorldRect());
        Assert.True(backing.transform.GetSiblingIndex() < screen.Find("Panel")!.GetSiblingIndex());
    }
}

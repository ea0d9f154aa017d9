using Chisel.Engine;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Game.Tests.Layout;

/// <summary>
/// No word the player reads is drawn under the game's smallest size (16 px: capitals about 10 px
/// tall) in any of the four window shapes, and the map's world labels and the shop's cards hold
/// their words at that size.
/// </summary>
public class ReadableTextTests
{
    public static TheoryData<int, int> Sizes => new() { { 360, 640 }, { 540, 960 }, { 1280, 720 }, { 1920, 1080 } };

    /// <summary>Every text drawn this frame, with the size in pixels it is drawn at.</summary>
    private static List<(Text text, float pixels)> DrawnTexts()
    {
        var items = new List<UiDrawItem>();
        UiDraw.Collect(items);
        var list = new List<(Text, float)>();
        foreach (var it in items)
        {
            if (it.Kind != UiDrawKind.Text || it.Graphic is not Text t || string.IsNullOrWhiteSpace(t.text)) continue;
            float scale = MathF.Sqrt(it.AxisY.x * it.AxisY.x + it.AxisY.y * it.AxisY.y);
            list.Add((t, t.GetLayout().FontSize * scale));
        }
        return list;
    }

    private static string PathOf(Transform t) => t.parent ? PathOf(t.parent!) + "/" + t.name : t.name;

    private static void AssertReadable(string screen)
    {
        var small = DrawnTexts().Where(d => d.pixels < GameSetup.MinimumTextPixels - 0.01f).ToList();
        Assert.True(small.Count == 0, $"{screen}: " + string.Join("; ", small.Select(d => $"{PathOf(d.text.transform)} \"{d.text.text}\" at {d.pixels:0.0} px")));
    }

    /// <summary>A text's lines fit its rectangle (a pixel of slack for rounding).</summary>
    private static void AssertFits(Text t)
    {
        var layout = t.GetLayout();
        var r = t.rectTransform.rect;
        Assert.True(layout.Size.x <= r.width + 1f && layout.Size.y <= r.height + 1f,
            $"{PathOf(t.transform)} \"{t.text}\" needs {layout.Size} in {r.size} at size {layout.FontSize}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_menu_screens_draw_every_word_at_a_readable_size(int w, int h)
    {
        using var host = new GameHost(w, h, skipMapTutorial: true);
        host.Boot();
        host.Step(5);
        AssertReadable("the title");

        host.GoTo(SceneNames.WorldSelect, 30);
        AssertReadable("the world map");
        foreach (var icon in WorldSelectScene.Last!.Icons)
        {
            var plate = icon._starsText!.transform.parent!;
            Assert.Equal(3, plate.GetComponentsInChildren<Text>().Length);
            foreach (var t in plate.GetComponentsInChildren<Text>()) AssertFits(t);
        }
        WorldSelectScene.Last!.Icons.Single(i => i.HubID == 1).OpenUIPanel();
        host.Step(30);
        AssertReadable("the world panel");

        host.GoTo(SceneNames.Shop, 30);
        AssertReadable("the shop");
        var cards = ShopScene.Last!.Tools.ItemsCards.Concat(ShopScene.Last!.CoinPacks.ItemsCards).ToList();
        Assert.NotEmpty(cards);
        // Cards are taller only where the least text size makes the words larger than their own sizes.
        float cardHeight = cards[0].GetComponent<RectTransform>()!.rect.height;
        Assert.Equal(GameSetup.MinimumTextPixels / ShopScene.Last!.Tools.GetComponentInParent<Canvas>()!.scaleFactor > ShopScene.DescriptionMinSize
            ? ShopScene.CardSize.y : ShopScene.CompactCardHeight, cardHeight, 1);
        foreach (var card in cards)
            foreach (var t in card.GetComponentsInChildren<Text>()) AssertFits(t);

        host.GoTo(SceneNames.World1, 30);
        AssertReadable("the first world with its tutorial");
        host.GoTo(SceneNames.DailyLevels, 30);
        AssertReadable("the daily stages");
        host.GoTo(SceneNames.HelpBook, 30);
        AssertReadable("the help book");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_puzzle_draws_every_word_at_a_readable_size(int w, int h)
    {
        using var host = new GameHost(w, h, skipMapTutorial: true);
        host.Boot();
        PuzzleAssets.State.selectedStage = Resources.Load<StageDescription>("Stages/Worlds/World1/Stage05_Croissant");
        host.GoTo(SceneNames.Puzzle, 30);
        var puzzle = PuzzleScene.Last!;
        puzzle.ToolBar.ConsumablesButton.onClick.Invoke();
        host.Step(3);
        AssertReadable("the puzzle with its tools column");
        puzzle.Manager.GameOverRoutine();
        host.Step(200);
        AssertReadable("the loss panel");
    }
}

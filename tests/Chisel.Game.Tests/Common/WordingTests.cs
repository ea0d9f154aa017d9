using System.Text.RegularExpressions;
using Chisel.Engine;
using Chisel.Game.Scenes;
using Chisel.Platform.Backend;
using Game.Scripts;
using Newtonsoft.Json.Linq;

namespace Chisel.Game.Tests.Common;

/// <summary>
/// One name for each thing: the shop, the help book and the guide's lines call the tools, the
/// hidden model, the wrong cubes, the hearts and the slicers by the names of the README's glossary.
/// </summary>
public class WordingTests
{
    private static readonly string[] Tools = { "Bomb", "Random Sculpt", "Precise Sculpt", "Manual" };

    private static JArray CatalogItems() =>
        (JArray)JObject.Parse(File.ReadAllText(Path.Combine(BackendService.DefaultSeedFolder, "catalog_shops.json")))["Catalogs"]![0]!["Items"]!;

    private static List<Text> HelpBookTexts(GameHost host)
    {
        host.GoTo(SceneNames.HelpBook, 3);
        var c = HelpBookScene.Last!.Book.Controller;
        return new[] { c.instructionTab!, c.gameplayTab!, c.itemsTab! }
            .SelectMany(tab => tab.GetComponentsInChildren<Text>(true)).ToList();
    }

    [Fact]
    public void The_shop_sells_each_tool_under_the_name_of_its_help_book_page()
    {
        using var host = new GameHost(540, 960);
        var headings = HelpBookTexts(host).Where(t => t.name == "Heading").Select(t => t.text).ToList();
        Assert.Equal(Tools, headings.Where(Tools.Contains));

        var single = CatalogItems()
            .Where(i => (string?)i["ItemClass"] == "consumable" && ((string?)i["ItemId"])!.EndsWith("_1", StringComparison.Ordinal))
            .Select(i => (string?)i["DisplayName"]);
        Assert.Equal(Tools, single);
    }

    [Fact]
    public void No_text_the_player_reads_uses_a_second_name_for_a_thing()
    {
        using var host = new GameHost(540, 960);
        var texts = new List<string>();
        texts.AddRange(HelpBookTexts(host).Select(t => t.text));
        texts.AddRange(TutorialLines.Puzzle01);
        texts.AddRange(TutorialLines.Puzzle02);
        texts.AddRange(TutorialLines.First);
        texts.AddRange(TutorialLines.Second);
        texts.Add(TutorialLines.Manual);
        texts.AddRange(MenuTutorialScenes.WorldSelectLines);
        texts.AddRange(MenuTutorialScenes.Hub1Lines);
        foreach (var item in CatalogItems())
        {
            texts.Add((string)item["DisplayName"]!);
            texts.Add((string)item["Description"]!);
        }

        // The model (not a figure), wrong cubes (not waste, not blocks), mistakes and hearts (not
        // errors or hammers), slicers (not handles), and the tools' own names.
        var other = new Regex(@"\b(figures?|waste|blocks?|errors?|hammers|handles?|lucky|fine chisels?|vantorix)\b", RegexOptions.IgnoreCase);
        Assert.DoesNotContain(texts, t => other.IsMatch(t));
    }
}

/*
 * Fills the shop's card template from hand-made item data and checks what the card shows, without
 * a backend or a loaded shop. MakeCard copies the template, sets the model, lets the test alter
 * the card and only then calls Initialize, which fills the card from the model. The tests then
 * compare the picture, the texts and the error log.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Game.Scripts.IAP;

namespace Chisel.Game.Tests.Shop;

/// <summary>The shop's card template filled from an item: texts, price text and the picture of the first tag.</summary>
public class ItemCardTests
{
    private static ItemCard MakeCard(Transform parent, string[] tags, float price = 4f, Action<ItemCard>? prepare = null)
    {
        var go = ShopScene.CardTemplate().Instantiate(parent);
        var model = go.GetComponent<ItemModel>()!;
        model.Name = "Bomb";
        model.Description = "Breaks every wrong block on the lines with a zero hint.";
        model.ItemId = "bomb_pack_1";
        model.Price = price;
        model.Type = IAPItemType.Consumable;
        // Only the first tag reaches the model; with an empty array MainTag keeps the template's
        // value.
        if (tags.Length > 0) model.MainTag = tags[0];
        var card = go.GetComponent<ItemCard>()!;
        // Runs before Initialize so that a test can take a part away and see how the filling
        // copes.
        prepare?.Invoke(card);
        card.Initialize();
        return card;
    }

    /// <summary>
    /// Tags match exactly and by case: "Bomb" shows no picture though "bomb" does. Swapping "bomb"
    /// and "pack" swaps the picture, so the second tag has no say.
    /// </summary>
    [Theory]
    [InlineData(new[] { "bomb", "pack" }, "BombImage")]
    [InlineData(new[] { "pack", "bomb" }, "PackImage")]
    [InlineData(new[] { "randomscuplt" }, "RandomSculpImage")]
    [InlineData(new[] { "randomsculpt" }, null)] // the correct spelling is not the catalog's tag
    [InlineData(new[] { "manual" }, "ManualImage")]
    [InlineData(new[] { "sculpt" }, "SculptImage")]
    [InlineData(new[] { "scpack1" }, "SCPack1Image")]
    [InlineData(new[] { "scpack4" }, "SCPack4Image")]
    [InlineData(new[] { "Bomb" }, null)]
    [InlineData(new string[0], null)]
    public void The_first_tag_chooses_the_picture(string[] tags, string? picture)
    {
        using var engine = new HeadlessEngine();
        var canvas = Ui.Canvas("Cards");
        var card = MakeCard(canvas.transform, tags);
        engine.Step();

        Assert.Equal(picture, card.ShownPicture?.name);
        // Counts the active ones among all nine pictures, so a second picture left on is caught
        // even when ShownPicture is right.
        int shown = new[] { card.BombImage, card.RandomSculpImage, card.ManualImage, card.SculptImage, card.PackImage,
            card.SCPack1Image, card.SCPack2Image, card.SCPack3Image, card.SCPack4Image }.Count(p => p!.activeSelf);
        Assert.Equal(picture == null ? 0 : 1, shown);
        // Joining the messages puts them in the failure text. An unknown tag must log no error
        // either.
        Assert.Equal("", string.Join(" | ", engine.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));
    }

    [Theory]
    [InlineData(50f, "50")]
    [InlineData(12.5f, "12.5")]
    [InlineData(0f, "0")]
    public void The_price_reads_as_a_float_in_decimal(float price, string text)
    {
        using var engine = new HeadlessEngine();
        var card = MakeCard(Ui.Canvas("Cards").transform, new[] { "bomb" }, price);
        // No engine step has run yet, so the texts must be set by Initialize itself.
        Assert.Equal(text, card.PriceText!.text);
        Assert.Equal("Bomb", card.TitleText!.text);
        Assert.StartsWith("Breaks every wrong block", card.DescriptionText!.text);
    }

    [Fact]
    public void A_missing_picture_is_logged_and_the_card_still_works()
    {
        using var engine = new HeadlessEngine();
        var card = MakeCard(Ui.Canvas("Cards").transform, new[] { "bomb" }, prepare: c => c.BombImage = null);

        Assert.Null(card.ShownPicture);
        Assert.True(engine.Logs.Contains(LogLevel.Error, "has no BombImage for the tag \"bomb\""));
        // The price is filled in even though the picture failed: the default price of 4 reads "4".
        Assert.Equal("4", card.PriceText!.text);
    }
}

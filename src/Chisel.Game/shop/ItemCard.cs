using System.Globalization;
using Chisel.Engine;

namespace Game.Scripts.IAP;

/// <summary>
/// The look of a shop card: title, description, price and the picture chosen by the item's first
/// tag. Its buy button buys the card's item and opens the purchase popup with the outcome.
/// </summary>
public class ItemCard : Behaviour
{
    public Text? PriceText;
    public Text? TitleText;
    public Text? DescriptionText;
    public ItemModel? ItemModel;
    public GameObject? BombImage;
    public GameObject? RandomSculpImage;
    public GameObject? ManualImage;
    public GameObject? SculptImage;
    public GameObject? PackImage;
    public GameObject? SCPack1Image;
    public GameObject? SCPack2Image;
    public GameObject? SCPack3Image;
    public GameObject? SCPack4Image;

    // One pair of outcomes for every card.
    private static Action? _onSuccess;
    private static Action? _onFail;

    /// <summary>Fills the card from the item model on the same object.</summary>
    public void Initialize()
    {
        ItemModel = GetComponent<ItemModel>();
        if (ItemModel == null) throw new InvalidOperationException("The card has no item model.");
        if (TitleText) TitleText!.text = ItemModel.Name;
        if (DescriptionText) DescriptionText!.text = ItemModel.Description;
        if (PriceText) PriceText!.text = PriceLabel(ItemModel.Price);
        try
        {
            InitializeImages();
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message, this);
        }
    }

    /// <summary>A price as the default decimal text of a float: 50 reads "50", 12.5 reads "12.5".</summary>
    public static string PriceLabel(float price) => price.ToString(CultureInfo.InvariantCulture);

    /// <summary>The picture's tags, exactly as the catalog spells them.</summary>
    public const string BombTag = "bomb", RandomSculptTag = "randomscuplt", ManualTag = "manual", SculptTag = "sculpt",
        PackTag = "pack", CoinPack1Tag = "scpack1", CoinPack2Tag = "scpack2", CoinPack3Tag = "scpack3", CoinPack4Tag = "scpack4";

    /// <summary>Hides every picture, then shows the one of the item's first tag (none for any other tag).</summary>
    public void InitializeImages()
    {
        foreach (var picture in Pictures()) if (picture) picture!.SetActive(false);
        var tag = ItemModel?.MainTag;
        if (string.IsNullOrEmpty(tag)) return;
        GameObject? shown;
        string field;
        switch (tag)
        {
            case BombTag: shown = BombImage; field = nameof(BombImage); break;
            case RandomSculptTag: shown = RandomSculpImage; field = nameof(RandomSculpImage); break;
            case ManualTag: shown = ManualImage; field = nameof(ManualImage); break;
            case SculptTag: shown = SculptImage; field = nameof(SculptImage); break;
            case PackTag: shown = PackImage; field = nameof(PackImage); break;
            case CoinPack1Tag: shown = SCPack1Image; field = nameof(SCPack1Image); break;
            case CoinPack2Tag: shown = SCPack2Image; field = nameof(SCPack2Image); break;
            case CoinPack3Tag: shown = SCPack3Image; field = nameof(SCPack3Image); break;
            case CoinPack4Tag: shown = SCPack4Image; field = nameof(SCPack4Image); break;
            default: return;
        }
        if (!shown)
        {
            Log.Error($"The card of \"{ItemModel!.ItemId}\" has no {field} for the tag \"{tag}\".", this);
            return;
        }
        shown!.SetActive(true);
    }

    /// <summary>The picture shown now, or null.</summary>
    public GameObject? ShownPicture => Pictures().FirstOrDefault(p => p != null && p && p.activeSelf);

    private IEnumerable<GameObject?> Pictures() => new[]
    {
        BombImage, RandomSculpImage, ManualImage, SculptImage, PackImage, SCPack1Image, SCPack2Image, SCPack3Image, SCPack4Image,
    };

    /// <summary>The buy button: buys the card's item and opens the popup with the outcome.</summary>
    public void BuyItem()
    {
        if (ItemModel == null) ItemModel = GetComponent<ItemModel>();
        _onSuccess ??= () => PurchasePopupController.InitializePurchasePopup(true, () => Log.Info("Success Purchase!"));
        _onFail ??= () => PurchasePopupController.InitializePurchasePopup(false, () => Log.Info("Failed Purchase!"), StoreShopManager.LastRefusal);
        ItemModel?.BuyItem(_onSuccess, _onFail);
    }
}

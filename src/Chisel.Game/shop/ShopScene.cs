using Chisel.Engine;
using Game.Scripts;
using Game.Scripts.IAP;

namespace Chisel.Game.Scenes;

/// <summary>
/// The shop "Shop", reached from the footer: the top bar with the balances and tool counts, and a
/// scrolling list of two grids of item cards, tools and coin packs, both bought with gems. The
/// loader fills the grids from the backend's stores when the scene starts; a purchase opens the
/// "PurchasePopup" scene over the shop.
/// </summary>
public static class ShopScene
{
    public const string Name = SceneNames.Shop;
    /// <summary>Size of a card in canvas units.</summary>
    public static readonly Vector2 CardSize = new(500, 670);
    /// <summary>The cards' height where the words need no more room than their own sizes give.</summary>
    public const float CompactCardHeight = 540f;
    /// <summary>The description's least size: under it the least text size takes over and the cards grow.</summary>
    public const float DescriptionMinSize = 30f;
    public const float CardSpacing = 28f;

    /// <summary>What the builder made, for tests and tools.</summary>
    public sealed class Parts
    {
        public required Camera Camera { get; init; }
        public required Canvas Canvas { get; init; }
        public required TopBar TopBar { get; init; }
        public required ShopUI ShopUI { get; init; }
        public required IAPManager Loader { get; init; }
        public required StoreShopManager Tools { get; init; }
        public required StoreShopManager CoinPacks { get; init; }
        public required ScrollRect List { get; init; }
        public required FooterPart Footer { get; init; }
    }

    /// <summary>The parts of the last shop built (null before the first build).</summary>
    public static Parts? Last { get; private set; }

    public static void Build(Scene scene) => Last = BuildInto();

    public static Parts BuildInto()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Palette.Back;

        var canvas = Ui.Canvas("ShopCanvas", 0, 0.5f);
        var root = canvas.transform;

        var list = BuildList(root, out var content);
        var tools = Section(content.transform, "Tools", "Tools", "Help for the hardest boxes.", IAPItemType.Consumable);
        var coins = Section(content.transform, "CoinPacks", "Coins", "Coins buy extra stages.", IAPItemType.SoftCurrency);

        var topBar = TopBar.Build(root, WorldSelectScene.SettingsButtonName);
        var footer = Footer.Build(root);
        var fit = list.gameObject.AddComponent<ShopListFit>();
        fit.topBar = topBar.Root;
        fit.bottom = Footer.Height;

        var loader = new GameObject("IAPManager").AddComponent<IAPManager>();
        loader.ConsumableStore = tools;
        loader.SoftCurrencyStore = coins;

        var ui = topBar.Root.gameObject.AddComponent<ShopUI>();
        ui._stars = topBar.Stars;
        ui._coins = topBar.Coins;
        ui._gems = topBar.Gems;
        ui._bomb = topBar.Bombs;
        ui._randomSculpt = topBar.RandomSculpts;
        ui._preciseSculpt = topBar.Sculpts;
        ui._manual = topBar.Manuals;

        var back = new GameObject("BackButton").AddComponent<BackButton>();
        back.OnBackButton.AddSceneListener(() => LoadSceneManager.LoadScene(SceneNames.WorldSelect));

        var music = new GameObject("Music").AddComponent<PlayMusic>();
        music.musicClip = SoundBank.Get(SoundBank.MusicLoop);

        return new Parts
        {
            Camera = cam, Canvas = canvas, TopBar = topBar, ShopUI = ui, Loader = loader,
            Tools = tools, CoinPacks = coins, List = list, Footer = footer,
        };
    }

    // ---------------------------------------------------------------- the list of sections

    private static ScrollRect BuildList(Transform root, out RectTransform content)
    {
        var list = Ui.ScrollView(root, "ShopList", false, new Color(0, 0, 0, 0), out content, "White");
        list.GetComponent<Image>()!.raycastTarget = true;
        var rt = list.GetComponent<RectTransform>()!;
        rt.Stretch(0, Footer.Height, 0, TopBar.Height);
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(24, 24, 36, 60);
        column.spacing = 18;
        column.childControlWidth = true;
        column.childControlHeight = true;
        column.childForceExpandWidth = true;
        column.childAlignment = TextAnchor.UpperCenter;
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = FitMode.PreferredSize;
        return list;
    }

    /// <summary>A section title, its line, and the grid of one store.</summary>
    private static StoreShopManager Section(Transform content, string name, string title, string line, IAPItemType kind)
    {
        var heading = Ui.Text(content, name + "Title", title, 64, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        var le = heading.gameObject.AddComponent<LayoutElement>();
        le.preferredHeight = 86;
        var sub = Ui.Text(content, name + "Line", line, 38, Palette.Muted, TextAnchor.MiddleCenter);
        sub.gameObject.AddComponent<LayoutElement>().preferredHeight = 56;

        var grid = Ui.Rect(content, name + "Grid");
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = CardSize;
        layout.spacing = new Vector2(CardSpacing, CardSpacing);
        layout.childAlignment = TextAnchor.UpperCenter;
        layout.padding = new RectOffset(0, 0, 12, 24);

        var fit = grid.gameObject.AddComponent<ShopCardFit>();
        fit.layout = layout;
        var store = grid.gameObject.AddComponent<StoreShopManager>();
        store.CurrencyType = DataManager.GemCode;
        store.ItemsType = kind;
        store.gridBoard = grid.gameObject;
        store.itemCardTemplate = CardTemplate();
        return store;
    }

    // ---------------------------------------------------------------- the card

    /// <summary>The card: pictures by tag, title, description, and the buy button with its gem price.</summary>
    public static Template CardTemplate() => new("ItemCard", go =>
    {
        var back = go.AddComponent<Image>();
        back.sprite = Sprites.Get("Panel");
        back.color = Palette.Card;
        back.rectTransform.sizeDelta = CardSize;

        var model = go.AddComponent<ItemModel>();
        var card = go.AddComponent<ItemCard>();
        card.ItemModel = model;

        var halo = Ui.Image(go.transform, "Halo", Sprites.Get("Circle"), Palette.Sheen);
        halo.raycastTarget = false;
        halo.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(180, 180), new Vector2(0.5f, 1));
        var pictures = halo.transform;
        card.BombImage = Picture(pictures, "BombImage", "Bomb");
        card.RandomSculpImage = Picture(pictures, "RandomSculpImage", "Dice");
        card.ManualImage = Picture(pictures, "ManualImage", "Book");
        card.SculptImage = Picture(pictures, "SculptImage", "Magnifier");
        card.PackImage = PackPicture(pictures);
        card.SCPack1Image = CoinPile(pictures, "SCPack1Image", 1);
        card.SCPack2Image = CoinPile(pictures, "SCPack2Image", 2);
        card.SCPack3Image = CoinPile(pictures, "SCPack3Image", 3);
        card.SCPack4Image = CoinPile(pictures, "SCPack4Image", 4);

        // Two columns of cards with room for the words at a readable size in the smallest window:
        // the title may take two lines there, the description four (the grid makes the cards taller there).
        var title = Ui.Text(go.transform, "Title", "", 44, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.autoSize = true;
        title.fontSizeMin = 34;
        title.fontSizeMax = 44;
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -206), new Vector2(470, 116), new Vector2(0.5f, 1));
        card.TitleText = title;

        var description = Ui.Text(go.transform, "Description", "", 36, Palette.Muted, TextAnchor.UpperCenter);
        description.autoSize = true;
        description.fontSizeMin = DescriptionMinSize;
        description.fontSizeMax = 36;
        description.rectTransform.Stretch(15, 116, 15, 326);
        card.DescriptionText = description;

        var buy = Ui.Button(go.transform, "BuyButton", "", Palette.GreenDeep, card.BuyItem);
        buy.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(260, 84), new Vector2(0.5f, 0));
        var gem = Ui.Icon(buy.transform, "Gem", "Gem", null, 56);
        gem.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-58, 0), new Vector2(56, 56));
        var price = Ui.Text(buy.transform, "Price", "0", 46, Palette.Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        price.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-22, 0), new Vector2(130, 70), new Vector2(0, 0.5f));
        card.PriceText = price;
    });

    private static GameObject Picture(Transform parent, string name, string sprite)
    {
        var icon = Ui.Icon(parent, name, sprite, null, 150);
        icon.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(150, 150));
        return icon.gameObject;
    }

    /// <summary>A crate with a plus: a pack of several tools.</summary>
    private static GameObject PackPicture(Transform parent)
    {
        var box = Ui.Panel(parent, "PackImage", Palette.Crate, "PanelSmall");
        box.raycastTarget = false;
        box.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(130, 120));
        var plus = Ui.Icon(box.transform, "Plus", "Plus", Palette.Yellow, 70);
        plus.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(70, 70));
        return box.gameObject;
    }

    /// <summary>A pile of one to four coins: the bigger the pack, the bigger the pile.</summary>
    private static GameObject CoinPile(Transform parent, string name, int coins)
    {
        var pile = Ui.Rect(parent, name);
        pile.Stretch();
        var spots = coins switch
        {
            1 => new[] { new Vector2(0, 0) },
            2 => new[] { new Vector2(-26, -14), new Vector2(26, 14) },
            3 => new[] { new Vector2(-38, -22), new Vector2(38, -22), new Vector2(0, 26) },
            _ => new[] { new Vector2(-40, -30), new Vector2(40, -30), new Vector2(-40, 30), new Vector2(40, 30) },
        };
        float size = coins == 1 ? 130 : coins == 2 ? 104 : 90;
        for (int i = 0; i < spots.Length; i++)
        {
            var coin = Ui.Icon(pile.transform, "Coin" + i, "Coin", null, size);
            coin.rectTransform.Place(new Vector2(0.5f, 0.5f), spots[i], new Vector2(size, size));
        }
        return pile.gameObject;
    }
}

/// <summary>Keeps the shop's list between the top bar (whose height follows the screen) and the footer.</summary>
public sealed class ShopListFit : Behaviour
{
    public RectTransform? topBar;
    public float bottom = Footer.Height;

    protected override void LateUpdate()
    {
        var rt = GetComponent<RectTransform>();
        if (!rt || !topBar) return;
        float top = topBar!.sizeDelta.y;
        if (MathF.Abs(rt!.offsetMax.y + top) > 0.01f || MathF.Abs(rt.offsetMin.y - bottom) > 0.01f) rt.Stretch(0, bottom, 0, top);
    }
}

/// <summary>
/// Gives a shop grid's cards their height for the window: compact where the words keep their own
/// sizes, taller where the least text size makes them larger (a small window).
/// </summary>
public sealed class ShopCardFit : Behaviour
{
    public GridLayoutGroup? layout;

    protected override void LateUpdate()
    {
        if (!layout) return;
        var canvas = GetComponentInParent<Canvas>();
        float scale = canvas ? canvas!.scaleFactor : 1f;
        if (scale <= 0f) return;
        bool tall = Chisel.Game.GameSetup.MinimumTextPixels / scale > ShopScene.DescriptionMinSize;
        var size = new Vector2(ShopScene.CardSize.x, tall ? ShopScene.CardSize.y : ShopScene.CompactCardHeight);
        if (!layout!.cellSize.Equals(size)) layout.cellSize = size;
    }
}

using System.Globalization;
using Chisel.Engine;
using Game.Scripts;
using Game.Scripts.IAP;

/// <summary>
/// One stage tile of a world's bar: its picture, star marks (children 0 to 2) and lock badge
/// (child 3, with the stars needed in a text under it). Plays an unlocked stage, and offers a
/// locked extra stage for coins on the purchase panel.
/// </summary>
public class SelectStageHUB : Behaviour
{
    /// <summary>One int: the coin price just paid; no result.</summary>
    public delegate void ExtraLevelBought(int price);

    public StageDescription? _stageDescription;
    public DataManagerMethods? _methods;
    public string _sceneLoad = SceneNames.Puzzle;
    public PersistentState? State;
    public Image? _image;
    public Button? button;
    public GameObject? buyExtraLevelCanvas;
    public Text? price;
    /// <summary>The panel's line under its title: says so when the coins fall short of the price. May be unset.</summary>
    public Text? priceNote;
    public Color priceNoteColor = Color.white;
    public const string PriceNote = "Unlock it with coins";
    public List<GameObject> completedStars = new();
    public GameObject? lockedStars;
    public ItemModel? _itemModel;
    public bool Initialized;

    /// <summary>Raised after an extra stage is bought, with its coin price.</summary>
    public static event ExtraLevelBought? OnExtraLevelBought;

    static SelectStageHUB()
    {
        EngineRuntime.Booted += () => OnExtraLevelBought = null;
    }

    protected override void Start() => Initialize();

    /// <summary>The picture <see cref="SetSprite"/> gives the tile for its stage as it stands.</summary>
    public Sprite? Picture
    {
        get
        {
            var s = _stageDescription;
            if (s == null) return null;
            if (s.extraLevel && !s.unlocked) return s.notUnlockedSprite;
            if (s.unlocked) return s.completed ? s.finishedModelSprite : s.unlockedButNotCompletedSprite;
            return s.notUnlockedSprite;
        }
    }

    /// <summary>Takes the star marks and the lock badge from the children and finds the data facade; once.</summary>
    public void Initialize()
    {
        if (Initialized) return;
        Initialized = true;
        completedStars = new List<GameObject>();
        for (int i = 0; i < 3 && i < transform.childCount; i++) completedStars.Add(transform.GetChild(i).gameObject);
        lockedStars = transform.childCount > 3 ? transform.GetChild(3).gameObject : null;
        _methods = FindObjectOfType<DataManagerMethods>();
        if (button) button!.onClick.RemoveAllListeners();
    }

    /// <summary>Shows the tile as its stage stands: locked, open, or completed with its stars.</summary>
    public void SetSprite()
    {
        Initialize();
        var s = _stageDescription;
        if (s == null) return;
        if (s.extraLevel && !s.unlocked)
        {
            SetMarks(false);
            SetBadge(false);
            SetPicture(s.notUnlockedSprite, false);
        }
        else if (s.unlocked)
        {
            if (s.completed)
            {
                switch (s.stars)
                {
                    case 1: Mark(1); break;
                    case 2: Mark(0); Mark(2); break;
                    case 3: Mark(0); Mark(1); Mark(2); break;
                }
                SetPicture(s.finishedModelSprite, true);
            }
            else
            {
                SetMarks(false);
                SetBadge(false);
                SetPicture(s.unlockedButNotCompletedSprite, false);
            }
        }
        else
        {
            SetMarks(false);
            SetBadge(true);
            if (lockedStars && lockedStars!.transform.childCount > 0)
            {
                var text = lockedStars.transform.GetChild(0).GetComponent<Text>();
                if (text) text!.text = s.starsToUnlock.ToString(CultureInfo.InvariantCulture);
            }
            SetPicture(s.notUnlockedSprite, false);
        }
    }

    private void Mark(int i)
    {
        if (i < completedStars.Count && completedStars[i]) completedStars[i].SetActive(true);
    }

    private void SetMarks(bool on)
    {
        foreach (var m in completedStars)
            if (m) m.SetActive(on);
    }

    private void SetBadge(bool on)
    {
        if (lockedStars) lockedStars!.SetActive(on);
    }

    private void SetPicture(Sprite? sprite, bool preserveAspect)
    {
        if (!_image) return;
        _image!.sprite = sprite;
        if (preserveAspect) _image.preserveAspect = true;
    }

    /// <summary>Plays an unlocked stage, or offers a locked extra stage for coins.</summary>
    public void SelectLevel()
    {
        var s = _stageDescription;
        if (s == null) return;
        if (s.extraLevel && !s.unlocked)
        {
            SendStageEvent("iap_level_request");
            OpenBuyCanvas();
        }
        else if (s.unlocked)
        {
            var state = State ?? PuzzleAssets.State;
            state.EditMode = false;
            state.selectedStage = s;
            SendStageEvent("game_level_started");
            LoadSceneManager.LoadScene(_sceneLoad);
        }
    }

    /// <summary>Shows the purchase panel with the stage's coin price.</summary>
    public void OpenBuyCanvas()
    {
        if (buyExtraLevelCanvas) buyExtraLevelCanvas!.SetActive(true);
        if (price) price!.text = _itemModel ? ((int)_itemModel!.Price).ToString(CultureInfo.InvariantCulture) : "";
        // The player sees before pressing BUY whether the coins they hold reach the price.
        int coins = _methods ? _methods!.currentSoftCurrency : 0;
        bool tooFew = _itemModel && _methods && coins < _itemModel!.Price;
        if (priceNote)
        {
            priceNote!.text = tooFew ? "You have " + coins.ToString(CultureInfo.InvariantCulture) + " coins: not enough yet" : PriceNote;
            priceNote.color = tooFew ? Palette.Coral : priceNoteColor;
        }
    }

    public void CloseBuyCanvas()
    {
        if (buyExtraLevelCanvas) buyExtraLevelCanvas!.SetActive(false);
    }

    /// <summary>The tile's stage.</summary>
    public StageDescription? ReturnStageDescription() => _stageDescription;

    /// <summary>Buys the tile's extra stage with coins through its shop item.</summary>
    public void BuyStage()
    {
        if (!_itemModel)
        {
            Log.Error($"The stage \"{_stageDescription?.stageName}\" has no shop item to buy it with.");
            OnPurchaseExtraLevelFail();
            return;
        }
        _itemModel!.BuyItem(OnPurchaseExtraLevelSuccess, OnPurchaseExtraLevelFail);
    }

    public void OnPurchaseExtraLevelSuccess()
    {
        var dm = FindObjectOfType<DataManager>();
        if (dm) dm!.GetInventory();
        SendStageEvent("iap_level_purchase");
        if (_stageDescription != null)
        {
            _stageDescription.bought = true;
            _stageDescription.unlocked = true;
        }
        // The price paid is the item's own, never read back from the panel's text.
        int paid = _itemModel ? (int)_itemModel!.Price : 0;
        OnExtraLevelBought?.Invoke(paid);
        CloseBuyCanvas();
        SetSprite();
    }

    public void OnPurchaseExtraLevelFail()
    {
        Log.Error("Not enough coins!");
        CloseBuyCanvas();
        SetSprite();
    }

    private void SendStageEvent(string eventName)
    {
        var s = _stageDescription!;
        var size = s.StageSize;
        float grid = Mathf.Sqrt(size.x * size.x + size.y * size.y + size.z * size.z);
        var parameters = new Dictionary<string, object?>
        {
            ["world_order"] = Int(s.world),
            ["level_name"] = s.stageName,
            ["level_order"] = Int(s.id),
            ["level_id"] = Int(s.world) + ";" + Int(s.id),
            ["grid_format"] = grid.ToString("G7", CultureInfo.InvariantCulture),
            ["player_id"] = Preferences.GetString(PreferenceKeys.PLAYER_ID, PreferenceKeys.DefaultPlayerId),
        };
        var controller = AnalyticsController.Controller;
        if (controller == null)
        {
            Log.Warning($"No analytics facade is loaded; the event \"{eventName}\" is not sent.");
            return;
        }
        controller.SaveAnalytics(eventName, parameters);
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
}

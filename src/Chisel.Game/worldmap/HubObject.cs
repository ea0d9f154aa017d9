using System.Globalization;
using Chisel.Engine;
using Game.Scripts;

/// <summary>
/// One world's icon on the world map: its lock and latch, its star and stage counters, and the tap
/// that opens the world panel. <see cref="CheckUnlocked"/> unlocks the world once the player's
/// stars reach its threshold (premium worlds need none), saves it, and plays the opening: the
/// first world opens in place, every other world hands over to its unlock scene.
/// </summary>
public class HubObject : Behaviour
{
    /// <summary>Counters and sliders always measure against these, whatever the world holds.</summary>
    public const int MaxStars = 45;
    public const int MaxStages = 15;
    /// <summary>The object holding the data manager and its facade.</summary>
    public const string DataManagerObjectName = "DataManager";

    public WorldDescription _worldDescription = null!;
    /// <summary>The unlock scene loaded over the map when this world unlocks (not used by world 1).</summary>
    public string _evidenceScene = "";
    public HubUnlockAssistant? _assistant;
    /// <summary>The star balance the last check compared.</summary>
    public int totalStars;
    public Text? _starsText;
    public Text? _stagesCompletedText;
    public Slider? _starSlider;
    public Sprite? logoImage;
    public Sprite? hubImage;
    /// <summary>The icon image itself: tinted white when the world is open.</summary>
    public Image? hubSprite;
    public Animator? lockerAnim;
    public Animator? travaAnim;
    /// <summary>The extra lock and latch images of a premium world; may be unset.</summary>
    public Image? lockSprite;
    public Image? travaSprite;
    public ViewHub? _viewHub;
    public RawImage? particleImage;
    /// <summary>The object named "DataManager", found by the check.</summary>
    public GameObject? _dm;
    /// <summary>This world's idle particle effect on the map (shown while it is locked).</summary>
    public GameObject? particles;
    /// <summary>Optional: a picture of the world's landmark over the icon, tinted with it.</summary>
    public RawImage? preview;

    public int HubID => _worldDescription.hubID;
    public int _hubID => _worldDescription.hubID;
    public bool _IsPremium => _worldDescription.isPremium;
    public bool _isPremium => _worldDescription.isPremium;
    public bool unlocked => _worldDescription.unlocked;
    public int starQuantity => _worldDescription.starQuantity;
    public int completedLevelsQuantity => _worldDescription.completedLevelsQuantity;
    public string hubName => _worldDescription.hubName;
    public string ambientName => _worldDescription.ambientName;
    public RawImage? ParticleImage => particleImage;

    /// <summary>Unlocks the world when its rule holds, else shows it open or leaves it locked.</summary>
    public void CheckUnlocked()
    {
        _dm = GameObject.Find(DataManagerObjectName);
        var methods = _dm ? _dm!.GetComponent<DataManagerMethods>() : null;
        if (methods == null) Log.Warning($"There is no \"{DataManagerObjectName}\" with the player's data; the world \"{hubName}\" is checked against 0 stars.", this);
        totalStars = methods != null ? methods.starsAdquired : 0;
        bool passes = _worldDescription.isPremium || totalStars >= _worldDescription.starsToUnlock;
        if (!_worldDescription.unlocked && passes)
        {
            UnlockProcess();
            return;
        }
        if (_worldDescription.unlocked) ShowOpen();
    }

    private void ShowOpen()
    {
        SetActive(lockerAnim, false);
        SetActive(travaAnim, false);
        if (particles) particles!.SetActive(false);
        TintOpen();
        if (_worldDescription.isPremium)
        {
            SetActive(lockSprite, false);
            SetActive(travaSprite, false);
        }
    }

    /// <summary>Marks the world unlocked, saves it and plays its opening.</summary>
    public void UnlockProcess()
    {
        _worldDescription.unlocked = true;
        var dataManager = FindObjectOfType<DataManager>();
        if (dataManager != null) dataManager.SetPlayerWorldData(_worldDescription);
        else Log.Warning($"The unlock of the world \"{hubName}\" cannot be saved: no data manager is loaded.", this);
        TintOpen();
        if (_worldDescription.hubID == 1)
        {
            if (lockerAnim) lockerAnim!.SetTrigger("Open");
            if (travaAnim) travaAnim!.SetTrigger("Open");
            return;
        }
        if (_assistant)
        {
            _assistant!.thisHub = this;
            _assistant.hub = hubSprite ? hubSprite!.sprite : null;
            _assistant.lockerAnim = lockerAnim;
            _assistant.travaAnim = travaAnim;
        }
        SceneManager.LoadSceneAsync(_evidenceScene, LoadSceneMode.Additive);
        SetActive(lockerAnim, false);
        SetActive(travaAnim, false);
        if (particles) particles!.SetActive(false);
    }

    /// <summary>Writes the icon's counters: stars of 45 and completed stages of 15.</summary>
    public void UpdateData()
    {
        if (_starsText) _starsText!.text = Decimal(starQuantity) + "/" + MaxStars;
        if (_stagesCompletedText) _stagesCompletedText!.text = Decimal(completedLevelsQuantity) + "/" + MaxStages;
        if (_starSlider)
        {
            _starSlider!.minValue = 0;
            _starSlider.maxValue = MaxStars;
            _starSlider.value = starQuantity;
        }
    }

    /// <summary>The icon's tap: an open world opens the world panel; a locked one only reports the tap.</summary>
    public void OpenUIPanel()
    {
        if (_worldDescription.unlocked)
        {
            SendTap("map_unlocked_world_click");
            if (_viewHub) _viewHub!.OpenHub(logoImage, hubImage, starQuantity, completedLevelsQuantity, starQuantity, hubName, ambientName);
        }
        else
        {
            SendTap("map_locked_world_click");
            Log.Info(Json.ToJson(_worldDescription), this);
        }
        TutorialEvents.RaiseUIPanelOpen();
    }

    private void SendTap(string eventName)
    {
        var parameters = new Dictionary<string, object?>
        {
            ["player_id"] = Preferences.GetString(PreferenceKeys.PLAYER_ID, PreferenceKeys.DefaultPlayerId),
            ["world"] = hubName,
            ["world_name"] = ambientName,
        };
        var analytics = AnalyticsController.Controller;
        if (analytics == null)
        {
            Log.Warning($"No analytics facade is loaded; the event \"{eventName}\" is not sent.", this);
            return;
        }
        analytics.SaveAnalytics(eventName, parameters);
    }

    private void TintOpen()
    {
        if (hubSprite) hubSprite!.color = Color.white;
        if (preview) preview!.color = Color.white;
    }

    private static void SetActive(Component? c, bool on)
    {
        if (c) c!.gameObject.SetActive(on);
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}

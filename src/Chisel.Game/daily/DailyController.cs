using System.Globalization;
using Chisel.Engine;
using Chisel.Platform.Ads;

namespace Game.Scripts;

/// <summary>
/// The daily screen: one entry per daily stage. Once per calendar day the entry after the last
/// unlocked daily stage offers a rewarded video; its reward unlocks the stage, records the unlock
/// and uploads it, and the list is drawn again. Unlocked entries can be played, completed ones show
/// the finished model and the stars earned.
/// </summary>
public class DailyController : Behaviour
{
    /// <summary>Picture of an unlocked entry that has not been completed yet.</summary>
    public Sprite? unlockedIcon;
    /// <summary>The entries, in display order.</summary>
    public List<DailyItem> dailyItems = new();
    /// <summary>A video was asked for and neither its reward nor its display failure has come yet.</summary>
    public bool _AdsButtonClicked;
    public System.Action? _onSuccess;
    public System.Action? _onFail;

    protected override void Start()
    {
        LoadDailyItems();
        AdMediation.Rewarded.DisplayFailed += OnRewardedAdFailedToDisplayEvent;
        AdMediation.Rewarded.ReceivedReward += OnRewardedAdReceivedRewardEvent;
        AdMediation.Rewarded.Hidden += OnRewardedAdDismissedEvent;
    }

    protected override void OnDestroy()
    {
        AdMediation.Rewarded.DisplayFailed -= OnRewardedAdFailedToDisplayEvent;
        AdMediation.Rewarded.ReceivedReward -= OnRewardedAdReceivedRewardEvent;
        AdMediation.Rewarded.Hidden -= OnRewardedAdDismissedEvent;
    }

    /// <summary>The daily-unlock record of the player (a new player's record when no data manager is loaded).</summary>
    public static GeneralDataModel Record()
    {
        var data = DataManager.Controller;
        return data?.GeneralData ?? _fallback;
    }

    private static GeneralDataModel _fallback = new();

    static DailyController()
    {
        EngineRuntime.Booted += () => _fallback = new GeneralDataModel();
    }

    /// <summary>A calendar day as the text year-month-day without leading zeros (2024-3-7).</summary>
    public static string DayText(DateTime t) =>
        string.Create(CultureInfo.InvariantCulture, $"{t.Year}-{t.Month}-{t.Day}");

    /// <summary>Whether an unlock is allowed today: the day of the last unlock differs from today's (an earlier clock counts too).</summary>
    public static bool CanUnlockToday(DateTime today, DateTime lastUnlock) => DayText(today) != DayText(lastUnlock);

    /// <summary>Draws every entry again from its stage and the daily-unlock record.</summary>
    public void LoadDailyItems()
    {
        var record = Record();
        bool newDay = CanUnlockToday(Clock.Now, record.LastUnlockedDailyLevelDateTime);
        foreach (var item in dailyItems)
        {
            if (!item) continue;
            item.Redraw(unlockedIcon, record.LastUnlockedDailyLevelId, newDay);
        }
    }

    /// <summary>Asks the ad service for one video; ignored while one is pending.</summary>
    public void ShowRewardedVideo(System.Action? _onSuccess, System.Action? _onFail)
    {
        if (_AdsButtonClicked) return;
        _AdsButtonClicked = true;
        this._onSuccess = _onSuccess;
        this._onFail = _onFail;
        var ads = AdsController.Controller;
        bool ready = ads != null && AdMediation.IsRewardedAdReady(ads.RewardedUnitId);
        if (ads != null) ads.ShowRewardedVideo();
        else Log.Error("Rewarded Video not initialized yet");
        if (!ready)
        {
            // No video was ready: the ad service only logged, and no event will come for this request.
            ClearPending();
        }
    }

    public void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        var fail = _onFail;
        bool pending = _AdsButtonClicked;
        ClearPending();
        Log.Error("Reward error: " + errorCode.ToString(CultureInfo.InvariantCulture));
        if (pending) fail?.Invoke();
    }

    public void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward)
    {
        // A reward this screen did not ask for (another screen's video, or a second one) unlocks nothing.
        if (!_AdsButtonClicked) return;
        var success = _onSuccess;
        ClearPending();
        success?.Invoke();
    }

    /// <summary>
    /// The video was closed. Closed before its reward, the request is over: nothing unlocks, and the
    /// unlock button asks for a video again (a watched video's reward has already come by now).
    /// </summary>
    public void OnRewardedAdDismissedEvent(string adUnitId)
    {
        if (_AdsButtonClicked) ClearPending();
    }

    private void ClearPending()
    {
        _AdsButtonClicked = false;
        _onSuccess = null;
        _onFail = null;
    }
}

/// <summary>One entry of the daily screen: its stage, badge, buttons, picture and stars.</summary>
public class DailyItem : Behaviour
{
    public StageDescription? _dailyDescription;
    public PersistentState? State;
    /// <summary>Badge shown while the entry is unlocked.</summary>
    public GameObject? _collectedObject;
    /// <summary>The badge's two looks: solved (a check), and unlocked but not solved yet.</summary>
    public GameObject? _solvedMark, _newMark;
    /// <summary>The unlock button (plays a video).</summary>
    public GameObject? _rewardButton;
    public GameObject? _playButton;
    /// <summary>Picture of the finished model, shown once the stage is completed.</summary>
    public Image? _levelIcon;
    public GameObject? _star1, _star2, _star3;
    /// <summary>The entry's picture while not completed.</summary>
    public Image? itemImage;
    public DailyController? _dailyController;
    /// <summary>The lock shown on an entry that is neither unlocked nor offered today.</summary>
    public GameObject? _lockedMark;

    protected override void Start()
    {
        _dailyController = FindObjectOfType<DailyController>();
    }

    private DailyController? Controller => _dailyController ? _dailyController : (_dailyController = FindObjectOfType<DailyController>());

    /// <summary>Shows the entry's state: unlocked, completed with its stars, and the unlock offer.</summary>
    public void Redraw(Sprite? unlockedIcon, int lastUnlockedId, bool newDay)
    {
        Set(_collectedObject, false);
        Set(_playButton, false);
        Set(_rewardButton, false);
        Set(_star1, false);
        Set(_star2, false);
        Set(_star3, false);
        if (_levelIcon) _levelIcon!.gameObject.SetActive(false);

        var stage = _dailyDescription;
        if (stage == null) return;
        if (stage.unlocked)
        {
            Set(_collectedObject, true);
            Set(_solvedMark, stage.completed);
            Set(_newMark, !stage.completed);
            Set(_playButton, true);
            if (itemImage) itemImage!.sprite = unlockedIcon;
            if (stage.completed)
            {
                if (itemImage) itemImage!.gameObject.SetActive(false);
                if (_levelIcon)
                {
                    _levelIcon!.gameObject.SetActive(true);
                    _levelIcon.sprite = stage.finishedModelSprite;
                }
                Set(_star1, stage.stars >= 1);
                Set(_star2, stage.stars >= 2);
                Set(_star3, stage.stars >= 3);
            }
        }
        bool offered = stage.id == lastUnlockedId + 1 && newDay;
        if (offered) Set(_rewardButton, true);
        Set(_lockedMark, !stage.unlocked && !offered);
    }

    private static void Set(GameObject? go, bool on)
    {
        if (go) go!.SetActive(on);
    }

    /// <summary>The unlock button: reports the press and asks for a video whose reward unlocks the stage.</summary>
    public void UnlockLevel()
    {
        SendEvent("daily_level_unlock_clicked");
        var controller = Controller;
        if (controller == null)
        {
            Log.Error("The daily screen has no controller to show the video with.");
            return;
        }
        controller.ShowRewardedVideo(LevelUnlocked, () => { });
    }

    /// <summary>The video's reward: the stage is unlocked, the unlock recorded and uploaded, the list drawn again.</summary>
    public void LevelUnlocked()
    {
        var stage = _dailyDescription;
        if (stage == null) return;
        stage.unlocked = true;
        var data = DataManager.Controller;
        if (data != null) data.SaveUnlockDailyData(stage);
        else Log.Error($"The daily stage \"{stage.stageName}\" is unlocked but there is no player data to save it in.");
        var controller = Controller;
        if (controller != null) controller.LoadDailyItems();
        SendEvent("daily_level_unlocked");
    }

    /// <summary>The play button: plays an unlocked daily stage in the puzzle scene.</summary>
    public void PlayLevel()
    {
        var stage = _dailyDescription;
        if (stage == null || !stage.unlocked) return;
        var state = State ?? PuzzleAssets.State;
        state.EditMode = false;
        state.selectedStage = stage;
        SendEvent("daily_level_started");
        LoadSceneManager.LoadScene(SceneNames.Puzzle);
    }

    /// <summary>The parameters of this entry's events, in order.</summary>
    public static Dictionary<string, object?> EventParameters(StageDescription s)
    {
        var size = s.StageSize;
        float grid = MathF.Sqrt(size.x * size.x + size.y * size.y + size.z * size.z);
        return new Dictionary<string, object?>
        {
            ["level_name"] = s.stageName,
            ["level_order"] = s.id.ToString(CultureInfo.InvariantCulture),
            ["level_id"] = s.world.ToString(CultureInfo.InvariantCulture) + ";" + s.id.ToString(CultureInfo.InvariantCulture),
            ["grid_format"] = grid.ToString("G7", CultureInfo.InvariantCulture),
            ["player_id"] = Preferences.GetString(PreferenceKeys.PLAYER_ID, PreferenceKeys.DefaultPlayerId),
        };
    }

    private void SendEvent(string eventName)
    {
        if (_dailyDescription == null) return;
        var controller = AnalyticsController.Controller;
        if (controller == null)
        {
            Log.Warning($"No analytics facade is loaded; the event \"{eventName}\" is not sent.");
            return;
        }
        controller.SaveAnalytics(eventName, EventParameters(_dailyDescription));
    }
}

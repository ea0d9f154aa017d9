using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Chisel.Platform.Ads;
using Chisel.Platform.Analytics;
using Chisel.Platform.Backend;
using Game.Scripts;
using Newtonsoft.Json.Linq;

namespace Chisel.Game.Tests.Daily;

/// <summary>
/// The game booted on the host (login, player data merged into the daily stages), the ad service
/// over the ad SDK stand-in, then the real daily screen. The fake clock decides which calendar day it is.
/// </summary>
internal sealed class DailyScreen : GameHost
{
    /// <summary>
    /// Null until Open has run, so Item, Offered, Playable and Controller need an open screen. Each
    /// Open replaces it, and cards taken from it earlier belong to the previous visit.
    /// </summary>
    public DailyLevelsScene.Parts Parts { get; private set; } = null!;
    public DailyController Controller => Parts.Controller;

    public DailyScreen(DateTime? utc = null, AdStandInOptions? ads = null, bool open = true)
        : base(540, 960, utc, soundLog: true, skipMapTutorial: true,
            ads: ads ?? new AdStandInOptions { LoadSeconds = 0f, InitializeSeconds = 0f, VideoSeconds = 1f })
    {
        Boot();
        // With NoFill no ad ever becomes ready, so waiting for one would only run into the time
        // limit.
        if (ads == null || !ads.NoFill) WaitForAds();
        if (open) Open();
    }

    /// <summary>Loads the daily screen (again) and runs its first frames.</summary>
    public void Open()
    {
        GoTo(SceneNames.DailyLevels, 3);
        Parts = DailyLevelsScene.Last!;
    }

    /// <summary>
    /// Looks a card up by the stage's id, which starts at 1, while the list of stages is indexed
    /// from 0.
    /// </summary>
    public DailyItem Item(int id) => Parts.CardOf(id).Item;

    /// <summary>The ids of the entries that show the unlock button.</summary>
    public List<int> Offered() => Parts.Cards.Where(c => c.Item._rewardButton!.activeSelf).Select(c => c.Item._dailyDescription!.id).ToList();
    /// <summary>
    /// Completed stages are listed too, since their play button stays on.
    /// </summary>
    public List<int> Playable() => Parts.Cards.Where(c => c.Item._playButton!.activeSelf).Select(c => c.Item._dailyDescription!.id).ToList();

    /// <summary>Brings a card into view and taps its unlock button.</summary>
    public void PressUnlock(int id)
    {
        // The tap lands where the button is on the screen, so a card outside the list's window has
        // to be scrolled in first.
        ScrollTo(id);
        Tap(Parts.CardOf(id).Unlock);
    }

    public void ScrollTo(int id)
    {
        int index = Parts.Cards.ToList().FindIndex(c => c.Item._dailyDescription!.id == id);
        // Position 1 is the top of the list and 0 the bottom. Of ten cards, id 1 gives 1, id 4
        // gives 1 - 3/9 = 0.67 and id 10 gives 0. The Max keeps a list of one card from dividing
        // by zero.
        Parts.Scroll.verticalNormalizedPosition = 1f - (float)index / Math.Max(1, Parts.Cards.Count - 1);
        Engine.Step(2);
    }

    /// <summary>Lets the video run out (its reward comes) and closes it.</summary>
    public void WatchVideo()
    {
        WaitFor(() => AdMediation.IsVideoShowing, "No video was shown.", 10);
        // Runs 0.2 s past the video's length so that the reward is paid before the video is
        // closed; closing it earlier forfeits the reward.
        Engine.StepSeconds(AdMediation.Options.VideoSeconds + 0.2f);
        AdMediation.CloseVideo();
        Engine.Step(3);
    }

    /// <summary>
    /// Counts the calls that reached the ad SDK, so a press that was turned down before that does
    /// not show up here.
    /// </summary>
    public int VideoRequests() => AdLog.Names("call").Count(n => n == "ShowRewardedAd");

    /// <summary>The parameters of the engine analytics' events of a name.</summary>
    public static List<JObject> Events(string name) =>
        Records(AnalyticsFiles.Engine).Where(r => (string?)r["name"] == name).Select(r => (JObject)r["params"]!).ToList();

    /// <summary>The daily records in the player data as the backend holds it.</summary>
    public List<StageModel> SavedDailyRecords()
    {
        // Reads the stored copy and not the model in memory, so a record found here has really
        // been uploaded. A player without the entry gives an empty list.
        var data = StoredUserData();
        string key = PlayerModel.GetDataItemName(PlayerDataItemEnum.DailyLevels);
        return data.TryGetValue(key, out var json) ? Newtonsoft.Json.JsonConvert.DeserializeObject<List<StageModel>>(json)! : new List<StageModel>();
    }
}

public class DailyScreenTests
{
    [Fact]
    public void The_screen_lists_the_ten_daily_stages_and_is_reached_from_the_maps_footer()
    {
        using var bed = new DailyScreen(open: false);
        SceneManager.LoadScene(SceneNames.WorldSelect);
        bed.Engine.Step(3);
        var tab = WorldSelectScene.Last!.Footer.Tab(SceneNames.DailyLevels)!;
        Assert.True(tab.Shown);
        bed.Tap(tab.Button);
        Assert.True(bed.Engine.StepUntil(() => SceneManager.GetActiveScene().name == SceneNames.DailyLevels, 60));
        bed.Engine.Step(3);

        // Taken from the scene itself, because this visit came through the footer and not through
        // Open, which is what fills bed.Parts.
        var parts = DailyLevelsScene.Last!;
        Assert.Equal(Enumerable.Range(1, 10), parts.Cards.Select(c => c.Item._dailyDescription!.id));
        Assert.All(parts.Cards, c => Assert.Equal(StageType.Daily, c.Item._dailyDescription!.type));
        Assert.Equal(parts.Cards.Select(c => c.Item), parts.Controller.dailyItems);
        // The daily stages are the ones the data manager merged the player's records into.
        Assert.All(parts.Cards, c => Assert.Contains(c.Item._dailyDescription!, GameHost.Data.dailyScriptableLevels));
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_title_has_room_under_the_top_bar_and_the_first_row_shows_whole_above_the_footer(int width, int height)
    {
        using var bed = new DailyScreen(open: false);
        // The size is set after the boot but before Open, so the daily screen is laid out for it
        // from the start.
        Screen.width = width;
        Screen.height = height;
        bed.Open();
        bed.Engine.Step(2);
        // Brings the layout up to date, so the rectangles read below are the final ones.
        Canvas.ForceUpdateCanvases();

        var parts = bed.Parts;
        float scale = parts.Canvas.scaleFactor;
        var bar = parts.TopBar.Root.WorldRect();
        var title = parts.Canvas.GetComponentsInChildren<Text>().Single(t => t.name == "Title").rectTransform.WorldRect();
        // The rectangles are in screen pixels; dividing by the canvas scale gives canvas units, so
        // one limit serves all four sizes. At a scale of 2, a gap of 48 pixels is 24 units.
        Assert.True((bar.yMin - title.yMax) / scale >= 24f, $"the title is {(bar.yMin - title.yMax) / scale} units under the top bar");

        // At the start, before any scrolling: day one's card and its button lie inside the list's
        // window, above the footer.
        float footerTop = parts.Footer.Root.WorldRect().yMax;
        var view = parts.Scroll.viewport.WorldRect();
        Assert.True(bed.Item(1)._rewardButton!.activeSelf);
        foreach (var rt in new[] { parts.CardOf(1).Item.GetComponent<RectTransform>()!, parts.CardOf(1).Unlock.GetComponent<RectTransform>()! })
        {
            // The half unit of tolerance against the list's window takes up rounding; against the
            // footer and the top bar there is none.
            var r = rt.WorldRect();
            Assert.True(r.yMin >= footerTop && r.yMin >= view.yMin - 0.5f, $"{rt.name} bottom {r.yMin} under the footer top {footerTop} / list bottom {view.yMin}");
            Assert.True(r.yMax <= view.yMax + 0.5f && r.yMax <= bar.yMin, $"{rt.name} top {r.yMax} over the list top {view.yMax}");
        }
    }

    [Fact]
    public void A_new_player_is_offered_day_one_only_and_its_reward_unlocks_records_and_uploads_it_until_the_next_day()
    {
        using var bed = new DailyScreen();
        // Set before the press, because the event logged by the press carries this id.
        Preferences.SetString(PreferenceKeys.PLAYER_ID, "player-7");
        Assert.Equal(0, GameHost.Data.GeneralData.LastUnlockedDailyLevelId);
        Assert.Equal(new[] { 1 }, bed.Offered());
        Assert.Empty(bed.Playable());
        Assert.All(bed.Parts.Cards, c => Assert.False(c.Item._collectedObject!.activeSelf));

        bed.PressUnlock(1);
        var clicked = Assert.Single(DailyScreen.Events("daily_level_unlock_clicked"));
        // The names are compared in order. In the values below, the level id joins world 0 and
        // stage 1, and the grid format is the diagonal of the grid: the root of 49 + 36 + 9 = 94,
        // about 9.695.
        Assert.Equal(new[] { "level_name", "level_order", "level_id", "grid_format", "player_id" }, clicked.Properties().Select(p => p.Name));
        // Heart: a 7 x 6 x 3 grid of the daily set (world 0).
        Assert.Equal(new[] { "Heart", "1", "0;1", MathF.Sqrt(94f).ToString("G7", System.Globalization.CultureInfo.InvariantCulture), "player-7" },
            clicked.Properties().Select(p => (string?)p.Value));
        // The press only opens a request: the flag stays up until the video is rewarded, closed or
        // fails, and the stage is still locked.
        Assert.True(bed.Controller._AdsButtonClicked);
        Assert.False(bed.Item(1)._dailyDescription!.unlocked);

        bed.WatchVideo();
        var heart = bed.Item(1)._dailyDescription!;
        Assert.True(heart.unlocked);
        Assert.False(bed.Controller._AdsButtonClicked);
        Assert.Equal(new[] { 1 }, bed.Playable());
        Assert.True(bed.Item(1)._collectedObject!.activeSelf);
        // Unlocked but not played: the new-day tag, not the check of a solved day.
        Assert.True(bed.Item(1)._newMark!.activeSelf);
        Assert.False(bed.Item(1)._solvedMark!.activeSelf);
        Assert.Same(bed.Controller.unlockedIcon, bed.Item(1).itemImage!.sprite);
        Assert.Empty(bed.Offered());
        Assert.Single(DailyScreen.Events("daily_level_unlocked"));
        Assert.Equal(1, GameHost.Data.GeneralData.LastUnlockedDailyLevelId);
        // The time of the unlock is kept in local time, and its date is what the next offer is
        // measured against.
        Assert.Equal(Clock.Now.Date, GameHost.Data.GeneralData.LastUnlockedDailyLevelDateTime.Date);
        Assert.Contains(bed.SavedDailyRecords(), r => r.stageID == heart.stageID && r.unlocked);

        // Later the same day, on a fresh visit: still nothing to unlock.
        bed.Engine.UtcNow = bed.Engine.UtcNow.AddHours(3);
        // The fresh visit makes the screen work out its offers again with the clock moved on.
        bed.Open();
        Assert.Empty(bed.Offered());
        Assert.Equal(new[] { 1 }, bed.Playable());

        // The next calendar day the entry after it is offered.
        bed.Engine.UtcNow = bed.Engine.UtcNow.AddDays(1);
        bed.Open();
        // The last unlocked id is 1, so the offer moves on to 2 and not to any later stage.
        Assert.Equal(new[] { 2 }, bed.Offered());
    }

    /// <summary>
    /// The first pair reads 2024111 both ways when year, month and day are joined without zeros, so
    /// comparing such digits would take two days for one. The second pair is almost 24 hours apart
    /// and still one day. The last differs in nothing but the year.
    /// </summary>
    [Theory]
    // The last unlock's day against today's: by year, month and day, whatever the hour.
    [InlineData("2024-01-11T10:00:00", "2024-11-01T10:00:00", true)]
    [InlineData("2024-03-07T00:05:00", "2024-03-07T23:55:00", false)]
    [InlineData("2024-03-08T09:00:00", "2024-03-07T09:00:00", true)] // a clock set back a day also allows one
    [InlineData("2023-03-07T09:00:00", "2024-03-07T09:00:00", true)]
    public void An_unlock_is_allowed_when_the_calendar_day_differs(string last, string today, bool allowed)
    {
        var l = DateTime.Parse(last, System.Globalization.CultureInfo.InvariantCulture);
        var t = DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(allowed, DailyController.CanUnlockToday(t, l));
    }

    [Fact]
    public void A_last_unlock_on_2024_1_11_offers_the_next_entry_on_2024_11_1()
    {
        using var bed = new DailyScreen(utc: new DateTime(2024, 11, 1, 12, 0, 0, DateTimeKind.Utc), open: false);
        GameHost.Data.GeneralData.LastUnlockedDailyLevelId = 3;
        // Stored as local time, like a real unlock. Noon keeps the calendar date the same for
        // local offsets of less than twelve hours.
        GameHost.Data.GeneralData.LastUnlockedDailyLevelDateTime = new DateTime(2024, 1, 11, 12, 0, 0, DateTimeKind.Utc).ToLocalTime();
        // The offer follows the last unlocked id, while the play buttons follow the stages' own
        // flags, so both have to be set to agree.
        foreach (var s in DailyLevelsScene.Stages().Where(s => s.id <= 3)) s.unlocked = true;
        bed.Open();
        Assert.Equal(new[] { 4 }, bed.Offered());
        Assert.Equal(new[] { 1, 2, 3 }, bed.Playable());
        // The lock shows only on entries neither open nor offered.
        Assert.Equal(Enumerable.Range(5, 6), bed.Parts.Cards.Where(c => c.Item._lockedMark!.activeSelf).Select(c => c.Item._dailyDescription!.id));
    }

    [Fact]
    public void A_completed_entry_shows_its_finished_model_and_its_stored_stars()
    {
        using var bed = new DailyScreen(open: false);
        var stages = DailyLevelsScene.Stages();
        stages[0].unlocked = stages[0].completed = true;
        stages[0].stars = 2;
        stages[1].unlocked = stages[1].completed = true;
        stages[1].stars = 3;
        stages[2].unlocked = true;
        bed.Open();

        // The variable's name counts stars, not ids: this is card 1 with two stars, and the next
        // one is card 2 with three.
        var two = bed.Item(1);
        Assert.True(two._levelIcon!.gameObject.activeSelf);
        Assert.Same(stages[0].finishedModelSprite, two._levelIcon.sprite);
        // Two missing sprites would also count as the same, so the sprite must be shown to exist.
        Assert.NotNull(two._levelIcon.sprite);
        Assert.False(two.itemImage!.gameObject.activeSelf);
        Assert.Equal(new[] { true, true, false }, new[] { two._star1!.activeSelf, two._star2!.activeSelf, two._star3!.activeSelf });
        Assert.True(two._playButton!.activeSelf);
        Assert.True(two._collectedObject!.activeSelf);
        Assert.True(two._solvedMark!.activeSelf);
        Assert.False(two._newMark!.activeSelf);

        var three = bed.Item(2);
        Assert.Equal(new[] { true, true, true }, new[] { three._star1!.activeSelf, three._star2!.activeSelf, three._star3!.activeSelf });

        // Unlocked but not completed: it keeps its ordinary picture, shows no star and carries the
        // new mark.
        var open = bed.Item(3);
        Assert.False(open._levelIcon!.gameObject.activeSelf);
        Assert.True(open.itemImage!.gameObject.activeSelf);
        Assert.False(open._star1!.activeSelf);
        Assert.True(open._newMark!.activeSelf);
        Assert.False(open._solvedMark!.activeSelf);
    }

    [Fact]
    public void A_second_press_while_a_video_is_pending_requests_nothing_and_a_video_closed_early_lets_the_button_ask_again()
    {
        // A video of 30 s is sure to be still playing when the second ask comes.
        using var bed = new DailyScreen(ads: new AdStandInOptions { LoadSeconds = 0f, InitializeSeconds = 0f, VideoSeconds = 30f });
        bed.PressUnlock(1);
        bed.Engine.Step(2);
        Assert.Equal(1, bed.VideoRequests());
        // Asks the controller directly, so a refusal cannot be the button's doing.
        bed.Controller.ShowRewardedVideo(null, null); // a second ask while the video plays
        bed.Engine.Step(3);
        Assert.Equal(1, bed.VideoRequests());
        Assert.True(bed.Controller._AdsButtonClicked);

        AdMediation.CloseVideo(); // closed before the reward: the request is over and nothing unlocks
        bed.Engine.Step(3);
        Assert.False(bed.Controller._AdsButtonClicked);
        Assert.False(bed.Item(1)._dailyDescription!.unlocked);
        bed.Engine.StepSeconds(1f); // the next video loads
        bed.PressUnlock(1);
        bed.Engine.Step(3);
        Assert.Equal(2, bed.VideoRequests());
        Assert.Equal(2, DailyScreen.Events("daily_level_unlock_clicked").Count);
        Assert.True(AdMediation.IsVideoShowing);
        Assert.False(bed.Item(1)._dailyDescription!.unlocked);
    }

    [Fact]
    public void A_reward_nobody_asked_for_unlocks_nothing_and_one_reward_unlocks_one_stage()
    {
        // The daily screen is open and nothing has been pressed, so a reward that arrives now has
        // no request to belong to.
        using var bed = new DailyScreen();
        // A video started elsewhere (not by the daily screen) pays its reward while the screen is up.
        AdsController.Controller!.ShowRewardedVideo();
        bed.WatchVideo();
        Assert.All(bed.Parts.Cards, c => Assert.False(c.Item._dailyDescription!.unlocked));
        Assert.Equal(new[] { 1 }, bed.Offered());
        Assert.Empty(DailyScreen.Events("daily_level_unlocked"));

        bed.PressUnlock(1);
        bed.WatchVideo();
        Assert.Equal(new[] { 1 }, bed.Playable());

        // A further reward finds no pending unlock: day two stays locked and nothing is saved again.
        Assert.True(bed.Engine.StepUntil(() => AdMediation.IsRewardedAdReady(AdsController.Controller.RewardedUnitId), 60));
        AdsController.Controller.ShowRewardedVideo();
        bed.WatchVideo();
        Assert.False(bed.Item(2)._dailyDescription!.unlocked);
        // Had the further reward been taken for an unlock, the last id would now be 2 and there
        // would be a second event.
        Assert.Equal(1, GameHost.Data.GeneralData.LastUnlockedDailyLevelId);
        Assert.Single(DailyScreen.Events("daily_level_unlocked"));
    }

    [Fact]
    public void A_video_that_fails_to_show_logs_its_code_unlocks_nothing_and_the_button_works_again()
    {
        // Here a video loads and counts as ready but fails when it is shown, unlike NoFill, where
        // none ever loads.
        using var bed = new DailyScreen(ads: new AdStandInOptions { LoadSeconds = 0f, InitializeSeconds = 0f, FailDisplay = true });
        bed.PressUnlock(1);
        bed.Engine.Step(3);
        Assert.True(bed.Engine.Logs.Contains(LogLevel.Error, "Reward error: " + AdErrorCodes.DisplayFailed.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.False(bed.Controller._AdsButtonClicked);
        Assert.False(bed.Item(1)._dailyDescription!.unlocked);
        Assert.Equal(new[] { 1 }, bed.Offered());

        // The failed video is used up, so the next one has to be ready before another press can
        // reach the SDK.
        Assert.True(bed.Engine.StepUntil(() => AdMediation.IsRewardedAdReady(AdsController.Controller!.RewardedUnitId), 120));
        bed.PressUnlock(1);
        bed.Engine.Step(3);
        // The second press gets as far as the SDK, which shows that the failure cleared the
        // pending request.
        Assert.Equal(2, bed.VideoRequests());
    }

    [Fact]
    public void Without_a_ready_video_the_press_only_logs_and_leaves_nothing_pending()
    {
        using var bed = new DailyScreen(ads: new AdStandInOptions { LoadSeconds = 0f, InitializeSeconds = 0f, NoFill = true });
        bed.PressUnlock(1);
        bed.Engine.Step(3);
        Assert.True(bed.Engine.Logs.Contains(LogLevel.Error, "Rewarded Video not initialized yet"));
        Assert.False(AdMediation.IsVideoShowing);
        // A flag left up here would make later presses look like repeats of a pending request.
        Assert.False(bed.Controller._AdsButtonClicked);
        Assert.False(bed.Item(1)._dailyDescription!.unlocked);
        Assert.Equal(new[] { 1 }, bed.Offered());
    }

    [Fact]
    public void Play_starts_the_puzzle_on_an_unlocked_daily_stage_and_does_nothing_on_a_locked_one()
    {
        using var bed = new DailyScreen(open: false);
        var stages = DailyLevelsScene.Stages();
        stages[0].unlocked = true;
        bed.Open();
        // Switched on first, so the check further down proves that Play turns it off and did not
        // just find it off.
        PuzzleAssets.State.EditMode = true;

        // Called directly because a locked card shows no play button to tap.
        bed.Item(2).PlayLevel();
        bed.Engine.Step(3);
        Assert.Equal(SceneNames.DailyLevels, SceneManager.GetActiveScene().name);
        Assert.Empty(DailyScreen.Events("daily_level_started"));

        bed.Tap(bed.Parts.CardOf(1).Play);
        // The stage is already chosen when the tap returns, before the puzzle scene loads, and it
        // is the same object and not a copy.
        Assert.Same(stages[0], PuzzleAssets.State.selectedStage);
        Assert.False(PuzzleAssets.State.EditMode);
        Assert.Single(DailyScreen.Events("daily_level_started"));
        Assert.True(bed.Engine.StepUntil(() => SceneManager.GetActiveScene().name == SceneNames.Puzzle, 60));
        Assert.Equal(SceneNames.DailyLevels, Preferences.GetString(LoadSceneManager.PREVIOUS_SCENE_KEY, ""));
    }

    [Fact]
    public void A_daily_stage_won_in_the_puzzle_is_saved_in_the_daily_list()
    {
        using var bed = new DailyScreen(open: false);
        var heart = DailyLevelsScene.Stages()[0];
        heart.unlocked = true;
        bed.Open();
        bed.Tap(bed.Parts.CardOf(1).Play);
        Assert.True(bed.Engine.StepUntil(() => SceneManager.GetActiveScene().name == SceneNames.Puzzle, 60));
        bed.Engine.Step(40); // the board is built and the camera settles

        var manager = EngineObject.FindObjectOfType<StageManager>()!;
        Assert.Same(heart, manager.stage);
        var cam = Camera.main!;
        var input = EngineObject.FindObjectOfType<GameInput>()!;
        // The wrong blocks the camera shows are tapped as a player would; the ones hidden inside the
        // model (a player slices down to them) are broken directly.
        int taps = 0;
        // The limit of 500 ends the loop even if a tap were to break nothing and the same block
        // kept coming back.
        while (!manager.finished && taps < 500)
        {
            // Searched again before each tap, since a broken block can uncover others behind it.
            var next = manager.GetComponentsInChildren<PicBox>()
                .FirstOrDefault(b => !b.BelongsToObject && !b.IsBroken && b.gameObject.activeInHierarchy && InView(cam, input, b));
            if (next == null) break;
            bed.Engine.Tap(ScreenPointOf(cam, next));
            taps++;
        }
        // At least one block must have gone through a real tap, or the win would come from direct
        // breaks alone.
        Assert.True(taps > 0);
        // The list is fixed before the loop because breaking a block changes what the filter lets
        // through.
        foreach (var hidden in manager.GetComponentsInChildren<PicBox>().Where(b => !b.BelongsToObject && !b.IsBroken).ToList())
        {
            hidden.Break();
            bed.Engine.Step();
        }
        Assert.True(manager.finished, $"not won after {taps} taps");
        bed.Engine.StepSeconds(1.5f);

        Assert.True(heart.completed);
        var record = Assert.Single(GameHost.Data.PlayerModel.DailyLevels, r => r.stageID == heart.stageID);
        Assert.True(record.completed);
        Assert.Equal(heart.stars, record.stars);
        // A daily stage belongs in the daily list alone; a record among the ordinary levels would
        // count it twice.
        Assert.DoesNotContain(GameHost.Data.PlayerModel.Levels, r => r.stageID == heart.stageID);
        Assert.Contains(bed.SavedDailyRecords(), r => r.stageID == heart.stageID && r.completed);
    }

    private static Vector2 ScreenPointOf(Camera cam, PicBox box)
    {
        // Picks the face turned most towards the camera and aims 0.45 out from the block's centre.
        // For a direction of (0.2, 0.5, -0.8) z is largest, so the face is (0, 0, -1). On a tie x
        // goes before y, and y before z.
        var d = (cam.transform.position - box.transform.position).normalized;
        float ax = MathF.Abs(d.x), ay = MathF.Abs(d.y), az = MathF.Abs(d.z);
        var face = ax >= ay && ax >= az ? new Vector3(MathF.Sign(d.x), 0, 0) : ay >= az ? new Vector3(0, MathF.Sign(d.y), 0) : new Vector3(0, 0, MathF.Sign(d.z));
        var s = cam.WorldToScreenPoint(box.transform.position + face * 0.45f);
        return new Vector2(s.x, s.y);
    }

    private static bool InView(Camera cam, GameInput input, PicBox box)
    {
        // A block counts as in view when the ray through its aiming point meets it before any
        // other. The inverted mask leaves out the AuxiliarLayer, so objects there do not block the
        // ray. A block with just another part showing is not in view.
        var ray = cam.ScreenPointToRay(ScreenPointOf(cam, box));
        return Physics.Raycast(ray, out var hit, 1000f, ~input.AuxiliarLayer.value) && hit.collider!.gameObject == box.gameObject;
    }
}

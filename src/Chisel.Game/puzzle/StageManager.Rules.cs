using System.Globalization;
using Chisel.Engine;

namespace Game.Scripts;

// The rules of a running stage: what a broken, painted, hurt or paint-hit block does, when a hint
// turns grey, the win and the loss, the stars during play and at the end, the recorded results,
// the coin reward for newly earned stars and the analytics events of the stage's end.
public sealed partial class StageManager
{
    /// <summary>Coins paid for one, two and three stars (set in the scene until the title data provides them).</summary>
    public int oneStarReward = 10, twoStarReward = 20, threeStarReward = 30;

    private const float ShakeSeconds = 0.5f;
    private const float FadeSeconds = 0.5f;
    private const float GameOverFadeSeconds = 5f;
    private const float EffectOffset = 1.2f;

    // The tool bar's place at rest, taken once when the stage starts: a second error during the
    // shake must not take the shaken place for the rest place.
    private Vector3 _toolsRestPosition;
    private bool _toolsRestTaken;
    private Tween? _toolsShake;
    private bool _lost;

    /// <summary>The stage was lost (the game-over screen is up); nothing more is counted.</summary>
    public bool IsLost => _lost;

    private void StartRules()
    {
        if (toolsParent && !_toolsRestTaken)
        {
            _toolsRestPosition = toolsParent!.transform.localPosition;
            _toolsRestTaken = true;
        }
    }

    /// <summary>How long this run has lasted (now − <see cref="startTime"/>).</summary>
    public TimeSpan TimeNow() => Clock.UtcNow - startTime;

    // ------------------------------------------------------------------ block events

    /// <summary>The hammer hit a painted wrong block: only the hurt sound.</summary>
    public void OnBoxPaintBreak() => PuzzleServices.PlaySound(HurtAudio);

    /// <summary>A block's paint state was set: its sound, and the paint effect unless it was a hurt.</summary>
    public void OnBoxPainted(PicBox box, bool painted, bool hurt)
    {
        PuzzleServices.PlaySound(painted ? PaintOnAudio : PaintOffAudio);
        if (hurt) return;
        PlaceEffect(PaintingBox, box, PAINT);
    }

    /// <summary>A wrong block was broken (by the hammer or a tool).</summary>
    public void OnBoxBroken(PicBox box)
    {
        PuzzleServices.PlaySound(BreakAudio);
        PlaceEffect(BreakingBox, box, EXPLODE);
        boxCount--;
        brokenBoxes++;
        hammerUses++;
        CheckBoxHint(box.Position);
        Log.Info("Box Count: " + boxCount.ToString(CultureInfo.InvariantCulture));
        if (HasOnlyBelongObjects())
        {
            PuzzleServices.PlaySound(FinishSound);
            PuzzleServices.PlayMusic(WinMusic);
            WinGameRoutine();
        }
    }

    /// <summary>The hammer hit a block of the hidden object: an error.</summary>
    public void OnBoxHurt(PicBox box)
    {
        if (_lost) return;
        GameAnalytics.TakeDamage(TimeNow(), boxCount, CurrentLives);
        PuzzleServices.PlaySound(HurtAudio);
        if (!box.IsPainted) box.Paint(_paintColor, _mainColor, false, true);

        if (puzzleParent)
        {
            var board = puzzleParent!.transform;
            board.DOShakePosition(ShakeSeconds, 1f, 10, 90f, false, true).OnComplete(() => { if (board) board.position = Vector3.zero; });
        }
        hammerUses++;
        errorCount++;
        ShakeToolBar();
        // The stars follow the errors in a lesson too: the win records them.
        UpdateStarsIngame();

        if (tutorialMode) return;
        string? left = FirstChildText(hammerCounter);
        int errorsLeft = int.TryParse(left, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n - 1 : stage!.loseLimit - errorCount;
        SetFirstChildText(hammerCounter, errorsLeft.ToString(CultureInfo.InvariantCulture));

        if (errorCount < stage!.loseLimit) return;

        // Lost: from this frame on no touch reaches the board, so the loss is sent once.
        _lost = true;
        if (gameInput) gameInput!.inputEnabled = false;
        GameAnalytics.CompletedLevel(stage.stageName, TimeNow(), false);
        if (gameInput) gameInput!.DisableHud();
        GameOverRoutine();
        SendStageEnd("game_level_failure", stage.stars, TimeNow().ToString("c", CultureInfo.InvariantCulture));
    }

    private void ShakeToolBar()
    {
        if (!toolsParent) return;
        var bar = toolsParent!.transform;
        if (!_toolsRestTaken) { _toolsRestPosition = bar.localPosition; _toolsRestTaken = true; }
        _toolsShake?.Kill();
        bar.localPosition = _toolsRestPosition;
        var rest = _toolsRestPosition;
        _toolsShake = bar.DOShakePosition(ShakeSeconds, new Vector3(25f, 25f, 25f), 10, 90f, false, true)
            .OnComplete(() => { if (bar) bar.localPosition = rest; });
    }

    private void PlaceEffect(Animator? effect, PicBox box, int trigger)
    {
        if (!effect) return;
        var cam = camera ? camera!.transform : null;
        var forward = cam != null ? cam.forward : Vector3.forward;
        var t = effect!.transform;
        t.localPosition = box.transform.localPosition - forward * EffectOffset;
        if (cam != null) t.rotation = cam.rotation;
        effect.SetTrigger(trigger);
    }

    /// <summary>
    /// Lowers the counters of the three lines through a broken cell (x, then y, then z) on every
    /// standing block, and greys a block's hint of that axis when its counter reaches the hint's count.
    /// </summary>
    public void CheckBoxHint(Vector3Int breakPosition)
    {
        var p = breakPosition;
        int sx = matrix.GetLength(0), sy = matrix.GetLength(1), sz = matrix.GetLength(2);
        if (p.y >= 0 && p.y < sy && p.z >= 0 && p.z < sz)
            for (int x = 0; x < sx; x++)
            {
                var b = matrix[x, p.y, p.z];
                if (b == null || !b.gameObject.activeSelf) continue;
                b.BoxCount.x--;
                if (b.BoxCount.x == b.hints.x % HINT_BREAK) b.DisableHintsX();
            }
        if (p.x >= 0 && p.x < sx && p.z >= 0 && p.z < sz)
            for (int y = 0; y < sy; y++)
            {
                var b = matrix[p.x, y, p.z];
                if (b == null || !b.gameObject.activeSelf) continue;
                b.BoxCount.y--;
                if (b.BoxCount.y == b.hints.y % HINT_BREAK) b.DisableHintsY();
            }
        if (p.x >= 0 && p.x < sx && p.y >= 0 && p.y < sy)
            for (int z = 0; z < sz; z++)
            {
                var b = matrix[p.x, p.y, z];
                if (b == null || !b.gameObject.activeSelf) continue;
                b.BoxCount.z--;
                if (b.BoxCount.z == b.hints.z % HINT_BREAK) b.DisableHintsZ();
            }
    }

    /// <summary>True when no wrong block stands any more (every cell is empty, broken or of the object).</summary>
    public bool HasOnlyBelongObjects()
    {
        int sx = matrix.GetLength(0), sy = matrix.GetLength(1), sz = matrix.GetLength(2);
        for (int x = 0; x < sx; x++)
            for (int y = 0; y < sy; y++)
                for (int z = 0; z < sz; z++)
                {
                    var b = matrix[x, y, z];
                    if (b == null || b.IsBroken || b.BelongsToObject) continue;
                    Log.Info("Object don't belong still exist " + b.name, b);
                    return false;
                }
        Log.Info(true);
        return true;
    }

    // ------------------------------------------------------------------ stars

    /// <summary>
    /// The stars of a run with <paramref name="errors"/> errors: 3 below the first limit, 2 below the
    /// second, 1 below the third, else 0. The HUD, the level-complete screen, the record and the
    /// coins all go by these.
    /// </summary>
    public static int FinalStars(int errors, StageDescription s) =>
        errors < s.oneStarLimit ? 3 : errors < s.twoStarLimit ? 2 : errors < s.threeStarLimit ? 1 : 0;

    /// <summary>
    /// Brings the HUD stars to the errors so far: one lost picture per star gone, from the left,
    /// then the middle, then the right, so limits that skip a band still show the right count.
    /// </summary>
    public void UpdateStarsIngame()
    {
        int stars = FinalStars(errorCount, stage!);
        if (stars < 3) LoseStar(leftStar);
        if (stars < 2) LoseStar(middleStar);
        if (stars < 1) LoseStar(rightStar);
        _currentLevelStars = stars;
    }

    private void LoseStar(Image? star)
    {
        if (star) star!.sprite = _lostStarSprite;
    }

    /// <summary>Writes the recorded results of a win onto the stage, pays newly earned stars and sends "game_level_finished".</summary>
    public void SetStars()
    {
        float t = stageTime;
        int e = errorCount, h = hammerUses;
        var s = stage!;
        if (s.timeRecord == 0f || t > s.timeRecord) s.timeRecord = t;
        if (s.completed) { if (e > s.errorCount) s.errorCount = e; }
        else s.errorCount = e;
        if (s.completed) { if (h < s.hammersUsed) s.hammersUsed = h; }
        else s.hammersUsed = h;
        s.completed = true;

        UpdateStarsIngame();
        int stars = _currentLevelStars;
        if (s.stars < stars)
        {
            CheckReward(stars);
            s.stars = stars;
            if (_winScreen != null) _winScreen.coinsToReceive = _rewardValue;
            Log.Info("Saving Stars!");
        }
        _currentLevelTime = t < 0f ? 0f : t;
        SendStageEnd("game_level_finished", stars, FloatText(t < 0f ? 0f : t));
    }

    /// <summary>The coins for reaching <paramref name="starsQuantity"/> stars over the stored stars: R(new) − R(stored), never negative.</summary>
    public void CheckReward(int starsQuantity)
    {
        int old = stage!.stars;
        if (old > starsQuantity || starsQuantity > 3) return;
        _rewardValue = Math.Max(0, StarReward(starsQuantity) - StarReward(old));
    }

    /// <summary>R(n): the coins of n stars (0 for none).</summary>
    public int StarReward(int stars)
    {
        // The title data's rewards, through the data facade, once it is loaded.
        if (_dataManagerMethods is DataManagerMethods facade && facade)
            return stars switch
            {
                1 => facade.GetOneStarsReward(),
                2 => facade.GetTwoStarsReward(),
                3 => facade.GetThreeStarsReward(),
                _ => 0,
            };
        return stars switch
        {
            1 => oneStarReward,
            2 => twoStarReward,
            3 => threeStarReward,
            _ => 0,
        };
    }

    // ------------------------------------------------------------------ the end of a stage

    /// <summary>The win: time record, star results, then the fade into the level-complete screen.</summary>
    public void WinGameRoutine()
    {
        var elapsed = TimeNow();
        var s = stage!;
        GameAnalytics.CompletedLevel(s.stageName, elapsed, true);
        // The stage being played names the record (a scene may play its own stage, unknown to the shared state).
        State?.SetLevelRecord(s.stageName, elapsed.TotalSeconds);
        if (InputBlocker) InputBlocker!.SetActive(true);
        if (gameInput)
        {
            if (gameInput!.HandlerX) gameInput.HandlerX!.SetActive(false);
            if (gameInput.HandlerZ) gameInput.HandlerZ!.SetActive(false);
        }
        SetStars();

        var seq = Tweens.Sequence().SetTarget(this);
        seq.AppendCallback(() =>
        {
            if (FadeScreen)
            {
                FadeScreen!.gameObject.SetActive(true);
                FadeScreen.alpha = 0f;
            }
            finished = true;
        });
        if (FadeScreen) seq.Append(FadeScreen!.DOFade(1f, FadeSeconds));
        else seq.AppendInterval(FadeSeconds);
        seq.AppendCallback(() => { });
        seq.AppendCallback(() => { if (InputBlocker) InputBlocker!.SetActive(false); });
        seq.AppendCallback(() =>
        {
            PuzzleServices.UpdateLevelData(s);
            _winScreen?.WinScreen(true, _currentLevelStars, _rewardValue, _currentLevelTime, brokenBoxes);
            PuzzleServices.PlaySound(WinSound);
        });
        PuzzleServices.PuzzleSolved?.Invoke();
    }

    public const string HammerRecordLabel = "Fewest hammer blows in a win";
    public const string NoHammerRecordLabel = "Win this stage to set a hammer record";

    /// <summary>The loss: the game-over screen fades in over the board with the stored hammer count.</summary>
    public void GameOverRoutine()
    {
        if (GameOverScreen)
        {
            GameOverScreen!.gameObject.SetActive(true);
            GameOverScreen.alpha = 0f;
            GameOverScreen.DOFade(1f, GameOverFadeSeconds);
        }
        if (toolsParent) toolsParent!.SetActive(false);
        if (GameOverLevelModel) GameOverLevelModel!.sprite = GameOverPuzzle;
        if (GameOverHammers) GameOverHammers!.text = stage!.hammersUsed.ToString(CultureInfo.InvariantCulture);
        // The stored count is the fewest blows of a win; before the first win there is none to show.
        bool won = stage!.completed;
        if (GameOverHammersLabel) GameOverHammersLabel!.text = won ? HammerRecordLabel : NoHammerRecordLabel;
        if (GameOverHammers) GameOverHammers!.gameObject.SetActive(won);
        if (leftStar) leftStar!.gameObject.SetActive(false);
        if (middleStar) middleStar!.gameObject.SetActive(false);
        if (rightStar) rightStar!.gameObject.SetActive(false);
    }

    private void SendStageEnd(string eventName, int stars, string secondsPlayed)
    {
        var s = stage!;
        var size = s.StageSize;
        float grid = Mathf.Sqrt(size.x * size.x + size.y * size.y + size.z * size.z);
        var parameters = new List<KeyValuePair<string, object>>
        {
            new("world_order", Int(s.world)),
            new("level_name", s.stageName),
            new("level_order", Int(s.id)),
            new("level_id", Int(s.world) + ";" + Int(s.id)),
            new("grid_format", FloatText(grid)),
            new("seconds_played", secondsPlayed),
            new("softcurrency_earned", Int(_rewardValue)),
            new("stars_earned", Int(stars)),
            new("errors_count", Int(errorCount)),
            new("hammered_blocks", Int(hammerUses)),
            new("player_id", Preferences.GetString(PreferenceKeys.PLAYER_ID, PreferenceKeys.DefaultPlayerId)),
        };
        PuzzleServices.SaveAnalytics(eventName, parameters);
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A float in the general format with up to 7 significant digits (invariant culture).</summary>
    public static string FloatText(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
}

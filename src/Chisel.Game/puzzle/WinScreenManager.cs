using System.Globalization;
using Chisel.Engine;
using Chisel.Platform.Ads;

namespace Game.Scripts;

/// <summary>
/// The level-complete screen of the puzzle scene. The win sequence fills <see cref="coinsToReceive"/>
/// and calls <see cref="WinScreen"/>: the screen opens with the stars of the run lit and flown to
/// their places, the coins of the run and the coins a rewarded video would pay, the stage time, the
/// blocks broken, the three balances, the stage name and the finished model turning in a preview.
/// The player takes the coins, or watches a video and receives the coins times
/// <see cref="adMultiplier"/> instead; after the video's reward, or when it fails to show, the game
/// returns to the selected world 0.3 s later. Only one payment is ever made.
/// </summary>
public sealed class WinScreenManager : Behaviour, IWinScreen
{
    /// <summary>Where the model stands in front of the preview camera.</summary>
    public static readonly Vector3 ModelLocalPosition = new(0f, -0.2f, 5f);
    /// <summary>The model's tilt towards the camera.</summary>
    public static readonly Vector3 ModelEuler = new(-15f, 0f, 0f);
    /// <summary>Largest size of the model in front of the preview camera, so it stays between its clip planes.</summary>
    public const float ModelFitSize = 3f;

    private const float GrowSeconds = 0.5f;
    private const float HoldSeconds = 0.4f;
    private const float FlySeconds = 0.5f;
    private const float LitScale = 2f;
    private const float ReturnDelay = 0.3f;

    public Camera? stageModelCamera;
    public GameObject? instantiatedModel;
    public Sprite? activeStar;
    public Sprite? deactiveStar;
    public Image? leftStar, middleStar, rightStar;
    public Image? stageSprite;
    public Text? scoreText;
    public Text? scoreWithAdText;
    public Text? timeText;
    public Text? livesText;
    public Text? stageName;
    public Text? stars;
    public Text? coin;
    public Text? gems;
    public DataManager? _dataManager;
    public DataManagerMethods? _dataManagerMethods;
    public int adMultiplier = 3;
    public AnimatedView? _winView;
    public StageManager? _stageManager;
    public Transform? leftStarPosition, middleStarPosition, rightStarPosition;
    public int coinsToReceive { get; set; }
    public int minCoinsToReceiveWithAds = 10;
    public AudioClip? AdsClickAudio;
    public AudioClip? AdsBlockedAudio;
    public bool _AdsButtonClicked;

    private bool _paid;
    private bool _returning;
    private int _starsLit = -1;

    /// <summary>Stars lit by the last <see cref="WinScreen"/> (-1 before it).</summary>
    public int StarsShown => _starsLit;
    /// <summary>Coins this screen has paid (0 until a payment).</summary>
    public int CoinsPaid { get; private set; }
    /// <summary>Whether a payment has been made.</summary>
    public bool Paid => _paid;

    protected override void Start()
    {
        _dataManager = FindObjectOfType<DataManager>();
        _dataManagerMethods = FindObjectOfType<DataManagerMethods>();
        AdMediation.Rewarded.DisplayFailed += OnRewardedAdFailedToDisplayEvent;
        AdMediation.Rewarded.Displayed += OnRewardedAdDisplayedEvent;
        AdMediation.Rewarded.Clicked += OnRewardedAdClickedEvent;
        AdMediation.Rewarded.Hidden += OnRewardedAdDismissedEvent;
        AdMediation.Rewarded.ReceivedReward += OnRewardedAdReceivedRewardEvent;
    }

    protected override void OnDestroy()
    {
        AdMediation.Rewarded.DisplayFailed -= OnRewardedAdFailedToDisplayEvent;
        AdMediation.Rewarded.Displayed -= OnRewardedAdDisplayedEvent;
        AdMediation.Rewarded.Clicked -= OnRewardedAdClickedEvent;
        AdMediation.Rewarded.Hidden -= OnRewardedAdDismissedEvent;
        AdMediation.Rewarded.ReceivedReward -= OnRewardedAdReceivedRewardEvent;
    }

    /// <summary>The coins a watched video pays: the coins times the multiplier, or the minimum when that is not positive.</summary>
    public int CoinsWithAd(int score)
    {
        long product = (long)score * adMultiplier;
        return product <= 0 ? minCoinsToReceiveWithAds : (int)Math.Min(int.MaxValue, product);
    }

    /// <summary>Opens and fills the screen. <paramref name="state"/> is not read.</summary>
    public void WinScreen(bool state, int stars, int score, float time, int lives)
    {
        AdsController.Controller?.HideBanner();

        if (_winView)
        {
            _winView!.gameObject.SetActive(true);
            _winView.Show();
        }

        _starsLit = stars;
        LightStars(stars);

        if (scoreText) scoreText!.text = "+ " + Int(score);
        if (scoreWithAdText) scoreWithAdText!.text = "+ " + Int(CoinsWithAd(score));

        if (timeText) timeText!.text = time.ToString("#.##", CultureInfo.InvariantCulture) + "s";
        if (livesText) livesText!.text = Int(lives);

        // The cached balances of the last inventory answer, read before the recount below.
        var data = _dataManager ? _dataManager : null;
        if (this.stars) this.stars!.text = Int(data?.stars ?? 0);
        if (coin) coin!.text = Int(data?.currency ?? 0);
        if (gems) gems!.text = Int(data?.gems ?? 0);

        var stage = _stageManager ? _stageManager!.stage : null;
        if (stageName && stage != null) stageName!.text = stage.stageName;

        if (stage != null) ShowModel(stage);

        if (data != null) data.CalculateStars();
    }

    // ------------------------------------------------------------------ stars

    private void LightStars(int count)
    {
        if (count is < 1 or > 3) return;
        Light(leftStar);
        if (count >= 2) Light(rightStar);
        if (count == 3) Light(middleStar);

        // Each step starts when the one before it completes; the fly targets are read as each flight
        // starts, once the view has finished its own opening animation.
        Grow(leftStar, () => Hold(leftStar, () =>
        {
            Fly(leftStar, leftStarPosition);
            if (count == 1) return;
            Grow(rightStar, () =>
            {
                if (count == 2) { Fly(rightStar, rightStarPosition); return; }
                Hold(rightStar, () =>
                {
                    Fly(rightStar, rightStarPosition);
                    Grow(middleStar, () => Fly(middleStar, middleStarPosition));
                });
            });
        }));
    }

    private void Light(Image? star)
    {
        if (star) star!.sprite = activeStar;
    }

    private static void Grow(Image? star, Action next)
    {
        if (!star) { next(); return; }
        star!.transform.DOScale(LitScale, GrowSeconds).OnComplete(next);
    }

    private static void Hold(Image? star, Action next)
    {
        if (!star) { next(); return; }
        star!.transform.DOScale(LitScale, HoldSeconds).OnComplete(next);
    }

    private static void Fly(Image? star, Transform? marker)
    {
        if (!star || !marker) return;
        star!.transform.DOMove(marker!.position, FlySeconds, false);
    }

    // ------------------------------------------------------------------ model preview

    private void ShowModel(StageDescription stage)
    {
        if (!stageModelCamera) return;
        var cam = stageModelCamera!;
        if (instantiatedModel) Destroy(instantiatedModel);
        var model = Instantiate(StageModels.FinishedModelOf(stage), cam.transform);
        instantiatedModel = model;
        SetLayer(model, cam.gameObject.layer);
        model.transform.localPosition = ModelLocalPosition;
        model.transform.rotation = Quaternion.Euler(ModelEuler);
        model.AddComponent<UIObjectRotation>();

        var material = stage.meshMaterial;
        if (material != null)
        {
            var t = model.transform;
            if (t.childCount > 0)
            {
                for (int i = 0; i < t.childCount; i++)
                {
                    var child = t.GetChild(i).gameObject;
                    if (!child.activeSelf) continue;
                    var r = child.GetComponent<MeshRenderer>();
                    if (r) r!.sharedMaterial = material;
                }
            }
            else
            {
                var r = model.GetComponent<MeshRenderer>();
                if (r) r!.sharedMaterial = material;
            }
        }

        var own = model.GetComponent<MeshRenderer>();
        if (!own) return;
        // Models of any size stand in the same place: the largest side is brought to a fixed size.
        var size = own!.bounds.size;
        float largest = MathF.Max(size.x, MathF.Max(size.y, size.z));
        if (largest > 0f) model.transform.localScale = model.transform.localScale * (ModelFitSize / largest);
        var bounds = own.bounds;
        float height = bounds.size.y;
        // The turning model sweeps a circle as wide as its footprint's diagonal: a flat, wide model
        // would leave the picture with the height alone.
        float sweep = MathF.Sqrt(bounds.size.x * bounds.size.x + bounds.size.z * bounds.size.z) * 0.55f;
        float aspect = cam.targetTexture != null ? cam.targetTexture.width / (float)Math.Max(1, cam.targetTexture.height) : 1f;
        cam.orthographicSize = MathF.Max(height, sweep / MathF.Max(0.01f, aspect));
    }

    private static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        for (int i = 0; i < go.transform.childCount; i++) SetLayer(go.transform.GetChild(i).gameObject, layer);
    }

    // ------------------------------------------------------------------ coins

    /// <summary>The take-coins button: pays <see cref="coinsToReceive"/>, unless a payment was already made.</summary>
    public void ReceiveCoinNoAd()
    {
        if (_paid) return;
        Pay(coinsToReceive);
    }

    /// <summary>The watch-video button: a one-shot that sends its event and asks for a rewarded video.</summary>
    public void ReceiveCoinWithAd()
    {
        if (_AdsButtonClicked || _paid)
        {
            PuzzleServices.PlaySound(AdsBlockedAudio);
            return;
        }
        var stage = _stageManager ? _stageManager!.stage : null;
        var size = stage?.StageSize ?? Vector3Int.zero;
        float grid = Mathf.Sqrt(size.x * size.x + size.y * size.y + size.z * size.z);
        var parameters = new List<KeyValuePair<string, object>>
        {
            new("world_order", Int(stage?.world ?? 0)),
            new("level_name", stage?.stageName ?? ""),
            new("level_order", Int(stage?.id ?? 0)),
            new("level_id", Int(stage?.world ?? 0) + ";" + Int(stage?.id ?? 0)),
            new("grid_format", StageManager.FloatText(grid)),
            new("player_id", Preferences.GetString(PreferenceKeys.PLAYER_ID, PreferenceKeys.DefaultPlayerId)),
            new("level_coins", Int(coinsToReceive)),
            new("level_stars", Int(Math.Max(0, _starsLit))),
            new("ads_multiplier", Int(adMultiplier)),
            new("ads_coins", Int((int)Math.Clamp((long)adMultiplier * coinsToReceive, int.MinValue, int.MaxValue))),
        };
        PuzzleServices.SaveAnalytics("ads_rewarded_video_button_triggered", parameters);

        _AdsButtonClicked = true;
        PuzzleServices.PlaySound(AdsClickAudio);
        var ads = AdsController.Controller;
        if (ads != null) ads.ShowRewardedVideo();
        else Log.Warning("No ad service is loaded; no video can be shown.");
    }

    /// <summary>Leaves for the selected world 0.3 s from now (once).</summary>
    public void ReturnToWorld()
    {
        if (_returning) return;
        _returning = true;
        Invoke(nameof(DelayedLoad), ReturnDelay);
    }

    /// <summary>
    /// Loads the screen the stage was started from through the scene loader: the selected world
    /// (default "World1"), or the daily screen after a daily stage.
    /// </summary>
    public void DelayedLoad()
    {
        var stage = _stageManager ? _stageManager!.stage : null;
        PuzzleServices.ReturnTo(PuzzleServices.StageOrigin(stage));
    }

    private void Pay(int amount)
    {
        _paid = true;
        CoinsPaid = amount;
        var facade = _dataManagerMethods ? _dataManagerMethods : null;
        if (facade == null)
        {
            Log.Warning($"No data facade is loaded; {amount} coins cannot be paid.");
            return;
        }
        facade.AddSoftCurrency(amount);
    }

    // ------------------------------------------------------------------ rewarded-video events

    public void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        if (!_AdsButtonClicked || _paid) return;
        PuzzleServices.PlaySound(AdsBlockedAudio);
        // The stage's coins are not lost with the video: the take-coins amount is paid on the way back.
        ReceiveCoinNoAd();
        ReturnToWorld();
    }

    public void OnRewardedAdDisplayedEvent(string adUnitId) { }

    public void OnRewardedAdClickedEvent(string adUnitId) { }

    public void OnRewardedAdDismissedEvent(string adUnitId) { }

    public void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward)
    {
        // Only the video this screen asked for pays, and only once.
        if (!_AdsButtonClicked || _paid)
        {
            Log.Warning("A video reward arrived that the level-complete screen did not ask for; nothing is paid.");
            return;
        }
        Pay(CoinsWithAd(coinsToReceive));
        if (_dataManager) _dataManager!.LoadPlayerData();
        ReturnToWorld();
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
}

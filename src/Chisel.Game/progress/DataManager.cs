/*
 * Drives a session from boot to menu and holds the state that the other parts of the class share.
 * Awake builds one PlayerModel and the four controllers around it, and Start fills the asset lists
 * and sets _assetsLoaded. Login starts a coroutine that waits for that flag, then sends the device
 * login; its success handler stores the ids and reads the saved data. MergePlayerData writes that
 * data into the record and assets, recounts and uploads, after which AfterLogin requests the rest
 * and opens the menu. Backend answers pass through Live, which drops them once a newer manager has
 * taken over.
 */
using System.Collections;
using Chisel.Engine;
using Chisel.Platform.Backend;
using Game.Scripts;

/// <summary>
/// The persistent service behind all player progress: it loads every stage and world asset, logs
/// the player in on the backend by device id, merges the saved values into the assets, uploads the
/// record, and keeps the balances, the inventory and the title data. It lives on the object
/// "DataManager" of the boot scene, beside its facade <see cref="DataManagerMethods"/>.
/// </summary>
public partial class DataManager : Behaviour
{
    /// <summary>
    /// Stages and worlds are both loaded from this folder and told apart by the type asked for.
    /// </summary>
    public const string WorldsFolder = "Stages/Worlds";
    public const string DailiesFolder = "Stages/Dailies";

    private static DataManager? _controller;
    /// <summary>
    /// Null until Awake has run, and shared with the four controllers, so what one of them changes
    /// is seen by the others and by the next upload.
    /// </summary>
    private PlayerModel _playerModel = null!;
    private LevelController _levelController = null!;
    private DailyLevelController _dailyLevelController = null!;
    private PlayerController _playerController = null!;
    private WorldController _worldController = null!;
    /// <summary>
    /// These lists hold the live assets: merging, saving and recounting change the objects in them
    /// directly. The loaders replace the list itself, so a reference to a list taken before Start
    /// goes stale.
    /// </summary>
    public List<StageDescription> worldScriptableLevels = new();
    public List<StageDescription> dailyScriptableLevels = new();
    public List<WorldDescription> scriptableWorlds = new();
    // The amounts of the last grant of coins and gems (AddBothCurrency); each grant itself carries its own.
    private int _gemToAdd;
    private int _coinToAdd;
    private LoginResult? _result;
    /// <summary>
    /// Defaults in force until GetDailyRewardsData gets an answer. The four chances add up to 1
    /// (0.5 + 0.3 + 0.15 + 0.05).
    /// </summary>
    public float chanceBronze = 0.5f, chanceSilver = 0.3f, chanceGold = 0.15f, chancePlatinum = 0.05f;
    public int softcurrencyBronze = 50, softcurrencySilver = 100, softcurrencyGold = 200, softcurrencyPlatinum = 500;
    public int gemBronze = 1, gemSilver = 3, gemGold = 5, gemPlatinum = 10;
    /// <summary>
    /// Coins per star count, in force until GetLevelRewardsData gets an answer.
    /// </summary>
    public int one_star = 10, two_star = 25, three_star = 50;
    public DataManagerMethods? _methods;
    private DateTime _time = DateTime.MinValue;
    public DateTime lastTime;
    /// <summary>
    /// Result of the latest star recount, rebuilt from zero each time; it stays 0 until the first
    /// recount has run.
    /// </summary>
    private int _totalStars;
    /// <summary>
    /// Keeps a recount from raising the balance twice for one total. With a balance of 5, a total
    /// of 12 and 0 here, the balance is raised to 12 and 12 is remembered; a later recount that
    /// again finds 12 does not raise it.
    /// </summary>
    private int _lastTotalStars;
    /// <summary>
    /// Turns true when the login answer arrives, before the saved data has been read, so it does
    /// not mean the record is merged. GetSkipTutorialData polls it.
    /// </summary>
    public bool loggedIn;
    /// <summary>
    /// Identify the player's entity for the login record. Both are empty until the login succeeds,
    /// and UpdateEntityToken refreshes them.
    /// </summary>
    public string entityId = "";
    public string entityType = "";
    public string menuLevel = "";
    public string tutorialLevel = "";
    public bool isFirstTime;
    public bool isUpdatingData;
    public bool isLoadingStages;
    public bool connection = true;

    // A data manager replaced by the one of a reloaded boot scene: its answers still in flight are dropped.
    private bool _retired;
    private bool _assetsLoaded;
    private bool _loginStarted;

    /// <summary>The data manager: the cached one, else the first found among the loaded objects.</summary>
    public static DataManager? Controller
    {
        get
        {
            // The cached manager has to pass the null test, the object's own boolean test and the
            // retired check; otherwise the cache is cleared and the loaded objects are searched.
            if (_controller != null && _controller && !_controller._retired) return _controller;
            _controller = null;
            // A retired manager may still be among the results, so it is skipped here too. With no
            // usable one the property returns null.
            foreach (var dm in FindObjectsOfType<DataManager>())
                if (!dm._retired) { _controller = dm; break; }
            return _controller;
        }
    }

    /// <summary>The backend client the session talks to (the game's shared one).</summary>
    protected virtual BackendClient Backend => GameBackend.Client;

    public PlayerModel PlayerModel => _playerModel;
    /// <summary>
    /// Gives null before Awake, where the properties below that read the record directly would
    /// throw.
    /// </summary>
    public string? BackendPlayerId => _playerModel?.Id;
    public GeneralDataModel GeneralData => _playerModel.GeneralData;
    public PlayerConsumableItemsModel ConsumableItems => _playerModel.ConsumableItems;
    public PlayerController PlayerController => _playerController;
    public LevelController LevelController => _levelController;
    public DailyLevelController DailyLevelController => _dailyLevelController;
    public WorldController WorldController => _worldController;
    public int currency => _playerModel.SoftCurrency;
    public int gems => _playerModel.Gems;
    public int stars => _playerModel.Stars;
    /// <summary>The answer of the last successful login.</summary>
    public LoginResult? LastLoginResult => _result;
    /// <summary>Whether the stage and world assets are loaded (the login waits for it).</summary>
    public bool AssetsLoaded => _assetsLoaded;
    /// <summary>The total for which the star balance was last topped up.</summary>
    public int LastTotalStars => _lastTotalStars;
    /// <summary>The last server time received (the minimum date before any answer).</summary>
    public DateTime LastServerTime => _time;

    protected override void Awake()
    {
        // A reloaded boot scene brings a new data manager: the old one stops serving before this one starts.
        foreach (var other in FindObjectsOfType<DataManager>(true))
        {
            // Skipping itself keeps the new manager from destroying its own object; skipping
            // retired ones avoids closing them twice.
            if (ReferenceEquals(other, this) || other._retired) continue;
            other.Retire();
        }
        _controller = this;
        // A facade assigned beforehand is kept; otherwise it is looked up on the same object.
        if (_methods == null) _methods = GetComponent<DataManagerMethods>();
        // The record must exist before the controllers, which receive it in their constructors.
        // Assigning a new PlayerModel later would leave them working on the old one, which is why
        // ClearPlayerData resets it in place.
        _playerModel = new PlayerModel();
        _levelController = new LevelController(this, _playerModel);
        _dailyLevelController = new DailyLevelController(this, _playerModel);
        _playerController = new PlayerController(this, _playerModel);
        _worldController = new WorldController(this, _playerModel);
    }

    /// <summary>
    /// Takes this manager out of service. The flag silences backend answers still in flight, and
    /// stopping the coroutines ends a login that is still waiting for assets.
    /// </summary>
    private void Retire()
    {
        _retired = true;
        StopAllCoroutines();
        // Clears the static reference just when it points here, so a newer manager already
        // registered is not unhooked.
        if (ReferenceEquals(_controller, this)) _controller = null;
        Log.Info("The previous data manager is closed; the new boot scene's data manager takes over.");
        // Destroys the whole object, so components beside this one, such as the facade, go with
        // it.
        Destroy(gameObject);
    }

    /// <summary>Whether this data manager was replaced by a newer one.</summary>
    public bool IsRetired => _retired;

    protected override void Start()
    {
        // Keeps the object alive when LoadMenu changes the scene; the record and the pending
        // requests depend on it.
        DontDestroyOnLoad(gameObject);
        isUpdatingData = true;
        isLoadingStages = true;
        LoadWorldScriptableLevels();
        LoadDailyScriptableLevels();
        LoadScriptableWorlds();
        isLoadingStages = false;
        // Set last on purpose. A loader that finds nothing throws, the flag stays false, and the
        // login keeps waiting instead of merging saved values into empty lists.
        _assetsLoaded = true;
    }

    protected override void OnDestroy()
    {
        // Destruction can come after a replacement has registered itself, hence the identity check
        // before clearing.
        if (ReferenceEquals(_controller, this)) _controller = null;
    }

    // ------------------------------------------------------------------ assets

    public void LoadWorldScriptableLevels()
    {
        worldScriptableLevels = new List<StageDescription>(WorldDescription.LoadAllOfKind<StageDescription>(WorldsFolder));
        // An empty result stops the start-up with an exception, because the merge and the star
        // recount work on these stages.
        if (worldScriptableLevels.Count == 0)
        {
            Log.Error("Worlds Stages Not Found in Resources folder!");
            throw new InvalidOperationException("Worlds Stages Not Found in Resources folder!");
        }
        Log.Info("Worlds scriptable levels loaded! Total: " + Decimal(worldScriptableLevels.Count));
    }

    public void LoadDailyScriptableLevels()
    {
        dailyScriptableLevels = new List<StageDescription>(WorldDescription.LoadAllOfKind<StageDescription>(DailiesFolder));
        // Dailies are required in the same way as world stages: none found means an exception, and
        // Start does not reach the later steps.
        if (dailyScriptableLevels.Count == 0)
        {
            Log.Error("Dailies Stages Not Found in Resources folder!");
            throw new InvalidOperationException("Dailies Stages Not Found in Resources folder!");
        }
        Log.Info("Dailies scriptable levels loaded! Total: " + Decimal(dailyScriptableLevels.Count));
    }

    public void LoadScriptableWorlds()
    {
        scriptableWorlds = new List<WorldDescription>(WorldDescription.LoadAllOfKind<WorldDescription>(WorldsFolder));
        if (scriptableWorlds.Count == 0)
        {
            Log.Error("World Files Not Found in Resources folder!");
            throw new InvalidOperationException("Worlds Files Not Found in Resources folder!");
        }
        Log.Info("Worlds scriptable files loaded! Total: " + Decimal(scriptableWorlds.Count));
        // Premium worlds are opened directly on the asset. This happens before any saved world is
        // merged, because the login waits for Start to finish.
        foreach (var world in scriptableWorlds)
        {
            if (!world.isPremium) continue;
            world.bought = true;
            world.unlocked = true;
        }
    }

    // ------------------------------------------------------------------ login

    /// <summary>Logs in by device id once the assets are loaded; the menu scene follows, whatever the outcome.</summary>
    public void Login(string menuLevelName, string tutorialLevelName, bool firstTime)
    {
        // Stored ahead of the check below, so a second call still changes the scene name that
        // LoadMenu reads, though it starts no second login.
        menuLevel = menuLevelName;
        tutorialLevel = tutorialLevelName;
        isFirstTime = firstTime;
        // The flag is set at the first call and not cleared when the login fails, so one manager
        // sends one device login.
        if (_loginStarted)
        {
            Log.Warning("The login has already been started for this session; the second call is ignored.", this);
            return;
        }
        _loginStarted = true;
        StartCoroutine(LoginWhenLoaded());
    }

    private IEnumerator LoginWhenLoaded()
    {
        // Limits the waiting message to one line, since the loop runs again after each yield.
        bool told = false;
        while (!_assetsLoaded)
        {
            if (!told)
            {
                Log.Info("Waiting stages to load");
                told = true;
            }
            yield return null;
        }
        // CreateAccount lets a device without an account get one, so a first run takes the success
        // path as well.
        Backend.LoginWithDevice(new DeviceLoginRequest { DeviceId = Application.deviceUniqueIdentifier, CreateAccount = true },
            Live<LoginResult>(OnLoginSuccess), Live<BackendError>(OnLoginFailure));
    }

    /// <summary>
    /// The ids are stored before anything else is requested: the profile request needs the player
    /// id, and the login record needs the entity id and type. The menu comes later, through
    /// AfterLogin, once the saved data has been merged.
    /// </summary>
    private void OnLoginSuccess(LoginResult result)
    {
        _result = result;
        Log.Info("Congratulations, you made your first successful API call!");
        loggedIn = true;
        entityId = result.EntityToken.Entity.Id;
        entityType = result.EntityToken.Entity.Type;
        _playerModel.Id = result.PlayerId;
        Preferences.SetString(PreferenceKeys.PLAYER_ID, _playerModel.Id ?? "");
        InitializeExtraLevelStore();
        LoadPlayerData(AfterLogin, OnLoadPlayerDataFailed);
    }

    /// <summary>Has the extra-stage store load its catalog (when the boot scene holds one).</summary>
    public static Action? ExtraLevelStoreInitializer;

    private static void InitializeExtraLevelStore()
    {
        // An exception from the store is logged and goes no further, so the login still reaches
        // LoadPlayerData.
        try { ExtraLevelStoreInitializer?.Invoke(); }
        catch (Exception ex) { Log.Error("The extra-stage store could not load its catalog: " + ex.Message); }
    }

    /// <summary>
    /// Runs after the merge. The four requests don't wait for each other or for the menu; their
    /// answers may arrive when the menu is already open, which works because this object outlives
    /// the scene change.
    /// </summary>
    private void AfterLogin()
    {
        GetPlayerProfile();
        GetLevelRewardsData();
        ReadPlayerLastLogin();
        GetInventory();
        LoadMenu();
    }

    private void OnLoadPlayerDataFailed()
    {
        Log.Error("Error on load player data!");
        SendAnalytics("playfab_load_player_failed");
    }

    /// <summary>
    /// A failed login still opens the menu. loggedIn stays false and no saved data is merged, so
    /// the assets keep the state they were loaded with.
    /// </summary>
    private void OnLoginFailure(BackendError error)
    {
        Log.Warning("Something went wrong with your first API call.  :(");
        Log.Error("Here's some debug information:");
        Log.Error(error.GenerateErrorReport());
        SendAnalytics("playfab_login_failed");
        LoadMenu();
    }

    private void LoadMenu()
    {
        // An empty name is logged and the current scene stays, rather than asking the scene
        // manager for a scene without a name.
        if (string.IsNullOrEmpty(menuLevel))
        {
            Log.Error("The login has no menu scene to load.", this);
            return;
        }
        SceneManager.LoadScene(menuLevel);
    }

    private static void SendAnalytics(string eventName)
    {
        var controller = AnalyticsController.Controller;
        // Analytics is optional here: without its facade the event is dropped with a warning and
        // the login flow carries on.
        if (controller == null)
        {
            Log.Warning($"No analytics facade is loaded; the event \"{eventName}\" is not sent.");
            return;
        }
        controller.SaveAnalytics(eventName, new Dictionary<string, object?>());
    }

    // ------------------------------------------------------------------ player data

    /// <summary>Reads all saved values, merges them into the record and the assets, recounts and uploads.</summary>
    public void LoadPlayerData(Action? onSuccess, Action? onFail)
    {
        // Just one of the two callbacks follows: onSuccess after the merge, recounts and upload
        // call, or onFail when the request fails. Both may be null, and neither runs if this
        // manager has been retired meanwhile.
        Backend.GetUserData(new GetUserDataRequest(), Live<UserDataResult>(r => MergePlayerData(r, onSuccess)), Live<BackendError>(e =>
        {
            Log.Error("Here's some debug information:");
            Log.Error(e.GenerateErrorReport());
            onFail?.Invoke();
        }));
    }

    public void LoadPlayerData() => LoadPlayerData(() => Log.Info("Player Data Loaded"), null);

    /// <summary>
    /// Applies the saved values one by one, so an unreadable value does not stop the others from
    /// being merged.
    /// </summary>
    private void MergePlayerData(UserDataResult result, Action? onSuccess)
    {
        Log.Info("Received stages data!");
        var data = result.Data;
        // Without data the merge is skipped but the recounts still run, and CalculateWorldData
        // uploads the record as it stands.
        if (data != null)
        {
            // Filled by the Merge calls with suffixed key names, then sent in one request.
            var damaged = new Dictionary<string, string?>(StringComparer.Ordinal);
            Merge<List<StageModel>>(data, PlayerDataItemEnum.Levels, damaged, v => _levelController.LoadData(v, worldScriptableLevels));
            Merge<List<StageModel>>(data, PlayerDataItemEnum.DailyLevels, damaged, v => _dailyLevelController.LoadData(v, dailyScriptableLevels));
            Merge<GeneralDataModel>(data, PlayerDataItemEnum.GeneralData, damaged, _playerController.LoadData);
            Merge<PlayerConsumableItemsModel>(data, PlayerDataItemEnum.ConsumableItems, damaged, _playerController.LoadItems);
            Merge<List<WorldModel>>(data, PlayerDataItemEnum.Worlds, damaged, v => _worldController.LoadData(v, scriptableWorlds));
            // Must stay ahead of CalculateWorldData, which ends in SavePlayerData.
            if (damaged.Count > 0) KeepDamagedValues(damaged);
        }
        CalculateStars();
        // Needs the merged stages, because the world totals are rebuilt from them. Two completed
        // stages of a world with 3 and 2 stars give it 5 stars and 2 completed stages, whatever
        // its saved totals were.
        CalculateWorldData();
        onSuccess?.Invoke();
    }

    /// <summary>Suffix of the key under which a saved value that could not be read is kept.</summary>
    public const string DamagedSuffix = "_damaged";

    /// <summary>
    /// Reads one saved value and hands it to apply. An absent key is normal, for example on a new
    /// account, and returns without an error or a damaged entry.
    /// </summary>
    private void Merge<T>(Dictionary<string, string> data, PlayerDataItemEnum key, Dictionary<string, string?> damaged, Action<T> apply) where T : class
    {
        string name = PlayerModel.GetDataItemName(key);
        if (!data.TryGetValue(name, out var text)) return;
        T value;
        try
        {
            value = SavedJson.Read<T>(text);
        }
        catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or InvalidCastException or ArgumentException)
        {
            Log.Error($"The saved \"{name}\" could not be read ({ex.Message}); its defaults are kept. The damaged text is kept under \"{name}{DamagedSuffix}\" and the defaults are saved in its place.");
            // Keyed by the item name plus the suffix: for an item named X the raw text goes under
            // X_damaged, so the upload of X does not overwrite it.
            damaged[name + DamagedSuffix] = text;
            return;
        }
        // Called outside the try block, so an exception from a controller is not mistaken for
        // damaged text.
        apply(value);
    }

    // The unreadable text is set aside before the next upload writes the defaults over its key.
    private void KeepDamagedValues(Dictionary<string, string?> damaged)
    {
        // Sends just the set-aside texts. A failure is logged and does not hold back the merge or
        // the later upload.
        Backend.UpdateUserData(new UpdateUserDataRequest { Data = damaged },
            Live<UpdateUserDataResult>(_ => Log.Info("The damaged saved values are kept: " + string.Join(", ", damaged.Keys))),
            Live<BackendError>(e => Log.Error("The damaged saved values could not be kept aside: " + e.GenerateErrorReport())));
    }

    /// <summary>Uploads the five saved values.</summary>
    public void SavePlayerData()
    {
        // The whole record is sent at each save, not just the part that changed, so callers must
        // update the record through the controllers before calling this.
        var payload = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var kv in _playerModel.GetPlayerSerializedData()) payload[kv.Key] = kv.Value;
        Backend.UpdateUserData(new UpdateUserDataRequest { Data = payload }, Live<UpdateUserDataResult>(r =>
        {
            Log.Info("Player Data Saved!");
            Log.Info(Json.ToJson(r));
        }), Live<BackendError>(e =>
        {
            Log.Error("Error on save player data:");
            Log.Error(e.GenerateErrorReport());
        }));
    }

    public void GetPlayerProfile()
    {
        Backend.GetPlayerProfile(new PlayerProfileRequest { PlayerId = _playerModel.Id, ShowDisplayName = true }, Live<PlayerProfileResult>(r =>
        {
            Log.Info("The player's DisplayName profile data is: " + r.Profile.DisplayName);
            _playerModel.UserName = r.Profile.DisplayName;
        }), Live<BackendError>(e => Log.Error(e.GenerateErrorReport())));
    }

    public void UpdateDisplayName(string username)
    {
        // The backend receives the name with "#" added, while the local record keeps the plain
        // one: "Ana" is sent as "Ana#" and stored as "Ana". The local name changes when the
        // backend accepts, not before.
        Backend.UpdateDisplayName(new DisplayNameRequest { DisplayName = username + "#" }, Live<DisplayNameResult>(r =>
        {
            Log.Info("The player's display name is now: " + r.DisplayName);
            _playerModel.UserName = username;
        }), Live<BackendError>(e => Log.Error(e.GenerateErrorReport())));
    }

    /// <summary>
    /// The new id and type are assigned when the answer arrives; until then the fields keep their
    /// earlier values.
    /// </summary>
    public void UpdateEntityToken()
    {
        Backend.GetEntityToken(new EntityTokenRequest(), Live<EntityTokenResult>(r =>
        {
            entityId = r.Entity.Id;
            entityType = r.Entity.Type;
        }), Live<BackendError>(OnBackendError01));
    }

    // ------------------------------------------------------------------ error callbacks

    public static void _OnBackendError(BackendError error)
    {
        Log.Error("Error!" + error.ErrorMessage);
        Log.Warning("Got an error: " + error.ErrorMessage);
    }

    private static void DebugReport(BackendError error)
    {
        Log.Error("Here's some debug information:");
        Log.Error(error.GenerateErrorReport());
    }

    /// <summary>
    /// The numbered handlers behave alike, and the number does not appear in the log. In the login
    /// record code, 01 serves the entity token, 02 the first record, 07 its rewrite and 08 its
    /// reading.
    /// </summary>
    public static void OnBackendError(BackendError error) => DebugReport(error);
    public static void OnBackendError01(BackendError error) => DebugReport(error);
    public static void OnBackendError02(BackendError error) => DebugReport(error);
    public static void OnBackendError03(BackendError error) => DebugReport(error);
    public static void OnBackendError04(BackendError error) => DebugReport(error);
    public static void OnBackendError05(BackendError error) => DebugReport(error);
    public static void OnBackendError06(BackendError error) => DebugReport(error);
    public static void OnBackendError07(BackendError error) => DebugReport(error);
    public static void OnBackendError08(BackendError error) => DebugReport(error);
    public static void OnBackendError09(BackendError error) => DebugReport(error);
    public static void OnBackendError10(BackendError error) => DebugReport(error);

    // ------------------------------------------------------------------ helpers

    /// <summary>A callback that does nothing once this data manager has been replaced.</summary>
    private Action<T> Live<T>(Action<T> action) => value =>
    {
        // Checked when the answer arrives, not when the callback is wrapped, so a request sent
        // before the replacement is covered too. Success and error callbacks are dropped alike.
        if (_retired) return;
        action(value);
    };

    /// <summary>
    /// Formats counts for the log independently of the device language.
    /// </summary>
    private static string Decimal(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/*
 * Pulls tunable amounts and the player's last login from the backend, with answers arriving later
 * in callbacks wrapped by Live. The reward readers go through ReadTitleMap and overwrite the
 * default fields of this class. The login chain starts in ReadPlayerLastLogin, which stores the
 * saved time and asks for the server time; that answer sets _time and runs CalculateTime, which
 * may write a new record through WriteLoginRecord. Reading and writing the record use entityId and
 * entityType, so the login has to come first.
 */
using System.Collections;
using System.Globalization;
using Chisel.Engine;
using Chisel.Platform.Backend;
using Newtonsoft.Json.Linq;

// Title data (star rewards, daily reward table, tutorial skip switch), server time and the last-login record.
public partial class DataManager
{
    public const string LevelRewardsKey = "LevelRewards";
    public const string DailyRewardsKey = "DailyRewards";
    public const string SkipTutorialKey = "SkipTutorialEnabled";
    public const string LoginInfoObject = "LoginInfo";
    public const string LastLoginMember = "LastLogin";

    /// <summary>Reads the coins per star count from "LevelRewards".</summary>
    public void GetLevelRewardsData()
    {
        // The null error callback means a failed request leaves the three amounts as they are.
        Backend.GetTitleData(new TitleDataRequest(), Live<TitleDataResult>(r =>
        {
            var map = ReadTitleMap<LevelRewardsInfo>(r, LevelRewardsKey);
            if (map == null) return;
            // Each star count is taken on its own, so a missing or null entry keeps its present
            // amount. With the defaults 10, 25 and 50, an answer holding just two_star with sc 30
            // gives 10, 30 and 50.
            if (map.TryGetValue("one_star", out var one) && one != null) one_star = one.sc;
            if (map.TryGetValue("two_star", out var two) && two != null) two_star = two.sc;
            if (map.TryGetValue("three_star", out var three) && three != null) three_star = three.sc;
        }), null);
    }

    /// <summary>Reads the daily reward table from "DailyRewards".</summary>
    public void GetDailyRewardsData()
    {
        Backend.GetTitleData(new TitleDataRequest(), Live<TitleDataResult>(r =>
        {
            var map = ReadTitleMap<DailyRewardsInfo>(r, DailyRewardsKey);
            if (map == null) return;
            foreach (var tier in new[] { "platinum", "gold", "silver", "bronze" })
                if (map.TryGetValue(tier, out var info) && info != null) Log.Info(tier + ": " + Json.ToJson(info));
            // A tier replaces its chance, coins (sc) and gems (hc) together; a tier that is absent
            // or null keeps all three. The chances are stored as received, with no check of their
            // sum.
            if (map.TryGetValue("bronze", out var b) && b != null) { chanceBronze = b.chance; softcurrencyBronze = b.sc; gemBronze = b.hc; }
            if (map.TryGetValue("silver", out var s) && s != null) { chanceSilver = s.chance; softcurrencySilver = s.sc; gemSilver = s.hc; }
            if (map.TryGetValue("gold", out var g) && g != null) { chanceGold = g.chance; softcurrencyGold = g.sc; gemGold = g.hc; }
            if (map.TryGetValue("platinum", out var p) && p != null) { chancePlatinum = p.chance; softcurrencyPlatinum = p.sc; gemPlatinum = p.hc; }
        }), null);
    }

    /// <summary>
    /// Returns null both when the key is absent and when its text can't be parsed, so a caller
    /// needs one null check before it touches its fields. Entries inside the map can be null too,
    /// hence the separate checks at the callers.
    /// </summary>
    private static Dictionary<string, T?>? ReadTitleMap<T>(TitleDataResult result, string key) where T : class
    {
        if (result.Data == null || !result.Data.TryGetValue(key, out var text)) return null;
        try { return BackendJson.Deserialize<Dictionary<string, T?>>(text); }
        catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or InvalidCastException or ArgumentException)
        {
            Log.Error($"The title data \"{key}\" could not be read ({ex.Message}); the values in use are kept.");
            return null;
        }
    }

    /// <summary>Waits for the login, then reads "SkipTutorialEnabled" and hands it to <paramref name="OnResult"/>.</summary>
    public IEnumerator GetSkipTutorialData(Action<int> OnResult)
    {
        while (!loggedIn) yield return null;
        Backend.GetTitleData(new TitleDataRequest(), Live<TitleDataResult>(r =>
        {
            // Without the key OnResult is not called. An unreadable number and a failed request
            // both pass 0.
            if (r.Data == null || !r.Data.TryGetValue(SkipTutorialKey, out var text)) return;
            int value;
            // OverflowException is caught here as well because a number can be well formed and
            // still not fit an int.
            try { value = BackendJson.Deserialize<int>(text); }
            catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or InvalidCastException or ArgumentException or OverflowException)
            {
                Log.Error($"The title data \"{SkipTutorialKey}\" is not a whole number ({ex.Message}); tutorials cannot be skipped.");
                value = 0;
            }
            OnResult(value);
        }), Live<BackendError>(e =>
        {
            Log.Error("Reading the skip-tutorial title data from the backend failed: " + e.GenerateErrorReport());
            OnResult(0);
        }));
    }

    // ------------------------------------------------------------------ the last-login record

    /// <summary>Reads "LoginInfo"; a stored "LastLogin" is checked against the server time.</summary>
    public void ReadPlayerLastLogin()
    {
        Backend.GetObjects(new GetObjectsRequest { Entity = new EntityKey(entityId, entityType) }, Live<GetObjectsResult>(r =>
        {
            // No record, or one that isn't a JSON object, ends the chain here, before the server
            // time is requested.
            if (r.Objects == null || !r.Objects.TryGetValue(LoginInfoObject, out var obj) || obj.DataObject is not JObject data) return;
            if (!data.TryGetValue(LastLoginMember, out var member)) return;
            // A JSON null becomes a null time, which CalculateTime treats like an empty one. The
            // time must be stored before CurrentLoginTime is called, since the answer to that call
            // compares against it.
            _playerModel.LastLoginTime = member.Type == JTokenType.Null ? null : member.Type == JTokenType.String ? (string?)member : member.ToString();
            CurrentLoginTime();
        }), Live<BackendError>(OnBackendError08));
    }

    /// <summary>Asks for the server time; returns the time of the previous answer at once.</summary>
    public DateTime CurrentLoginTime()
    {
        // Taken before the request, so the returned value is the earlier answer even if the
        // callback were to replace _time first.
        var previous = _time;
        Backend.GetServerTime(new ServerTimeRequest(), Live<ServerTimeResult>(r =>
        {
            _time = r.Time;
            _playerModel.CurrentLoginTime = SavedJson.LoginTimeText(_time);
            CalculateTime();
        }), Live<BackendError>(_ => Log.Error("fail")));
        return previous;
    }

    /// <summary>Rewrites the login record when the stored time is more than three minutes old; returns whether it did.</summary>
    public bool CalculateTime()
    {
        // An empty stored time is filled in first, so the parse of LastLoginTime below has a text
        // to read.
        if (string.IsNullOrEmpty(_playerModel.LastLoginTime)) InitialTimeStruct();
        var current = SavedJson.ParseLoginTime(_playerModel.CurrentLoginTime);
        lastTime = SavedJson.ParseLoginTime(_playerModel.LastLoginTime);
        Log.Info(lastTime.ToString(CultureInfo.InvariantCulture) + "  " + current.ToString(CultureInfo.InvariantCulture));
        var span = current - lastTime;
        Log.Info("You have logged out for " + Number(span.TotalDays) + "days, or in hours " + Number(span.TotalHours) + " at last, in minutes" +
                 Number(span.TotalMinutes) + " and " + Number(span.TotalSeconds) + " seconds.");
        // The limit is strict: a gap of exactly 3 minutes returns false, 3 minutes 30 seconds
        // (3.5) rewrites the record. A negative gap also returns false.
        if (span.TotalMinutes > 3.0)
        {
            AddLastTime();
            return true;
        }
        return false;
    }

    /// <summary>Writes a first login record with the last server time received.</summary>
    public void InitialTimeStruct()
    {
        Log.Info("Time Struct!");
        _playerModel.LastLoginTime = SavedJson.LoginTimeText(CurrentLoginTime());
        WriteLoginRecord(OnBackendError02);
    }

    /// <summary>
    /// Stamps the record with the server time already held in _time and, unlike InitialTimeStruct,
    /// sends no new time request.
    /// </summary>
    public void AddLastTime()
    {
        _playerModel.LastLoginTime = SavedJson.LoginTimeText(_time);
        WriteLoginRecord(OnBackendError07);
    }

    public void SetLoginData() => AddLastTime();

    private void WriteLoginRecord(Action<BackendError> onFail)
    {
        // The object and member names here must match those ReadPlayerLastLogin looks up, or the
        // stored time won't be found at the next login.
        var data = new Dictionary<string, string?> { [LastLoginMember] = _playerModel.LastLoginTime };
        UpdateEntityToken();
        var request = new SetObjectsRequest
        {
            Entity = new EntityKey(entityId, entityType),
            Objects = { new SetObject { ObjectName = LoginInfoObject, DataObject = data } },
        };
        Backend.SetObjects(request, Live<SetObjectsResult>(r => Log.Info(r.ProfileVersion.ToString(CultureInfo.InvariantCulture))), Live(onFail));
    }

    /// <summary>
    /// Invariant formatting keeps the decimal point the same in the log on any device language.
    /// </summary>
    private static string Number(double v) => v.ToString(CultureInfo.InvariantCulture);
}

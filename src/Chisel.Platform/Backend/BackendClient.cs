using Chisel.Engine;

namespace Chisel.Platform.Backend;

/// <summary>
/// The game's backend client. Each operation takes a request, a success callback and a failure
/// callback, and returns nothing. The service handles the request at once, in the order of the
/// calls; the answer is queued and its callback runs on the main thread at a later engine frame,
/// never inside the call. Answers arrive in request order (a late answer holds back the ones after it).
/// The client keeps the session of the last successful login; every operation but the login needs it.
/// </summary>
public sealed class BackendClient : IDisposable
{
    /// <summary>The operation names, as used by the test hooks and in error reports.</summary>
    public static readonly IReadOnlySet<string> Operations = new HashSet<string>(StringComparer.Ordinal)
    {
        nameof(LoginWithDevice), nameof(GetUserData), nameof(UpdateUserData), nameof(GetPlayerProfile),
        nameof(UpdateDisplayName), nameof(GetEntityToken), nameof(GetObjects), nameof(SetObjects),
        nameof(GetTitleData), nameof(GetServerTime), nameof(GetInventory), nameof(AddCurrency),
        nameof(SubtractCurrency), nameof(RaiseCurrency), nameof(ConsumeItem), nameof(WritePlayerEvent), nameof(GetCatalogItems),
        nameof(GetStoreItems), nameof(PurchaseItem),
    };

    private sealed record Session(string PlayerId, EntityKey Entity);

    private sealed class Pending
    {
        public required int DueFrame;
        public required float DueTime;
        public required Action Deliver;
        public bool IsDue => Time.frameCount >= DueFrame && Time.unscaledTime >= DueTime;
    }

    private readonly object _gate = new();
    private readonly Queue<Pending> _pending = new();
    private readonly bool _ownsService;
    private MainThreadContext? _scheduledOn;
    private Session? _session;
    private bool _disposed;

    public BackendClient(BackendService service, bool ownsService = true)
    {
        Service = service ?? throw new ArgumentNullException(nameof(service));
        _ownsService = ownsService;
    }

    /// <summary>A client over its own service on a database file (and a seed folder; content/backend when absent).</summary>
    public static BackendClient Open(string databasePath, string? seedFolder = null) => new(new BackendService(databasePath, seedFolder));

    public BackendService Service { get; }
    public BackendTestHooks Hooks { get; } = new();

    public bool IsLoggedIn { get { lock (_gate) return _session != null; } }
    /// <summary>The logged-in player's id, or null.</summary>
    public string? PlayerId { get { lock (_gate) return _session?.PlayerId; } }
    /// <summary>The logged-in player's entity, or null.</summary>
    public EntityKey? Entity { get { lock (_gate) return _session == null ? null : new EntityKey(_session.Entity.Id, _session.Entity.Type); } }

    /// <summary>Answers not yet delivered.</summary>
    public int PendingCount { get { lock (_gate) return _pending.Count; } }

    /// <summary>Forgets the session (the next calls need a new login).</summary>
    public void ForgetSession() { lock (_gate) _session = null; }

    // ---- operations ----

    /// <summary>Logs in with the device id, creating the account when asked and none exists.</summary>
    public void LoginWithDevice(DeviceLoginRequest request, Action<LoginResult>? onSuccess, Action<BackendError>? onError) =>
        Send(nameof(LoginWithDevice), request, needsLogin: false, onSuccess, onError, (_, r) =>
        {
            var (result, account) = Service.Login(r);
            _session = new Session(account.PlayerId, new EntityKey(account.EntityId, account.EntityType));
            return result;
        });

    /// <summary>Reads the player's user data (all keys, or the asked ones).</summary>
    public void GetUserData(GetUserDataRequest request, Action<UserDataResult>? onSuccess, Action<BackendError>? onError) =>
        Send(nameof(GetUserData), request, true, onSuccess, onError, (s, r) => Service.GetUserData(s!.PlayerId, r));

    /// <summary>Writes several user data keys at once; answers the new data version.</summary>
    public void UpdateUserData(UpdateUserDataRequest request, Action<UpdateUserDataResult>? onSuccess, Action<BackendError>? onError) =>
        Send(nameof(UpdateUserData), request, true, onSuccess, onError, (s, r) => Service.UpdateUserData(s!.PlayerId, r));

    public void GetPlayerProfile(PlayerProfileRequest request, Action<PlayerProfileResult>? onSuccess, Action<BackendError>? onError) =>
        Send(nameof(GetPlayerProfile), request, true, onSuccess, onError, (s, r) => Service.GetPlayerProfile(s!.PlayerId, r));

    public void UpdateDisplayName(DisplayNameRequest request, Action<DisplayNameResult>? onSuccess, Action<BackendError>? onError) =>
        Send(nameof(UpdateDisplayName), request, true, onSuccess, onError, (s, r) => Service.UpdateDisplayName(s!.PlayerId, r));

    /// <summary>A fresh entity token of the logged-in player (its entity id and type).</summary>
    public void GetEntityToken(EntityTokenRequest request, Action<EntityTokenResult>? onSuccess, Action<BackendError>? onError) =>
        Send(nameof(GetEntityToken), request, true, onSuccess, onError, (s, _) => Service.GetEntityToken(s!.PlayerId));

    /// <summary>The objects of the player's entity (name to JSON data).</summary>
    public void GetObjects(GetObjectsRequest request, Action<GetObjectsResult>? onSuccess, Action<BackendError>? onError) =>
        Send(nameof(GetObjects), request, true, onSuccess, onError, (s, r) => Service.GetObjects(s!.PlayerId, r));

    /// <summary>Sets (or deletes) objects of the player's entity; answers the new profile version.</summary>
    public void SetObjects(SetObjectsRequest request, Action<SetObjectsResult>? onSuccess, Action<BackendError>? onError) =>
        Send(nameof(SetObjects), request, true, onSuccess, onError, (s, r) => Service.SetObjects(s!.PlayerId, r));

    /// <summary>Title data: values shared by all players (key to text).</summary>
    public void GetTitleData(TitleDataRequest request, Action<TitleDataResult>? onSuccess, Action<BackendError>? onError) =>
        Send(nameof(GetTitleData), request, true, onSuccess, onError, (_, r) => Service.GetTitleData(r));

    /// <summary>The server's time (UTC).</summary>
    public void GetServerTime(ServerTimeRequest request, Action<ServerTimeResult>? onSuccess, Action<BackendError>? onError) =>
        Send(nameof(GetServerTime), request, true, onSuccess, onError, (_, _) => BackendService.GetServerTime());

    /// <summary>Item instances and currency balances.</summary>
    public void GetInventory(InventoryRequest request, Action<InventoryResult>? onSuccess, Action<BackendError>? onError) =>
        Send(nameof(GetInventory), request, true, onSuccess, onError, (s, _) => Service.GetInventory(s!.PlayerId));

    public void AddCurrency(CurrencyChangeRequest request, Action<CurrencyChangeResult>? onSuccess, Action<BackendError>? onError) =>
        Send(nameof(AddCurrency), request, true, onSuccess, onError, (s, r) => Service.AddCurrency(s!.PlayerId, r));

    /// <summary>Subtracts from a currency; fails with InsufficientFunds, changing nothing, when the balance is smaller (unless the request stops at zero).</summary>
    public void SubtractCurrency(CurrencyChangeRequest request, Action<CurrencyChangeResult>? onSuccess, Action<BackendError>? onError) =>
        Send(nameof(SubtractCurrency), request, true, onSuccess, onError, (s, r) => Service.SubtractCurrency(s!.PlayerId, r));

    /// <summary>Raises a currency to at least the asked amount in one step (never past it); answers the balance and the amount added.</summary>
    public void RaiseCurrency(CurrencyRaiseRequest request, Action<CurrencyChangeResult>? onSuccess, Action<BackendError>? onError) =>
        Send(nameof(RaiseCurrency), request, true, onSuccess, onError, (s, r) => Service.RaiseCurrency(s!.PlayerId, r));

    /// <summary>Uses up uses of an item instance; an instance left with none is removed.</summary>
    public void ConsumeItem(ConsumeItemRequest request, Action<ConsumeItemResult>? onSuccess, Action<BackendError>? onError) =>
        Send(nameof(ConsumeItem), request, true, onSuccess, onError, (s, r) => Service.ConsumeItem(s!.PlayerId, r));

    public void WritePlayerEvent(PlayerEventRequest request, Action<PlayerEventResult>? onSuccess, Action<BackendError>? onError) =>
        Send(nameof(WritePlayerEvent), request, true, onSuccess, onError, (s, r) => Service.WritePlayerEvent(s!.PlayerId, r));

    /// <summary>The items of a catalog version, or of the primary catalog.</summary>
    public void GetCatalogItems(CatalogItemsRequest request, Action<CatalogItemsResult>? onSuccess, Action<BackendError>? onError) =>
        Send(nameof(GetCatalogItems), request, true, onSuccess, onError, (s, r) => Service.GetCatalogItems(s!.PlayerId, r));

    /// <summary>A store of a catalog version: its items and its marketing record.</summary>
    public void GetStoreItems(StoreItemsRequest request, Action<StoreItemsResult>? onSuccess, Action<BackendError>? onError) =>
        Send(nameof(GetStoreItems), request, true, onSuccess, onError, (s, r) => Service.GetStoreItems(s!.PlayerId, r));

    /// <summary>Buys an item with a virtual currency at the catalog price; the service checks the item, the price and the balance.</summary>
    public void PurchaseItem(PurchaseRequest request, Action<PurchaseResult>? onSuccess, Action<BackendError>? onError) =>
        Send(nameof(PurchaseItem), request, true, onSuccess, onError, (s, r) => Service.PurchaseItem(s!.PlayerId, r));

    // ---- the request path ----

    private void Send<TReq, TRes>(string operation, TReq? request, bool needsLogin,
        Action<TRes>? onSuccess, Action<BackendError>? onError, Func<Session?, TReq, TRes> work) where TReq : class
    {
        lock (_gate)
        {
            Hooks.Record(operation);
            Action deliver;
            var error = _disposed ? new BackendError(operation, BackendErrorCode.ServiceUnavailable, "The backend client has been closed.")
                : request == null ? new BackendError(operation, BackendErrorCode.InvalidRequest, "The request is missing.")
                : Hooks.TakeFailure(operation)
                ?? (needsLogin && _session == null ? new BackendError(operation, BackendErrorCode.NotAuthenticated, $"{operation} needs a logged-in player; log in first.") : null);
            if (error == null)
            {
                try
                {
                    var result = work(_session, request!);
                    deliver = () => onSuccess?.Invoke(result);
                }
                catch (BackendException ex)
                {
                    error = new BackendError(operation, ex.Code, ex.Message, ex.Details);
                    deliver = Fail(error, onError);
                }
                catch (Exception ex)
                {
                    Log.Exception($"The backend failed to handle {operation}", ex);
                    error = new BackendError(operation, BackendErrorCode.Unknown, $"The backend failed to handle the request: {ex.Message}");
                    deliver = Fail(error, onError);
                }
            }
            else deliver = Fail(error, onError);

            var (frames, seconds) = Hooks.LatencyOf(operation);
            _pending.Enqueue(new Pending { DueFrame = Time.frameCount + frames, DueTime = Time.unscaledTime + seconds, Deliver = deliver });
            Schedule();
        }
    }

    private static Action Fail(BackendError error, Action<BackendError>? onError) => () => onError?.Invoke(error);

    /// <summary>Has the main thread deliver due answers at its next pump (once per frame while answers wait).</summary>
    private void Schedule()
    {
        var ctx = MainThread.Context;
        if (ReferenceEquals(_scheduledOn, ctx)) return;
        _scheduledOn = ctx;
        ctx.Post(static state => ((BackendClient)state!).Deliver(), this);
    }

    private void Deliver()
    {
        var due = new List<Action>();
        lock (_gate)
        {
            _scheduledOn = null;
            while (_pending.Count > 0 && _pending.Peek().IsDue) due.Add(_pending.Dequeue().Deliver);
            if (_pending.Count > 0) Schedule();
        }
        foreach (var d in due)
        {
            try { d(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Closes the database (when this client made the service). Answers already queued are still delivered.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _session = null;
        }
        if (_ownsService) Service.Dispose();
    }
}

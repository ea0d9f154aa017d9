using Chisel.Engine;
using Chisel.Platform.MobileApp;

namespace Game.Scripts;

/// <summary>
/// The boot scene's start-up hand-off. When created it fixes the frame rate, has the mobile-app
/// SDK check its dependencies (the answer is read on a worker thread: the only game code that runs
/// off the main thread), and then, back on the main thread, marks the session offline when the
/// device has no network and calls the data manager's login, which ends by loading the menu scene.
/// </summary>
public class GameInitialization : Behaviour
{
    public const int TargetFrameRate = 30;

    /// <summary>The shared scene-state asset; receives the SDK's application object.</summary>
    public PersistentState? State;
    /// <summary>The data manager of the boot scene.</summary>
    public DataManager? _dataManager;
    /// <summary>True once the dependency check answered (available or not); false after a failed check.</summary>
    public volatile bool initialized;
    /// <summary>The tutorial scene handed to the login.</summary>
    public string _tutorialSceneName = "";
    /// <summary>The scene the login loads when it ends (the title screen).</summary>
    public string _menuSceneName = SceneNames.TitleScene;

    /// <summary>How long the first frame waits for the check before handing over later instead.</summary>
    public const int CheckWaitMilliseconds = 5000;

    private Task? _check;
    private readonly TaskCompletionSource _handedOver = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _handOverDone;

    /// <summary>Ends once the main-thread step (the offline mark and the login call) has run.</summary>
    public Task StartUp => _handedOver.Task;

    protected override void Awake()
    {
        Application.targetFrameRate = TargetFrameRate;
        Task<DependencyStatus> check;
        try { check = MobileAppSdk.CheckAndFixDependenciesAsync(); }
        catch (Exception ex) { check = Task.FromException<DependencyStatus>(ex); }
        _check = check.ContinueWith(ReadDependencyStatus, TaskScheduler.Default);
    }

    // The main-thread step follows the worker step. The desktop's check answers at once, so the
    // first frame waits for it briefly and hands over in that frame, which keeps the boot's frames
    // the same from run to run; a check that takes longer hands over when it ends.
    protected override void Start()
    {
        if (_check == null) return;
        bool ended;
        try { ended = _check.Wait(CheckWaitMilliseconds); }
        catch (AggregateException) { ended = true; } // the worker step logs its own failures
        if (ended) HandOver();
        else _check.ContinueWithOnMainThread(_ => HandOver());
    }

    // Worker thread: touches only the scene-state asset's app slot and the flag.
    private void ReadDependencyStatus(Task<DependencyStatus> task)
    {
        try
        {
            var status = task.Result;
            if (status == DependencyStatus.Available)
            {
                if (State != null) State.AnalyticsApp = MobileAppSdk.DefaultInstance;
            }
            else
            {
                Log.Error($"Could not resolve all of the mobile-app SDK's dependencies: {status}");
            }
            initialized = true;
        }
        catch (Exception ex)
        {
            Log.Error("Failed to initialize app: " + (ex is AggregateException ? ex.GetBaseException() : ex).Message);
            // The quit itself is asked for on the main thread, where the host and its listeners live.
            MainThread.Post(Application.Quit);
        }
    }

    // Main thread.
    private void HandOver()
    {
        if (!this || _handOverDone) return; // the boot scene was left before the check answered
        _handOverDone = true;
        try { HandOverToLogin(); }
        finally { _handedOver.TrySetResult(); }
    }

    private void HandOverToLogin()
    {
        var dataManager = _dataManager ? _dataManager : DataManager.Controller;
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            Log.Info("Error. Check internet connection!");
            if (dataManager != null) dataManager.connection = false;
        }
        bool firstTime = !Preferences.HasKey(PreferenceKeys.NOT_FIRST_SESSION);
        if (dataManager != null)
        {
            dataManager.Login(_menuSceneName, _tutorialSceneName, firstTime);
        }
        else
        {
            Log.Warning($"There is no data manager in the boot scene; going to {_menuSceneName} without logging in.");
            SceneManager.LoadScene(_menuSceneName);
        }
    }

    /// <summary>Deletes every entry of the local preferences store.</summary>
    public void ClearAllPreferences()
    {
        Preferences.DeleteAll();
    }
}

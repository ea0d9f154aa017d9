using Chisel.Engine;
using Game.Scripts;

/// <summary>
/// The progress reset: empties the saved record, clears the balances and every local preference,
/// resets the world stages and starts the game again from the boot scene. It runs once per component.
/// </summary>
public class DataManagerCallMethods : Behaviour
{
    /// <summary>Seconds from the reset to the reload of the boot scene.</summary>
    public const float ReloadDelay = 0.3f;

    private DataManager? _dataManager;
    private DataManagerMethods? _dataManagerMethods;
    public bool clicked;

    protected override void Start()
    {
        _dataManager = DataManager.Controller;
        _dataManagerMethods = _dataManager != null ? _dataManager.GetComponent<DataManagerMethods>() : FindObjectOfType<DataManagerMethods>();
    }

    /// <summary>The reset; a second call does nothing.</summary>
    public void ClearPlayerSavedData()
    {
        if (clicked) return;
        clicked = true;
        _dataManager ??= DataManager.Controller;
        _dataManagerMethods ??= _dataManager != null ? _dataManager.GetComponent<DataManagerMethods>() : FindObjectOfType<DataManagerMethods>();
        if (_dataManager == null)
        {
            Log.Error("There is no data manager; the progress cannot be reset.", this);
            clicked = false;
            return;
        }
        _dataManager.ClearPlayerData();
        Invoke(nameof(DelayedLoad), ReloadDelay);
        Preferences.DeleteAll();
        if (_dataManagerMethods != null)
        {
            // The cached balances may be above the backend's own: each subtraction stops at zero.
            _dataManager.RemoveCurrencyDownToZero(DataManager.SoftCurrencyCode, _dataManagerMethods.currentSoftCurrency);
            _dataManager.RemoveCurrencyDownToZero(DataManager.GemCode, _dataManagerMethods.currentGemQuantity);
            _dataManager.RemoveCurrencyDownToZero(DataManager.StarCode, _dataManagerMethods.starsAdquired);
        }
        _dataManager.ResetAllLevelScripts();
    }

    public void DelayedLoad() => LoadSceneManager.LoadScene(SceneNames.InitializationScene);
}

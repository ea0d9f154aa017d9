using Chisel.Engine;

namespace Game.Scripts.IAP;

/// <summary>
/// The purchase popup "PurchasePopup", loaded over the shop after each purchase: the success panel
/// or the failure panel, and a close button.
/// </summary>
public class PurchasePopupController : Behaviour
{
    public const string SceneName = SceneNames.PurchasePopup;

    private static Action? _onCloseButton;
    private static bool _isPurchaseSuccessful;

    public GameObject? SuccessPanel;
    public GameObject? FailPanel;

    static PurchasePopupController()
    {
        EngineRuntime.Booted += () =>
        {
            _onCloseButton = null;
            _isPurchaseSuccessful = false;
        };
    }

    /// <summary>The outcome the next popup shows.</summary>
    public static bool IsPurchaseSuccessful => _isPurchaseSuccessful;

    /// <summary>Keeps the outcome and the close action, then opens the popup additively.</summary>
    public static void InitializePurchasePopup(bool isPurchaseSuccessful, Action? onCloseButton)
    {
        _isPurchaseSuccessful = isPurchaseSuccessful;
        _onCloseButton = onCloseButton;
        LoadSceneManager.InternalLoadScene(SceneName, SceneCatalog.IndexOf(SceneName), true);
    }

    protected override void Start()
    {
        if (SuccessPanel) SuccessPanel!.SetActive(_isPurchaseSuccessful);
        if (FailPanel) FailPanel!.SetActive(!_isPurchaseSuccessful);
    }

    /// <summary>The close button: runs the stored close action (the popup's own scene button unloads it).</summary>
    public void OnCloseButton() => _onCloseButton?.Invoke();
}

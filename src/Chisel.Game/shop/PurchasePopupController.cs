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
    private static PurchaseRefusal _refusal;

    /// <summary>The failure panel's heading when the reason is not known, and its line.</summary>
    public const string PurchaseFailed = "Purchase failed";
    public const string NothingCharged = "Nothing was charged.";
    /// <summary>The failure panel's heading when the gems fall short of the price.</summary>
    public const string NotEnoughGems = "Not enough gems";

    public GameObject? SuccessPanel;
    public GameObject? FailPanel;
    /// <summary>The failure panel's heading: why, when it is known.</summary>
    public Text? FailTitle;
    /// <summary>The failure panel's line: nothing was charged.</summary>
    public Text? FailLine;

    static PurchasePopupController()
    {
        EngineRuntime.Booted += () =>
        {
            _onCloseButton = null;
            _isPurchaseSuccessful = false;
            _refusal = PurchaseRefusal.None;
        };
    }

    /// <summary>The outcome the next popup shows.</summary>
    public static bool IsPurchaseSuccessful => _isPurchaseSuccessful;

    /// <summary>Keeps the outcome and the close action, then opens the popup additively.</summary>
    public static void InitializePurchasePopup(bool isPurchaseSuccessful, Action? onCloseButton) =>
        InitializePurchasePopup(isPurchaseSuccessful, onCloseButton, PurchaseRefusal.None);

    /// <summary>As above, with the reason a refused purchase was refused.</summary>
    public static void InitializePurchasePopup(bool isPurchaseSuccessful, Action? onCloseButton, PurchaseRefusal refusal)
    {
        _isPurchaseSuccessful = isPurchaseSuccessful;
        _refusal = isPurchaseSuccessful ? PurchaseRefusal.None : refusal;
        _onCloseButton = onCloseButton;
        LoadSceneManager.InternalLoadScene(SceneName, SceneCatalog.IndexOf(SceneName), true);
    }

    protected override void Start()
    {
        if (SuccessPanel) SuccessPanel!.SetActive(_isPurchaseSuccessful);
        if (FailPanel) FailPanel!.SetActive(!_isPurchaseSuccessful);
        if (FailTitle) FailTitle!.text = FailureTitle(_refusal);
        if (FailLine) FailLine!.text = NothingCharged;
    }

    /// <summary>The failure panel's heading for a refusal.</summary>
    public static string FailureTitle(PurchaseRefusal refusal) =>
        refusal == PurchaseRefusal.NotEnoughGems ? NotEnoughGems : PurchaseFailed;

    /// <summary>The close button: runs the stored close action (the popup's own scene button unloads it).</summary>
    public void OnCloseButton() => _onCloseButton?.Invoke();
}

using Chisel.Engine;

/// <summary>
/// The settings panel's reset button: a stray tap must not erase the player's progress, so the
/// first tap only opens a question, and only its erase button runs the reset.
/// </summary>
public class ResetConfirmation : Behaviour
{
    public GameObject? confirmPanel;
    public DataManagerCallMethods? reset;

    protected override void Awake()
    {
        if (confirmPanel) confirmPanel!.SetActive(false);
    }

    /// <summary>The reset button: asks first.</summary>
    public void Ask()
    {
        if (confirmPanel) confirmPanel!.SetActive(true);
    }

    /// <summary>The question's erase button: the reset (it runs once).</summary>
    public void Confirm()
    {
        if (confirmPanel) confirmPanel!.SetActive(false);
        if (reset == null) reset = GetComponent<DataManagerCallMethods>();
        if (reset == null)
        {
            Log.Error("The reset button has no reset action.", this);
            return;
        }
        reset.ClearPlayerSavedData();
    }

    /// <summary>The question's keep button: nothing changes.</summary>
    public void Cancel()
    {
        if (confirmPanel) confirmPanel!.SetActive(false);
    }
}

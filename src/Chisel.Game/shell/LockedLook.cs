using Chisel.Engine;

/// <summary>
/// Fades a button's icon while the button is not interactable (a tutorial holding it), so a locked
/// button reads as locked; its own background already fades by its colour block.
/// </summary>
public sealed class LockedLook : Behaviour
{
    public Button? button;
    public Graphic? icon;
    /// <summary>The icon's opacity while the button is locked.</summary>
    public float lockedAlpha = 0.35f;

    private float _alpha = 1f;
    private bool _taken;

    /// <summary>Adds the look to an icon button (its icon is the child "Icon").</summary>
    public static LockedLook On(Button b)
    {
        var look = b.gameObject.AddComponent<LockedLook>();
        look.button = b;
        look.icon = b.transform.Find("Icon")?.GetComponent<Graphic>();
        return look;
    }

    protected override void LateUpdate()
    {
        if (!button || !icon) return;
        if (!_taken) { _alpha = icon!.color.a; _taken = true; }
        var c = icon!.color;
        c.a = button!.interactable ? _alpha : _alpha * lockedAlpha;
        icon.color = c;
    }
}

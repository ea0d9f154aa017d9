using Chisel.Engine;

/// <summary>
/// A scene button: when it starts it takes the UI button on its object and binds the button's
/// click to <see cref="ButtonClicked"/>. A subclass with a start step of its own calls this one first.
/// </summary>
public abstract class BaseButton : Behaviour
{
    /// <summary>The UI button on the same object, taken when the component starts.</summary>
    public Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (button) button!.onClick.AddListener(ButtonClicked);
        else Log.Warning($"The scene button on \"{gameObject.name}\" has no UI button to listen to.");
    }

    public abstract void ButtonClicked();
}

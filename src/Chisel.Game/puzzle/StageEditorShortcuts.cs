using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The stage editor's keys and status line: Ctrl+S writes the edited stage back to its file; the
/// line in <see cref="status"/> names the action a tap carries out and the outcome of the last save.
/// </summary>
public sealed class StageEditorShortcuts : Behaviour
{
    public const string SaveHint = "Ctrl+S saves the stage";

    public StageManager? manager;
    public Text? status;
    private string? _lastSave;

    private bool Editing => manager && manager!.State != null && manager.State.EditMode;

    protected override void Awake()
    {
        if (!manager) manager = GetComponent<StageManager>();
    }

    protected override void Start()
    {
        if (status) status!.gameObject.SetActive(Editing);
        ShowStatus();
    }

    protected override void Update()
    {
        if (!Editing) return;
        bool control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (control && Input.GetKeyDown(KeyCode.S))
            _lastSave = manager!.EditModeSave() ? "Saved " + Path.GetFileName(manager.EditSavePath ?? "") : "Not saved: see the log";
        ShowStatus();
    }

    private void ShowStatus()
    {
        if (!status || !Editing) return;
        var input = manager!.gameInput;
        string action = input ? input!.EditActionName : "";
        string text = action + "  -  " + (_lastSave ?? SaveHint);
        if (status!.text != text) status.text = text;
    }
}

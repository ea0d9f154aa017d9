using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The stage editor's keys: Ctrl+S writes the edited stage back to its file. Shows what the key
/// does, and the outcome of the last save, in <see cref="status"/>.
/// </summary>
public sealed class StageEditorShortcuts : Behaviour
{
    public const string Idle = "Ctrl+S saves the stage";

    public StageManager? manager;
    public Text? status;

    protected override void Awake()
    {
        if (!manager) manager = GetComponent<StageManager>();
    }

    protected override void Start()
    {
        bool editing = manager && manager!.State != null && manager.State.EditMode;
        if (status) status!.gameObject.SetActive(editing);
        if (editing && status) status!.text = Idle;
    }

    protected override void Update()
    {
        if (!manager || manager!.State == null || !manager.State.EditMode) return;
        bool control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (!control || !Input.GetKeyDown(KeyCode.S)) return;
        bool saved = manager.EditModeSave();
        if (status)
            status!.text = saved ? "Saved " + Path.GetFileName(manager.EditSavePath ?? "") : "Not saved: see the log";
    }
}

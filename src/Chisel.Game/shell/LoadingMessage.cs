using Chisel.Engine;
using Game.Scripts;

/// <summary>
/// The title screen's status line: "No connection..." while the session is marked offline, else
/// "Loading..." until the player data has arrived, then "Touch to start...".
/// </summary>
public class LoadingMessage : Behaviour
{
    public const string NoConnection = "No connection...";
    public const string Loading = "Loading...";
    public const string TouchToStart = "Touch to start...";

    /// <summary>The start-up moments the host times from launch: the title drawn, and ready for a touch.</summary>
    public const string TitleShownMilestone = "the title's first frame";
    public const string ReadyMilestone = "\"" + TouchToStart + "\"";

    public Text? clickText;
    public DataManager? dataManager;

    protected override void Awake()
    {
        dataManager = FindObjectOfType<DataManager>();
        Milestones.Reach(TitleShownMilestone);
    }

    protected override void Update()
    {
        if (!clickText) return;
        var status = Status(dataManager);
        clickText!.text = status;
        if (ReferenceEquals(status, TouchToStart)) Milestones.Reach(ReadyMilestone);
    }

    /// <summary>The text for the data manager's state (none loaded: ready).</summary>
    public static string Status(DataManager? dataManager)
    {
        if (!dataManager) return TouchToStart;
        if (!dataManager!.connection) return NoConnection;
        return dataManager.isUpdatingData ? Loading : TouchToStart;
    }
}

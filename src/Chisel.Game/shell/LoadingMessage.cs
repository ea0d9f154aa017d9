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

    public Text? clickText;
    public DataManager? dataManager;

    protected override void Awake()
    {
        dataManager = FindObjectOfType<DataManager>();
    }

    protected override void Update()
    {
        if (!clickText) return;
        clickText!.text = Status(dataManager);
    }

    /// <summary>The text for the data manager's state (none loaded: ready).</summary>
    public static string Status(DataManager? dataManager)
    {
        if (!dataManager) return TouchToStart;
        if (!dataManager!.connection) return NoConnection;
        return dataManager.isUpdatingData ? Loading : TouchToStart;
    }
}

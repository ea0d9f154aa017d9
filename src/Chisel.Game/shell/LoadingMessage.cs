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
    public IPlayerDataSession? dataManager;

    protected override void Awake()
    {
        dataManager = PlayerDataSession.Find();
    }

    protected override void Update()
    {
        if (!clickText) return;
        clickText!.text = Status(dataManager);
    }

    /// <summary>The text for a session's state (no session: ready).</summary>
    public static string Status(IPlayerDataSession? session)
    {
        if (session == null) return TouchToStart;
        if (!session.connection) return NoConnection;
        return session.isUpdatingData ? Loading : TouchToStart;
    }
}

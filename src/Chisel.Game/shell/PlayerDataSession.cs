using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// What the start-up hand-off, the scene buttons and the title's status line ask of the boot
/// scene's data manager: its login, whether the player data is still on its way, whether the
/// device was marked offline, and a reload of the player data.
/// </summary>
public interface IPlayerDataSession
{
    /// <summary>True from the data manager's start until its first successful inventory answer.</summary>
    bool isUpdatingData { get; }
    /// <summary>True unless the start-up marked the device offline.</summary>
    bool connection { get; set; }
    void Login(string menuLevelName, string tutorialLevelName, bool firstTime);
    /// <summary>Reloads the player data; nothing waits for it.</summary>
    void LoadPlayerData();
    /// <summary>Reloads the player data and calls exactly one of the two actions when the backend answers.</summary>
    void LoadPlayerData(Action? onSuccess, Action? onFail);
}

/// <summary>Finds the session among the loaded objects.</summary>
public static class PlayerDataSession
{
    /// <summary>The first active component that is a session; null when there is none.</summary>
    public static IPlayerDataSession? Find()
    {
        foreach (var b in EngineObject.FindObjectsOfType<Behaviour>())
            if (b is IPlayerDataSession s) return s;
        return null;
    }
}

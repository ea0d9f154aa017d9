using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// Whether the player has been through the intro. A fresh data folder has not: the title's first
/// touch then leads into "Tutorial_1" instead of the world map. Finishing the controls lesson or
/// skipping the intro marks it seen, and it is not offered again (a progress reset offers it anew).
/// </summary>
public static class IntroProgress
{
    /// <summary>The local preference that records the intro as seen (1).</summary>
    public const string SeenKey = SceneNames.Tutorial1 + "_COMPLETED";

    public static bool Seen => Preferences.GetInt(SeenKey, 0) != 0;

    public static void MarkSeen() => Preferences.SetInt(SeenKey, 1);

    /// <summary>Where the title's touch leads: the intro the first time, else the world map.</summary>
    public static string TitleDestination => Seen ? SceneNames.WorldSelect : SceneNames.Tutorial1;
}

using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Tests.Shell;

/// <summary>The shell's tests move between plain scenes: the map, the first world and a popup stand in as empty scenes.</summary>
internal static class PlainScenes
{
    public const string WorldSelect = SceneNames.WorldSelect;
    public const string World1 = SceneNames.World1;
    public const string Popup = "TestPopup";

    /// <summary>The game host with the plain scenes in place, on <paramref name="startScene"/> when one is given.</summary>
    public static GameHost Host(string? startScene = WorldSelect)
    {
        var host = new GameHost();
        Stub(host);
        if (startScene != null) host.GoTo(startScene, 1);
        return host;
    }

    public static void Stub(GameHost host)
    {
        host.StubScene(WorldSelect, "World Map");
        host.StubScene(World1, "World 1 Scenery");
        host.StubScene(Popup, "Popup");
    }
}

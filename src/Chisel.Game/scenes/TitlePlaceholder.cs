using Chisel.Engine;

namespace Chisel.Game.Scenes;

/// <summary>A plain title screen showing the game's name while the real menus are built.</summary>
public static class TitlePlaceholder
{
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.backgroundColor = new Color(0.10f, 0.11f, 0.15f);
        cam.transform.position = new Vector3(0, 2.5f, -7f);
        cam.transform.LookAt(Vector3.zero);
    }
}

using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Scenes;

/// <summary>
/// A plain backdrop that opens the settings panel through the scene loader, for looking at the
/// panel on its own (<c>--scene SettingsGallery</c>); a gear button opens it again once closed.
/// </summary>
public static class SettingsGallery
{
    public const string Name = SceneNames.SettingsGallery;

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = Palette.Back;

        var canvas = Ui.Canvas("Gallery Canvas", 0, 0.5f);
        var title = Ui.Text(canvas.transform, "Title", "Chisel", 160, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(1000, 200));
        var gear = Ui.IconButton(canvas.transform, "Settings Button", "Gear", Palette.CardLight, OpenSettings, 130);
        gear.rectTransform.Place(new Vector2(1, 1), new Vector2(-60, -60), new Vector2(130, 130), new Vector2(1, 1));

        new GameObject("Opener").AddComponent<OpenSettingsAtStart>();
    }

    private static void OpenSettings()
    {
        if (!SceneManager.IsLoaded(SettingsScene.Name)) LoadSceneManager.LoadAddtiveScene(SettingsScene.Name);
    }

    private sealed class OpenSettingsAtStart : Behaviour
    {
        protected override void Start() => OpenSettings();
    }
}

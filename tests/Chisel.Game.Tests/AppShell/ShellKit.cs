using Chisel.Engine;
using Chisel.Game.Tests.Shell;
using Chisel.Platform.Backend;
using Game.Scripts;

namespace Chisel.Game.Tests.AppShell;

/// <summary>
/// The plain scenes with the boot scene's real data manager (persistent, over the real embedded
/// backend with this device's account logged in), a sound log and helpers for scene buttons.
/// The data counts as arrived unless a test says otherwise.
/// </summary>
internal sealed class ShellButtons : GameHost
{
    public ShellButtons(string? startScene = PlainScenes.WorldSelect) : base(soundLog: true)
    {
        PlainScenes.Stub(this);
        Manager = StartDataManager(); // the assets loaded, data "updating"
        LoggedIn = LogIn();
        Manager.isUpdatingData = false;
        Client.Hooks.ClearRequests();
        if (startScene != null) GoTo(startScene, 1);
    }

    public DataManager Manager { get; }
    public string LoggedIn { get; }
    public FakeAudioDevice Sound => Audio;
    public AudioClip Click { get; } = AudioClip.Create("Click", new float[100], 1000);

    /// <summary>Reloads of the player data the buttons asked for.</summary>
    public int Reloads => Client.Hooks.CountOf(nameof(BackendClient.GetUserData));

    /// <summary>A scene button of type <typeparamref name="T"/> on a UI button in the active scene, started.</summary>
    public T AddButton<T>(Action<T>? setUp = null) where T : BaseButton, new()
    {
        var canvas = Ui.Canvas("Button Canvas");
        var b = Ui.Button(canvas.transform, typeof(T).Name, "Go", Color.white);
        b.gameObject.SetActive(false);
        var component = b.gameObject.AddComponent<T>();
        setUp?.Invoke(component);
        b.gameObject.SetActive(true);
        Engine.Step(); // Start binds the click
        return component;
    }

    public static void Press(BaseButton b) => b.GetComponent<Button>()!.Press();

    public int ClicksPlayed => Sound.Plays.Count(p => p.Clip == Click.name);
}

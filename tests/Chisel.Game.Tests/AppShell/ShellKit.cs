using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Chisel.Game.Tests.Shell;
using Chisel.Platform.Backend;
using Game.Scripts;

namespace Chisel.Game.Tests.AppShell;

/// <summary>
/// The shell testbed with the boot scene's real data manager (persistent, over the real embedded
/// backend with this device's account logged in), a fake sound device and helpers for scene buttons.
/// The data counts as arrived unless a test says otherwise.
/// </summary>
internal sealed class ButtonBed : IDisposable
{
    public ButtonBed(string? startScene = ShellTestbed.WorldSelect)
    {
        Shell = new ShellTestbed(null);
        AudioOutput.Device = Sound;
        Manager = BootScene.BuildDataManager();
        Engine.Step(); // the data manager starts: assets loaded, data "updating"
        LoggedIn = LogIn();
        Manager.isUpdatingData = false;
        Client.Hooks.ClearRequests();
        if (startScene != null)
        {
            SceneManager.LoadScene(startScene);
            Engine.Step();
        }
    }

    public ShellTestbed Shell { get; }
    public HeadlessEngine Engine => Shell.Engine;
    public LogCapture Logs => Shell.Logs;
    public DataManager Manager { get; }
    public BackendClient Client => GameBackend.Client;
    public string LoggedIn { get; }
    public FakeAudioDevice Sound { get; } = new();
    public AudioClip Click { get; } = AudioClip.Create("Click", new float[100], 1000);

    /// <summary>Reloads of the player data the buttons asked for.</summary>
    public int Reloads => Client.Hooks.CountOf(nameof(BackendClient.GetUserData));

    private string LogIn()
    {
        LoginResult? result = null;
        Client.LoginWithDevice(new DeviceLoginRequest { DeviceId = Application.deviceUniqueIdentifier, CreateAccount = true }, r => result = r, _ => { });
        Assert.True(Engine.StepUntil(() => result != null, 30), "No login answer.");
        return result!.PlayerId;
    }

    /// <summary>Steps until every backend answer has arrived.</summary>
    public void Settle() => Assert.True(Engine.StepUntil(() => Client.PendingCount == 0, 120), "Backend answers are still pending.");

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

    /// <summary>Fails on any error logged (a component that threw is logged as an error).</summary>
    public void AssertNoErrors() => Assert.True(Logs.Entries.All(e => e.Level != LogLevel.Error),
        "Errors were logged: " + string.Join(" | ", Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));

    public void Dispose()
    {
        AudioOutput.Device = NullAudioDevice.Instance;
        Shell.Dispose();
    }
}

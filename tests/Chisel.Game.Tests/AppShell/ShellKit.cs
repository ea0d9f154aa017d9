using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Tests.Shell;
using Game.Scripts;

namespace Chisel.Game.Tests.AppShell;

/// <summary>A data manager stand-in whose state a test sets and whose reloads a test answers.</summary>
internal sealed class FakeSession : Behaviour, IPlayerDataSession
{
    public bool isUpdatingData { get; set; }
    public bool connection { get; set; } = true;
    public int Reloads;
    public readonly List<(Action? ok, Action? fail)> PendingReloads = new();
    public readonly List<(string menu, string tutorial, bool firstTime)> Logins = new();

    public void Login(string menuLevelName, string tutorialLevelName, bool firstTime) => Logins.Add((menuLevelName, tutorialLevelName, firstTime));
    public void LoadPlayerData() => Reloads++;
    public void LoadPlayerData(Action? onSuccess, Action? onFail) { Reloads++; PendingReloads.Add((onSuccess, onFail)); }

    public static FakeSession Persistent()
    {
        var go = new GameObject("DataManager");
        DontDestroyOnLoad(go);
        return go.AddComponent<FakeSession>();
    }
}

/// <summary>The shell testbed with a fake data manager, a fake sound device and helpers for scene buttons.</summary>
internal sealed class ButtonBed : IDisposable
{
    public ButtonBed(string? startScene = ShellTestbed.WorldSelect)
    {
        Shell = new ShellTestbed(null);
        AudioOutput.Device = Sound;
        Session = FakeSession.Persistent();
        if (startScene != null)
        {
            SceneManager.LoadScene(startScene);
            Engine.Step();
        }
    }

    public ShellTestbed Shell { get; }
    public HeadlessEngine Engine => Shell.Engine;
    public LogCapture Logs => Shell.Logs;
    public FakeSession Session { get; }
    public FakeAudioDevice Sound { get; } = new();
    public AudioClip Click { get; } = AudioClip.Create("Click", new float[100], 1000);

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
    public void AssertNoErrors() => Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);

    public void Dispose()
    {
        AudioOutput.Device = NullAudioDevice.Instance;
        Shell.Dispose();
    }
}

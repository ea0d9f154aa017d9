/*
 * Sends the Escape key through a headless engine and checks what the scene's BackButton makes of
 * it: run the wired listener, run the static override instead, or ask the application to quit.
 * Make builds the button and steps one frame so that it has started before a key arrives. A key
 * given to the engine is handled in a later Step, so each press is followed by a step before the
 * asserts. The last test calls OpenURLButton directly and needs no input.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Platform.Analytics;
using Game.Scripts;

namespace Chisel.Game.Tests.AppShell;

public sealed class BackKeyTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private readonly List<string> _events = new();

    /// <summary>
    /// The analytics hook is static while xUnit makes a new instance for each test, so the
    /// constructor points the hook at this instance's own list. Only names are kept, as no test
    /// compares parameters.
    /// </summary>
    public BackKeyTests() => GameAnalytics.WouldSend = (name, _) => _events.Add(name);

    public void Dispose() => _engine.Dispose();

    private BackButton Make(Action? wired)
    {
        var back = new GameObject("BackButton").AddComponent<BackButton>();
        if (wired != null) back.OnBackButton.AddSceneListener(wired);
        _engine.Step(); // started
        return back;
    }

    [Fact]
    public void The_back_key_runs_what_the_scene_wired_and_reports_the_press()
    {
        int backs = 0;
        Make(() => backs++);

        _engine.Step(3);
        Assert.Equal(0, backs);
        _engine.Key(KeyCode.Escape);
        _engine.Step();
        _engine.Step(); // held keys do not repeat

        Assert.Equal(1, backs);
        // The exact one-element list also proves that the second frame with the key held sent no
        // second event.
        Assert.Equal(new[] { "backKeyPressed" }, _events);
    }

    [Fact]
    public void An_override_runs_instead_of_the_scene_and_a_new_back_button_clears_it()
    {
        int scene = 0, overridden = 0;
        Make(() => scene++);
        BackButton.BackButtonOverride = () => overridden++;

        _engine.Key(KeyCode.Escape);
        _engine.Step();
        Assert.Equal((0, 1), (scene, overridden));

        Make(null); // the next scene's back button starts without an override
        Assert.Null(BackButton.BackButtonOverride);
        _engine.Key(KeyCode.Escape);
        _engine.Step();
        // Both buttons are alive and get the key, but only the first has a listener: scene goes
        // from 0 to 1 and overridden stays at 1.
        Assert.Equal((1, 1), (scene, overridden)); // the first back button runs its scene's action again
    }

    [Fact]
    public void With_nothing_wired_the_back_key_only_reports_the_press()
    {
        Make(null);

        _engine.Key(KeyCode.Escape);
        _engine.Step();

        Assert.Equal(new[] { "backKeyPressed" }, _events);
        Assert.False(Application.QuitRequested);
        Assert.DoesNotContain(_engine.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Quitting_logs_and_asks_the_application_to_quit()
    {
        var back = Make(null);
        back.OnBackButton.AddSceneListener(back.QuitApplication);

        _engine.Key(KeyCode.Escape);
        _engine.Step();

        Assert.True(Application.QuitRequested);
        Assert.True(_engine.Logs.Contains(LogLevel.Info, "Quit Application"));
    }

    [Fact]
    public void The_web_button_opens_only_absolute_web_addresses()
    {
        var button = new GameObject("Site").AddComponent<OpenURLButton>();
        button.Url = "https://example.org/help";
        button.OpenURL();
        button.Url = "file:///etc/passwd";
        button.OpenURL();

        // The file address left no entry, so the list still holds just the first one.
        Assert.Equal(new[] { "https://example.org/help" }, Application.OpenedUrls);
    }
}

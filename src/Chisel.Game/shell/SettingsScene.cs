using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Scenes;

/// <summary>
/// The settings panel, loaded additively over any screen: a music switch and a sound switch
/// (each whole row can be tapped) and a button that closes the panel.
/// </summary>
public static class SettingsScene
{
    public const string Name = SceneNames.Settings;
    /// <summary>Above the screens it opens over, below the loading screen.</summary>
    public const int SortingOrder = 100;

    /// <summary>Opens the panel over the screen (once: a second press while it is open does nothing).</summary>
    public static void Open()
    {
        if (SceneManager.IsLoaded(Name)) return;
        LoadSceneManager.LoadAddtiveScene(Name);
    }

    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas("Settings Canvas", SortingOrder, 0.5f);
        canvas.GetComponent<CanvasScaler>()!.uiScaleMode = CanvasScaleMode.FitInside;
        var root = canvas.transform;

        var dim = Ui.Image(root, "Dim", null, Palette.Dim);
        dim.rectTransform.Stretch();

        var panel = Ui.Panel(root, "Panel", Palette.Card);
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(860, 960));

        var gear = Ui.Icon(panel.transform, "Icon", "Gear", Palette.Yellow, 84);
        gear.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(-170, -100), new Vector2(84, 84), new Vector2(0.5f, 0.5f));
        var title = Ui.Text(panel.transform, "Title", "Settings", 76, Palette.Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.raycastTarget = false;
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(-110, -100), new Vector2(420, 100), new Vector2(0, 0.5f));

        var music = SwitchRow(panel.transform, "Music", "Music", -200);
        var sound = SwitchRow(panel.transform, "Sound", "SoundOn", -380);

        var close = Ui.Button(panel.transform, "Close", "CLOSE", Palette.Blue, Close, 50);
        close.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(420, 120), new Vector2(0.5f, 0));

        var confirm = ResetPart(panel);
        // While the panel is open the back key closes it (or its question) before the screen under it goes back.
        var backKey = panel.gameObject.AddComponent<SettingsBackKey>();
        backKey.confirm = confirm;

        var settings = panel.gameObject.AddComponent<SettingsController>();
        settings.ToggleOnClip = Resources.Load<AudioClip>(SoundBank.PaintOn);
        settings.ToggleOffClip = Resources.Load<AudioClip>(SoundBank.PaintOff);
        settings.SoundToggle = sound;
        settings.MusicToggle = music;
    }

    private static bool _closing;

    static SettingsScene() => EngineRuntime.Booted += () => _closing = false;

    /// <summary>Closes the panel (once, however often it is asked while the panel goes).</summary>
    public static void Close()
    {
        if (_closing || !SceneManager.IsLoaded(Name)) return;
        _closing = true;
        LoadSceneManager.UnloadAddtiveScene(Name);
    }

    internal static void Closed() => _closing = false;

    /// <summary>The progress reset: a button, and the question it asks before anything is erased.</summary>
    private static ResetConfirmation ResetPart(Image panel)
    {
        var confirm = panel.gameObject.AddComponent<ResetConfirmation>();
        confirm.reset = panel.gameObject.AddComponent<DataManagerCallMethods>();

        var button = Ui.Button(panel.transform, "Reset Progress", "RESET PROGRESS", Palette.RedDeep, confirm.Ask, 42);
        button.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -580), new Vector2(740, 120));

        var ask = Ui.Panel(panel.transform, "Reset Question", Palette.Card);
        ask.rectTransform.Stretch();
        var title = Ui.Text(ask.transform, "Title", "Erase all progress?", 64, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.raycastTarget = false;
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(760, 110));
        var body = Ui.Text(ask.transform, "Body", "Every stage, star, coin and gem starts over, and the tutorials run again. This cannot be undone.", 42, Palette.Muted);
        body.raycastTarget = false;
        body.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(740, 240));
        var erase = Ui.Button(ask.transform, "Erase", "ERASE", Palette.RedDeep, confirm.Confirm, 48);
        erase.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(-190, 60), new Vector2(340, 120), new Vector2(0.5f, 0));
        var keep = Ui.Button(ask.transform, "Keep", "KEEP", Palette.Blue, confirm.Cancel, 48);
        keep.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(190, 60), new Vector2(340, 120), new Vector2(0.5f, 0));
        confirm.confirmPanel = ask.gameObject;
        ask.gameObject.SetActive(false);
        return confirm;
    }

    /// <summary>A row with an icon, a label and a switch; the whole row is the toggle.</summary>
    public static Toggle SwitchRow(Transform parent, string label, string icon, float y)
    {
        var row = Ui.Panel(parent, label + " Row", Palette.CardLight, "PanelSmall");
        row.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(740, 150));

        var i = Ui.Icon(row.transform, "Icon", icon, Palette.Ink, 76);
        i.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(76, 76), new Vector2(0, 0.5f));
        var t = Ui.Text(row.transform, "Label", label, 56, Palette.Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        t.raycastTarget = false;
        t.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(340, 100), new Vector2(0, 0.5f));

        var track = Ui.Image(row.transform, "Switch", Sprites.Get("Pill"), Palette.Track);
        track.raycastTarget = false;
        track.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(190, 90), new Vector2(1, 0.5f));
        var on = Ui.Image(track.transform, "On", Sprites.Get("Pill"), Palette.Green);
        on.raycastTarget = false;
        on.rectTransform.Stretch();
        var knob = Ui.Image(track.transform, "Knob", Sprites.Get("Circle"), Palette.Ink);
        knob.raycastTarget = false;
        knob.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-50, 0), new Vector2(74, 74));

        var state = Ui.Text(row.transform, "State", "", 34, Palette.Muted, TextAnchor.MiddleRight, FontStyle.Bold);
        state.raycastTarget = false;
        state.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-250, 0), new Vector2(120, 80), new Vector2(1, 0.5f));

        var toggle = row.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = row;
        toggle.graphic = on;
        toggle.SetIsOnWithoutNotify(false);

        var look = row.gameObject.AddComponent<ToggleSwitch>();
        look.toggle = toggle;
        look.knob = knob.rectTransform;
        look.offX = -50;
        look.onX = 50;
        look.stateLabel = state;
        return toggle;
    }
}

/// <summary>
/// The settings panel's hold on the back key: while the panel is open the key closes the question
/// of the reset when it is asked, else the panel, and the screen under the panel stays where it is.
/// </summary>
public sealed class SettingsBackKey : Behaviour
{
    public ResetConfirmation? confirm;
    private Action? _before;
    private bool _held;

    protected override void Start()
    {
        _before = BackButton.BackButtonOverride;
        BackButton.BackButtonOverride = OnBack;
        _held = true;
    }

    private void OnBack()
    {
        if (confirm && confirm!.confirmPanel && confirm.confirmPanel!.activeSelf) confirm.Cancel();
        else SettingsScene.Close();
    }

    protected override void OnDestroy()
    {
        SettingsScene.Closed();
        if (!_held) return;
        _held = false;
        if (BackButton.BackButtonOverride == OnBack) BackButton.BackButtonOverride = _before;
    }
}

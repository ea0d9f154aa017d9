/*
 * Builds the pause card's widgets and wires them to a PauseMenu, which holds the pause state and
 * does the pausing. Build creates the canvas and menu first, because the Resume, help and leave
 * buttons take the menu's methods as their handlers, then hands the menu the finished objects and
 * the stage parts it must stop. Pause is reached from the stage's own button, and back presses go
 * through OnBackButton. The panel starts hidden, and Pause and Resume switch it from then on.
 */
using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Scenes;

/// <summary>
/// The puzzle's pause panel, on its own canvas above the stage's HUD and a tutorial's bubble and
/// below the help book: a card with Resume, the music and sound switches (the settings' own
/// controller, so they are stored as everywhere else), the help book and Leave stage. The scene's
/// back key goes to the <see cref="PauseMenu"/>.
/// </summary>
public static class PausePanel
{
    /// <summary>Above the puzzle's HUD and a tutorial's bubble, below the help book.</summary>
    public const int SortingOrder = 40;

    /// <summary>
    /// Panel starts inactive, so the controls on its card show only after Menu.Pause; BackKey sits
    /// on an object of its own outside the panel.
    /// </summary>
    public sealed class Part
    {
        public required Canvas Canvas { get; init; }
        public required GameObject Panel { get; init; }
        public required PauseMenu Menu { get; init; }
        public required Button Resume { get; init; }
        public required Toggle Music { get; init; }
        public required Toggle Sound { get; init; }
        public required Button Help { get; init; }
        public required Button Leave { get; init; }
        public required BackButton BackKey { get; init; }
    }

    public static Part Build(Button pauseButton, StageManager manager, GameInput input, Behaviour[] handles)
    {
        var canvas = Ui.Canvas("PauseCanvas", SortingOrder, 0.5f);
        canvas.GetComponent<CanvasScaler>()!.uiScaleMode = CanvasScaleMode.FitInside;
        // Sits on the canvas, not on the panel, so that hiding the panel leaves the menu itself
        // active.
        var menu = canvas.gameObject.AddComponent<PauseMenu>();

        var panel = Ui.Rect(canvas.transform, "PausePanel");
        panel.Stretch();
        var dim = Ui.Image(panel.transform, "Dim", Sprites.Get("White"), Palette.Dim);
        dim.raycastTarget = true; // nothing under the panel takes a tap
        dim.rectTransform.Stretch();

        var card = Ui.Panel(panel.transform, "Card", Palette.Card);
        card.raycastTarget = true;
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(860, 1120));

        var icon = Ui.Icon(card.transform, "Icon", "Pause", Palette.Ink, 80);
        icon.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(-150, -96), new Vector2(80, 80), new Vector2(0.5f, 0.5f));
        var title = Ui.Text(card.transform, "Title", "Paused", 76, Palette.Ink, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.raycastTarget = false;
        // Starts 20 units right of the icon: the icon is centred at -150 and 80 wide, so it ends
        // at -110, and the title's left edge is at -90.
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(-90, -96), new Vector2(420, 100), new Vector2(0, 0.5f));

        var resume = Ui.Button(card.transform, "Resume", "RESUME", Palette.GreenDeep, menu.Resume, 52);
        resume.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(740, 130));

        var music = SettingsScene.SwitchRow(card.transform, "Music", "Music", -420);
        var sound = SettingsScene.SwitchRow(card.transform, "Sound", "SoundOn", -590);
        var settings = card.gameObject.AddComponent<SettingsController>();
        settings.ToggleOnClip = Resources.Load<AudioClip>(SoundBank.PaintOn);
        settings.ToggleOffClip = Resources.Load<AudioClip>(SoundBank.PaintOff);
        settings.SoundToggle = sound;
        settings.MusicToggle = music;

        var help = Ui.Button(card.transform, "HelpBook", "HELP BOOK", Palette.Slate, menu.OpenHelpBook, 46);
        help.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -770), new Vector2(740, 120));
        var leave = Ui.Button(card.transform, "LeaveStage", "LEAVE STAGE", Palette.RedDeep, menu.LeaveStage, 46);
        // Anchored to the card's bottom edge, so it moves up when the card shrinks without a help
        // book: its top is 190 above that edge, 930 below the card's top at height 1120 and 780 at
        // 970.
        leave.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(740, 120), new Vector2(0.5f, 0));

        // The menu's helpBook stays unset here; it must be assigned before the menu's Start, which
        // otherwise hides the help button and shortens the card.
        menu.panel = panel.gameObject;
        menu.pauseButton = pauseButton;
        menu.stageManager = manager;
        menu.gameInput = input;
        menu.handles = handles;
        menu.helpButton = help.gameObject;
        menu.card = card.rectTransform;
        pauseButton.onClick.AddSceneListener(menu.Pause);
        panel.gameObject.SetActive(false);

        var back = new GameObject("BackButton").AddComponent<BackButton>();
        back.OnBackButton.AddSceneListener(menu.OnBackButton);

        return new Part { Canvas = canvas, Panel = panel.gameObject, Menu = menu, Resume = resume, Music = music, Sound = sound, Help = help, Leave = leave, BackKey = back };
    }
}

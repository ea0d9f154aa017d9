using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The puzzle's pause: the pause button ("ButtonPause") and the back key open the pause panel over
/// the board, which stops the stage's time (time scale 0) and the board's input; the panel offers
/// Resume, the sound and music switches, the help book and Leave stage. While a tutorial has locked
/// the pause button the back key does not pause either. In the guided puzzle scenes the pause goes
/// through the tutorial's own pause toggle, whose pause canvas is this panel.
/// </summary>
public class PauseMenu : Behaviour
{
    /// <summary>The pause panel (hidden while the stage runs).</summary>
    public GameObject? panel;
    /// <summary>The top bar's pause button; not interactable while a tutorial locks it.</summary>
    public Button? pauseButton;
    public StageManager? stageManager;
    public GameInput? gameInput;
    /// <summary>The slicing handles, whose drags stop with the board's input.</summary>
    public Behaviour[] handles = Array.Empty<Behaviour>();
    /// <summary>The help book over the puzzle (none in the guided puzzle scenes).</summary>
    public ManualController? helpBook;
    /// <summary>The panel's button that opens the help book (hidden when there is no book).</summary>
    public GameObject? helpButton;
    /// <summary>The panel's card, which closes up over the help button's place when there is no book.</summary>
    public RectTransform? card;
    public float heightWithoutBook = 970f;
    /// <summary>The guided puzzle scene's tutorial, whose pause toggle this panel serves.</summary>
    public Tutorial? tutorial;
    /// <summary>Where Leave stage goes; empty for the screen the stage was started from.</summary>
    public string leaveTo = "";

    private bool _paused;
    private bool _inputWasEnabled = true;
    private bool[] _handlesWereEnabled = Array.Empty<bool>();
    private bool _leaving;

    /// <summary>The pause panel is up and the stage's time stands still.</summary>
    public bool IsPaused => _paused;

    /// <summary>The help book is open over the puzzle.</summary>
    public bool HelpBookOpen => helpBook && helpBook!.manualCanvas && helpBook.manualCanvas!.activeInHierarchy;

    /// <summary>
    /// Whether the stage can be paused now: it is being played (not won, not lost), and no tutorial
    /// has locked the pause button.
    /// </summary>
    public bool CanPause
    {
        get
        {
            if (_leaving) return false;
            if (pauseButton && (!pauseButton!.interactable || !pauseButton.gameObject.activeInHierarchy)) return false;
            if (stageManager && (stageManager!.HasNoStage || stageManager.finished || stageManager.IsLost)) return false;
            return true;
        }
    }

    protected override void Awake()
    {
        if (panel) panel!.SetActive(false);
        if (helpButton) helpButton!.SetActive(helpBook);
    }

    protected override void Start()
    {
        if (helpButton) helpButton!.SetActive(helpBook);
        if (!helpBook && card) card!.sizeDelta = new Vector2(card.sizeDelta.x, heightWithoutBook);
    }

    /// <summary>The pause button: opens the panel.</summary>
    public void Pause()
    {
        if (_paused || !CanPause) return;
        _paused = true;
        _inputWasEnabled = !gameInput || gameInput!.enabled;
        if (tutorial) { if (!tutorial!.paused) tutorial.TogglePauseTutorial(); }
        else Time.timeScale = 0f;
        if (panel) panel!.SetActive(true);
        if (stageManager) stageManager!.ClockHeld = true;
        if (gameInput) gameInput!.enabled = false;
        _handlesWereEnabled = new bool[handles.Length];
        for (int i = 0; i < handles.Length; i++)
        {
            if (!handles[i]) continue;
            _handlesWereEnabled[i] = handles[i].enabled;
            handles[i].enabled = false;
        }
    }

    /// <summary>Resume: the panel closes and the stage goes on where it stood.</summary>
    public void Resume()
    {
        if (!_paused) return;
        _paused = false;
        if (HelpBookOpen) helpBook!.CloseManual();
        if (panel) panel!.SetActive(false);
        if (stageManager) stageManager!.ClockHeld = false;
        if (tutorial) { if (tutorial!.paused) tutorial.TogglePauseTutorial(); }
        else Time.timeScale = 1f;
        if (gameInput) gameInput!.enabled = _inputWasEnabled;
        for (int i = 0; i < handles.Length && i < _handlesWereEnabled.Length; i++)
            if (handles[i]) handles[i].enabled = _handlesWereEnabled[i];
    }

    /// <summary>
    /// The back key: closes the help book when it is open, else resumes a paused stage or pauses a
    /// running one; on a lost stage it does what the loss panel's Back does.
    /// </summary>
    public void OnBackButton()
    {
        if (HelpBookOpen) { helpBook!.CloseManual(); return; }
        if (!_paused && stageManager && stageManager!.IsLost) { LeaveStage(); return; }
        if (_paused) Resume();
        else Pause();
    }

    /// <summary>The panel's help button: the help book over the paused stage.</summary>
    public void OpenHelpBook()
    {
        if (helpBook) helpBook!.OpenManual();
    }

    /// <summary>
    /// Leave stage: back to where the stage was started, recording nothing of it. What the stage
    /// has already spent (consumables) stays spent; a stage tutorial not yet finished stays unfinished.
    /// </summary>
    public void LeaveStage()
    {
        if (_leaving) return;
        _leaving = true;
        Time.timeScale = 1f;
        if (tutorial) tutorial!.paused = false;
        string target = !string.IsNullOrEmpty(leaveTo) ? leaveTo : PuzzleServices.StageOrigin(stageManager ? stageManager!.stage : null);
        Log.Info($"Leaving the stage for \"{target}\".");
        PuzzleServices.ReturnTo(target);
    }

    protected override void OnDestroy()
    {
        // A paused stage left any other way does not leave the game without time.
        if (_paused) Time.timeScale = 1f;
    }
}

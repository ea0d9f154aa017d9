using Chisel.Engine;
using Game.Scripts;

/// <summary>
/// The tutorial over the first stage: five lines on the puzzle, the line numbers and the hammer, while
/// the player may play freely. It highlights blocks but locks nothing, runs the stage in tutorial mode
/// (errors cost no hearts and never end the stage), hides the consumables, the tool swap and the manual, and shows the infinite
/// counter instead of the errors left. Finishing the lines, winning the stage or skipping completes it.
/// </summary>
public sealed class Puzzle01Tutorial : Tutorial
{
    public GameObject? swapButton;
    public Text? hammerCounter;
    public Text? infiniteCounter;
    public int dialogIndex;
    public Sprite? nonogramSprite, numbersSprite, hammerSprite;
    public bool tutorialEnded;
    public List<int> numbersToHighlight = new();
    public List<int> blocksToHighLight = new();
    public List<GameObject> consumables = new();
    /// <summary>The player skipped: the manual dialog completes the tutorial, nothing else does.</summary>
    public bool skipped;

    public const string TutorialName = "Puzzle01";
    private bool _completed;
    private Vector3 _counterRest = Vector3.one;

    protected override void Start()
    {
        base.Start();
        puzzle = FindIncludingInactive(TutorialTargets.PuzzleParent);
        swapButton = FindIncludingInactive(TutorialTargets.SwapToolButton);
        pauseButton = FindIncludingInactive(TutorialTargets.PauseButton);
        hammerCounter = FindIncludingInactive(TutorialTargets.HammerCountText)?.GetComponent<Text>();
        _StageManager = FindIncludingInactive(TutorialTargets.StageManager)?.GetComponent<StageManager>();
        hammerCountUI = FindIncludingInactive(TutorialTargets.HammerCount);
        if (hammerCountUI) _counterRest = hammerCountUI!.transform.localScale;
        consumables = TutorialTargets.ConsumableButtons.Select(FindIncludingInactive).Where(g => g != null).Select(g => g!).ToList();

        foreach (var c in consumables) c.SetActive(false);
        if (hammerCounter) TutorialTargets.ShowInfiniteCounter(hammerCounter!, infiniteCounter);

        loader = FindObjectOfType<TutorialLoader>();
        TutorialTargets.SetInteractable(pauseButton, false);
        if (_StageManager) _StageManager!.tutorialMode = true;
        if (manualButton) manualButton!.SetActive(false);
        if (swapButton) swapButton!.SetActive(false);

        Turn(new Vector3(-10f, 50f, -15f));
        SendPair("tutorial_started", "tutorial_started_puzzle01");
        TutorialDialog();
    }

    protected override void Update()
    {
        if (_StageManager && _StageManager!.finished && !tutorialEnded && !skipped)
        {
            CompleteTutorial();
            tutorialEnded = true;
        }
    }

    private string Line => dialogIndex >= 0 && dialogIndex < englishPhrases.Count ? englishPhrases[dialogIndex] : "";

    private void Say(bool stop, System.Action? next) => SpeakAction(Line, GuideVoice, stop, next);

    /// <summary>Says one line for each entry, running the entry's action just before its line; the last one with <paramref name="stopAtLast"/>, then <paramref name="then"/>.</summary>
    private void SayLines(bool stopAtLast, System.Action? then, params System.Action?[] lines) => SayInTurn(Say, () => dialogIndex++, stopAtLast, then, lines);

    private void Subject(string title, Sprite? sprite)
    {
        if (subjectTitle) subjectTitle!.text = title;
        if (subjectImage) subjectImage!.sprite = sprite;
    }

    private void Turn(Vector3 euler)
    {
        if (puzzle) puzzle!.transform.DORotate(euler, 0.5f);
    }

    /// <summary>The five lines of the dialog.</summary>
    public void TutorialDialog()
    {
        Subject("Nonogram", nonogramSprite);
        SayLines(true, EndOfDialog,
            null,
            () => { HighlightBlocks(numbersToHighlight); Subject("Numbers", numbersSprite); },
            null,
            () => HighlightBlocks(blocksToHighLight),
            () =>
            {
                Subject("Hammer", hammerSprite);
                if (hammerCountUI) hammerCountUI!.transform.DOScale(1.1f, 0.2f).SetLoops(-1, LoopType.Yoyo);
            });
    }

    private void EndOfDialog()
    {
        if (manualButton) ShowManual();
        Turn(Vector3.zero);
        ResetAllBlocks(blocksToHighLight);
        TutorialTargets.SetInteractable(pauseButton, true);
        StopCounterPulse();
        CompleteTutorial();
    }

    private void StopCounterPulse()
    {
        if (!hammerCountUI) return;
        hammerCountUI!.transform.DOKill();
        hammerCountUI.transform.localScale = _counterRest;
    }

    /// <summary>Completion: the completion pair, then the loader records it and unloads this scene.</summary>
    public void CompleteTutorial()
    {
        if (_completed) return;
        _completed = true;
        SendPair("game_tutorial_completed", "game_tutorial_completed_puzzle01");
        if (loader) loader!.CompleteTutorial();
    }

    /// <summary>The skip button: ends the dialog and closes with the manual dialog.</summary>
    public new void SkipTutorial()
    {
        if (skipped || _completed) return;
        base.SkipTutorial();
        skipped = true;
        AbandonScript();
        Turn(Vector3.zero);
        if (skipButton) skipButton!.interactable = false;
        TutorialTargets.SetInteractable(pauseButton, true);
        ResetAllBlocks(blocksToHighLight);
        StopCounterPulse();
        SendPair("game_tutorial_skiped", "game_tutorial_skiped_puzzle01");
        _completed = true;
        ManualDialog();
    }

    private static void SendPair(string first, string second)
    {
        SendEvent(first, ("player_id", PlayerId), ("tutorial_name", TutorialName));
        SendEvent(second, ("player_id", PlayerId));
    }
}

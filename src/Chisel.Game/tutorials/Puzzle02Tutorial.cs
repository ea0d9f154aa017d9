using Chisel.Engine;
using Game.Scripts;

/// <summary>
/// The tutorial over the second stage: it teaches the brush (only the three marked blocks can be
/// painted until they are), the slicers, and the circled hint (only the marked block can be broken
/// until it is). The stage runs in tutorial mode with the consumables and the manual hidden and the
/// infinite counter shown. Finishing the script or skipping completes it; winning the stage does not.
/// </summary>
public sealed class Puzzle02Tutorial : Tutorial
{
    public GameInput? gameInput;
    public GameObject? swapButton;
    public new GameObject? pauseButton;
    public Text? hammerCounter;
    public Text? infiniteCounter;
    public int dialogIndex;
    public int paintedBlocksQuant;
    public List<int> blocksToPaint = new();
    public List<int> circledBlocksDisplay = new();
    public int circledBlockToBreak;
    public Sprite? paintBrushSprite, diamondSprite, circledNumbersSprite;
    public Transform? morvessaPosition;
    public List<GameObject> consumables = new();
    public Vector3 morvessaOriginalPosition;
    public bool introduction;
    public bool paintTutorial;
    public bool circledBlocksTutorial;

    public const string TutorialName = "Puzzle02";
    /// <summary>The first line of the painting phase, of the circled phase, and the closing line.</summary>
    public const int FirstPaintLine = 2, FirstCircledLine = 6, EndingLine = 9;
    /// <summary>The turn that shows the three cubes to paint (the bottom row and the front of the board).</summary>
    public Vector3 paintView = new(105f, -25f, 0f);
    /// <summary>Slice away the front layer for the circled phase, so the circled line and its cube to break lie open.</summary>
    public bool sliceFrontForCircled = true;
    private bool _completed;
    private bool _skipped;
    private Vector3 _swapRest = Vector3.one;
    // The ring around the tool bar's button that offers the other tool, shown while the guide points at it.
    private GameObject? _swapMark;
    // The tool bar goes once its swap has played, so the player sees the brush taken before it goes,
    // and it comes back as they left it.
    private bool _hideToolBarWhenSettled;
    // The z-handle's place before the tutorial sliced the board, and the place it put it at.
    private float? _sliceRestZ;
    private float _sliceZ;

    protected override void Start()
    {
        base.Start();
        if (guide) morvessaOriginalPosition = GuidePosition(guide!);
        // The bubble's heading names what the guide talks about from the very first line, as on the first stage.
        Subject("Brush", paintBrushSprite);

        gameInput = FindObjectOfType<GameInput>();
        cameraControl = FindObjectOfType<PuzzleOrbitCamera>();
        HandlerX = FindIncludingInactive(TutorialTargets.HandleX);
        HandlerZ = FindIncludingInactive(TutorialTargets.HandleZ);
        puzzle = FindIncludingInactive(TutorialTargets.PuzzleParent);
        swapButton = FindIncludingInactive(TutorialTargets.SwapToolButton);
        if (swapButton) _swapRest = swapButton!.transform.localScale;
        _swapMark = SwapMark(swapButton);
        pauseButton = FindIncludingInactive(TutorialTargets.PauseButton);
        hammerCounter = FindIncludingInactive(TutorialTargets.HammerCountText)?.GetComponent<Text>();
        _StageManager = FindIncludingInactive(TutorialTargets.StageManager)?.GetComponent<StageManager>();
        consumables = TutorialTargets.ConsumableButtons.Select(FindIncludingInactive).Where(g => g != null).Select(g => g!).ToList();
        foreach (var c in consumables) c.SetActive(false);
        if (hammerCounter) TutorialTargets.ShowInfiniteCounter(hammerCounter!, infiniteCounter);

        loader = FindObjectOfType<TutorialLoader>();
        TutorialTargets.SetInteractable(pauseButton, false);
        if (manualButton) manualButton!.SetActive(false);
        if (_StageManager) _StageManager!.tutorialMode = true;
        if (swapButton) swapButton!.SetActive(false);

        Turn(new Vector3(-20f, 50f, -30f));
        SendPair("tutorial_started", "tutorial_started_puzzle02");
        Introduction();
    }

    protected override void Update()
    {
        if (introduction && gameInput && gameInput!.tool == Tools.PaintBrush)
        {
            introduction = false;
            StopSwapPulse();
            _hideToolBarWhenSettled = true;
            PaintTutorialDialog();
        }
        if (_hideToolBarWhenSettled && ToolBarSettled())
        {
            _hideToolBarWhenSettled = false;
            if (swapButton) swapButton!.SetActive(false);
        }
        if (paintTutorial)
        {
            foreach (int i in blocksToPaint)
            {
                if (!IsBlockPainted(i)) continue;
                ResetBlock(Block(i));
                paintedBlocksQuant++;
                if (paintedBlocksQuant >= 3)
                {
                    paintTutorial = false;
                    CircledBlocksTutorial();
                    break;
                }
            }
            paintedBlocksQuant = 0;
        }
        if (circledBlocksTutorial)
        {
            if (gameInput && gameInput!.tool == Tools.SimpleHammer) StopSwapPulse();
            if (IsBlockBroken(circledBlockToBreak))
            {
                circledBlocksTutorial = false;
                EndingDialog();
            }
        }
    }

    private string Line => dialogIndex >= 0 && dialogIndex < englishPhrases.Count ? englishPhrases[dialogIndex] : "";

    private void Say(bool stop, System.Action? next) => SpeakAction(Line, GuideVoice, stop, next);

    /// <summary>Says one line for each entry, running the entry's action just before its line; the last one with <paramref name="stopAtLast"/>, and each said line moves the dialog on.</summary>
    private void SayLines(bool stopAtLast, params System.Action?[] lines) => SayInTurn(Say, () => dialogIndex++, stopAtLast, () => dialogIndex++, lines);

    private void Turn(Vector3 euler)
    {
        if (puzzle) puzzle!.transform.DORotate(euler, 0.5f);
    }

    private void Subject(string title, Sprite? sprite)
    {
        if (subjectTitle) { subjectTitle!.text = title; subjectTitle.gameObject.SetActive(true); }
        if (subjectImage) { subjectImage!.sprite = sprite; subjectImage.gameObject.SetActive(true); }
    }

    /// <summary>Whether the tool bar's swap has played to its end (no tool button is still flying).</summary>
    private bool ToolBarSettled()
    {
        if (!swapButton) return true;
        foreach (var b in swapButton!.GetComponentsInChildren<Game.Scripts.ToolBag.ToolButton>(true))
            if (!b._canSwap) return false;
        return true;
    }

    private void PulseSwap()
    {
        if (!swapButton) return;
        _hideToolBarWhenSettled = false;
        swapButton!.SetActive(true);
        swapButton.transform.DOKill();
        swapButton.transform.localScale = _swapRest;
        swapButton.transform.DOScale(1.2f * _swapRest.x, 0.2f).SetLoops(-1, LoopType.Yoyo);
        if (_swapMark) _swapMark!.SetActive(true);
    }

    private void StopSwapPulse()
    {
        if (_swapMark) _swapMark!.SetActive(false);
        if (!swapButton) return;
        swapButton!.transform.DOKill();
        swapButton.transform.localScale = _swapRest;
    }

    /// <summary>Whether the ring around the tool bar's button that offers the other tool is showing.</summary>
    public bool SwapMarked => _swapMark && _swapMark!.activeInHierarchy;

    /// <summary>The ring around the button that offers the other tool (made once, hidden until the guide points at it).</summary>
    private static GameObject? SwapMark(GameObject? bar)
    {
        var button = TutorialTargets.SwapButton(bar);
        if (button == null) return null;
        var existing = button.transform.Find(GuidedTutorial.PulseMarkName);
        if (existing != null) return existing.gameObject;
        var ring = Ui.Image(button.transform, GuidedTutorial.PulseMarkName, Sprites.Get("Ring"), Palette.HighlightOrange);
        ring.raycastTarget = false;
        ring.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(210, 210));
        ring.gameObject.SetActive(false);
        return ring.gameObject;
    }

    private void MoveGuideAside(System.Action? then)
    {
        if (!guide || !morvessaPosition)
        {
            then?.Invoke();
            return;
        }
        int generation = Generation;
        System.Action done = () => { if (generation == Generation) then?.Invoke(); };
        var rt = guide!.GetComponent<RectTransform>();
        var target = morvessaPosition!.GetComponent<RectTransform>();
        if (rt != null && target != null) rt.DOAnchorPos(target.anchoredPosition, 0.5f).OnComplete(done);
        else guide.transform.DOMove(morvessaPosition.position, 0.5f).OnComplete(done);
    }

    // A guide on a canvas is placed by its anchored position; any other by its world position.
    private static Vector3 GuidePosition(GameObject g)
    {
        var rt = g.GetComponent<RectTransform>();
        return rt != null ? new Vector3(rt.anchoredPosition.x, rt.anchoredPosition.y, 0f) : g.transform.position;
    }

    private static void PlaceGuide(GameObject g, Vector3 at)
    {
        var rt = g.GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = new Vector2(at.x, at.y);
        else g.transform.position = at;
    }

    /// <summary>
    /// Slices the front layer away with the z-handle, as a drag of it one layer in would: the handle
    /// slides there and the stage manager hides the layer.
    /// </summary>
    private void SliceFrontLayer()
    {
        if (!HandlerZ || !_StageManager || _StageManager!.stage == null) return;
        var handle = HandlerZ!.transform;
        var b = _StageManager.ObjectBounds;
        var (lower, upper) = CrystalComponent.ZBounds(b.min.z, b.max.z);
        float z = Mathf.Clamp(-(_StageManager.stage!.StageSize.z * 0.5f + 0.5f), lower, upper);
        var local = handle.localPosition;
        if (local.z >= z) return; // the player has already sliced as far or further
        _sliceRestZ = local.z;
        _sliceZ = z;
        handle.DOLocalMove(new Vector3(local.x, local.y, z), 0.5f);
        _StageManager.HideBlocks(HandleXLocalX(), 0f, -z);
    }

    /// <summary>Puts the front layer back when the z-handle is still where the tutorial left it.</summary>
    private void RestoreFrontLayer()
    {
        if (_sliceRestZ is not { } rest || !HandlerZ || !_StageManager) return;
        _sliceRestZ = null;
        var handle = HandlerZ!.transform;
        handle.DOKill();
        var local = handle.localPosition;
        if (MathF.Abs(local.z - _sliceZ) > 0.01f && MathF.Abs(local.z - rest) > 0.01f) return; // the player moved it
        handle.localPosition = new Vector3(local.x, local.y, rest);
        _StageManager!.HideBlocks(HandleXLocalX(), 0f, -rest);
    }

    private float HandleXLocalX()
    {
        if (HandlerX) return HandlerX!.transform.localPosition.x;
        var s = _StageManager!.stage!.StageSize;
        return (s.x + 2) * 0.5f;
    }

    /// <summary>Step 1 and 2: the brush is introduced; the watcher waits for the player to pick it.</summary>
    public void Introduction()
    {
        introduction = true;
        SayLines(false,
            null,
            () =>
            {
                MoveGuideAside(() => Subject("Brush", paintBrushSprite));
                PulseSwap();
                if (gameInput) gameInput!.inputEnabled = false;
            });
    }

    /// <summary>Steps 3 to 6: only the three marked blocks can be painted.</summary>
    public void PaintTutorialDialog()
    {
        // A phase that a watcher starts opens with its own first line, even when the player was quicker
        // than the lines before it (a new line ends the typing of the one before).
        dialogIndex = Math.Max(dialogIndex, FirstPaintLine);
        paintTutorial = true;
        if (gameInput) gameInput!.inputEnabled = true;
        // The board turns to show the glowing cubes while the line names them.
        Turn(paintView);
        HighlightBlocks(blocksToPaint);
        DisableBlockPainting(blocksToPaint.ToArray());
        SayLines(true, null, null, () => Subject("Slicers", diamondSprite), () => Turn(Vector3.zero));
    }

    /// <summary>Steps 7 to 9: the circled hint; only the marked block can be broken.</summary>
    public void CircledBlocksTutorial()
    {
        dialogIndex = Math.Max(dialogIndex, FirstCircledLine);
        circledBlocksTutorial = true;
        // The board faces front with its front layer sliced away: the circled line and the cube
        // between its groups lie open while the lines name them.
        Turn(Vector3.zero);
        if (sliceFrontForCircled) SliceFrontLayer();
        HighlightBlocks(circledBlocksDisplay);
        Subject("Circled Numbers", circledNumbersSprite);
        SayLines(true,
            null,
            null,
            () =>
            {
                ResetAllBlocks(circledBlocksDisplay);
                HighlightBlock(Block(circledBlockToBreak));
                DisableBlockBreaking(circledBlockToBreak);
                PulseSwap();
            });
    }

    /// <summary>Step 10: the closing line, then every block is free again and the tutorial completes.</summary>
    public void EndingDialog()
    {
        dialogIndex = Math.Max(dialogIndex, EndingLine);
        if (guide)
        {
            guide!.GetComponent<RectTransform>()?.DOKill();
            PlaceGuide(guide, morvessaOriginalPosition);
        }
        if (subjectImage) subjectImage!.gameObject.SetActive(false);
        Say(true, () =>
        {
            dialogIndex++;
            RestoreFrontLayer();
            EnableBlockBreaking();
            EnableBlockPainting();
            CompleteTutorial();
        });
    }

    /// <summary>Completion: the manual and the pause come back, the completion pair, then the loader.</summary>
    public void CompleteTutorial()
    {
        if (_completed) return;
        _completed = true;
        ShowManual();
        TutorialTargets.SetInteractable(pauseButton, true);
        SendPair("game_tutorial_completed", "game_tutorial_completed_puzzle02");
        if (loader) loader!.CompleteTutorial();
    }

    /// <summary>The skip button: every phase ends, every block is free, and the manual dialog completes the tutorial.</summary>
    public new void SkipTutorial()
    {
        if (_skipped || _completed) return;
        base.SkipTutorial();
        _skipped = true;
        _completed = true;
        AbandonScript();
        if (gameInput) gameInput!.inputEnabled = true;
        introduction = paintTutorial = circledBlocksTutorial = false;
        StopSwapPulse();
        _hideToolBarWhenSettled = false;
        if (swapButton) swapButton!.SetActive(true);
        RestoreFrontLayer();
        MoveGuideAside(() =>
        {
            if (subjectTitle) subjectTitle!.gameObject.SetActive(true);
            if (subjectImage) subjectImage!.gameObject.SetActive(true);
        });
        Turn(Vector3.zero);
        if (skipButton) skipButton!.interactable = false;
        TutorialTargets.SetInteractable(pauseButton, true);
        ResetAllBlocks(blocksToPaint);
        ResetAllBlocks(circledBlocksDisplay);
        ResetBlock(Block(circledBlockToBreak));
        EnableBlockBreaking();
        EnableBlockPainting();
        SendPair("game_tutorial_skiped", "game_tutorial_skiped_puzzle02");
        ManualDialog();
    }

    private static void SendPair(string first, string second)
    {
        SendEvent(first, ("player_id", PlayerId), ("tutorial_name", TutorialName));
        SendEvent(second, ("player_id", PlayerId));
    }
}

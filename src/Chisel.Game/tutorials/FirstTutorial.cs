using Chisel.Engine;
using Game.Scripts;

/// <summary>
/// The first guided puzzle scene: the line numbers, breaking one block, the counter of errors left,
/// switching to the brush, painting one block and a row of three, then free play to the end of the
/// stage, the closing lines and the next scene. Blocks stay locked to the task at hand until free play.
/// </summary>
public sealed class FirstTutorial : GuidedTutorial
{
    public int breakBlockIndex;
    public int paintBlockIndex;
    public int[] paintRowIndex = Array.Empty<int>();
    public int[] numbersToHighlight = Array.Empty<int>();
    public Image? bg;
    public CanvasGroup? titleCanvasGroup;
    public bool step2InProgress;
    public bool step6InProgress;
    public bool step8InProgress;
    public bool step10InProgress;
    public bool brushSelected;
    public int _actualStep;

    protected override void Start()
    {
        base.Start();
        GameAnalytics.TutorialStarted();
        if (progressSlider) progressSlider!.gameObject.SetActive(false);
        SetSwapInteractable(false);
        if (puzzle)
        {
            puzzle!.SetActive(false);
            puzzle.transform.rotation = Quaternion.Euler(0f, -90f, 0f);
        }
        if (HandlerX) HandlerX!.SetActive(false);
        if (HandlerZ) HandlerZ!.SetActive(false);
        if (tutorialCanvasGroup)
        {
            tutorialCanvasGroup!.gameObject.SetActive(true);
            tutorialCanvasGroup.alpha = 0f;
        }
        Step1();
        SendEvent("game_tutorial_started", ("player_id", PlayerId));
    }

    protected override void Update()
    {
        if (step2InProgress) Orbit = false;
        SlideToolBar();
        if (step2InProgress && IsBlockBroken(breakBlockIndex)) Step3();
        if (step6InProgress)
        {
            if (!brushSelected && _GameInput && _GameInput!.tool == Tools.PaintBrush)
            {
                StopSwapPulse();
                SetSwapInteractable(false);
                brushSelected = true;
            }
            if (brushSelected)
            {
                InputOn = true;
                HighlightBlock(Block(paintBlockIndex));
                if (IsBlockPainted(paintBlockIndex))
                {
                    ResetBlock(Block(paintBlockIndex));
                    Step7();
                }
            }
        }
        if (step8InProgress)
        {
            int painted = 0;
            foreach (int i in paintRowIndex.Take(3))
            {
                if (!IsBlockPainted(i)) continue;
                ResetBlock(Block(i));
                painted++;
            }
            if (painted == 3) Step9();
        }
        if (step10InProgress && Finished) Step11();
    }

    /// <summary>State 1: the introduction and the numbers.</summary>
    public void Step1()
    {
        _actualStep = 1;
        InputOn = false;
        SayLines(Step2,
            null,
            null,
            () => { if (puzzle) puzzle!.SetActive(true); Orbit = false; },
            () => Turn(new Vector3(-90f, 30f, 0f)),
            () => HighlightBlocks(numbersToHighlight),
            null,
            null,
            () => { ResetAllBlocks(numbersToHighlight); moveButtons = true; });
    }

    /// <summary>State 2: only the marked block can be broken.</summary>
    public void Step2()
    {
        _actualStep = 2;
        DisableBlockBreaking(breakBlockIndex);
        HighlightBlock(Block(breakBlockIndex));
        dialogueIndex++;
        InputOn = true;
        step2InProgress = true;
    }

    /// <summary>State 3: the counter of errors left.</summary>
    public void Step3()
    {
        _actualStep = 3;
        step2InProgress = false;
        InputOn = false;
        Orbit = false;
        SayLines(Step5, null, null, null, PulseCounter, null);
    }

    /// <summary>State 5: the swap button.</summary>
    public void Step5()
    {
        _actualStep = 5;
        dialogueIndex++;
        StopCounterPulse();
        SayLines(Step6, null, PulseSwap);
    }

    /// <summary>State 6: pick the brush and paint the marked block.</summary>
    public void Step6()
    {
        _actualStep = 6;
        dialogueIndex++;
        SetSwapInteractable(true);
        step6InProgress = true;
        DisableBlockPainting(paintBlockIndex);
    }

    /// <summary>State 7: the row.</summary>
    public void Step7()
    {
        _actualStep = 7;
        step6InProgress = false;
        InputOn = false;
        SayLines(Step8, null, null, null, () => HighlightBlocks(paintRowIndex.Take(3)));
    }

    /// <summary>State 8: only the row's blocks take paint.</summary>
    public void Step8()
    {
        _actualStep = 8;
        dialogueIndex++;
        step8InProgress = true;
        DisableBlockPainting(paintRowIndex.Take(3).ToArray());
        InputOn = true;
    }

    /// <summary>State 9: the row is painted.</summary>
    public void Step9()
    {
        _actualStep = 9;
        step8InProgress = false;
        Say(true, Step10);
    }

    /// <summary>State 10: free play to the end of the stage.</summary>
    public void Step10()
    {
        _actualStep = 10;
        dialogueIndex++;
        Turn(Vector3.zero);
        if (HandlerX) HandlerX!.SetActive(true);
        if (HandlerZ) HandlerZ!.SetActive(true);
        if (hammerCountUI) hammerCountUI!.SetActive(false);
        step10InProgress = true;
        EnableBlockBreaking();
        EnableBlockPainting();
        SetSwapInteractable(true);
    }

    /// <summary>State 11: the closing lines, then the next scene.</summary>
    public void Step11()
    {
        _actualStep = 11;
        step10InProgress = false;
        SayLines(() => { dialogueIndex++; NextScene(); }, null, null);
    }

    public void HighlightNumberBlocks() => HighlightBlocks(numbersToHighlight);

    public void ResetNumberBlocks() => ResetAllBlocks(numbersToHighlight);
}

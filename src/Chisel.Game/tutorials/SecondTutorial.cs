using Chisel.Engine;
using Game.Scripts;

/// <summary>
/// The second guided puzzle scene: the circled hint (paint the marked blocks, then break one marked
/// block) and the square hint (break one marked block), then free play to the end of the stage, the
/// closing line and the next scene.
/// </summary>
public sealed class SecondTutorial : GuidedTutorial
{
    public int[] circledBlocksIndex = Array.Empty<int>();
    public int[] circleBlocksToPaintIndex = Array.Empty<int>();
    public int circleBlockToBreakIndex;
    public int squareBlockIndex;
    public int[] squareBlocksToHighlightIndex = Array.Empty<int>();
    public int squareBlockToBreakIndex;
    public bool step2InProgress;
    public bool step4InProgress;
    public bool step6InProgress;
    public bool step8InProgress;

    protected override void Start()
    {
        base.Start();
        if (tutorialCanvasGroup) tutorialCanvasGroup!.gameObject.SetActive(true);
        if (puzzle) puzzle!.SetActive(false);
        TapsOn = false;
        Orbit = false;
        if (HandlerX) HandlerX!.SetActive(false);
        if (HandlerZ) HandlerZ!.SetActive(false);
        if (progressSlider) progressSlider!.gameObject.SetActive(false);
        SendEvent("game_tutorial_2_started", ("player_id", PlayerId));
        Step1();
    }

    protected override void Update()
    {
        SlideToolBar();
        if (step2InProgress)
        {
            if (_GameInput && _GameInput!.tool == Tools.PaintBrush)
            {
                StopSwapPulse();
                SetSwapInteractable(false);
                foreach (int i in circledBlocksIndex.Skip(1).Take(3)) ResetBlock(Block(i));
                HighlightBlocks(circleBlocksToPaintIndex);
                TapsOn = true;
            }
            int painted = 0;
            foreach (int i in circleBlocksToPaintIndex)
            {
                if (!IsBlockPainted(i)) continue;
                ResetBlock(Block(i));
                painted++;
            }
            if (painted == circleBlocksToPaintIndex.Length) Step3();
        }
        if (step4InProgress && _GameInput && _GameInput!.tool == Tools.SimpleHammer)
        {
            StopSwapPulse();
            HighlightBlock(Block(circleBlockToBreakIndex));
            if (IsBlockBroken(circleBlockToBreakIndex)) Step5();
        }
        if (step6InProgress && IsBlockBroken(squareBlockToBreakIndex)) Step7();
        if (step8InProgress && Finished) Step9();
        if (Finished && _StageManager!.transform.childCount > 0)
            _StageManager.transform.GetChild(0).localRotation = Quaternion.Euler(0f, 210f, 0f);
    }

    /// <summary>Step 1: the circled hints.</summary>
    public void Step1()
    {
        Orbit = false;
        TapsOn = false;
        SayLines(Step2,
            null,
            () => { if (puzzle) puzzle!.SetActive(true); },
            () => { Turn(new Vector3(-90f, 0f, 0f)); HighlightCircledBlocks(); },
            () => { moveButtons = true; Turn(new Vector3(-45f, 0f, 0f)); PulseSwap(); });
    }

    /// <summary>Step 2: paint the circled line's blocks of the figure.</summary>
    public void Step2()
    {
        dialogueIndex++;
        step2InProgress = true;
        Orbit = true;
        DisableBlockPainting(circleBlocksToPaintIndex);
    }

    /// <summary>Steps 3 and 4: the painted line explained, then break the circled block.</summary>
    public void Step3()
    {
        step2InProgress = false;
        TapsOn = false;
        Orbit = false;
        Turn(Vector3.zero);
        SayLines(Step4, null, null);
    }

    public void Step4()
    {
        dialogueIndex++;
        step4InProgress = true;
        TapsOn = true;
        Orbit = true;
        ResetAllBlocks(circleBlocksToPaintIndex);
        SetSwapInteractable(true);
        DisableBlockBreaking(circleBlockToBreakIndex);
        PulseSwap();
    }

    /// <summary>Step 5: the square hint.</summary>
    public void Step5()
    {
        step4InProgress = false;
        TapsOn = false;
        Orbit = false;
        SetSwapInteractable(false);
        Turn(new Vector3(0f, 90f, 0f));
        SayLines(Step6,
            null,
            () => HighlightBlock(Block(squareBlockIndex)),
            null,
            () => { HighlightSquareBlocks(); Turn(new Vector3(0f, 45f, 0f)); },
            () =>
            {
                ResetBlock(Block(squareBlockIndex));
                ResetAllBlocks(squareBlocksToHighlightIndex);
                HighlightBlock(Block(squareBlockToBreakIndex));
            });
    }

    /// <summary>Step 6: only the square block breaks.</summary>
    public void Step6()
    {
        dialogueIndex++;
        step6InProgress = true;
        TapsOn = true;
        EnableBlockBreaking();
        DisableBlockBreaking(squareBlockToBreakIndex);
    }

    public void Step7()
    {
        step6InProgress = false;
        TapsOn = false;
        Say(false, Step8);
    }

    /// <summary>Step 8: free play to the end of the stage.</summary>
    public void Step8()
    {
        dialogueIndex++;
        step8InProgress = true;
        TapsOn = true;
        Orbit = true;
        Turn(Vector3.zero);
        EnableBlockBreaking();
        EnableBlockPainting();
        SetSwapInteractable(true);
        if (HandlerX) HandlerX!.SetActive(true);
        if (HandlerZ) HandlerZ!.SetActive(true);
    }

    /// <summary>Step 9: the closing line, then the next scene.</summary>
    public void Step9()
    {
        step8InProgress = false;
        Say(false, () =>
        {
            dialogueIndex++;
            SendEvent("game_tutorial_finished", ("player_id", PlayerId));
            NextScene();
        });
    }

    public void HighlightCircledBlocks() => HighlightBlocks(circledBlocksIndex);

    public void HighlightCircleBlocksToPaint() => HighlightBlocks(circleBlocksToPaintIndex);

    public void HighlightSquareBlocks() => HighlightBlocks(squareBlocksToHighlightIndex);
}

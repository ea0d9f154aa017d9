using Chisel.Engine;
using Game.Scripts;

/// <summary>
/// What the two guided puzzle scenes share: they hand their own stage to the stage manager when
/// created, speak their lines from <see cref="Tutorial.phrases"/>, slide the tool bar into view, pulse
/// the tool swap, and turn the puzzle.
/// </summary>
public abstract class GuidedTutorial : Tutorial
{
    public int dialogueIndex;
    public bool moveButtons;

    protected override void Awake()
    {
        if (_StageManager && tutorialStage != null) _StageManager!.stage = tutorialStage;
    }

    protected override void Start()
    {
        base.Start();
        // The guided scenes show no subject picture: the board itself is the subject.
        if (subjectImage) subjectImage!.gameObject.SetActive(false);
        if (subjectTitle) subjectTitle!.gameObject.SetActive(false);
    }

    protected string Line => dialogueIndex >= 0 && dialogueIndex < phrases.Count ? phrases[dialogueIndex] : "";

    protected void Say(bool stop, System.Action? next) => SpeakAction(Line, GuideVoice, stop, next);

    /// <summary>Says one line for each entry, from the current one on, running the entry's action just before its line; then <paramref name="then"/>.</summary>
    protected void SayLines(System.Action? then, params System.Action?[] lines) => SayInTurn(Say, () => dialogueIndex++, false, then, lines);

    protected void Turn(Vector3 euler)
    {
        if (puzzle) puzzle!.transform.DORotate(euler, 1f);
    }

    protected bool TapsOn
    {
        set { if (_GameInput) _GameInput!.ManualSelectionEnabled = !value; }
    }

    protected bool InputOn
    {
        set { if (_GameInput) _GameInput!.inputEnabled = value; }
    }

    protected bool Orbit
    {
        set { if (cameraControl) cameraControl!.CameraRotationEnable = value; }
    }

    protected bool Finished => _StageManager && _StageManager!.finished;

    protected void SetSwapInteractable(bool on)
    {
        var b = TutorialTargets.ButtonOf(swapToolButton);
        if (b != null) b.interactable = on;
    }

    protected void PulseSwap()
    {
        if (!swapToolButton) return;
        var t = swapToolButton!.transform;
        t.DOKill();
        SetPulseMark(true);
        t.DOScale(1.1f, 0.2f).SetLoops(-1, LoopType.Yoyo);
    }

    protected void StopSwapPulse()
    {
        if (!swapToolButton) return;
        swapToolButton!.transform.DOKill();
        swapToolButton.transform.localScale = new Vector3(0.9f, 0.9f, 0.9f);
        SetPulseMark(false);
    }

    // The swap button's ring, shown while the guide points at it.
    private void SetPulseMark(bool on)
    {
        var mark = swapToolButton!.transform.Find(PulseMarkName);
        if (mark != null) mark.gameObject.SetActive(on);
    }

    /// <summary>Name of the ring under the swap button that shows while it pulses.</summary>
    public const string PulseMarkName = "PulseMark";

    protected void PulseCounter()
    {
        if (hammerCountUI) hammerCountUI!.transform.DOScale(1.1f, 0.2f).SetLoops(-1, LoopType.Yoyo);
    }

    protected void StopCounterPulse()
    {
        if (!hammerCountUI) return;
        hammerCountUI!.transform.DOKill();
        hammerCountUI.transform.localScale = new Vector3(0.9f, 0.9f, 0.9f);
    }

    /// <summary>The tool bar slides up to its hook, at most <see cref="Tutorial.buttonMoveSpeed"/> per second.</summary>
    protected void SlideToolBar()
    {
        if (!moveButtons || !basicTools || !basicToolsHookObject) return;
        var rt = basicTools!.GetComponent<RectTransform>();
        var hook = basicToolsHookObject!.GetComponent<RectTransform>();
        if (rt != null && hook != null)
        {
            if (rt.anchoredPosition.y >= hook.anchoredPosition.y) return;
            var from = rt.anchoredPosition;
            var moved = Vector3.MoveTowards(new Vector3(from.x, from.y, 0f), new Vector3(hook.anchoredPosition.x, hook.anchoredPosition.y, 0f), buttonMoveSpeed * Time.deltaTime);
            rt.anchoredPosition = new Vector2(moved.x, moved.y);
            return;
        }
        var t = basicTools.transform;
        var h = basicToolsHookObject.transform;
        if (t.localPosition.y >= h.localPosition.y) return;
        t.localPosition = Vector3.MoveTowards(t.localPosition, h.localPosition, buttonMoveSpeed * Time.deltaTime);
    }
}

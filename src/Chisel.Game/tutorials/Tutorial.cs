using System.Collections;
using Chisel.Engine;
using Game.Scripts;

/// <summary>
/// The base of the guided tutorials. It owns the guide's speech bubble (a canvas group with the line's
/// text, a subject picture with its title, and the step button), types each line character by character
/// while the guide figure bounces and a guide voice plays, arms the step button with whatever comes
/// next, shows the skip button only when the backend allows skipping, and offers a pause toggle and a
/// direct scene change. For steering the live puzzle it has per-block break and paint locks and a
/// highlight material, all addressed by the block's child index under <see cref="puzzle"/>, and a lock
/// for the buttons of a bottom bar.
///
/// A tutorial is a script of steps: each step speaks one line and then continues on the step button's
/// tap or when the tutorial's per-frame watcher sees a puzzle condition. Subclasses run the base's
/// start first and then call these operations directly. <see cref="AbandonScript"/> ends every pending
/// step of the script at once (used by the skips).
/// </summary>
public class Tutorial : Behaviour
{
    public TutorialSkipController? skipController;
    public Sprite? manualSprite;
    public Image? subjectImage;
    public Text? subjectTitle;
    public GameObject? pauseButton;
    public CanvasGroup? tutorialCanvasGroup;
    public Text? tutorialText;
    public Button? tutorialStepButton;
    public GameObject? pauseCanvas;
    public Button? skipButton;
    public PuzzleOrbitCamera? cameraControl;
    public StageDescription? tutorialStage;
    public StageManager? _StageManager;
    public GameInput? _GameInput;
    public GameObject? guide;
    public GameObject? manualButton;
    public float fadeDuration = 0.5f;
    public string nextScene = "";
    public TutorialLoader? loader;
    public bool paused;
    public bool previousText;
    public System.Action? buttonAction;
    public GameObject? HandlerX, HandlerZ;
    public GameObject? puzzle;
    public List<string> phrases = new();
    public List<string> englishPhrases = new();
    public List<string> englishManualPhrases = new();
    public Material? highlightMaterial, normalMaterial;
    public Slider? progressSlider;
    public AudioClip? guideVoice1, guideVoice2, guideVoice3, guideVoice4, guideVoice5;
    public System.Random _random = new(unchecked((int)Clock.UtcNow.Ticks));
    public GameObject? basicTools;
    public GameObject? swapToolButton;
    public GameObject? hammerCountUI;
    public GameObject? basicToolsHookObject;
    public float buttonMoveSpeed = 600f;
    public bool skipCurrent;
    public Vector3 guideOriginalScale = Vector3.one;

    /// <summary>Name of the puzzle's manual button.</summary>
    public const string ManualButtonName = "ManualButton";

    // Every script step checks the generation it was armed in: a skip starts a new one, so the
    // callbacks of abandoned lines (fades, typing ends, armed step actions) do nothing.
    private int _generation;
    private Coroutine? _typing;

    /// <summary>A line is being typed.</summary>
    public bool IsTyping => _typing != null;

    /// <summary>The script generation; bumped by <see cref="AbandonScript"/>.</summary>
    public int Generation => _generation;

    protected override void Start()
    {
        if (tutorialStepButton)
        {
            tutorialStepButton!.onClick.AddListener(ButtonAction);
            tutorialStepButton.gameObject.SetActive(false);
        }
        manualButton = FindIncludingInactive(ManualButtonName);
        skipController = FindObjectOfType<TutorialSkipController>();
        if (skipButton) skipButton!.gameObject.SetActive(skipController != null && skipController.canSkip);
    }

    protected override void OnDestroy()
    {
        // A tutorial that goes away while it pauses the game gives the time back.
        if (paused) Time.timeScale = 1f;
    }

    // ------------------------------------------------------------------ voice

    /// <summary>A guide voice clip for the next line, drawn anew on every read.</summary>
    public AudioClip? GuideVoice
    {
        get
        {
            double r = _random.NextDouble();
            if (r < 0.2f && guideVoice1 != null) return guideVoice1;
            if (r >= 0.2f && r < 0.4f && guideVoice2 != null) return guideVoice2;
            if (r >= 0.4f && r < 0.6f && guideVoice3 != null) return guideVoice3;
            if (r >= 0.6f && r < 0.8f && guideVoice4 != null) return guideVoice4;
            return guideVoice5 ?? guideVoice1;
        }
    }

    // ------------------------------------------------------------------ speaking

    /// <summary>
    /// Says lines in turn. For each entry of <paramref name="lines"/>, its action (if any) runs and
    /// <paramref name="say"/> says the current line; once that line has been said,
    /// <paramref name="nextLine"/> moves on a line and the next entry follows. The last line is said
    /// with <paramref name="stopAtLast"/>, and <paramref name="then"/> runs once it has been said.
    /// </summary>
    protected static void SayInTurn(Action<bool, System.Action?> say, System.Action nextLine, bool stopAtLast, System.Action? then, System.Action?[] lines)
    {
        if (lines.Length == 0) { then?.Invoke(); return; }
        void From(int i)
        {
            lines[i]?.Invoke();
            if (i == lines.Length - 1) { say(stopAtLast, then); return; }
            say(false, () =>
            {
                nextLine();
                From(i + 1);
            });
        }
        From(0);
    }

    /// <summary>
    /// Speaks one line: the bubble fades in when hidden, the line types in, and <paramref name="next"/>
    /// runs after the player's tap (after the bubble has faded out when <paramref name="stop"/> is set).
    /// </summary>
    public void SpeakAction(string message, AudioClip? voice, bool stop, System.Action? next)
    {
        int generation = _generation;
        if (previousText)
        {
            StartLine(message, voice, stop, next, generation);
            return;
        }
        previousText = true;
        if (tutorialText) tutorialText!.text = "";
        if (!tutorialCanvasGroup)
        {
            StartLine(message, voice, stop, next, generation);
            return;
        }
        tutorialCanvasGroup!.DOFade(1f, fadeDuration).OnComplete(() =>
        {
            if (generation == _generation) StartLine(message, voice, stop, next, generation);
        });
    }

    private void StartLine(string message, AudioClip? voice, bool stop, System.Action? next, int generation)
    {
        if (!this) return;
        skipCurrent = false;
        AudioManager.PlaySound(voice, 0f);
        // A new line ends the typing of the one before.
        if (_typing != null) StopCoroutine(_typing);
        _typing = StartCoroutine(WriteText(message,
            () => SetButtonAction(() => EndOfLine(stop, next, generation)),
            () => SetButtonAction(() => skipCurrent = true)));
    }

    private void EndOfLine(bool stop, System.Action? next, int generation)
    {
        if (generation != _generation) return;
        if (!stop)
        {
            next?.Invoke();
            return;
        }
        previousText = false;
        if (!tutorialCanvasGroup)
        {
            next?.Invoke();
            return;
        }
        tutorialCanvasGroup!.DOFade(0f, fadeDuration).OnComplete(() =>
        {
            if (generation == _generation) next?.Invoke();
        });
    }

    /// <summary>The typing: one more character per frame, the whole line at once after a tap, then the end.</summary>
    public IEnumerator WriteText(string text, System.Action endCallback, System.Action skipCallback)
    {
        PunchGuide();
        for (int i = 0; i <= text.Length; i++)
        {
            skipCallback();
            if (skipCurrent) break;
            if (tutorialText) tutorialText!.text = text[..i];
            yield return new WaitForSeconds(0.2f * Time.deltaTime);
        }
        if (tutorialText) tutorialText!.text = text;
        yield return new WaitForSeconds(0.2f * Time.deltaTime);
        _typing = null;
        endCallback();
    }

    private void PunchGuide()
    {
        if (!guide) return;
        var t = guide!.transform;
        var rest = guideOriginalScale;
        t.DOKill();
        t.localScale = rest;
        t.DOPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 1f, 5, 2f).OnComplete(() => { if (t) t.localScale = rest; });
    }

    /// <summary>Arms the step button: its next tap hides it and runs <paramref name="action"/>.</summary>
    public void SetButtonAction(System.Action action)
    {
        buttonAction = () =>
        {
            if (tutorialStepButton) tutorialStepButton!.gameObject.SetActive(false);
            action();
        };
        if (tutorialStepButton) tutorialStepButton!.gameObject.SetActive(true);
    }

    /// <summary>The step button's click: runs the armed action once.</summary>
    public void ButtonAction()
    {
        buttonAction?.Invoke();
        buttonAction = null;
    }

    /// <summary>
    /// Ends every pending step of the script: the typing stops, the bubble's and the guide's tweens
    /// stop, the step button is disarmed and hidden, and callbacks armed before this call do nothing.
    /// A bubble that was shown or fading in stays shown, so the next line types in place.
    /// </summary>
    public void AbandonScript()
    {
        _generation++;
        StopAllCoroutines();
        _typing = null;
        if (tutorialCanvasGroup)
        {
            tutorialCanvasGroup!.DOKill();
            tutorialCanvasGroup!.alpha = previousText ? 1f : 0f;
        }
        if (guide)
        {
            var g = guide!.transform;
            g.DOKill();
            guide.GetComponent<RectTransform>()?.DOKill();
            g.localScale = guideOriginalScale;
        }
        buttonAction = null;
        if (tutorialStepButton) tutorialStepButton!.gameObject.SetActive(false);
    }

    /// <summary>Does nothing itself: the tutorials' own skips run it first.</summary>
    public void SkipTutorial() { }

    /// <summary>Loads <see cref="nextScene"/> in single mode, straight through the engine.</summary>
    public void NextScene() => SceneManager.LoadScene(nextScene);

    /// <summary>Pauses (time stopped, input off, pause canvas shown) or resumes the game.</summary>
    public void TogglePauseTutorial()
    {
        if (!paused)
        {
            Time.timeScale = 0f;
            if (pauseCanvas) pauseCanvas!.SetActive(true);
            if (_GameInput) _GameInput!.enabled = false;
            paused = true;
        }
        else
        {
            Time.timeScale = 1f;
            if (pauseCanvas) pauseCanvas!.SetActive(false);
            if (_GameInput) _GameInput!.enabled = true;
            paused = false;
        }
    }

    // ------------------------------------------------------------------ manual dialog

    /// <summary>The closing dialog of a skipped stage tutorial: points at the manual, speaks one line, completes.</summary>
    public void ManualDialog()
    {
        if (subjectImage) { subjectImage!.sprite = manualSprite; subjectImage.gameObject.SetActive(true); }
        if (subjectTitle) { subjectTitle!.text = "Manual"; subjectTitle.gameObject.SetActive(true); }
        Transform? manual = null;
        Vector3 rest = Vector3.one;
        if (manualButton)
        {
            ShowWithParents(manualButton!);
            manual = manualButton!.transform;
            rest = manual!.localScale;
            manual!.DOScale(1.2f, 0.2f).SetLoops(-1, LoopType.Yoyo);
        }
        string line = englishManualPhrases.Count > 0 ? englishManualPhrases[0] : "";
        SpeakAction(line, GuideVoice, true, () =>
        {
            if (manual)
            {
                manual!.DOKill();
                manual!.localScale = rest;
            }
            if (loader) loader!.CompleteTutorial();
        });
    }

    /// <summary>Shows the puzzle's manual button (opening its column when that is hidden).</summary>
    public void ShowManual()
    {
        if (manualButton) ShowWithParents(manualButton!);
    }

    /// <summary>Shows an object that sits inside a hidden panel: the panel opens with only that object among its buttons.</summary>
    private static void ShowWithParents(GameObject go)
    {
        go.SetActive(true);
        var parent = go.transform.parent;
        if (parent == null || parent.gameObject.activeInHierarchy) return;
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i).gameObject;
            if (child != go && child.GetComponent<Button>() != null) child.SetActive(false);
        }
        for (Transform? p = parent; p != null && !p.gameObject.activeInHierarchy; p = p.parent) p.gameObject.SetActive(true);
    }

    // ------------------------------------------------------------------ block locks and highlights

    private IEnumerable<PicBox> Blocks()
    {
        if (!puzzle) yield break;
        var t = puzzle!.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var box = t.GetChild(i).GetComponent<PicBox>();
            if (box != null) yield return box;
        }
    }

    /// <summary>The block object at child index <paramref name="index"/> of the puzzle (null when there is none).</summary>
    public GameObject? Block(int index)
    {
        if (!puzzle || index < 0 || index >= puzzle!.transform.childCount) return null;
        return puzzle.transform.GetChild(index).gameObject;
    }

    private PicBox? BoxAt(int index) => Block(index)?.GetComponent<PicBox>();

    public void DisableBlockBreaking(int exceptionIndex)
    {
        foreach (var box in AllWithIndex())
            if (box.index != exceptionIndex && box.box != null) box.box.canBreak = false;
    }

    public void DisableBlockPainting(int[] exceptionsIndex)
    {
        foreach (var b in Blocks()) b.canPaint = false;
        foreach (int i in exceptionsIndex)
        {
            var box = BoxAt(i);
            if (box != null) box.canPaint = true;
        }
    }

    public void DisableBlockPainting()
    {
        foreach (var b in Blocks()) b.canPaint = false;
    }

    public void DisableBlockPainting(int exceptionIndex)
    {
        foreach (var box in AllWithIndex())
            if (box.index != exceptionIndex && box.box != null) box.box.canPaint = false;
    }

    public void EnableBlockBreaking()
    {
        foreach (var b in Blocks()) b.canBreak = true;
    }

    public void EnableBlockPainting()
    {
        foreach (var b in Blocks()) b.canPaint = true;
    }

    private IEnumerable<(int index, PicBox? box)> AllWithIndex()
    {
        if (!puzzle) yield break;
        var t = puzzle!.transform;
        for (int i = 0; i < t.childCount; i++) yield return (i, t.GetChild(i).GetComponent<PicBox>());
    }

    /// <summary>
    /// Gives a block the highlight material. The board draws a block in its own colour (the stone's,
    /// or the paint's), so the highlight also tints it: a painted block keeps a trace of its paint,
    /// and <see cref="ResetBlock(MeshRenderer?)"/> gives the block its own colour back.
    /// </summary>
    public void HighlightBlock(GameObject? block)
    {
        var r = block ? block!.GetComponent<MeshRenderer>() : null;
        if (r == null || highlightMaterial == null) return;
        r.sharedMaterial = highlightMaterial;
        var box = block!.GetComponent<PicBox>();
        var manager = StageManager.instance;
        var tint = highlightMaterial.color;
        r.SetColor(box != null && box.IsPainted && manager ? Color.Lerp(manager!.PaintColor, tint, 0.35f) : tint);
    }

    /// <summary>Gives a renderer the normal material and its block its own colour.</summary>
    public void ResetBlock(MeshRenderer? block)
    {
        if (block == null) return;
        var box = block.GetComponent<PicBox>();
        var normal = normalMaterial ?? box?.MaterialDefault;
        if (normal != null) block.sharedMaterial = normal;
        var manager = StageManager.instance;
        if (box != null && manager) block.SetColor(box.IsPainted ? manager!.PaintColor : manager!.MainColor);
    }

    /// <summary>Whether the block at an index wears the highlight.</summary>
    public bool IsHighlighted(int index)
    {
        var r = Block(index)?.GetComponent<MeshRenderer>();
        return r != null && highlightMaterial != null && r.sharedMaterial == highlightMaterial;
    }

    public void ResetBlock(GameObject? block)
    {
        if (block) ResetBlock(block!.GetComponent<MeshRenderer>());
    }

    public void ResetAllBlocks(IEnumerable<int> indexes)
    {
        foreach (int i in indexes) ResetBlock(Block(i));
    }

    /// <summary>Highlights the blocks at the given indices.</summary>
    public void HighlightBlocks(IEnumerable<int> indexes)
    {
        foreach (int i in indexes) HighlightBlock(Block(i));
    }

    /// <summary>Whether the block at an index has been broken (a broken block is deactivated and stays a child).</summary>
    public bool IsBlockBroken(int index)
    {
        var b = Block(index);
        return b != null && !b.activeInHierarchy;
    }

    public bool IsBlockPainted(int index) => BoxAt(index)?.IsPainted == true;

    // ------------------------------------------------------------------ footer lock

    public void DisableFooter(GameObject? footer) => SetFooter(footer, false);

    public void EnableFooter(GameObject? footer) => SetFooter(footer, true);

    private static void SetFooter(GameObject? footer, bool interactable)
    {
        if (!footer) return;
        var t = footer!.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeInHierarchy) continue;
            var b = child.GetComponent<Button>();
            if (b != null) b.interactable = interactable;
        }
    }

    // ------------------------------------------------------------------ helpers for the subclasses

    /// <summary>An object by name in the loaded scenes, hidden ones too.</summary>
    public static GameObject? FindIncludingInactive(string name)
    {
        var active = GameObject.Find(name);
        if (active) return active;
        for (int s = 0; s < SceneManager.sceneCount; s++)
        {
            foreach (var root in SceneManager.GetSceneAt(s).GetRootGameObjects())
            {
                if (root.name == name) return root;
                foreach (var t in root.GetComponentsInChildren<Transform>(true))
                    if (t.gameObject.name == name) return t.gameObject;
            }
        }
        return null;
    }

    /// <summary>The player id sent with the tutorials' analytics events ("" when unknown).</summary>
    public static string PlayerId => Preferences.GetString(PreferenceKeys.PLAYER_ID, "");

    /// <summary>Sends one analytics event through the puzzle's analytics route.</summary>
    public static void SendEvent(string name, params (string key, object value)[] parameters)
    {
        var list = parameters.Select(p => new KeyValuePair<string, object>(p.key, p.value)).ToList();
        PuzzleServices.SaveAnalytics(name, list);
    }
}

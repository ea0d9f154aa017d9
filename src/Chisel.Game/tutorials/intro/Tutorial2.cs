using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The controls lesson "Tutorial_2": turn the practice boxes by dragging, break them by tapping,
/// switch the tool with the button at the bottom and paint them by tapping, each lesson with its
/// progress bar; then the world map.
/// </summary>
public class Tutorial2 : TutorialBase, IRotationTutorial
{
    /// <summary>Press-time of the tap filter: grows in the frame the pointer goes down.</summary>
    public float timePressing;
    public bool canBreak;
    public bool hammerMode;
    public bool paintMode;
    public AudioClip? VantorixVoice1, VantorixVoice2, VantorixVoice3;
    public AudioClip? Succes;
    public GameObject? Blocks;
    public Vector2 Rotation;
    public TutorialBox[] TutorialBoxes1 = Array.Empty<TutorialBox>();
    public Camera Camera = null!;
    public Slider ProgressSlider = null!;
    public float TutorialProgress;
    public Button PaintButton = null!;
    public Button BreakButton = null!;
    public Animator? BreakAnimation;
    public static readonly int explode = Animator.StringToHash("Explode");
    public AudioClip? BreakSound, PaintSound;
    public Material? PaintMaterial, NormalMaterial;
    public Material? PaintBackground;
    public MeshRenderer? Background;
    public bool rotTutorialFinished;
    /// <summary>Layers the tap ray looks at (the practice boxes').</summary>
    public int TapLayerMask = Physics.DefaultRaycastLayers;
    /// <summary>The words over the progress bar, saying what it measures in the current lesson (optional).</summary>
    public Text? ProgressLabel;

    /// <summary>What the bar measures in each lesson.</summary>
    public const string RotateLabel = "Slide to turn the boxes";
    public static string BreakLabel(int broken) => $"Boxes broken: {broken} of 8";
    public static string PaintLabel(int painted) => $"Boxes painted: {painted} of 8";

    private bool _breakDone, _paintDone, _menuLoading, _loadingShownAhead, _skipped;

    /// <summary>How many times each lesson has ended (tests read these; each ends once).</summary>
    public int RotateEnds { get; private set; }
    public int BreakEnds { get; private set; }
    public int SwitchEnds { get; private set; }
    public int PaintEnds { get; private set; }

    public Tutorial2()
    {
        VoiceStart = 0.6f;
        FadeDuration = 0.5f;
        TutorialProgress = 0f;
    }

    protected override void Start()
    {
        base.Start();
        GameAnalytics.TutorialStarted();
        ShowBubbleObject();
        if (Blocks) Blocks!.transform.localScale = Vector3.zero;
        ProgressSlider.gameObject.SetActive(false);
        if (BreakAnimation) BreakAnimation!.transform.position = new Vector3(100000, 100000, 100000);
        SpeakAction("Hello and welcome to the tutorial!", VantorixVoice1, false, () =>
        SpeakAction("Here we will learn the basic game controls!", VantorixVoice2, true, () =>
        {
            void Line3() => SpeakAction("Slide the screen in order to turn the object around!", VantorixVoice1, true, BeginRotateLesson);
            if (Blocks) Blocks!.transform.DOScale(Vector3.one, 1f).OnComplete(Line3);
            else Line3();
        }));
    }

    private void BeginRotateLesson()
    {
        if (rotTutorialFinished) return;
        TutorialProgress = 0f;
        ShowProgress();
    }

    private void ShowProgress()
    {
        ProgressSlider.gameObject.SetActive(true);
        ProgressSlider.value = TutorialProgress;
        UpdateProgressLabel();
    }

    /// <summary>Shows the progress and the words that say what it counts.</summary>
    private void SetProgress(float value)
    {
        TutorialProgress = value;
        ProgressSlider.value = TutorialProgress;
        UpdateProgressLabel();
    }

    private void UpdateProgressLabel()
    {
        if (!ProgressLabel) return;
        int eighths = Math.Clamp((int)MathF.Round(TutorialProgress * 8f), 0, 8);
        ProgressLabel!.text = paintMode ? PaintLabel(eighths) : hammerMode && canBreak ? BreakLabel(eighths) : RotateLabel;
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) timePressing += 0.01f * Time.deltaTime;
        if (!Input.GetMouseButtonUp(0)) return;
        // A release is a tap when the press was short and the finger never moved past the
        // gesture layer's drag threshold: the end of a drag over the boxes breaks nothing.
        bool tap = timePressing < 0.5f && !PrimaryFingerNotATap();
        timePressing = 0f;
        if (!tap) return;
        if (hammerMode && canBreak) TapBreakTutorial();
        if (paintMode) TapPaintTutorial();
    }

    private static bool PrimaryFingerNotATap()
    {
        foreach (var f in Gestures.Fingers)
            if (f.Index == 0) return f.Moved || f.StartedOverGui;
        return false;
    }

    /// <summary>One drag frame over the boxes.</summary>
    public void RotateTutorialFixed()
    {
        if (rotTutorialFinished) return;
        SetProgress(TutorialProgress + 0.01f);
        if (TutorialProgress < 1f) return;
        AudioManager.PlaySound(Succes);
        rotTutorialFinished = true;
        RotateEnds++;
        Tweens.DelayedCall(1f, () =>
        {
            ProgressSlider.gameObject.SetActive(false);
            SpeakAction("Nice!", VantorixVoice1, false, () =>
            SpeakAction("Now we are going to break some blocks. Tap the blocks to break them all!", VantorixVoice3, true, () =>
            {
                canBreak = true;
                hammerMode = true;
                TutorialProgress = 0f;
                ShowProgress();
            }));
        }, true).SetTarget(this);
    }

    private TutorialBox? BoxUnderPointer()
    {
        Log.Info("Tapped");
        var p = Input.mousePosition;
        var ray = Camera.ScreenPointToRay(new Vector3(p.x, p.y, 0));
        if (!Physics.Raycast(ray, out var hit, 1000f, TapLayerMask)) return null;
        Log.Info("Hit something");
        var box = hit.collider ? hit.collider!.GetComponent<TutorialBox>() : null;
        if (box == null) return null;
        Log.Info("It was a TutorialBox");
        return box;
    }

    /// <summary>A tap of the break lesson.</summary>
    public void TapBreakTutorial()
    {
        var box = BoxUnderPointer();
        if (box == null) return;
        box.gameObject.SetActive(false);
        if (BreakAnimation)
        {
            BreakAnimation!.transform.position = box.transform.position;
            BreakAnimation.SetTrigger(explode);
        }
        AudioManager.PlaySound(BreakSound);
        SetProgress(TutorialProgress + 0.125f);
        if (TutorialProgress < 1f || _breakDone) return;
        _breakDone = true;
        BreakEnds++;
        AudioManager.PlaySound(Succes);
        Tweens.DelayedCall(1f, () =>
        {
            ProgressSlider.gameObject.SetActive(false);
            SpeakAction("Good! Breaking boxes is what makes you solve the puzzles!", VantorixVoice3, false, () =>
            {
                foreach (var b in TutorialBoxes1) b.gameObject.SetActive(true);
                hammerMode = false;
                SpeakAction("Now click the button on the lower part of the screen to switch the current tool.", VantorixVoice3, true, () =>
                {
                    BreakButton.gameObject.SetActive(true);
                    BreakButton.onClick.AddListener(SwitchTool);
                });
            });
        }, true).SetTarget(this);
    }

    private void SwitchTool()
    {
        BreakButton.onClick.RemoveListener(SwitchTool);
        if (Background) Background!.sharedMaterial = PaintBackground;
        BreakButton.gameObject.SetActive(false);
        PaintButton.gameObject.SetActive(true);
        SwitchEnds++;
        Tweens.DelayedCall(1f, () =>
            SpeakAction("Noticed how the background changed? Now click the blocks to paint them.", VantorixVoice3, true, () =>
            {
                paintMode = true;
                TutorialProgress = 0f;
                ShowProgress();
            }), true).SetTarget(this);
    }

    /// <summary>A tap of the paint lesson: toggles the box's paint.</summary>
    public void TapPaintTutorial()
    {
        var box = BoxUnderPointer();
        if (box == null) return;
        box.Painted = !box.Painted;
        AudioManager.PlaySound(PaintSound);
        box.SetMaterial(box.Painted ? PaintMaterial : NormalMaterial);
        SetProgress(TutorialProgress + (box.Painted ? 0.125f : -0.125f));
        if (TutorialProgress < 1f || _paintDone) return;
        _paintDone = true;
        PaintEnds++;
        AudioManager.PlaySound(Succes);
        Tweens.DelayedCall(1f, () =>
        {
            ProgressSlider.gameObject.SetActive(false);
            SpeakAction("Yay! Painted blocks are protected from breaking tool.", VantorixVoice3, false, () =>
            SpeakAction("And that concludes the basic controls tutorial. See you next time!", VantorixVoice2, true, () =>
            {
                GameAnalytics.TutorialEnded();
                IntroProgress.MarkSeen();
                Fade.gameObject.SetActive(true);
                // Once the screen is dark the loading screen stands over it until the map is up.
                Fade.DOFade(1f, 1f).OnComplete(() =>
                {
                    LoadSceneManager.ShowLoadingScreenAhead();
                    _loadingShownAhead = true;
                    Invoke(nameof(LoadMenu), 2f);
                });
            }));
        }, true).SetTarget(this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Left before the map's load began (the scene changed some other way): the loading screen goes too.
        if (_loadingShownAhead && !_menuLoading) LoadSceneManager.CancelLoadingScreenAhead();
    }

    /// <summary>Bound in the scene: taps stop breaking.</summary>
    public void ActivePainting() => hammerMode = false;

    /// <summary>The back key: straight to the world map, as the first scene's skip goes, with the intro marked seen.</summary>
    public void SkipTutorial()
    {
        if (_skipped || _menuLoading) return;
        _skipped = true;
        IntroProgress.MarkSeen();
        SceneManager.LoadScene(SceneNames.WorldSelectNew);
    }

    /// <summary>On to the world map, once.</summary>
    public void LoadMenu()
    {
        if (_menuLoading) return;
        _menuLoading = true;
        LoadSceneManager.LoadScene(SceneNames.WorldSelect);
    }
}

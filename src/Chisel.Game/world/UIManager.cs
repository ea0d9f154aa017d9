using System.Globalization;
using Chisel.Engine;
using Game.Scripts;
using Vantorix;

/// <summary>
/// The screen of a world: the main button that opens the stage bar ("SELECT PUZZLE") and then
/// acts on the tile under the arrow ("PLAY PUZZLE"), the panel of a completed stage with its model
/// turning under a preview camera, and the magnifier that shows the scenery's ghosts.
/// </summary>
public class UIManager : Behaviour
{
    public const string SelectLabel = "SELECT PUZZLE";
    public const string PlayLabel = "PLAY PUZZLE";
    /// <summary>Where the panel's model sits in front of the preview camera.</summary>
    public static readonly Vector3 ModelOffset = new(0f, -0.2f, 5f);

    public Camera? stageModelCamera;
    public GameObject? instantiatedModel;
    public DataManagerMethods? _dataManagerMethods;
    public int _rewardValue;
    public AnimatedView? _selectVoxelView;
    public AnimatedView? _playPanelView;
    public AnimatedButton? _selectVoxelButton;
    public Button? _lupaButton;
    public GameObject? _lupaBlocker;
    public int _selectVoxelButtonState = Animator.StringToHash("State");
    public bool _isLupaSelected;
    public Animator? _selectVoxelButtonAnimator;
    public ScrollRect? _scroll;
    public SelectStageHUB[] _selectStageHUB = Array.Empty<SelectStageHUB>();
    public Text? _selectButtonText;
    public MenuArrowBehaviour? _menuArrowBehaviour;
    public bool isOpen;
    public Image? _leftStar, _middleStar, _rightStar;
    public Image? _modelSprite;
    public Sprite? _starSprite, _noStarSprite;
    public Sprite? _levelModelSprite;
    public Text? _timeRecord, _hammersUsed, _coinsAbleToReceive, _stageName;
    public StageDescription? _receivedStageDescription;
    public AudioClip? _failToOpenWindowAudio;

    /// <summary>The magnifier was switched on.</summary>
    public static event GeneralUtilities.Action? OnLupaSelected;
    /// <summary>The magnifier was switched off.</summary>
    public static event GeneralUtilities.Action? OnLupaDeselected;

    static UIManager()
    {
        EngineRuntime.Booted += () => { OnLupaSelected = null; OnLupaDeselected = null; };
    }

    protected override void Start()
    {
        _dataManagerMethods = FindObjectOfType<DataManagerMethods>();
        if (_lupaButton)
        {
            if (_lupaBlocker) _lupaBlocker!.SetActive(_isLupaSelected);
            _lupaButton!.onClick.AddListener(ChangeLupaState);
        }
        StartCoroutine(PaintBarPicturesAhead());
    }

    // The bar shows all its tiles at once when it opens: their pictures, and the bar's own, are
    // painted beforehand, once the scene's first frame has set the stages' locks.
    private System.Collections.IEnumerator PaintBarPicturesAhead()
    {
        yield return null;
        foreach (var tile in _selectStageHUB)
            if (tile) SpritePainter.PaintAhead(tile.Picture);
        if (_selectVoxelView)
            foreach (var image in _selectVoxelView!.GetComponentsInChildren<Image>(true))
                SpritePainter.PaintAhead(image.sprite);
    }

    protected override void OnDestroy()
    {
        if (_lupaButton) _lupaButton!.onClick.RemoveAllListeners();
        DestroyModel();
    }

    /// <summary>The main button: opens the bar, then plays, shows or refuses the stage under the arrow.</summary>
    public void OpenVoxelView()
    {
        TutorialEvents.RaiseSelectPuzzleClicked();
        if (!isOpen)
        {
            _selectVoxelView?.Show();
            if (_selectVoxelButtonAnimator) _selectVoxelButtonAnimator!.SetBool(_selectVoxelButtonState, true);
            foreach (var tile in _selectStageHUB)
                if (tile) tile.SetSprite();
            if (_selectButtonText) _selectButtonText!.text = PlayLabel;
            isOpen = true;
            return;
        }

        _receivedStageDescription = _menuArrowBehaviour ? _menuArrowBehaviour!.GetStageDescription() : null;
        var stage = _receivedStageDescription;
        if (stage == null)
        {
            Log.Warning("The main button was pressed with no stage under the arrow.");
            return;
        }
        if (stage.completed)
        {
            OpenPlayView();
            _selectVoxelView?.Hide();
        }
        else if (stage.unlocked || stage.extraLevel)
        {
            _menuArrowBehaviour!.PlayLevel();
        }
        else
        {
            AudioManager.PlaySound(_failToOpenWindowAudio, 0f);
        }
    }

    /// <summary>Back to the closed bar, from the open bar or from the panel.</summary>
    public void CloseVoxelView()
    {
        _selectVoxelView?.Hide();
        _playPanelView?.Hide();
        if (_selectVoxelButton)
        {
            _selectVoxelButton!.gameObject.SetActive(true);
            _selectVoxelButton.EnableButton();
        }
        if (_selectVoxelButtonAnimator) _selectVoxelButtonAnimator!.SetBool(_selectVoxelButtonState, false);
        if (_selectButtonText) _selectButtonText!.text = SelectLabel;
        isOpen = false;
        // The panel's model goes with the panel, so no copy is left under the preview camera.
        DestroyModel();
    }

    /// <summary>The panel of the completed stage under the arrow: its model, best stars, time, hammers and the coins still to earn.</summary>
    public void OpenPlayView()
    {
        if (_lupaButton) _lupaButton!.gameObject.SetActive(false);
        _rewardValue = 0;
        _playPanelView?.Show();
        if (_selectVoxelButton)
        {
            _selectVoxelButton!.DisableButton();
            _selectVoxelButton.gameObject.SetActive(false);
        }

        _receivedStageDescription = _menuArrowBehaviour ? _menuArrowBehaviour!.GetStageDescription() : _receivedStageDescription;
        var stage = _receivedStageDescription;
        if (stage == null) return;

        ShowModel(stage);
        ShowStars(stage);

        if (_timeRecord) _timeRecord!.text = TimeText(stage.timeRecord);
        if (_hammersUsed) _hammersUsed!.text = stage.hammersUsed.ToString(CultureInfo.InvariantCulture);
        if (_coinsAbleToReceive) _coinsAbleToReceive!.text = _rewardValue.ToString(CultureInfo.InvariantCulture);

        if (stage.unlocked && !stage.completed)
        {
            if (_stageName) _stageName!.text = "???";
            _levelModelSprite = stage.unlockedButNotCompletedSprite;
        }
        if (stage.completed)
        {
            if (_stageName) _stageName!.text = stage.stageName;
            _levelModelSprite = stage.finishedModelSprite;
        }
        if (_modelSprite) _modelSprite!.sprite = _levelModelSprite;
    }

    /// <summary>The best time as the panel shows it: at most two decimals, no trailing zeros, no leading zero, then " s".</summary>
    public static string TimeText(float seconds, CultureInfo? culture = null) =>
        seconds.ToString("#.##", culture ?? CultureInfo.CurrentCulture) + " s";

    private void ShowModel(StageDescription stage)
    {
        // Opening the panel again replaces the model it showed before.
        DestroyModel();
        if (!stageModelCamera) return;
        var template = StageModels.FinishedModelOf(stage);
        var model = template.Instantiate(stageModelCamera!.transform);
        model.layer = stageModelCamera.gameObject.layer;
        foreach (var t in model.GetComponentsInChildren<Transform>(true)) t.gameObject.layer = stageModelCamera.gameObject.layer;
        instantiatedModel = model;
        model.transform.localPosition = ModelOffset;
        model.transform.rotation = Quaternion.Euler(-15f, 0f, 0f);
        model.AddComponent<UIObjectRotation>();

        MeshRenderer? renderer = null;
        if (model.transform.childCount > 0)
        {
            for (int i = 0; i < model.transform.childCount; i++)
            {
                var child = model.transform.GetChild(i).gameObject;
                if (!child.activeSelf) continue;
                var r = child.GetComponent<MeshRenderer>();
                if (r == null) continue;
                if (stage.meshMaterial != null) r.sharedMaterial = stage.meshMaterial;
                renderer = r;
            }
        }
        else
        {
            renderer = model.GetComponent<MeshRenderer>();
            if (renderer != null && stage.meshMaterial != null) renderer.sharedMaterial = stage.meshMaterial;
        }

        if (renderer == null)
        {
            Log.Warning($"The finished model of \"{stage.stageName}\" has no mesh renderer to size the preview by; the preview keeps its size.");
            return;
        }
        stageModelCamera.orthographicSize = renderer.bounds.size.y;
    }

    private void ShowStars(StageDescription stage)
    {
        var m = _dataManagerMethods;
        switch (stage.stars)
        {
            case 0:
                SetStar(_leftStar, false); SetStar(_middleStar, false); SetStar(_rightStar, false);
                _rewardValue = m ? m!.GetThreeStarsReward() : 0;
                break;
            case 1:
                SetStar(_leftStar, true); SetStar(_middleStar, false); SetStar(_rightStar, false);
                _rewardValue = m ? m!.GetTwoStarsReward() : 0;
                break;
            case 2:
                SetStar(_leftStar, true); SetStar(_middleStar, true); SetStar(_rightStar, false);
                _rewardValue = m ? m!.GetOneStarsReward() : 0;
                break;
            case 3:
                SetStar(_leftStar, true); SetStar(_middleStar, true); SetStar(_rightStar, true);
                _rewardValue = 0;
                break;
        }
    }

    private void SetStar(Image? star, bool lit)
    {
        if (star) star!.sprite = lit ? _starSprite : _noStarSprite;
    }

    private void DestroyModel()
    {
        if (instantiatedModel) Destroy(instantiatedModel!);
        instantiatedModel = null;
    }

    /// <summary>The magnifier: flips the ghost view of the scenery.</summary>
    public void ChangeLupaState()
    {
        _isLupaSelected = !_isLupaSelected;
        if (_lupaBlocker) _lupaBlocker!.SetActive(_isLupaSelected);
        if (_isLupaSelected) OnLupaSelected?.Invoke();
        else OnLupaDeselected?.Invoke();
    }

    /// <summary>Puts the bar's scroll at a normalised position (bound in the scene).</summary>
    public void MoveScroll(int position)
    {
        if (_scroll) _scroll!.horizontalNormalizedPosition = position;
    }

    /// <summary>The purchase panel's buy button.</summary>
    public void BuyStage()
    {
        if (_menuArrowBehaviour) _menuArrowBehaviour!.BuyStage();
    }
}

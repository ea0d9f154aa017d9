namespace Chisel.Engine;

public enum ViewState { Visible, Hiding, Hidden, Showing }

/// <summary>
/// A panel that shows and hides with an animation: it fades its canvas group in (or out) and
/// scales from <see cref="hiddenScale"/> of its resting size to its resting size (or back),
/// on unscaled time. <see cref="Show"/> activates the object first; a finished hide deactivates
/// it (unless <see cref="deactivateWhenHidden"/> is off). Either can be instant. While it hides
/// it lets pointers through. <see cref="ResetToStartValues"/> puts back the scale, alpha and
/// position the view had when it woke, and stops its animation. Its events fire at the start
/// and end of each animation.
/// </summary>
public sealed class AnimatedView : UIBehaviour
{
    public float showDuration = 0.3f;
    public float hideDuration = 0.2f;
    public Ease showEase = Ease.OutBack;
    public Ease hideEase = Ease.InQuad;
    /// <summary>Scale (times the resting scale) a view grows from and shrinks to; 1 for a pure fade.</summary>
    public float hiddenScale = 0.85f;
    public bool fade = true;
    public bool deactivateWhenHidden = true;
    /// <summary>The view starts hidden (inactive, alpha 0) when it wakes.</summary>
    public bool startHidden;

    public readonly UiEvent onShowStarted = new();
    public readonly UiEvent onShowFinished = new();
    public readonly UiEvent onHideStarted = new();
    public readonly UiEvent onHideFinished = new();

    private CanvasGroup? _group;
    private Vector3 _restScale = Vector3.one;
    private Vector3 _restPosition;
    private float _restAlpha = 1f;
    private bool _captured;
    private Sequence? _anim;

    public ViewState state { get; private set; } = ViewState.Visible;
    /// <summary>Shown or on its way to being shown.</summary>
    public bool IsVisible => state is ViewState.Visible or ViewState.Showing;
    public bool IsAnimating => state is ViewState.Showing or ViewState.Hiding;

    private CanvasGroup Group => _group is not null && !_group.IsDestroyed ? _group : (_group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>());

    protected internal override void Awake()
    {
        Capture();
        if (startHidden) Hide(true);
    }

    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        _restScale = transform.localScale;
        _restPosition = transform.localPosition;
        _restAlpha = Group.alpha;
    }

    /// <summary>Shows the view, animated unless <paramref name="instant"/>.</summary>
    public void Show(bool instant = false)
    {
        Capture();
        if (state == ViewState.Visible && gameObject.activeSelf && !instant) return;
        bool wasHidden = state == ViewState.Hidden || !gameObject.activeSelf;
        Stop();
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        var g = Group;
        g.blocksRaycasts = true;
        state = ViewState.Showing;
        onShowStarted.Invoke();
        if (instant || showDuration <= 0f)
        {
            transform.localScale = _restScale;
            g.alpha = _restAlpha;
            FinishShow();
            return;
        }
        // From hidden the view grows out of the hidden look; a cut-short hide turns back from where it is.
        if (wasHidden)
        {
            if (fade) g.alpha = 0f;
            if (hiddenScale != 1f) transform.localScale = _restScale * hiddenScale;
        }
        var seq = Tweens.Sequence().SetUpdate(true).SetId(this);
        if (fade) seq.Join(g.DOFade(_restAlpha, showDuration).SetEase(Ease.OutQuad));
        if (hiddenScale != 1f) seq.Join(transform.DOScale(_restScale, showDuration).SetEase(showEase));
        seq.AppendInterval(0f).OnComplete(FinishShow);
        _anim = seq;
    }

    private void FinishShow()
    {
        _anim = null;
        state = ViewState.Visible;
        onShowFinished.Invoke();
    }

    /// <summary>Hides the view, animated unless <paramref name="instant"/>.</summary>
    public void Hide(bool instant = false)
    {
        Capture();
        if ((state == ViewState.Hidden || !gameObject.activeSelf) && !instant) { state = ViewState.Hidden; return; }
        Stop();
        var g = Group;
        g.blocksRaycasts = false;
        state = ViewState.Hiding;
        onHideStarted.Invoke();
        if (instant || hideDuration <= 0f || !gameObject.activeInHierarchy)
        {
            if (fade) g.alpha = 0f;
            FinishHide();
            return;
        }
        var seq = Tweens.Sequence().SetUpdate(true).SetId(this);
        if (fade) seq.Join(g.DOFade(0f, hideDuration).SetEase(Ease.InQuad));
        if (hiddenScale != 1f) seq.Join(transform.DOScale(_restScale * hiddenScale, hideDuration).SetEase(hideEase));
        seq.AppendInterval(0f).OnComplete(FinishHide);
        _anim = seq;
    }

    private void FinishHide()
    {
        _anim = null;
        state = ViewState.Hidden;
        transform.localScale = _restScale;
        if (deactivateWhenHidden) gameObject.SetActive(false);
        onHideFinished.Invoke();
    }

    public void Toggle(bool instant = false)
    {
        if (IsVisible) Hide(instant); else Show(instant);
    }

    /// <summary>Stops the animation and puts back the scale, position and alpha the view woke with.</summary>
    public void ResetToStartValues()
    {
        Capture();
        Stop();
        transform.localScale = _restScale;
        transform.localPosition = _restPosition;
        Group.alpha = _restAlpha;
        Group.blocksRaycasts = true;
        state = gameObject.activeSelf ? ViewState.Visible : ViewState.Hidden;
    }

    /// <summary>Makes every button, toggle, slider and animated button in the view usable, or not.</summary>
    public void SetButtonsInteractable(bool on)
    {
        foreach (var s in GetComponentsInChildren<Selectable>(true)) s.interactable = on;
        foreach (var b in GetComponentsInChildren<AnimatedButton>(true)) b.interactable = on;
    }

    public void EnableButtons() => SetButtonsInteractable(true);
    public void DisableButtons() => SetButtonsInteractable(false);

    private void Stop()
    {
        var a = _anim;
        _anim = null;
        a?.Kill();
    }

    protected internal override void OnDestroy()
    {
        Stop();
        base.OnDestroy();
    }
}

/// <summary>
/// A button with a press animation: it dips to <see cref="pressedScale"/> while held and springs
/// back with a small punch when clicked; its click listeners run when a press and release
/// happen on it while it is enabled and interactable. <see cref="EnableButton"/> and
/// <see cref="DisableButton"/> switch whether it takes clicks (a disabled one also shows its
/// graphic greyed).
/// </summary>
public sealed class AnimatedButton : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    public float pressedScale = 0.94f;
    public float animationDuration = 0.12f;
    public bool interactable = true;
    public Color disabledTint = new(0.7f, 0.7f, 0.7f, 0.6f);

    public UiEvent onClick { get; } = new();

    private Vector3 _restScale;
    private bool _captured;
    private bool _down;
    private Graphic? _graphic;
    private Color _graphicColor;
    private bool _greyed;

    protected internal override void Awake() => Capture();

    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        _restScale = transform.localScale;
    }

    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(transform);

    public void EnableButton() { interactable = true; ShowEnabled(); }
    public void DisableButton() { interactable = false; _down = false; ShowEnabled(); }

    private void ShowEnabled()
    {
        _graphic ??= GetComponent<Graphic>();
        if (_graphic is null || _graphic.IsDestroyed) return;
        if (!interactable && !_greyed) { _graphicColor = _graphic.color; _graphic.color = _graphicColor * disabledTint; _greyed = true; }
        else if (interactable && _greyed) { _graphic.color = _graphicColor; _greyed = false; }
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Capture();
        _down = true;
        transform.DOKill();
        transform.DOScale(_restScale * pressedScale, animationDuration).SetUpdate(true).SetEase(Ease.OutQuad);
    }

    public void OnPointerUp(PointerEventData e) => Release();
    public void OnPointerExit(PointerEventData e) { if (_down) Release(); }

    private void Release()
    {
        if (!_down) return;
        _down = false;
        transform.DOKill();
        transform.DOScale(_restScale, animationDuration).SetUpdate(true).SetEase(Ease.OutBack);
    }

    public void OnPointerClick(PointerEventData e) => Click();

    /// <summary>Clicks from code (ignored when disabled).</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    protected internal override void OnDisable()
    {
        _down = false;
        if (_captured) { transform.DOKill(); transform.localScale = _restScale; }
    }
}

using Chisel.Engine;

namespace Game.Scripts.ToolBag;

/// <summary>
/// One of the two tool buttons of the tool bar. A click makes this button's tool the puzzle
/// input's tool, swaps the places, mirrors and colours of the two place visuals in half a second,
/// and exchanges the two buttons' tools, so the pair keeps showing both tools while the current one
/// changes. While the pointer is over a tool button the board does not orbit.
/// </summary>
public sealed class ToolButton : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public const float SwapSeconds = 0.5f;

    public Tools tool;
    public Button? _button;
    public Image? _toolIcon;
    public bool _canSwap = true;
    public Transform? _unselectedTransform;
    public Image? _unselectedIcon;
    public Transform? _selectedTransform;
    public Image? _selectedIcon;
    public ToolButton? _alternative;
    public GameInput? _gameInput;
    public GameObject? _hammerLifeObject;
    public PuzzleOrbitCamera? _cameraRotation;

    public Tools Tool { get => tool; set => tool = value; }
    public Image? ToolIcon { get => _toolIcon; set => _toolIcon = value; }
    public Button? Button => _button;

    protected override void Awake()
    {
        if (!_button) _button = GetComponent<Button>();
    }

    protected override void Start()
    {
        if (!_button) return;
        _button!.onClick.RemoveAllListeners();
        _button.onClick.AddListener(ToggleWith);
    }

    protected override void OnDestroy()
    {
        if (_button) _button!.onClick.RemoveAllListeners();
    }

    /// <summary>The click: take this button's tool and swap the pair (ignored while this button's swap plays).</summary>
    public void ToggleWith()
    {
        if (!_canSwap) return;
        _canSwap = false;
        var alternativeTool = _alternative ? _alternative!.tool : tool;

        var sel = _selectedTransform;
        var unsel = _unselectedTransform;
        if (sel != null && unsel != null)
        {
            // Each place flies to the home the other one was bound for. A click during a swap
            // turns both back from wherever they are, so they always come to rest on a home.
            var a = ToolPlace.Of(sel);
            var b = ToolPlace.Of(unsel);
            (a.home, b.home) = (b.home, a.home);
            a.scaleX = -a.scaleX;
            b.scaleX = -b.scaleX;
            a.Stop();
            b.Stop();
            a.move = sel.DOLocalMove(a.home, SwapSeconds);
            bool done = false;
            void Settle()
            {
                // Runs once, when this swap ends or when a later click takes the places over.
                if (done) return;
                done = true;
                if (sel && sel.GetSiblingIndex() != 0) sel.SetAsFirstSibling();
                else if (unsel) unsel.SetAsFirstSibling();
                _canSwap = true;
            }
            b.move = unsel.DOLocalMove(b.home, SwapSeconds).OnComplete(Settle).OnKill(Settle);
            var ss = sel.localScale;
            var us = unsel.localScale;
            a.flip = sel.DOScale(new Vector3(a.scaleX, ss.y, ss.z), SwapSeconds);
            b.flip = unsel.DOScale(new Vector3(b.scaleX, us.y, us.z), SwapSeconds);

            var selImage = sel.GetComponent<Image>();
            var unselImage = unsel.GetComponent<Image>();
            var selColor = selImage ? selImage!.color : Color.white;
            if (selImage && unselImage) selImage!.color = unselImage!.color;
            if (unselImage) unselImage!.color = selColor;
            // The two icons exchange their colours as their places do, so the icon of the tool in use
            // always stands out from its place (never gold on gold).
            if (_selectedIcon && _unselectedIcon)
                (_selectedIcon!.color, _unselectedIcon!.color) = (_unselectedIcon!.color, _selectedIcon!.color);
        }
        else
        {
            // Without the place visuals there is nothing to animate; the button is free again at once.
            _canSwap = true;
        }

        if (_gameInput) _gameInput!.tool = tool;
        if (_alternative) _alternative!.TogleWith(null, tool);
        TogleWith(null, alternativeTool);

        if (_hammerLifeObject && _gameInput) _hammerLifeObject!.SetActive(_gameInput!.tool == Tools.SimpleHammer);
    }

    /// <summary>Takes a tool and rebinds the click (the sprite is not used).</summary>
    public void TogleWith(Sprite? sprite, Tools newTool)
    {
        tool = newTool;
        if (!_button) return;
        _button!.onClick.RemoveAllListeners();
        _button.onClick.AddListener(ToggleWith);
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (_cameraRotation) _cameraRotation!.CameraRotationEnable = false;
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (_cameraRotation) _cameraRotation!.CameraRotationEnable = true;
    }
}

/// <summary>
/// Where one of the two place visuals rests: its home (a local position under the tool bar) and
/// its mirror, taken when it is first swapped, and the tweens that carry it there. Both tool
/// buttons share the two places, so their homes live on the places themselves.
/// </summary>
public sealed class ToolPlace : Behaviour
{
    public Vector3 home;
    public float scaleX;
    public Tween? move, flip;

    public static ToolPlace Of(Transform place)
    {
        var p = place.GetComponent<ToolPlace>();
        if (p) return p!;
        p = place.gameObject.AddComponent<ToolPlace>();
        p.home = place.localPosition;
        p.scaleX = place.localScale.x;
        return p;
    }

    /// <summary>Stops the place's running swap where it is.</summary>
    public void Stop()
    {
        move?.Kill();
        flip?.Kill();
        move = flip = null;
    }
}

/// <summary>The pair of tool buttons.</summary>
public sealed class Toolbag : Behaviour
{
    public ToolButton? _mainToolButton;
    public ToolButton? _alternativeToolButton;
}

using System.Collections;
using Chisel.Engine;

namespace Vantorix;

/// <summary>
/// The stage bar's snapping: while the bar is held, or still scrolling fast, it follows freely;
/// once released and slow it eases, frame by frame, towards the tile whose window holds the last
/// free position. Sits on the bar's content, whose tile children it lists when it is created.
/// </summary>
public class LevelBarSwipe : Behaviour
{
    /// <summary>One tile of the bar and the scrollbar value at which it sits under the arrow.</summary>
    public sealed class StageData
    {
        public SelectStageHUB? stageScript;
        public float position;
    }

    public ScrollRect? _scrollRect;
    public Scrollbar? _scrollbar;
    public Button? _closeButton;
    public float _minScrollVelocity = 200f;
    public float _defaultLerpTime = 0.3f;
    public float _maxLerpTime = 1f;
    public bool _isOpen;
    public float _scrollPos;
    public float _currentLerpTime;
    public List<StageData> _stages = new();

    protected override void Awake()
    {
        _stages = new List<StageData>();
        for (int i = 0; i < transform.childCount; i++)
        {
            var tile = transform.GetChild(i).GetComponent<SelectStageHUB>();
            if (tile) _stages.Add(new StageData { stageScript = tile, position = 0f });
        }
        int n = _stages.Count;
        // A single tile sits at 0; dividing by n − 1 would give it no position at all.
        if (n > 1)
            for (int i = 0; i < n; i++) _stages[i].position = i / (float)(n - 1);
        _currentLerpTime = _defaultLerpTime;
        if (_closeButton) _closeButton!.onClick.AddListener(ClosePanel);
    }

    protected override void OnDestroy()
    {
        if (_closeButton) _closeButton!.onClick.RemoveAllListeners();
    }

    /// <summary>Half the width of a tile's snapping window; a single tile's window covers the whole bar.</summary>
    public float HalfWindow => _stages.Count > 1 ? 0.5f / (_stages.Count - 1) : float.PositiveInfinity;

    protected override void Update()
    {
        if (!_scrollbar) return;
        bool fast = _scrollRect && MathF.Abs(_scrollRect!.velocity.x) > _minScrollVelocity;
        if (Input.GetMouseButton(0) || fast)
        {
            _scrollPos = _scrollbar!.value;
            return;
        }
        float half = HalfWindow;
        for (int i = 0; i < _stages.Count; i++)
        {
            float p = _stages[i].position;
            if (p - half < _scrollPos && _scrollPos < p + half)
                _scrollbar!.value = Mathf.Lerp(_scrollbar.value, p, _currentLerpTime);
        }
    }

    /// <summary>When the bar opens: brings the first open, unsolved stage under the arrow (else the first tile) at once.</summary>
    public void CheckLastLevelUnlocked()
    {
        if (_isOpen) return;
        StartCoroutine(ChangeLerpTimeRoutine());
        _isOpen = true;
        if (_stages.Count == 0) return;
        var target = _stages.FirstOrDefault(s => s.stageScript && s.stageScript!._stageDescription is { unlocked: true, completed: false });
        _scrollPos = (target ?? _stages[0]).position;
    }

    /// <summary>The bar was closed.</summary>
    public void ClosePanel() => _isOpen = false;

    private IEnumerator ChangeLerpTimeRoutine()
    {
        _currentLerpTime = _maxLerpTime;
        yield return new WaitForSeconds(0.1f);
        _currentLerpTime = _defaultLerpTime;
    }
}

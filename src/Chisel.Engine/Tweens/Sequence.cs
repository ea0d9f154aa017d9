namespace Chisel.Engine;

/// <summary>
/// Tweens and callbacks laid out on one timeline and played as one tween. Append puts a tween
/// at the end, Join at the start of the last one added, Insert at a given time; intervals add
/// empty time; callbacks run when the timeline passes their time. A nested tween's delay counts
/// as part of its place on the timeline, and it takes its start values when the timeline
/// reaches it. When one frame passes several entries they run in timeline order (equal times
/// in the order added). Loops restart the timeline from its start values or play it back and
/// forth; a nested tween that loops forever counts once. Killing the sequence kills its tweens.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Entry
    {
        public Tween Tween;
        public float At;
        public int Order;
    }

    private readonly List<Entry> _entries = new();
    private float _lastAt;
    private float _head = -1f;
    private int _loop;
    private int _order;

    internal Sequence()
    {
        ease = Ease.Linear;
        duration = 0f;
    }

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween t) => Add(t, duration, true);

    /// <summary>Adds a tween that starts with the last tween added.</summary>
    public Sequence Join(Tween t) => Add(t, _lastAt, true);

    /// <summary>Adds a tween at a time of the timeline.</summary>
    public Sequence Insert(float atPosition, Tween t) => Add(t, MathF.Max(0f, atPosition), true);

    /// <summary>Adds a tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween t)
    {
        if (!Adopt(t)) return this;
        Shift(t.SpanInSequence);
        Place(t, 0f);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        Shift(MathF.Max(0f, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => Add(new CallbackTween(callback), duration, false);
    public Sequence InsertCallback(float atPosition, Action callback) => Add(new CallbackTween(callback), MathF.Max(0f, atPosition), false);
    public Sequence PrependCallback(Action callback) => Add(new CallbackTween(callback), 0f, false);

    private Sequence Add(Tween t, float at, bool remember)
    {
        if (!Adopt(t)) return this;
        Place(t, at);
        if (remember) _lastAt = at;
        return this;
    }

    private bool Adopt(Tween t)
    {
        if (t is null) return false;
        if (ReferenceEquals(t, this) || t.parent is not null)
        {
            Log.Error("A tween can belong to one sequence only, and a sequence cannot hold itself.");
            return false;
        }
        if (IsStarted()) Log.Warning("A tween was added to a sequence that is already playing; it joins the running timeline.");
        if (t.loops < 0)
        {
            Log.Warning("A tween that loops forever was added to a sequence; it plays once there.");
            t.loops = 1;
        }
        t.parent = this;
        return true;
    }

    private void Place(Tween t, float at)
    {
        var e = new Entry { Tween = t, At = at, Order = _order++ };
        float start = at + t.delay;
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].At + _entries[i - 1].Tween.delay > start) i--;
        _entries.Insert(i, e);
        duration = MathF.Max(duration, at + t.SpanInSequence);
    }

    private void Shift(float by)
    {
        if (by <= 0f) return;
        for (int i = 0; i < _entries.Count; i++) { var e = _entries[i]; e.At += by; _entries[i] = e; }
        _lastAt += by;
        duration += by;
    }

    internal override void Startup() { }
    internal override void Evaluate(float eased, int loopIndex) { }

    internal override void ApplyAt(float p, int k, bool atEnd)
    {
        int guard = 0;
        while (_loop < k && guard++ < 10000 && IsActive())
        {
            bool back = loopType == LoopType.Yoyo && (_loop & 1) == 1;
            MoveHead(back ? 0f : duration);
            _loop++;
            if (loopType != LoopType.Yoyo)
            {
                RewindChildren();
                _head = -1f;
            }
        }
        bool backNow = loopType == LoopType.Yoyo && (k & 1) == 1;
        MoveHead(backNow ? duration - p : p);
    }

    private void MoveHead(float s)
    {
        float prev = _head;
        if (s >= prev) Forward(prev, s); else Backward(prev, s);
        _head = s;
    }

    private void Forward(float prev, float s)
    {
        for (int i = 0; i < _entries.Count && IsActive(); i++)
        {
            var e = _entries[i];
            var t = e.Tween;
            if (!t.IsActive()) continue;
            if (t.TargetGone) { t.KillSilently(); continue; }
            float cs = e.At + t.delay;
            float span = t.duration * Math.Max(1, t.loops);
            float ce = cs + span;
            if (s < cs || prev >= ce) continue;
            t.Goto(MathF.Min(s - cs, span));
        }
    }

    private void Backward(float prev, float s)
    {
        for (int i = _entries.Count - 1; i >= 0 && IsActive(); i--)
        {
            var e = _entries[i];
            var t = e.Tween;
            if (!t.IsActive() || !t.IsStarted()) continue;
            if (t.TargetGone) { t.KillSilently(); continue; }
            float cs = e.At + t.delay;
            float span = t.duration * Math.Max(1, t.loops);
            float ce = cs + span;
            if (!(s < ce && prev > cs)) continue;
            t.Goto(Mathf.Clamp(s - cs, 0f, span));
        }
    }

    private void RewindChildren()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var t = _entries[i].Tween;
            if (t.IsActive()) t.Rewind();
        }
    }

    internal override void Rewind()
    {
        RewindChildren();
        _head = -1f;
        _loop = 0;
        ResetClock();
    }

    internal override void OnDeath(bool fireCallbacks)
    {
        foreach (var e in _entries)
        {
            if (!e.Tween.IsActive()) continue;
            if (fireCallbacks) e.Tween.Kill(); else e.Tween.KillSilently();
        }
    }
}

namespace Chisel.Engine;

/// <summary>
/// An animation of a value over time on the engine clock. A tween starts playing by itself:
/// its first step happens in the engine's next tween update (in the same frame when it was
/// made before that update), it waits its delay, captures its start value when it begins (so a
/// tween made now moves from wherever the value is when it starts), then runs its loops and
/// kills itself when complete. Callbacks: play (when it begins or resumes after its delay),
/// start (once), update (every step), step complete (each loop), complete, kill. A tween whose
/// target object has been destroyed is dropped silently.
/// Configure with the Set…/On… extension methods; control with Play, Pause, Restart, Complete, Kill.
/// </summary>
public abstract class Tween
{
    internal object? target;
    internal object? id;
    internal float duration;
    internal float delay;
    internal Ease ease = Tweens.DefaultEase;
    internal float overshoot = Easing.DefaultOvershoot;
    internal int loops = 1;
    internal LoopType loopType = LoopType.Restart;
    internal bool unscaled;
    internal bool autoKill = true;
    internal bool relative;
    internal bool isFrom;
    internal Sequence? parent;

    internal Action? onPlay, onStart, onUpdate, onStepComplete, onComplete, onKill;

    private bool _alive = true;
    private bool _playing = true;
    private bool _started;
    private bool _playFired;
    private bool _completed;
    private float _delayElapsed;
    private float _elapsed;
    private int _loopsDone;

    /// <summary>The object the tween animates (a transform, a canvas group, an image…), or what <c>SetTarget</c> gave.</summary>
    public object? Target => target;
    public object? Id => id;
    public float Delay => delay;
    public int Loops => loops;

    /// <summary>Length of one loop, or of all loops (infinite for endless loops).</summary>
    public float Duration(bool includeLoops = true) => !includeLoops ? duration : loops < 0 ? float.PositiveInfinity : duration * Math.Max(1, loops);
    /// <summary>Time played since the delay ended.</summary>
    public float Elapsed => _elapsed;
    public int CompletedLoops => _loopsDone;

    public bool IsActive() => _alive;
    public bool IsPlaying() => _alive && _playing && !_completed;
    public bool IsComplete() => _completed;
    /// <summary>True once the delay has passed and the start values are taken.</summary>
    public bool IsStarted() => _started;

    /// <summary>Time the tween takes inside a sequence: delay plus its loops (an endless loop counts once).</summary>
    internal float SpanInSequence => delay + duration * Math.Max(1, loops);

    // ------------------------------------------------------------ control

    public Tween Play()
    {
        if (!_alive || _playing) return this;
        _playing = true;
        _playFired = false;
        return this;
    }

    public Tween Pause()
    {
        _playing = false;
        return this;
    }

    public Tween TogglePause() => _playing ? Pause() : Play();

    /// <summary>Back to the start values and playing again (waiting the delay again unless told not to).</summary>
    public Tween Restart(bool includeDelay = true)
    {
        if (!_alive) return this;
        if (_started) { Rewind(); }
        _completed = false;
        _elapsed = 0f;
        _loopsDone = 0;
        _delayElapsed = includeDelay ? 0f : delay;
        _playing = true;
        _playFired = false;
        return this;
    }

    /// <summary>Jumps to the end (for endless loops: the end of a forward loop), fires complete, and kills the tween unless auto-kill is off.</summary>
    public void Complete()
    {
        if (!_alive || _completed) return;
        CompleteCore();
        if (autoKill && parent is null) Die();
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        if (!_alive) return;
        if (complete && !_completed) CompleteCore();
        Die();
    }

    /// <summary>A routine wait that ends when the tween completes or is killed.</summary>
    public CustomYieldInstruction WaitForCompletion() => new TweenWait(this);

    private sealed class TweenWait : CustomYieldInstruction
    {
        private readonly Tween _t;
        public TweenWait(Tween t) => _t = t;
        public override bool keepWaiting => _t.IsActive() && !_t.IsComplete();
    }

    // ------------------------------------------------------------ stepping

    /// <summary>Advances a free-standing tween by a frame's time.</summary>
    internal void Tick(float dt)
    {
        if (!_alive || !_playing || parent is not null) return;
        if (_delayElapsed < delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < delay) return;
            dt = _delayElapsed - delay;
        }
        if (_started && !_playFired) { _playFired = true; Fire(onPlay); }
        float e = _elapsed + dt;
        if (loops < 0 && duration > 0f && e > duration * 128f)
        {
            // Endless loops: keep the clock small (an even number of loops keeps yoyo direction).
            float wrap = duration * 64f;
            e -= wrap;
            _elapsed -= wrap;
        }
        Goto(e);
        if (_completed && autoKill && _alive) Die();
    }

    /// <summary>Puts the tween at a time after its delay, firing the callbacks passed on the way forward.</summary>
    internal void Goto(float e)
    {
        if (!_alive) return;
        if (!_started) Begin();
        if (!_alive) return;
        if (e < 0f) e = 0f;
        float prev = _elapsed;
        int total = Math.Max(1, loops);
        if (duration <= 0f)
        {
            _elapsed = 0f;
            if (_completed) return;
            ApplyAt(0f, total - 1, true);
            _loopsDone = total;
            _completed = true;
            for (int i = 0; i < total && _alive; i++) Fire(onStepComplete);
            Fire(onUpdate);
            Fire(onComplete);
            return;
        }
        if (loops >= 0 && e >= duration * total)
        {
            _elapsed = duration * total;
            if (_completed) return;
            ApplyAt(duration, total - 1, true);
            int before = prev >= 0 ? (int)(prev / duration) : 0;
            _loopsDone = total;
            _completed = true;
            for (int i = before; i < total && _alive; i++) Fire(onStepComplete);
            Fire(onUpdate);
            Fire(onComplete);
            return;
        }
        _completed = false;
        int k = (int)(e / duration);
        float p = e - k * duration;
        ApplyAt(p, k, false);
        int kPrev = (int)(prev / duration);
        for (int i = kPrev; i < k && _alive; i++) Fire(onStepComplete);
        _loopsDone = k;
        _elapsed = e;
        Fire(onUpdate);
    }

    private void Begin()
    {
        _started = true;
        try { Startup(); }
        catch (Exception ex)
        {
            Log.Exception(ex);
            KillSilently();
            return;
        }
        if (!_playFired) { _playFired = true; Fire(onPlay); }
        Fire(onStart);
    }

    private void CompleteCore()
    {
        if (!_started) Begin();
        if (!_alive) return;
        if (loops < 0)
        {
            // An endless loop completes at the end of a forward pass.
            ApplyAt(duration, 0, true);
            _completed = true;
            Fire(onUpdate);
            Fire(onComplete);
            return;
        }
        Goto(duration * Math.Max(1, loops));
    }

    /// <summary>Puts the value at time <paramref name="p"/> within loop <paramref name="k"/>.</summary>
    internal virtual void ApplyAt(float p, int k, bool atEnd)
    {
        bool back = loopType == LoopType.Yoyo && (k & 1) == 1;
        float frac = duration > 0f ? p / duration : 1f;
        if (back) frac = 1f - frac;
        float eased = frac >= 1f ? 1f : frac <= 0f ? 0f : Easing.Evaluate(ease, frac, overshoot);
        Evaluate(eased, loopType == LoopType.Incremental ? k : 0);
    }

    /// <summary>Sets the value for an eased progress (0 start, 1 end) in loop <paramref name="loopIndex"/> (incremental loops shift by it).</summary>
    internal abstract void Evaluate(float eased, int loopIndex);

    /// <summary>Captures the start values (at the end of the delay).</summary>
    internal abstract void Startup();

    /// <summary>Back to the start state (used when a sequence restarts a loop).</summary>
    internal virtual void Rewind()
    {
        if (!_started) return;
        if (_alive && duration > 0f) ApplyAt(0f, 0, false);
        ResetClock();
    }

    internal void ResetClock()
    {
        _elapsed = 0f;
        _loopsDone = 0;
        _completed = false;
    }

    internal void KillSilently()
    {
        _alive = false;
        OnDeath(false);
    }

    private void Die()
    {
        if (!_alive) return;
        _alive = false;
        OnDeath(true);
        Fire(onKill);
    }

    /// <summary>Called once when the tween dies (sequences kill their children).</summary>
    internal virtual void OnDeath(bool fireCallbacks) { }

    protected static void Fire(Action? a)
    {
        if (a is null) return;
        try { a(); } catch (Exception ex) { Log.Exception(ex); }
    }

    internal bool TargetGone => target is EngineObject eo && eo.IsDestroyed;

    internal bool Matches(object key)
    {
        if (ReferenceEquals(target, key) || (id is not null && id.Equals(key))) return true;
        if (key is GameObject go && target is Component c && !c.IsDestroyed && ReferenceEquals(c.gameObject, go)) return true;
        return false;
    }
}

/// <summary>A tween of one value between a start (read when it begins) and an end.</summary>
public abstract class Tweener<T> : Tween where T : struct
{
    internal readonly Func<T> getter;
    internal readonly Action<T> setter;
    internal T endInput;
    internal T start, end;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        this.getter = getter;
        this.setter = setter;
        endInput = endValue;
        this.duration = MathF.Max(0f, duration);
    }

    public T StartValue => start;
    public T EndValue => end;

    internal override void Startup()
    {
        var cur = getter();
        var e = relative ? Add(cur, endInput) : endInput;
        if (isFrom) { start = e; end = cur; setter(start); }
        else { start = cur; end = e; }
    }

    internal override void Evaluate(float eased, int loopIndex)
    {
        T a = start, b = end;
        if (loopIndex > 0)
        {
            var change = Sub(end, start);
            a = Add(start, Scale(change, loopIndex));
            b = Add(end, Scale(change, loopIndex));
        }
        setter(eased >= 1f ? b : eased <= 0f && loopIndex == 0 ? a : Lerp(a, b, eased));
    }

    protected abstract T Lerp(T a, T b, float t);
    protected abstract T Add(T a, T b);
    protected abstract T Sub(T a, T b);
    protected abstract T Scale(T a, float k);
}

public sealed class FloatTweener : Tweener<float>
{
    internal bool snapping;
    internal FloatTweener(Func<float> g, Action<float> s, float end, float d) : base(g, s, end, d) { }
    protected override float Lerp(float a, float b, float t) { float v = a + (b - a) * t; return snapping ? MathF.Round(v) : v; }
    protected override float Add(float a, float b) => a + b;
    protected override float Sub(float a, float b) => a - b;
    protected override float Scale(float a, float k) => a * k;
}

/// <summary>A vector tween; with an axis mask it moves only those axes and leaves the others to whoever else moves them.</summary>
public sealed class Vector3Tweener : Tweener<Vector3>
{
    internal bool snapping;
    /// <summary>Bits 1, 2, 4 for x, y, z.</summary>
    internal int axes = 7;

    internal Vector3Tweener(Func<Vector3> g, Action<Vector3> s, Vector3 end, float d) : base(g, s, end, d) { }

    internal override void Startup()
    {
        if (axes == 7) { base.Startup(); return; }
        // Only the masked axes move; the others keep their current value at both ends.
        var cur = getter();
        var target = cur;
        if ((axes & 1) != 0) target.x = relative ? cur.x + endInput.x : endInput.x;
        if ((axes & 2) != 0) target.y = relative ? cur.y + endInput.y : endInput.y;
        if ((axes & 4) != 0) target.z = relative ? cur.z + endInput.z : endInput.z;
        if (isFrom) { start = target; end = cur; setter(start); }
        else { start = cur; end = target; }
    }

    internal override void Evaluate(float eased, int loopIndex)
    {
        if (axes == 7) { base.Evaluate(eased, loopIndex); return; }
        var change = end - start;
        var a = start + change * loopIndex;
        var v = eased >= 1f ? a + change : Vector3.LerpUnclamped(a, a + change, eased);
        if (snapping) v = new Vector3(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.z));
        var cur = getter();
        if ((axes & 1) != 0) cur.x = v.x;
        if ((axes & 2) != 0) cur.y = v.y;
        if ((axes & 4) != 0) cur.z = v.z;
        setter(cur);
    }

    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        var v = Vector3.LerpUnclamped(a, b, t);
        return snapping ? new Vector3(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.z)) : v;
    }
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    protected override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    protected override Vector3 Scale(Vector3 a, float k) => a * k;
}

public sealed class Vector2Tweener : Tweener<Vector2>
{
    internal bool snapping;
    internal int axes = 3;
    internal Vector2Tweener(Func<Vector2> g, Action<Vector2> s, Vector2 end, float d) : base(g, s, end, d) { }

    internal override void Startup()
    {
        if (axes == 3) { base.Startup(); return; }
        var cur = getter();
        var target = cur;
        if ((axes & 1) != 0) target.x = relative ? cur.x + endInput.x : endInput.x;
        if ((axes & 2) != 0) target.y = relative ? cur.y + endInput.y : endInput.y;
        if (isFrom) { start = target; end = cur; setter(start); }
        else { start = cur; end = target; }
    }

    internal override void Evaluate(float eased, int loopIndex)
    {
        if (axes == 3) { base.Evaluate(eased, loopIndex); return; }
        var change = end - start;
        var a = start + change * loopIndex;
        var v = eased >= 1f ? a + change : Vector2.LerpUnclamped(a, a + change, eased);
        if (snapping) v = new Vector2(MathF.Round(v.x), MathF.Round(v.y));
        var cur = getter();
        if ((axes & 1) != 0) cur.x = v.x;
        if ((axes & 2) != 0) cur.y = v.y;
        setter(cur);
    }

    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t)
    {
        var v = Vector2.LerpUnclamped(a, b, t);
        return snapping ? new Vector2(MathF.Round(v.x), MathF.Round(v.y)) : v;
    }
    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    protected override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    protected override Vector2 Scale(Vector2 a, float k) => a * k;
}

public sealed class ColorTweener : Tweener<Color>
{
    internal ColorTweener(Func<Color> g, Action<Color> s, Color end, float d) : base(g, s, end, d) { }
    protected override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    protected override Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    protected override Color Sub(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    protected override Color Scale(Color a, float k) => a * k;
}

public enum RotateMode
{
    /// <summary>To the target orientation the shortest way round.</summary>
    Fast,
    /// <summary>Through the Euler angles as given, so 360 is a full turn.</summary>
    FastBeyond360,
}

/// <summary>A turn to an orientation given by Euler angles.</summary>
public sealed class RotationTweener : Tween
{
    private readonly Func<Quaternion> _get;
    private readonly Action<Quaternion> _set;
    private readonly Vector3 _euler;
    private readonly RotateMode _mode;
    private Quaternion _q0, _q1;
    private Vector3 _e0, _e1;

    internal RotationTweener(Func<Quaternion> get, Action<Quaternion> set, Vector3 euler, float d, RotateMode mode)
    {
        _get = get; _set = set; _euler = euler; _mode = mode;
        duration = MathF.Max(0f, d);
    }

    internal override void Startup()
    {
        _q0 = _get();
        if (_mode == RotateMode.Fast)
        {
            _q1 = relative ? _q0 * Quaternion.Euler(_euler) : Quaternion.Euler(_euler);
            if (isFrom) { (_q0, _q1) = (_q1, _q0); _set(_q0); }
        }
        else
        {
            _e0 = _q0.eulerAngles;
            _e1 = relative ? _e0 + _euler : _euler;
            if (isFrom) { (_e0, _e1) = (_e1, _e0); _set(Quaternion.Euler(_e0)); }
        }
    }

    internal override void Evaluate(float eased, int loopIndex)
    {
        if (_mode == RotateMode.Fast)
            _set(eased >= 1f ? _q1 : eased <= 0f ? _q0 : Quaternion.SlerpUnclamped(_q0, _q1, eased));
        else
            _set(Quaternion.Euler(Vector3.LerpUnclamped(_e0, _e1, eased)));
    }
}

/// <summary>A callback after a delay (alone) or at a point of a sequence.</summary>
public sealed class CallbackTween : Tween
{
    private readonly Action? _callback;
    internal CallbackTween(Action? callback) { _callback = callback; duration = 0f; ease = Ease.Linear; }
    internal override void Startup() { }
    internal override void Evaluate(float eased, int loopIndex)
    {
        if (eased >= 1f) Fire(_callback);
    }
}

/// <summary>A tween that only waits (a pause inside a sequence).</summary>
internal sealed class IntervalTween : Tween
{
    internal IntervalTween(float d) { duration = MathF.Max(0f, d); ease = Ease.Linear; }
    internal override void Startup() { }
    internal override void Evaluate(float eased, int loopIndex) { }
}

namespace Chisel.Engine;

/// <summary>Steps every free-standing tween once a frame, in the engine's update phase.</summary>
internal sealed class TweenRunner : IEngineSystem
{
    private readonly List<Tween> _active = new(256);
    private readonly List<Tween> _pending = new(64);
    private bool _updating;

    public int Order => 10;

    internal int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (t.IsActive() && t.parent is null) n++;
            foreach (var t in _pending) if (t.IsActive() && t.parent is null) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        if (_updating) _pending.Add(t); else _active.Add(t);
    }

    public void Update()
    {
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        _updating = true;
        try
        {
            int n = _active.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _active[i];
                if (!t.IsActive() || t.parent is not null) continue;
                if (t.TargetGone) { t.KillSilently(); continue; }
                try { t.Tick(t.unscaled ? udt : dt); }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                    t.KillSilently();
                }
            }
        }
        finally { _updating = false; }

        // Drop the dead and the adopted (in place, no allocation), then take in the new ones.
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t.IsActive() && t.parent is null) _active[w++] = t;
        }
        _active.RemoveRange(w, _active.Count - w);
        if (_pending.Count > 0)
        {
            _active.AddRange(_pending);
            _pending.Clear();
        }
    }

    /// <summary>Kills (optionally completing) the tweens matching a target or id; returns how many.</summary>
    internal int Kill(object? key, bool complete)
    {
        int n = 0;
        n += KillIn(_active, key, complete);
        n += KillIn(_pending, key, complete);
        return n;
    }

    private static int KillIn(List<Tween> list, object? key, bool complete)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsActive() || t.parent is not null) continue;
            if (key is not null && !t.Matches(key)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal int ForEach(object key, Action<Tween> act)
    {
        int n = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? _active : _pending;
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (!t.IsActive() || t.parent is not null || !t.Matches(key)) continue;
                act(t);
                n++;
            }
        }
        return n;
    }

    public void Reset()
    {
        foreach (var t in _active) t.KillSilently();
        foreach (var t in _pending) t.KillSilently();
        _active.Clear();
        _pending.Clear();
        _updating = false;
    }
}

/// <summary>
/// The tween engine's entry points: sequences, tweens of any value, delayed calls, and killing,
/// completing, pausing or finding the tweens of a target. The extension methods
/// (<c>transform.DOMove</c>, <c>group.DOFade</c>, …) make the common ones.
/// Every tween runs on the engine clock in the update phase: scaled time unless
/// <c>SetUpdate(true)</c> puts it on unscaled time.
/// </summary>
public static class Tweens
{
    private static TweenRunner? _runner;
    internal static TweenRunner Runner => _runner ??= EngineRuntime.GetSystem<TweenRunner>();

    /// <summary>The ease new tweens get (punches and shakes use linear time).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    internal static T Track<T>(T t) where T : Tween
    {
        Runner.Add(t);
        return t;
    }

    public static Sequence Sequence() => Track(new Sequence());

    public static FloatTweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Track(new FloatTweener(getter, setter, endValue, duration));
    public static Vector2Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Track(new Vector2Tweener(getter, setter, endValue, duration));
    public static Vector3Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Track(new Vector3Tweener(getter, setter, endValue, duration));
    public static ColorTweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Track(new ColorTweener(getter, setter, endValue, duration));

    /// <summary>A float from one value to another, handed to <paramref name="onValue"/> each step.</summary>
    public static FloatTweener Float(float from, float to, float duration, Action<float> onValue)
    {
        float v = from;
        return Track(new FloatTweener(() => v, x => { v = x; onValue(x); }, to, duration));
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds; on unscaled time unless told otherwise.</summary>
    public static CallbackTween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        var t = new CallbackTween(callback) { delay = MathF.Max(0f, delay), unscaled = ignoreTimeScale };
        return Track(t);
    }

    /// <summary>Kills every tween of a target (an object, or an id given with SetId); a game object also matches its components' tweens.</summary>
    public static int Kill(object target, bool complete = false) => target is null ? 0 : Runner.Kill(target, complete);

    public static int KillAll(bool complete = false) => Runner.Kill(null, complete);

    public static int Complete(object target) => Runner.ForEach(target, static t => t.Complete());
    public static int Pause(object target) => Runner.ForEach(target, static t => t.Pause());
    public static int Play(object target) => Runner.ForEach(target, static t => t.Play());
    public static int Restart(object target) => Runner.ForEach(target, static t => t.Restart());

    public static bool IsTweening(object target) => Runner.ForEach(target, static _ => { }) > 0;

    /// <summary>Free-standing tweens alive now (sequences count once).</summary>
    public static int ActiveCount => Runner.Count;
}

/// <summary>Fluent settings and callbacks for every tween.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.delay = MathF.Max(0f, seconds); return t; }
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; return t; }
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween { t.ease = ease; t.overshoot = overshoot; return t; }
    /// <summary>Number of loops (-1 for endless) and how each one plays.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (t.parent is not null && loops < 0) { Log.Warning("A tween inside a sequence cannot loop forever; it plays once there."); loops = 1; }
        t.loops = loops == 0 ? 1 : loops;
        t.loopType = type;
        return t;
    }
    /// <summary>True puts the tween on unscaled time, so it runs at time scale 0.</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween { t.unscaled = ignoreTimeScale; return t; }
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.autoKill = autoKill; return t; }
    public static T SetId<T>(this T t, object id) where T : Tween { t.id = id; return t; }
    public static T SetTarget<T>(this T t, object target) where T : Tween { t.target = target; return t; }
    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween { t.relative = relative; return t; }
    /// <summary>Plays from the given value to the current one instead.</summary>
    public static T From<T>(this T t) where T : Tween { t.isFrom = true; return t; }
    public static T SetSnapping<T>(this T t, bool snap = true) where T : Tween
    {
        switch (t)
        {
            case FloatTweener f: f.snapping = snap; break;
            case Vector2Tweener v2: v2.snapping = snap; break;
            case Vector3Tweener v3: v3.snapping = snap; break;
        }
        return t;
    }

    public static T OnPlay<T>(this T t, Action a) where T : Tween { t.onPlay += a; return t; }
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.onStart += a; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.onUpdate += a; return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.onStepComplete += a; return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.onComplete += a; return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.onKill += a; return t; }
}

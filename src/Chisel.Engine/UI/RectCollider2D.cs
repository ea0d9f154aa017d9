namespace Chisel.Engine;

/// <summary>Told when 2D areas of UI rectangles start, keep and stop overlapping.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(RectCollider2D other);
    void OnTriggerStay2D(RectCollider2D other) { }
    void OnTriggerExit2D(RectCollider2D other) { }
}

/// <summary>
/// A 2D area on a UI rectangle (its screen rectangle, grown or shrunk by <see cref="inset"/>).
/// Late in each frame, after scroll views and tweens have moved things, every pair of enabled
/// areas on active objects of which at least one <see cref="isTrigger"/> is checked: when they
/// start to overlap both sides are told "enter", while they overlap "stay", and when they part
/// (or one is disabled or destroyed) "exit". The messages go to the handlers on each area's
/// object (<see cref="ITriggerHandler2D"/>) and to the area's own events.
/// </summary>
public sealed class RectCollider2D : UIBehaviour
{
    internal static readonly List<RectCollider2D> All = new();

    public bool isTrigger;
    /// <summary>Canvas units taken off each side of the rectangle (negative grows it).</summary>
    public float inset;

    public readonly UiEvent<RectCollider2D> onTriggerEnter = new();
    public readonly UiEvent<RectCollider2D> onTriggerStay = new();
    public readonly UiEvent<RectCollider2D> onTriggerExit = new();

    internal int serial;
    private static int _nextSerial;

    protected internal override void OnEnable()
    {
        if (!All.Contains(this)) { serial = ++_nextSerial; All.Add(this); }
        EventSystem.EnsureRunning();
    }

    protected internal override void OnDisable() => All.Remove(this);

    protected internal override void OnDestroy()
    {
        All.Remove(this);
        base.OnDestroy();
    }

    /// <summary>The area in screen pixels.</summary>
    public Rect ScreenArea()
    {
        var r = rectTransform.WorldRect();
        if (inset == 0f) return r;
        var s = rectTransform.transform.lossyScale;
        float ix = inset * MathF.Abs(s.x), iy = inset * MathF.Abs(s.y);
        float w = MathF.Max(0f, r.width - 2 * ix), h = MathF.Max(0f, r.height - 2 * iy);
        return new Rect(r.center.x - w * 0.5f, r.center.y - h * 0.5f, w, h);
    }

    /// <summary>Whether this area overlaps another now.</summary>
    public bool Overlaps(RectCollider2D other) => ScreenArea().Overlaps(other.ScreenArea());

    internal static void ResetSerials() => _nextSerial = 0;
}

/// <summary>The pair bookkeeping behind <see cref="RectCollider2D"/>.</summary>
internal static class RectTriggers
{
    private struct Pair
    {
        public RectCollider2D A, B;
        public bool Seen;
    }

    private static readonly List<Pair> Touching = new();
    private static readonly List<RectCollider2D> Live = new();
    private static readonly List<Rect> Areas = new();

    private static readonly List<Pair> Entering = new();

    public static void Step()
    {
        var all = RectCollider2D.All;
        for (int i = 0; i < Touching.Count; i++) { var p = Touching[i]; p.Seen = false; Touching[i] = p; }
        Entering.Clear();
        if (all.Count > 0)
        {
            Live.Clear();
            Areas.Clear();
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
                Live.Add(c);
                Areas.Add(c.ScreenArea());
            }
            for (int i = 0; i < Live.Count; i++)
                for (int j = i + 1; j < Live.Count; j++)
                {
                    var a = Live[i]; var b = Live[j];
                    if (!a.isTrigger && !b.isTrigger) continue;
                    if (!Areas[i].Overlaps(Areas[j])) continue;
                    if (a.serial > b.serial) (a, b) = (b, a);
                    int k = Find(a, b);
                    if (k >= 0) { var p = Touching[k]; p.Seen = true; Touching[k] = p; }
                    else Entering.Add(new Pair { A = a, B = b, Seen = true });
                }
        }
        // Partings first, so an arrow leaves the old tile before it meets the new one.
        for (int i = Touching.Count - 1; i >= 0; i--)
        {
            var p = Touching[i];
            if (p.Seen) continue;
            Touching.RemoveAt(i);
            Send(p.A, p.B, 2);
        }
        int staying = Touching.Count;
        for (int i = 0; i < staying && i < Touching.Count; i++) Send(Touching[i].A, Touching[i].B, 1);
        for (int i = 0; i < Entering.Count; i++)
        {
            Touching.Add(Entering[i]);
            Send(Entering[i].A, Entering[i].B, 0);
        }
        Entering.Clear();
    }

    private static int Find(RectCollider2D a, RectCollider2D b)
    {
        for (int i = 0; i < Touching.Count; i++)
            if (ReferenceEquals(Touching[i].A, a) && ReferenceEquals(Touching[i].B, b)) return i;
        return -1;
    }

    private static void Send(RectCollider2D a, RectCollider2D b, int kind)
    {
        Notify(a, b, kind);
        Notify(b, a, kind);
    }

    private static void Notify(RectCollider2D self, RectCollider2D other, int kind)
    {
        if (self.IsDestroyed) return;
        switch (kind)
        {
            case 0: self.onTriggerEnter.Invoke(other); break;
            case 1: self.onTriggerStay.Invoke(other); break;
            default: self.onTriggerExit.Invoke(other); break;
        }
        var go = self.gameObject;
        if (go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler2D h || comps[i] is not Behaviour bh || !bh.enabled || bh.IsDestroyed) continue;
            if (kind != 2 && !bh.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case 0: h.OnTriggerEnter2D(other); break;
                    case 1: h.OnTriggerStay2D(other); break;
                    default: h.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, bh); }
        }
    }

    public static void Reset()
    {
        Touching.Clear();
        Entering.Clear();
        Live.Clear();
        Areas.Clear();
        RectCollider2D.All.Clear();
        RectCollider2D.ResetSerials();
    }
}

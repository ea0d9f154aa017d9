using System.Globalization;

namespace Chisel.Engine;

/// <summary>A call, by method name, on the components of an animated object at a time of its clip.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
    public object? objectReferenceParameter;
}

/// <summary>Easing between two keys of a clip curve.</summary>
public enum ClipEase { Linear, InOut, In, Out }

/// <summary>
/// A keyed animation: curves over the local position, scale, Euler angles, renderer colour and
/// active flag of the animated object or of a child (by path, "" for the object itself), custom
/// samplers for anything else, and animation events. Times are in seconds.
/// Properties: "localPosition.x|y|z", "localScale.x|y|z", "localEulerAngles.x|y|z", "color.r|g|b|a"
/// (the renderer's own colour override; the material is left alone) and "active".
/// </summary>
public sealed class AnimationClip
{
    internal enum Kind { Position, Scale, Euler, Color, Active }

    internal sealed class Group
    {
        public string path = "";
        public Kind kind;
        public readonly AnimationCurve?[] curves = new AnimationCurve?[4];
    }

    private readonly List<Group> _groups = new();
    private readonly List<AnimationEvent> _events = new();
    private readonly List<Action<GameObject, float>> _samplers = new();
    private float _length = -1f;

    public string name { get; set; }
    /// <summary>Plays over and over while its state is current.</summary>
    public bool loop { get; set; }

    public AnimationClip(string name = "Clip") { this.name = name; }

    /// <summary>Length in seconds: as set, else the last key or event time.</summary>
    public float length
    {
        get
        {
            if (_length >= 0f) return _length;
            float l = 0f;
            foreach (var g in _groups)
                foreach (var c in g.curves)
                    if (c != null && c.length > 0) l = MathF.Max(l, c.keys[^1].time);
            foreach (var e in _events) l = MathF.Max(l, e.time);
            return l;
        }
        set => _length = value;
    }

    public IReadOnlyList<AnimationEvent> events => _events;
    internal IReadOnlyList<Group> Groups => _groups;
    internal IReadOnlyList<Action<GameObject, float>> Samplers => _samplers;

    /// <summary>Binds a curve to a property of the object at <paramref name="path"/>; false (and an error) for an unknown property.</summary>
    public bool SetCurve(string path, string property, AnimationCurve curve)
    {
        if (!TryParse(property, out var kind, out int comp))
        {
            Log.Error($"The animation \"{name}\" cannot animate the property \"{property}\".");
            return false;
        }
        GroupFor(path, kind).curves[comp] = curve;
        return true;
    }

    public AnimationCurve? GetCurve(string path, string property)
    {
        if (!TryParse(property, out var kind, out int comp)) return null;
        foreach (var g in _groups) if (g.path == path && g.kind == kind) return g.curves[comp];
        return null;
    }

    public void AddEvent(AnimationEvent e)
    {
        int i = _events.FindIndex(x => x.time > e.time);
        if (i < 0) _events.Add(e); else _events.Insert(i, e);
    }

    /// <summary>Adds an event calling <paramref name="functionName"/> at <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, string functionName, string stringParameter = "")
    {
        AddEvent(new AnimationEvent { time = time, functionName = functionName, stringParameter = stringParameter });
        return this;
    }

    /// <summary>Adds a sampler called with the animated object and the clip time each frame the clip plays.</summary>
    public AnimationClip Custom(Action<GameObject, float> sampler) { _samplers.Add(sampler); return this; }

    // ---- tween-like builders: each adds a segment from..to over [start, start + duration] ----

    public AnimationClip Move(string path, Vector3 from, Vector3 to, float duration, float start = 0f, ClipEase ease = ClipEase.InOut)
        => Segment3(path, Kind.Position, from, to, duration, start, ease);
    public AnimationClip Scale(string path, Vector3 from, Vector3 to, float duration, float start = 0f, ClipEase ease = ClipEase.InOut)
        => Segment3(path, Kind.Scale, from, to, duration, start, ease);
    public AnimationClip Rotate(string path, Vector3 fromEuler, Vector3 toEuler, float duration, float start = 0f, ClipEase ease = ClipEase.InOut)
        => Segment3(path, Kind.Euler, fromEuler, toEuler, duration, start, ease);
    public AnimationClip Tint(string path, Color from, Color to, float duration, float start = 0f, ClipEase ease = ClipEase.Linear)
    {
        var g = GroupFor(path, Kind.Color);
        AppendSegment(g, 0, from.r, to.r, duration, start, ease);
        AppendSegment(g, 1, from.g, to.g, duration, start, ease);
        AppendSegment(g, 2, from.b, to.b, duration, start, ease);
        AppendSegment(g, 3, from.a, to.a, duration, start, ease);
        return this;
    }
    /// <summary>Switches the object at <paramref name="path"/> on or off at <paramref name="time"/>.</summary>
    public AnimationClip SetActiveAt(string path, bool active, float time)
    {
        var g = GroupFor(path, Kind.Active);
        var keys = g.curves[0]?.keys.ToList() ?? new List<Keyframe>();
        keys.Add(new Keyframe(time, active ? 1f : 0f));
        g.curves[0] = new AnimationCurve(keys.ToArray());
        return this;
    }

    private AnimationClip Segment3(string path, Kind kind, Vector3 from, Vector3 to, float duration, float start, ClipEase ease)
    {
        var g = GroupFor(path, kind);
        for (int i = 0; i < 3; i++) AppendSegment(g, i, from[i], to[i], duration, start, ease);
        return this;
    }

    private static void AppendSegment(Group g, int comp, float from, float to, float duration, float start, ClipEase ease)
    {
        duration = MathF.Max(duration, 1e-4f);
        float slope = (to - from) / duration;
        (float outT, float inT) = ease switch
        {
            ClipEase.Linear => (slope, slope),
            ClipEase.In => (0f, slope * 2f),
            ClipEase.Out => (slope * 2f, 0f),
            _ => (0f, 0f),
        };
        var keys = g.curves[comp]?.keys.ToList() ?? new List<Keyframe>();
        // A segment that starts where an earlier one ends keeps that one's arriving slope.
        int joint = keys.FindIndex(k => MathF.Abs(k.time - start) <= 1e-6f);
        float arriving = joint >= 0 ? keys[joint].inTangent : outT;
        keys.RemoveAll(k => k.time >= start - 1e-6f && k.time <= start + duration + 1e-6f);
        keys.Add(new Keyframe(start, from, arriving, outT));
        keys.Add(new Keyframe(start + duration, to, inT, 0f));
        g.curves[comp] = new AnimationCurve(keys.ToArray());
    }

    private Group GroupFor(string path, Kind kind)
    {
        foreach (var g in _groups) if (g.path == path && g.kind == kind) return g;
        var n = new Group { path = path ?? "", kind = kind };
        _groups.Add(n);
        return n;
    }

    private static bool TryParse(string property, out Kind kind, out int comp)
    {
        kind = Kind.Position; comp = 0;
        if (property == "active" || property == "m_IsActive") { kind = Kind.Active; return true; }
        int dot = property.LastIndexOf('.');
        if (dot < 0) return false;
        string head = property[..dot], tail = property[(dot + 1)..];
        switch (head)
        {
            case "localPosition": case "m_LocalPosition": kind = Kind.Position; break;
            case "localScale": case "m_LocalScale": kind = Kind.Scale; break;
            case "localEulerAngles": case "localEulerAnglesRaw": kind = Kind.Euler; break;
            case "color": case "material._Color": case "material._BaseColor": kind = Kind.Color; break;
            default: return false;
        }
        comp = kind == Kind.Color
            ? tail switch { "r" => 0, "g" => 1, "b" => 2, "a" => 3, _ => -1 }
            : tail switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
        return comp >= 0;
    }

    /// <summary>Applies the clip at <paramref name="time"/> seconds to <paramref name="root"/> and its children.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        foreach (var g in _groups)
        {
            var t = g.path.Length == 0 ? root.transform : root.transform.Find(g.path);
            if (t == null) continue;
            Apply(g, t, time);
        }
        foreach (var s in _samplers)
        {
            try { s(root, time); }
            catch (Exception ex) { Log.Exception(ex, root); }
        }
    }

    internal static void Apply(Group g, Transform t, float time)
    {
        var c = g.curves;
        switch (g.kind)
        {
            case Kind.Position:
            {
                var v = t.localPosition;
                if (c[0] != null) v.x = c[0]!.Evaluate(time);
                if (c[1] != null) v.y = c[1]!.Evaluate(time);
                if (c[2] != null) v.z = c[2]!.Evaluate(time);
                t.localPosition = v;
                break;
            }
            case Kind.Scale:
            {
                var v = t.localScale;
                if (c[0] != null) v.x = c[0]!.Evaluate(time);
                if (c[1] != null) v.y = c[1]!.Evaluate(time);
                if (c[2] != null) v.z = c[2]!.Evaluate(time);
                t.localScale = v;
                break;
            }
            case Kind.Euler:
            {
                var v = c[0] != null && c[1] != null && c[2] != null ? Vector3.zero : t.localEulerAngles;
                if (c[0] != null) v.x = c[0]!.Evaluate(time);
                if (c[1] != null) v.y = c[1]!.Evaluate(time);
                if (c[2] != null) v.z = c[2]!.Evaluate(time);
                t.localEulerAngles = v;
                break;
            }
            case Kind.Color:
            {
                var r = t.gameObject.GetComponent<Renderer>();
                if (r == null) break;
                var col = r.color;
                if (c[0] != null) col.r = c[0]!.Evaluate(time);
                if (c[1] != null) col.g = c[1]!.Evaluate(time);
                if (c[2] != null) col.b = c[2]!.Evaluate(time);
                if (c[3] != null) col.a = c[3]!.Evaluate(time);
                r.SetColor(col);
                break;
            }
            case Kind.Active:
            {
                var k = c[0];
                if (k == null || k.length == 0) break;
                // Step, not blend: the last key at or before the time decides.
                float val = k.keys[0].value;
                foreach (var key in k.keys) if (key.time <= time + 1e-6f) val = key.value;
                t.gameObject.SetActive(val > 0.5f);
                break;
            }
        }
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} ({1:0.###} s)", name, length);
}

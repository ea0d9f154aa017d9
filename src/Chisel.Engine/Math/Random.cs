namespace Chisel.Engine;

/// <summary>
/// The engine's shared uniform generator. Seed it for reproducible runs; tests can also
/// replace the source outright.
/// </summary>
public static class Random
{
    private static System.Random _rng = new();

    /// <summary>Replaces the generator with a seeded one.</summary>
    public static void InitState(int seed) => _rng = new System.Random(seed);

    /// <summary>Optional override for tests: when set, <see cref="value"/> returns it.</summary>
    public static Func<float>? ValueOverride { get; set; }
    /// <summary>Optional override for tests: when set, integer ranges come from it.</summary>
    public static Func<int, int, int>? RangeOverride { get; set; }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float value => ValueOverride?.Invoke() ?? (float)(_rng.Next(0, 16777217) / 16777216.0);

    /// <summary>Uniform integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max)
    {
        if (RangeOverride != null) return RangeOverride(min, max);
        return max <= min ? min : _rng.Next(min, max);
    }

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.sqrMagnitude <= 1f) return v;
            }
        }
    }
    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.sqrMagnitude <= 1f) return v;
            }
        }
    }
}

public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;
    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = 0; outTangent = 0; }
    public Keyframe(float time, float value, float inTangent, float outTangent)
    { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
}

/// <summary>A float-to-float curve of keys, evaluated with cubic Hermite segments.</summary>
public sealed class AnimationCurve
{
    public Keyframe[] keys;
    public AnimationCurve(params Keyframe[] keys) { this.keys = keys.OrderBy(k => k.time).ToArray(); }
    public int length => keys.Length;

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public float Evaluate(float t)
    {
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1 || t <= keys[0].time) return keys[0].value;
        var last = keys[^1];
        if (t >= last.time) return last.value;
        for (int i = 0; i < keys.Length - 1; i++)
        {
            var a = keys[i]; var b = keys[i + 1];
            if (t > b.time) continue;
            float dt = b.time - a.time;
            if (dt <= 0f) return b.value;
            float s = (t - a.time) / dt, s2 = s * s, s3 = s2 * s;
            float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
            return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
        }
        return last.value;
    }
}

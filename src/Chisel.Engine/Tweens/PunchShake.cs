namespace Chisel.Engine;

/// <summary>
/// A punch or a shake: an offset added to a value taken when the tween begins, which ends at
/// exactly that value again.
/// Punch: the offset swings along the punch vector and back, <c>vibrato</c> half-swings over the
/// duration, fading linearly to nothing; <c>elasticity</c> (0 to 1) is how far the swings beyond
/// the start go compared with those towards the punch.
/// Shake: <c>vibrato</c> × duration points (at least two), each in a direction roughly opposite
/// the last (within <c>randomness</c> degrees), scaled per axis by the strength and, with
/// fade-out, by the share of the time left; the value runs through them and back to the start.
/// Directions stay in the x-y plane when the strength has no z. Random picks use the engine's
/// seedable <see cref="Random"/>.
/// </summary>
public sealed class OffsetTweener : Tween
{
    internal enum Kind { Punch, Shake }

    private readonly Action _capture;
    private readonly Action<Vector3> _apply;
    private readonly Action _restore;
    private readonly Kind _kind;
    private readonly Vector3 _vector;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private Vector3[] _points = Array.Empty<Vector3>();

    internal OffsetTweener(Kind kind, Action capture, Action<Vector3> apply, Action restore, Vector3 vector, float duration,
        int vibrato, float elasticity, float randomness, bool fadeOut)
    {
        _kind = kind;
        _capture = capture;
        _apply = apply;
        _restore = restore;
        _vector = vector;
        this.duration = MathF.Max(0f, duration);
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Mathf.Clamp01(elasticity);
        _randomness = Mathf.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
        ease = Ease.Linear;
    }

    internal override void Startup()
    {
        _capture();
        if (_kind == Kind.Shake) BuildShake();
    }

    internal override void Evaluate(float eased, int loopIndex)
    {
        if (eased >= 1f || eased <= 0f) { _restore(); return; }
        _apply(_kind == Kind.Punch ? PunchAt(eased) : ShakeAt(eased));
    }

    private Vector3 PunchAt(float t)
    {
        float s = MathF.Sin(t * _vibrato * MathF.PI);
        if (s < 0f) s *= _elasticity;
        return _vector * (s * (1f - t));
    }

    private void BuildShake()
    {
        int n = Math.Max(2, (int)MathF.Round(_vibrato * duration));
        _points = new Vector3[n];
        bool planar = _vector.z == 0f;
        Vector3 dir;
        if (planar)
        {
            float a = Random.Range(0f, 360f) * Mathf.Deg2Rad;
            dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
        }
        else
        {
            dir = Random.insideUnitSphere.normalized;
            if (dir.sqrMagnitude < 0.5f) dir = Vector3.up;
        }
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                float turn = Random.Range(-_randomness, _randomness);
                var back = -dir;
                if (planar) dir = Quaternion.AngleAxis(turn, Vector3.forward) * back;
                else
                {
                    var axis = Vector3.Cross(back, Random.insideUnitSphere);
                    if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(back, Vector3.right);
                    if (axis.sqrMagnitude < 1e-6f) axis = Vector3.up;
                    dir = Quaternion.AngleAxis(turn, axis) * back;
                }
            }
            float fade = _fadeOut ? (n - i) / (float)n : 1f;
            _points[i] = Vector3.Scale(dir, _vector) * fade;
        }
    }

    private Vector3 ShakeAt(float t)
    {
        // The path: start (no offset), each point, and back to no offset.
        int n = _points.Length;
        float f = t * (n + 1);
        int seg = Math.Min((int)f, n);
        float u = f - seg;
        var a = seg == 0 ? Vector3.zero : _points[seg - 1];
        var b = seg >= n ? Vector3.zero : _points[seg];
        return Vector3.LerpUnclamped(a, b, u);
    }
}

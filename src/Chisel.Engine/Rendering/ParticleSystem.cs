namespace Chisel.Engine;

public enum ParticleShape
{
    /// <summary>Small tumbling cubes (chips of a broken block).</summary>
    Cubes,
    /// <summary>Short bright streaks along their motion.</summary>
    Sparks,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
    public float spin;
    public Vector3 spinAxis;
    public Color color;
}

/// <summary>
/// A burst of small cubes or sparks from the object's position. <see cref="Play"/> emits a burst;
/// the particles fly in world space under gravity and drag, shrink and fade, and die after their
/// lifetime. Simulated on the engine clock (scaled unless <see cref="useUnscaledTime"/>).
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = new Particle[32];
    private int _count;
    private System.Random _rng = new(0x5eed);
    private bool _playing;
    private bool _emitting;
    private float _emitClock, _emitCarry;

    public ParticleShape shape = ParticleShape.Cubes;
    public int burstCount = 24;
    public float startSpeedMin = 2f;
    public float startSpeedMax = 5f;
    public float lifetimeMin = 0.45f;
    public float lifetimeMax = 0.8f;
    public float startSize = 0.16f;
    /// <summary>Size at the end of life, as a fraction of the start size.</summary>
    public float endSizeFactor = 0.2f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Downward acceleration in units per second squared.</summary>
    public float gravity = 9f;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag = 1.2f;
    /// <summary>Random spread of the start position around the emitter.</summary>
    public float radius = 0.25f;
    /// <summary>Extra push along the emitter's up direction (0 for an even burst).</summary>
    public float upwardBias = 0.4f;
    /// <summary>Particles per second emitted after the burst while playing (0: a burst only).</summary>
    public float rateOverTime;
    /// <summary>With a rate, keeps emitting until <see cref="Stop"/>; without, emits for <see cref="duration"/> seconds.</summary>
    public bool looping;
    public float duration = 1f;
    public bool playOnAwake;
    public bool useUnscaledTime;
    /// <summary>Deactivates the object once the burst is over.</summary>
    public bool deactivateWhenDone;

    public bool isPlaying => _playing;
    public int particleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Seeds the system's own random source (it never draws from the shared one).</summary>
    public void SetSeed(int seed) => _rng = new System.Random(seed);

    protected internal override void OnEnable()
    {
        ParticleRegistry.Add(this);
        if (playOnAwake) Play();
    }
    protected internal override void OnDisable() { ParticleRegistry.Remove(this); Clear(); }
    protected internal override void OnDestroy() => ParticleRegistry.Remove(this);

    /// <summary>Emits a burst of <see cref="burstCount"/> particles, then keeps emitting at <see cref="rateOverTime"/>.</summary>
    public void Play()
    {
        Emit(burstCount);
        _emitting = rateOverTime > 0f;
        _emitClock = 0f; _emitCarry = 0f;
        _playing = _count > 0 || _emitting;
    }

    /// <summary>Stops emitting; the particles in flight live out their lives.</summary>
    public void Stop() { _emitting = false; _playing = _count > 0; }
    public void Clear() { _count = 0; _playing = false; _emitting = false; }

    public void Emit(int count)
    {
        if (count <= 0) return;
        var origin = transform.position;
        var up = transform.up;
        for (int i = 0; i < count; i++)
        {
            if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
            var dir = RandomDirection() + up * upwardBias;
            dir = dir.normalized;
            float speed = Lerp(startSpeedMin, startSpeedMax, (float)_rng.NextDouble());
            ref var p = ref _particles[_count++];
            p.position = origin + RandomDirection() * (radius * (float)_rng.NextDouble());
            p.velocity = dir * speed;
            p.age = 0f;
            p.lifetime = MathF.Max(0.01f, Lerp(lifetimeMin, lifetimeMax, (float)_rng.NextDouble()));
            p.size = startSize * Lerp(0.7f, 1.3f, (float)_rng.NextDouble());
            p.spin = Lerp(-720f, 720f, (float)_rng.NextDouble());
            p.spinAxis = RandomDirection();
            p.color = startColor;
        }
        _playing = true;
    }

    private Vector3 RandomDirection()
    {
        while (true)
        {
            var v = new Vector3((float)_rng.NextDouble() * 2 - 1, (float)_rng.NextDouble() * 2 - 1, (float)_rng.NextDouble() * 2 - 1);
            float m = v.sqrMagnitude;
            if (m > 1e-4f && m <= 1f) return v / MathF.Sqrt(m);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    protected internal override void Update() => Simulate(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (_emitting && dt > 0f)
        {
            _emitClock += dt;
            _emitCarry += rateOverTime * dt;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            if (n > 0) Emit(n);
            if (!looping && _emitClock >= duration) _emitting = false;
        }
        if (_count == 0) { if (!_emitting) _playing = false; return; }
        float damp = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity = p.velocity * damp + Vector3.down * (gravity * dt);
            p.position += p.velocity * dt;
            float t = p.age / p.lifetime;
            p.color = Color.LerpUnclamped(startColor, endColor, t);
        }
        if (_count == 0 && !_emitting)
        {
            _playing = false;
            if (deactivateWhenDone) gameObject.SetActive(false);
        }
    }

    /// <summary>Current size of a particle (shrinking over its life).</summary>
    public float SizeOf(in Particle p) => p.size * (1f + (endSizeFactor - 1f) * (p.age / p.lifetime));
}

/// <summary>The particle systems drawn now (enabled, on active objects).</summary>
public static class ParticleRegistry
{
    private static readonly List<ParticleSystem> List = new();
    static ParticleRegistry() { EngineRuntime.Booted += List.Clear; }
    public static IReadOnlyList<ParticleSystem> All => List;
    internal static void Add(ParticleSystem p) { if (!List.Contains(p)) List.Add(p); }
    internal static void Remove(ParticleSystem p) => List.Remove(p);
}

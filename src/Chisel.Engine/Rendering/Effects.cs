namespace Chisel.Engine;

/// <summary>
/// Ready-made effect objects: a particle burst behind an animator trigger. Setting the trigger
/// (e.g. "Explode" or "Paint") plays a state whose clip's first event bursts the particles, so
/// game code drives them exactly as it drives any animated effect.
/// </summary>
public static class Effects
{
    public const string Explode = "Explode";
    public const string Paint = "Paint";
    public const string Idle = "Idle";
    /// <summary>The method the effect clip's event calls on the particle system's object.</summary>
    public const string BurstEvent = "Burst";

    /// <summary>
    /// Puts a particle system and an animator on <paramref name="go"/>: trigger
    /// <paramref name="trigger"/> (from any state, restarting) plays a state of that name which
    /// bursts the particles at its start and returns to "Idle" when done.
    /// </summary>
    public static Animator AddTriggeredBurst(GameObject go, string trigger, Action<ParticleSystem>? configure = null)
    {
        var ps = go.GetComponent<ParticleSystem>() ?? go.AddComponent<ParticleSystem>();
        configure?.Invoke(ps);
        if (go.GetComponent<BurstOnEvent>() == null) go.AddComponent<BurstOnEvent>();
        var controller = BurstController(trigger, ps.lifetimeMax);
        var anim = go.GetComponent<Animator>() ?? go.AddComponent<Animator>();
        anim.runtimeAnimatorController = controller;
        return anim;
    }

    /// <summary>A controller with "Idle" and a trigger-named burst state lasting <paramref name="seconds"/>.</summary>
    public static AnimatorController BurstController(string trigger, float seconds)
    {
        var c = new AnimatorController(trigger + " effect");
        c.AddParameter(trigger, AnimatorParameterType.Trigger);
        var idle = c.AddState(Idle);
        var clip = new AnimationClip(trigger) { length = MathF.Max(0.05f, seconds) };
        clip.Event(0f, BurstEvent);
        var burst = c.AddState(trigger, clip);
        c.AddAnyStateTransition(burst).When(trigger);
        burst.AddTransition(idle).AfterExitTime(1f);
        return c;
    }

    /// <summary>The break effect: chips of a block flying apart, on trigger "Explode".</summary>
    public static GameObject CreateExplode(Color chipColor, Transform? parent = null, string name = "BreakEffect")
    {
        var go = new GameObject(name, parent);
        AddTriggeredBurst(go, Explode, ps =>
        {
            ps.shape = ParticleShape.Cubes;
            ps.burstCount = 22;
            ps.startSpeedMin = 2.5f; ps.startSpeedMax = 6f;
            ps.lifetimeMin = 0.45f; ps.lifetimeMax = 0.8f;
            ps.startSize = 0.2f; ps.endSizeFactor = 0.15f;
            ps.startColor = chipColor; ps.endColor = chipColor.WithAlpha(0.2f);
            ps.gravity = 11f; ps.radius = 0.35f;
        });
        return go;
    }

    /// <summary>The paint effect: a ring of bright sparks, on trigger "Paint".</summary>
    public static GameObject CreatePaint(Color paintColor, Transform? parent = null, string name = "PaintEffect")
    {
        var go = new GameObject(name, parent);
        AddTriggeredBurst(go, Paint, ps =>
        {
            ps.shape = ParticleShape.Sparks;
            ps.burstCount = 18;
            ps.startSpeedMin = 2f; ps.startSpeedMax = 4f;
            ps.lifetimeMin = 0.3f; ps.lifetimeMax = 0.55f;
            ps.startSize = 0.09f; ps.endSizeFactor = 0.3f;
            ps.startColor = paintColor; ps.endColor = Color.white.WithAlpha(0f);
            ps.gravity = 2f; ps.radius = 0.3f; ps.upwardBias = 0.2f;
        });
        return go;
    }
}

/// <summary>Receives the effect clip's "Burst" event and plays the particle system beside it.</summary>
public sealed class BurstOnEvent : Behaviour
{
    public void Burst() => GetComponent<ParticleSystem>()?.Play();
}

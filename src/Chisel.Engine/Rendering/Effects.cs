namespace Chisel.Engine;

/// <summary>
/// Effect objects made of a particle burst behind an animator trigger. Setting the trigger plays
/// a state whose clip's first event bursts the particles, so game code drives them exactly as it
/// drives any animated effect.
/// </summary>
public static class Effects
{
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
}

/// <summary>Receives the effect clip's "Burst" event and plays the particle system beside it.</summary>
public sealed class BurstOnEvent : Behaviour
{
    public void Burst() => GetComponent<ParticleSystem>()?.Play();
}

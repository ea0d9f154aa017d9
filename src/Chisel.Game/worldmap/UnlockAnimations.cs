using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Scenes;

/// <summary>
/// The opening of a world's lock and latch, as animator controllers with a trigger "Open": the lock
/// idles with a slight sway, shakes, springs up and drops away fading; the latch slides off. The
/// lock of the unlock scene also calls "PlayBurstParticle" as it springs and "ResetParticles" once
/// it is gone. The premium variants shake faster and flash gold.
/// </summary>
public static class UnlockAnimations
{
    public const string OpenTrigger = "Open";
    public const string LockedState = "Locked";
    public const string OpenState = "Open";
    /// <summary>Clip times of the lock's two particle events.</summary>
    public const float BurstTime = 0.7f;
    public const float ResetTime = 2.5f;

    /// <summary>The lock's controller; <paramref name="rest"/> is the lock's local position at rest.</summary>
    public static AnimatorController Lock(Vector3 rest, bool withParticleEvents, bool premium)
    {
        float beat = premium ? 0.07f : 0.1f;
        var open = new AnimationClip(premium ? "Premium Lock Open" : "Lock Open");
        float t = 0f;
        float[] swing = { 0f, -14f, 14f, -14f, 14f, 0f };
        for (int i = 0; i + 1 < swing.Length; i++, t += beat)
            open.Rotate("", new Vector3(0, 0, swing[i]), new Vector3(0, 0, swing[i + 1]), beat, t);
        float spring = MathF.Max(t, 0.5f);
        var up = rest + new Vector3(0, 40, 0);
        open.Move("", rest, rest, spring, 0f);
        open.Scale("", Vector3.one, Vector3.one, spring, 0f);
        open.Move("", rest, up, 0.25f, spring, ClipEase.Out);
        open.Scale("", Vector3.one, Vector3.one * 1.3f, 0.25f, spring, ClipEase.Out);
        open.Move("", up, rest + new Vector3(0, -180, 0), 0.6f, spring + 0.25f, ClipEase.In);
        open.Scale("", Vector3.one * 1.3f, Vector3.one * 0.3f, 0.6f, spring + 0.25f, ClipEase.In);
        float fadeFrom = spring + 0.25f, fadeTo = spring + 0.85f;
        open.Custom((go, time) => Fade(go, time, fadeFrom, fadeTo));
        if (premium) open.Custom((go, time) => Flash(go, time, spring));
        if (withParticleEvents)
        {
            open.Event(BurstTime, "PlayBurstParticle");
            open.Event(ResetTime, "ResetParticles");
        }
        return Controller(premium ? "Premium Lock" : "Lock", Sway("Lock Sway", rest, 4f), open);
    }

    /// <summary>The latch's controller; <paramref name="rest"/> is its local position at rest.</summary>
    public static AnimatorController Latch(Vector3 rest, bool premium)
    {
        float delay = premium ? 0.35f : 0.5f;
        var open = new AnimationClip(premium ? "Premium Latch Open" : "Latch Open");
        open.Move("", rest, rest, delay, 0f);
        open.Rotate("", Vector3.zero, Vector3.zero, delay, 0f);
        var away = rest + new Vector3(460, -80, 0);
        open.Move("", rest, away, 0.55f, delay, ClipEase.In);
        open.Rotate("", Vector3.zero, new Vector3(0, 0, -40), 0.55f, delay, ClipEase.In);
        open.Custom((go, time) => Fade(go, time, delay + 0.1f, delay + 0.55f));
        if (premium) open.Custom((go, time) => Flash(go, time, delay));
        var idle = new AnimationClip("Latch Rest") { loop = true, length = 1f }.Move("", rest, rest, 1f);
        return Controller(premium ? "Premium Latch" : "Latch", idle, open);
    }

    private static AnimationClip Sway(string name, Vector3 rest, float degrees)
    {
        var clip = new AnimationClip(name) { loop = true };
        clip.Move("", rest, rest, 2.4f);
        clip.Rotate("", Vector3.zero, new Vector3(0, 0, degrees), 0.6f, 0f);
        clip.Rotate("", new Vector3(0, 0, degrees), new Vector3(0, 0, -degrees), 1.2f, 0.6f);
        clip.Rotate("", new Vector3(0, 0, -degrees), Vector3.zero, 0.6f, 1.8f);
        return clip;
    }

    private static AnimatorController Controller(string name, AnimationClip idle, AnimationClip open)
    {
        var c = new AnimatorController(name);
        c.AddParameter(OpenTrigger, AnimatorParameterType.Trigger);
        var locked = c.AddState(LockedState, idle);
        var opened = c.AddState(OpenState, open);
        c.defaultState = locked;
        var toOpen = c.AddAnyStateTransition(opened).When(OpenTrigger);
        toOpen.canTransitionToSelf = false;
        return c;
    }

    // The object's graphic fades out between two clip times.
    private static void Fade(GameObject go, float time, float from, float to)
    {
        var g = go.GetComponent<Graphic>();
        if (g == null) return;
        float a = time <= from ? 1f : time >= to ? 0f : 1f - (time - from) / (to - from);
        var c = g.color;
        g.color = new Color(c.r, c.g, c.b, a);
    }

    // The premium look: the graphic warms to gold up to the spring, then keeps it.
    private static void Flash(GameObject go, float time, float spring)
    {
        var g = go.GetComponent<Graphic>();
        if (g == null) return;
        float k = Math.Clamp(time / MathF.Max(0.01f, spring), 0f, 1f);
        var c = Color.Lerp(Color.white, Palette.Gold, k);
        g.color = new Color(c.r, c.g, c.b, g.color.a);
    }
}

/*
 * Checks the animator, triggered particle effects and clip sampling by running a headless engine
 * frame by frame and reading the scene back. The lock tests build a controller with
 * LockController, attach it with MakeLock, set a trigger and then step, because the state changes
 * in the step after the call and not in the call itself. Each test that needs a scene creates its
 * engine before any GameObject and disposes it at the end. Receiver records the clip events so
 * that their number and order can be compared. AnimationClipTests works on clips directly, with no
 * animator or stepping.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Rendering;

public class AnimatorTests
{
    /// <summary>
    /// Clip events name these methods as strings ("OnOpened", "Say", "Tick"), so a renamed method
    /// still compiles but no longer receives its event.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public int opened;
        public readonly List<string> calls = new();
        public void OnOpened() => opened++;
        public void Say(string what) => calls.Add(what);
        public void Tick() => calls.Add("tick");
    }

    /// <summary>A lock: "Idle" → "Open" on the trigger "Open"; the open clip turns the lid and calls OnOpened at 0.2 s.</summary>
    private static AnimatorController LockController(string name = "Lock", float lidAngle = 90f)
    {
        var c = new AnimatorController(name);
        c.AddParameter("Open", AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle");
        // The turn is linear, so the angle at time t is lidAngle * t / 0.5; with 90 degrees, 0.25
        // s gives 45. The path "Lid" has to match the child's name in MakeLock.
        var open = new AnimationClip(name + " open").Rotate("Lid", Vector3.zero, new Vector3(0, 0, lidAngle), 0.5f, ease: ClipEase.Linear);
        open.Event(0.2f, "OnOpened");
        var openState = c.AddState("Open", open);
        // "Open" is both the trigger and the state here. No transition leads out of the open
        // state, so once entered it stays current and the lid keeps its final angle.
        idle.AddTransition(openState).When("Open");
        return c;
    }

    /// <summary>
    /// Puts the Receiver on the same object as the Animator, where the clip's events find it, and
    /// names the child "Lid" because the clip addresses it by that path.
    /// </summary>
    private static (Animator anim, Receiver rx, Transform lid) MakeLock(AnimatorController c)
    {
        var go = new GameObject("Lock");
        var lid = new GameObject("Lid", go.transform).transform;
        var rx = go.AddComponent<Receiver>();
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = c;
        return (anim, rx, lid);
    }

    [Fact]
    public void A_trigger_reaches_its_state_and_the_clips_event_fires_once()
    {
        using var e = new HeadlessEngine();
        var (anim, rx, lid) = MakeLock(LockController());
        e.Step(3);
        Assert.Equal("Idle", anim.currentStateName);

        anim.SetTrigger("Open");
        e.Step();
        Assert.Equal("Open", anim.currentStateName);
        Assert.False(anim.IsTriggerSet("Open")); // used by the transition
        // The state has only just been entered, and the event sits at 0.2 s, so it is not due yet.
        Assert.Equal(0, rx.opened);

        // Two seconds is four times the clip's 0.5 s, so a clip that wrapped round would call
        // OnOpened more than once.
        e.StepSeconds(2f);
        Assert.Equal(1, rx.opened);
        Assert.Equal(90f, lid.localEulerAngles.z, 2); // the clip holds its last key
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Open"));
    }

    [Fact]
    public void A_clip_is_sampled_on_the_engine_clock()
    {
        using var e = new HeadlessEngine(frameSeconds: 0.05f);
        var (anim, _, lid) = MakeLock(LockController());
        anim.SetTrigger("Open");
        e.Step();          // enters "Open" at time 0
        e.Step(5);         // 0.25 s into a 0.5 s linear turn to 90
        Assert.Equal(45f, lid.localEulerAngles.z, 1);
        // Ten more frames of 0.05 s would carry the clip past its end and the lid to 90; staying
        // at 45 shows that the animator follows scaled time.
        Time.timeScale = 0f;
        e.Step(10);
        Assert.Equal(45f, lid.localEulerAngles.z, 1);
    }

    [Fact]
    public void Swapping_the_controller_at_run_time_plays_the_new_one()
    {
        using var e = new HeadlessEngine();
        var (anim, rx, lid) = MakeLock(LockController());
        e.Step();
        // The swap comes after the first controller has already run a frame, and the trigger is
        // set only afterwards, so it lands in the new controller's parameters. The 180 degree lid
        // tells the new clip from the old one, which would stop at 90.
        anim.runtimeAnimatorController = LockController("Premium lock", lidAngle: 180f);
        anim.SetTrigger("Open");
        e.StepSeconds(1f);
        Assert.Equal("Open", anim.currentStateName);
        Assert.Equal(180f, lid.localEulerAngles.z, 1);
        Assert.Equal(1, rx.opened);
    }

    [Fact]
    public void A_bool_drives_transitions_both_ways()
    {
        using var e = new HeadlessEngine();
        var c = new AnimatorController("Button");
        c.AddParameter("State", AnimatorParameterType.Bool);
        var closed = c.AddState("Closed");
        var open = c.AddState("Opened");
        closed.AddTransition(open).When("State");
        open.AddTransition(closed).WhenNot("State");
        var anim = new GameObject("B").AddComponent<Animator>();
        anim.runtimeAnimatorController = c;
        e.Step();
        anim.SetBool("State", true);
        e.Step();
        Assert.Equal("Opened", anim.currentStateName);
        Assert.True(anim.GetBool("State"));
        // If the transition reset the bool as it does a trigger, WhenNot("State") would lead back
        // to "Closed" during these steps.
        e.Step(3);
        Assert.Equal("Opened", anim.currentStateName); // a bool is not used up
        anim.SetBool("State", false);
        e.Step();
        Assert.Equal("Closed", anim.currentStateName);
    }

    [Fact]
    public void Events_pass_their_argument_and_fire_on_every_loop()
    {
        using var e = new HeadlessEngine(frameSeconds: 0.1f);
        var c = new AnimatorController("Loop");
        // The clip has no curves to give it a duration, so the length is set by hand; it puts the
        // wrap at 1 s.
        var clip = new AnimationClip("Beat") { loop = true, length = 1f };
        clip.Event(0f, "Tick").Event(0.5f, "Say", "half");
        c.AddState("Beat", clip);
        var go = new GameObject("L");
        var rx = go.AddComponent<Receiver>();
        go.AddComponent<Animator>().runtimeAnimatorController = c;
        // Stopping between 2.5 s and 3 s takes in "tick" at 0, 1 and 2 s and "half" at 0.5, 1.5
        // and 2.5 s, six calls in all, and keeps clear of the fourth round.
        e.StepSeconds(2.55f);
        Assert.Equal(new[] { "tick", "half", "tick", "half", "tick", "half" }, rx.calls);
    }

    [Fact]
    public void Unknown_parameters_and_events_without_a_receiver_are_logged()
    {
        using var e = new HeadlessEngine();
        var c = new AnimatorController("C");
        // The object carries no component besides the Animator that could have a method "Nobody",
        // and at time 0 the event is due as soon as the clip starts.
        var clip = new AnimationClip("Call").Event(0f, "Nobody");
        c.AddState("S", clip);
        var anim = new GameObject("A").AddComponent<Animator>();
        anim.runtimeAnimatorController = c;
        anim.SetTrigger("Missing");
        // Checked before any step, so the warning has to come from SetTrigger itself; the error
        // about the event needs a frame in which the clip plays.
        Assert.True(e.Logs.Contains(LogLevel.Warning, "\"Missing\" does not exist"));
        e.Step();
        Assert.True(e.Logs.Contains(LogLevel.Error, "\"Nobody\""));
    }

    [Fact]
    public void Switching_the_object_off_and_on_starts_from_the_default_state()
    {
        using var e = new HeadlessEngine();
        var (anim, _, _) = MakeLock(LockController());
        anim.SetTrigger("Open");
        e.Step();
        Assert.Equal("Open", anim.currentStateName);
        // No frame runs between off and on, so the reset must come from the switching. The trigger
        // was already used by the first transition, so nothing leads back to "Open" in the next
        // step.
        anim.gameObject.SetActive(false);
        anim.gameObject.SetActive(true);
        e.Step();
        Assert.Equal("Idle", anim.currentStateName);
    }

    [Theory]
    [InlineData("Pop")]
    [InlineData("Spark")]
    public void An_effect_trigger_bursts_its_particles_and_can_be_fired_again(string trigger)
    {
        using var e = new HeadlessEngine();
        var fx = new GameObject("Fx");
        Effects.AddTriggeredBurst(fx, trigger, ps => { ps.burstCount = 12; ps.lifetimeMin = 0.3f; ps.lifetimeMax = 0.5f; });
        var anim = fx.GetComponent<Animator>()!;
        var ps = fx.GetComponent<ParticleSystem>()!;
        e.Step();
        Assert.Equal(0, ps.particleCount);

        // Fired by hash here and by name further down; both forms must reach the same parameter.
        anim.SetTrigger(Animator.StringToHash(trigger));
        e.Step();
        Assert.Equal(trigger, anim.currentStateName);
        // The shortest lifetime is 0.3 s, so none of the burst can have died one frame later and
        // the count equals burstCount.
        Assert.Equal(ps.burstCount, ps.particleCount);

        // Waits 0.7 s, longer than the longest-lived particle, so the effect is empty and back in
        // its idle state before it is fired again.
        e.StepSeconds(ps.lifetimeMax + 0.2f);
        Assert.Equal(Effects.Idle, anim.currentStateName);
        Assert.Equal(0, ps.particleCount);

        anim.SetTrigger(trigger);
        e.Step();
        Assert.Equal(ps.burstCount, ps.particleCount);
    }

    [Fact]
    public void Particles_never_draw_from_the_shared_random_source()
    {
        using var e = new HeadlessEngine();
        // A draw from the shared source now throws instead of returning a number.
        Engine.Random.ValueOverride = () => throw new InvalidOperationException("shared random used");
        Engine.Random.RangeOverride = (_, _) => throw new InvalidOperationException("shared random used");
        try
        {
            var ps = new GameObject("Fx").AddComponent<ParticleSystem>();
            ps.Play();
            e.Step(5);
            // Particles must exist, or the test would also pass for a system that emitted nothing
            // and so needed no random numbers.
            Assert.True(ps.particleCount > 0);
        }
        finally
        {
            // The overrides are static and would outlive this test, so they are cleared even when
            // an assertion fails.
            Engine.Random.ValueOverride = null;
            Engine.Random.RangeOverride = null;
        }
    }
}

public class AnimationClipTests
{
    [Fact]
    public void Joined_linear_segments_stay_linear_and_the_clip_lasts_to_its_last_key()
    {
        // The two tints write the same alpha curve: 0 to 1 over the first second and 1 to 0 over
        // the next, meeting at 1 s. That gives 0.25 at 0.25 s, 0.5 at 1.5 s and a length of 2 s;
        // smoothing around the shared key would bend these values.
        var clip = new AnimationClip("Pulse")
            .Tint("", new Color(1, 1, 1, 0f), new Color(1, 1, 1, 1f), 1f)
            .Tint("", new Color(1, 1, 1, 1f), new Color(1, 1, 1, 0f), 1f, start: 1f);
        var a = clip.GetCurve("", "color.a")!;
        Assert.Equal(0.25f, a.Evaluate(0.25f), 3);
        Assert.Equal(1f, a.Evaluate(1f), 3);
        Assert.Equal(0.5f, a.Evaluate(1.5f), 3);
        Assert.Equal(2f, clip.length, 4);
        // A property the clip cannot animate is refused through the return value, not with an
        // exception.
        Assert.False(clip.SetCurve("", "fieldOfView", a));
    }

    [Fact]
    public void Sampling_writes_only_the_animated_properties_of_the_object_and_its_children()
    {
        using var e = new HeadlessEngine();
        var root = new GameObject("Root");
        var child = new GameObject("Arm", root.transform);
        child.AddComponent<MeshRenderer>().sharedMaterial = new Material();
        root.transform.localPosition = new Vector3(5, 6, 7);
        var clip = new AnimationClip("Wave");
        clip.SetCurve("", "localPosition.y", AnimationCurve.Linear(0, 0, 1, 10));
        clip.SetCurve("Arm", "localScale.x", AnimationCurve.Linear(0, 1, 1, 3));
        clip.SetCurve("Arm", "color.g", AnimationCurve.Linear(0, 1, 1, 0));
        // Halfway through the curves, y is 5, the arm's x scale is 2 and its green is 0.5. The
        // root started at (5, 6, 7), so x and z must come through unchanged.
        clip.SampleAnimation(root, 0.5f);
        Assert.True(root.transform.localPosition == new Vector3(5, 5, 7));
        Assert.True(child.transform.localScale == new Vector3(2, 1, 1));
        Assert.Equal(0.5f, child.GetComponent<MeshRenderer>()!.color.g, 4);
        Assert.Equal(Color.white, child.GetComponent<MeshRenderer>()!.sharedMaterial!.color); // the material is untouched
    }
}

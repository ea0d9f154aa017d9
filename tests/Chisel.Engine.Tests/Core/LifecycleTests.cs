/*
 * Pins down when the engine runs component callbacks, applies destruction, and resumes delayed
 * calls, coroutines and awaited work. Each test first creates its own HeadlessEngine, then steps
 * frames by hand, so an assertion placed between two steps shows what has happened at exactly that
 * point. Probe records the callbacks it receives in order, and Spawner runs a delegate inside its
 * Update so that a test can act in the middle of a frame. Spawner also serves as a plain host for
 * coroutines.
 */
using System.Collections;
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Core;

public sealed class Probe : Behaviour
{
    public readonly List<string> Calls = new();
    public int Value;
    /// <summary>
    /// Starts at -1 rather than 0, so an Awake that saw the default Value can be told from an Awake
    /// that never ran.
    /// </summary>
    public int ValueSeenInAwake = -1;
    protected internal override void Awake() { Calls.Add("Awake"); ValueSeenInAwake = Value; }
    protected internal override void OnEnable() => Calls.Add("OnEnable");
    protected internal override void Start() => Calls.Add("Start");
    protected internal override void Update() => Calls.Add("Update");
    protected internal override void LateUpdate() => Calls.Add("LateUpdate");
    protected internal override void OnDisable() => Calls.Add("OnDisable");
    protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    public int Fired;
    public void Fire() => Fired++;
}

public class LifecycleTests
{
    [Fact]
    public void Start_runs_at_the_next_frame_before_update_never_inside_the_creating_call()
    {
        using var e = new HeadlessEngine();
        var p = new GameObject("p").AddComponent<Probe>();
        // No frame has run yet: AddComponent itself calls Awake and OnEnable before it returns.
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
        e.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, p.Calls);
        e.Step();
        // The second frame adds another Update and LateUpdate, so only Start is counted here.
        Assert.Single(p.Calls, c => c == "Start");
    }

    [Fact]
    public void A_component_created_during_update_starts_in_the_following_frame()
    {
        using var e = new HeadlessEngine();
        Probe? child = null;
        var spawner = new GameObject("s").AddComponent<Spawner>();
        // The ??= creates the child in the first Update only; later Updates leave it alone.
        spawner.OnUpdate = () => child ??= new GameObject("c").AddComponent<Probe>();
        e.Step();
        Assert.NotNull(child);
        Assert.DoesNotContain("Start", child!.Calls);
        e.Step();
        // Awake and OnEnable fill indexes 0 and 1, so Start at index 2 also proves that the child
        // got no Update in the frame that created it.
        Assert.Equal("Start", child.Calls[2]);
    }

    [Fact]
    public void Template_values_are_in_place_before_awake()
    {
        using var e = new HeadlessEngine();
        // Value is set after AddComponent returns, yet Awake must see 7. That holds only if Awake
        // waits until this callback has finished; if it ran inside AddComponent, the probe would
        // record 0.
        var t = new Template("T", go => go.AddComponent<Probe>().Value = 7);
        var inst = EngineObject.Instantiate(t);
        var p = inst.GetComponent<Probe>()!;
        Assert.Equal(7, p.ValueSeenInAwake);
    }

    [Fact]
    public void Destroy_applies_at_the_end_of_the_frame_and_calls_disable_then_destroy()
    {
        using var e = new HeadlessEngine();
        var go = new GameObject("d");
        var p = go.AddComponent<Probe>();
        var killer = new GameObject("k").AddComponent<Spawner>();
        bool aliveAfterCall = false;
        // The liveness check runs in the same Update, straight after Destroy, to show that the
        // call only marks the object. Clearing OnUpdate keeps the request from being repeated.
        killer.OnUpdate = () => { EngineObject.Destroy(go); aliveAfterCall = go != null && go.activeInHierarchy; killer.OnUpdate = null; };
        e.Step();
        Assert.True(aliveAfterCall);
        // The variable still refers to a C# object. The comparison and the conversion to bool
        // below both report a destroyed object as missing.
        Assert.True(go == null);
        Assert.False(go);
        // Only the tail is compared, because the list also holds the callbacks from before the
        // destroy.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, p.Calls.TakeLast(2));
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
    }

    [Fact]
    public void Deactivating_stops_updates_and_reactivating_enables_again_without_a_second_awake()
    {
        using var e = new HeadlessEngine();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        e.Step();
        go.SetActive(false);
        // Cleared after SetActive(false), so whatever the deactivation itself recorded is left out
        // and the list shows only what later frames add.
        p.Calls.Clear();
        e.Step();
        Assert.Empty(p.Calls);
        go.SetActive(true);
        e.Step();
        // Neither Awake nor Start appears: both belong to the first activation, which came before
        // the clear.
        Assert.Equal(new[] { "OnEnable", "Update", "LateUpdate" }, p.Calls);
    }

    [Fact]
    public void An_object_created_inactive_wakes_on_first_activation()
    {
        using var e = new HeadlessEngine();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        // The child is never switched off itself; it is inactive only through its parent, and that
        // is enough to hold back Awake.
        var child = new GameObject("child", parent.transform);
        var p = child.AddComponent<Probe>();
        Assert.Empty(p.Calls);
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
        Assert.NotNull(EngineObject.FindObjectOfType<Probe>(includeInactive: true));
        parent.SetActive(true);
        // Checked without a step: activating the parent wakes the child inside the call.
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
    }

    [Fact]
    public void Delayed_call_by_name_fires_once_and_is_cancelled_with_its_object()
    {
        using var e = new HeadlessEngine();
        var a = new GameObject("a").AddComponent<Probe>();
        var b = new GameObject("b").AddComponent<Probe>();
        a.Invoke(nameof(Probe.Fire), 0.3f);
        b.Invoke(nameof(Probe.Fire), 0.3f);
        Assert.True(a.IsInvoking(nameof(Probe.Fire)));
        e.Step();
        // The destroy comes one frame into the 0.3 s delay, so b's call is still pending when its
        // object goes. The 0.5 s that follow would have been enough for it to fire.
        EngineObject.Destroy(b.gameObject);
        e.StepSeconds(0.5f);
        Assert.Equal(1, a.Fired);
        Assert.Equal(0, b.Fired);
        Assert.False(a.IsInvoking());
    }

    [Fact]
    public void Routines_stop_with_their_object_and_while_it_is_inactive()
    {
        using var e = new HeadlessEngine();
        var go = new GameObject("r");
        var s = go.AddComponent<Spawner>();
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        s.StartCoroutine(Count());
        Assert.Equal(1, ticks); // runs to its first yield inside the call
        e.Step(3);
        // One tick from StartCoroutine plus one in each of three frames makes 4.
        Assert.Equal(4, ticks);
        go.SetActive(false);
        e.Step(3);
        Assert.Equal(4, ticks);
        go.SetActive(true);
        e.Step(3);
        Assert.Equal(4, ticks); // stopped, not paused

        int other = 0;
        IEnumerator Other() { while (true) { other++; yield return null; } }
        s.StartCoroutine(Other());
        // Asked for between frames, so the object lives through the next step: the tick inside
        // StartCoroutine and the tick in that step make 2.
        EngineObject.Destroy(go);
        e.Step(3);
        Assert.Equal(2, other); // one more tick in the frame the destroy was asked for, then none
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_and_real_time_waits_do_not()
    {
        using var e = new HeadlessEngine();
        var s = new GameObject("w").AddComponent<Spawner>();
        bool scaled = false, real = false, endOfFrame = false, cond = false;
        bool flag = false;
        IEnumerator Scaled() { yield return new WaitForSeconds(1f); scaled = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); real = true; }
        IEnumerator Eof() { yield return new WaitForEndOfFrame(); endOfFrame = true; }
        IEnumerator Cond() { yield return new WaitUntil(() => flag); cond = true; }
        // Set before the routines start, so the scaled wait makes no progress until the scale is
        // restored.
        Time.timeScale = 0f;
        s.StartCoroutine(Scaled());
        s.StartCoroutine(Real());
        s.StartCoroutine(Eof());
        s.StartCoroutine(Cond());
        e.Step();
        Assert.True(endOfFrame);
        // 1.1 s is longer than both one-second waits, so only the clock each wait uses can tell
        // them apart.
        e.StepSeconds(1.1f);
        Assert.True(real);
        Assert.False(scaled);
        Assert.False(cond);
        // The lambda captured the variable, not its value, so the next check of the condition sees
        // the change.
        flag = true;
        e.Step();
        Assert.True(cond);
        Time.timeScale = 1f;
        // No scaled time passed while the scale was 0, so the full second is still to be waited.
        e.StepSeconds(1.1f);
        Assert.True(scaled);
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others_running()
    {
        using var e = new HeadlessEngine();
        var s = new GameObject("w").AddComponent<Spawner>();
        int a = 0, b = 0;
        IEnumerator A() { while (true) { a++; yield return null; } }
        IEnumerator B() { while (true) { b++; yield return null; } }
        var ca = s.StartCoroutine(A());
        s.StartCoroutine(B());
        s.StopCoroutine(ca);
        e.Step(2);
        // Routine A had its one tick inside StartCoroutine, before it was stopped. B had the same
        // first tick plus two frames, giving 3.
        Assert.Equal(1, a);
        Assert.Equal(3, b);
        s.StopAllCoroutines();
        e.Step(2);
        Assert.Equal(3, b);
    }

    [Fact]
    public void An_await_continuation_comes_back_to_the_main_thread_at_a_pump()
    {
        using var e = new HeadlessEngine();
        int mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        bool done = false;
        var previous = SynchronizationContext.Current;
        // Installed before Work starts, because an await captures the current context when it
        // suspends. The finally block can restore the old one at once, since the first await has
        // captured by then.
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try
        {
            async Task Work()
            {
                await Task.Run(() => Thread.Sleep(5));
                ranOn = Environment.CurrentManagedThreadId;
                await Task.WhenAll(Task.Delay(5), Task.Delay(10));
                done = true;
            }
            _ = Work();
        }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
        // Gives the 5 ms pool task ample time to finish, so a null ranOn means the continuation is
        // waiting for a pump and not for the task.
        Thread.Sleep(50);
        Assert.Null(ranOn); // nothing runs until the engine pumps
        // The awaited work runs on pool threads and timers: frames are stepped until it has come
        // back, however busy the machine is, rather than for a fixed count of short sleeps.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Stepping happens on the test's own thread, which is why ranOn must equal mainThread. The
        // 10 s limit turns lost work into a failed assertion instead of an endless loop.
        while (!done && clock.ElapsedMilliseconds < 10000) { e.Step(); Thread.Sleep(1); }
        Assert.True(done, "The awaited work never came back to a pump.");
        Assert.Equal(mainThread, ranOn);
    }
}

public sealed class Spawner : Behaviour
{
    public System.Action? OnUpdate;
    /// <summary>
    /// The delegate is read once before it is called, so it may set OnUpdate to null while running;
    /// null means the frame does nothing.
    /// </summary>
    protected internal override void Update() => OnUpdate?.Invoke();
}

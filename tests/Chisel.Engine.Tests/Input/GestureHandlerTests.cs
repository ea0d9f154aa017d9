/*
 * Checks how the static Gestures events treat their subscribers: removal by instance, a handler
 * that throws, changes made during a raise, and a fresh engine. TapCounter subscribes in Start, so
 * tests step one frame after creating it before they tap. Its counters remain readable after its
 * object is destroyed, which lets a test show that no further calls arrived.
 */
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Input;

/// <summary>A component that listens to taps from Start to OnDestroy, as game components do.</summary>
public sealed class TapCounter : Behaviour
{
    public int Taps;
    public int Ups;
    public bool Throw;

    protected internal override void Start()
    {
        Gestures.OnFingerTap += OnTap;
        Gestures.OnFingerUp += OnUp;
    }

    protected internal override void OnDestroy()
    {
        // The events are static and outlive the component. A delegate matches by target and
        // method, so this removes this instance's handler and leaves those of other TapCounters.
        Gestures.OnFingerTap -= OnTap;
        Gestures.OnFingerUp -= OnUp;
    }

    private void OnTap(Finger f)
    {
        // Counted before the throw, so a test can see that the failing handler did run.
        Taps++;
        if (Throw) throw new InvalidOperationException("handler failed");
    }

    private void OnUp(Finger f) => Ups++;
}

public class GestureHandlerTests
{
    private static readonly Vector2 P = new(200, 200);

    [Fact]
    public void Destroying_one_component_removes_only_its_own_handlers()
    {
        using var e = new HeadlessEngine();
        var a = new GameObject("A").AddComponent<TapCounter>();
        var b = new GameObject("B").AddComponent<TapCounter>();
        var c = new GameObject("C").AddComponent<TapCounter>();
        e.Step();
        e.Tap(P);
        Assert.Equal((1, 1, 1), (a.Taps, b.Taps, c.Taps));

        EngineObject.Destroy(b.gameObject);
        // The destroy applies at the end of this frame; only then does OnDestroy unsubscribe b.
        e.Step();
        e.Tap(P);
        Assert.Equal((2, 1, 2), (a.Taps, b.Taps, c.Taps));
        Assert.Equal((2, 1, 2), (a.Ups, b.Ups, c.Ups));
    }

    [Fact]
    public void Two_instances_of_one_type_are_told_apart()
    {
        using var e = new HeadlessEngine();
        var a = new GameObject("A").AddComponent<TapCounter>();
        var b = new GameObject("B").AddComponent<TapCounter>();
        e.Step();
        EngineObject.Destroy(a.gameObject);
        e.Step();
        e.Tap(P);
        Assert.Equal(0, a.Taps);
        Assert.Equal(1, b.Taps);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        using var e = new HeadlessEngine();
        e.ExpectExceptions<InvalidOperationException>("handler failed");
        var a = new GameObject("A").AddComponent<TapCounter>();
        a.Throw = true;
        // Its counts show that the exception from a stops neither the rest of the tap raise nor
        // the later up raise.
        var b = new GameObject("B").AddComponent<TapCounter>();
        e.Step();
        e.Tap(P);
        Assert.Equal(1, a.Taps);
        Assert.Equal(1, b.Taps);
        Assert.Equal(1, b.Ups);
        Assert.Contains(e.Logs.Entries, l => l.Message.Contains("handler failed"));
    }

    [Fact]
    public void A_handler_added_while_raising_runs_from_the_next_raise()
    {
        using var e = new HeadlessEngine();
        int late = 0;
        Action<Finger> lateHandler = _ => late++;
        // Declared before it is assigned so that the lambda can name itself when it unsubscribes.
        Action<Finger> first = null!;
        // Removing itself limits this to one addition; otherwise the second tap would subscribe
        // lateHandler again.
        first = _ => { Gestures.OnFingerTap += lateHandler; Gestures.OnFingerTap -= first; };
        Gestures.OnFingerTap += first;
        e.Tap(P);
        Assert.Equal(0, late);
        e.Tap(P);
        Assert.Equal(1, late);
    }

    [Fact]
    public void A_new_boot_drops_every_handler()
    {
        int taps = 0;
        using (var e = new HeadlessEngine())
        {
            // Never unsubscribed, so a count that stays at 1 after the second tap shows that the
            // new engine started without it.
            Gestures.OnFingerTap += _ => taps++;
            e.Tap(P);
        }
        using var e2 = new HeadlessEngine();
        e2.Tap(P);
        Assert.Equal(1, taps);
    }
}

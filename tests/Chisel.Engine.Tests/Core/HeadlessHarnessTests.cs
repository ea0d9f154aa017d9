/*
 * Tests the harness other tests rely on. The first group throws from components or logs an
 * exception, and checks that Step or Dispose reports it as an UnexpectedComponentException unless
 * ExpectExceptions announced it. The second group runs two engines one after the other and checks
 * that static state changed under the first, such as random draws, scenes, systems and the draw
 * list, is back to its start in the second. Small private components and a counting system supply
 * the faults and the evidence.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Core;

/// <summary>The test harness itself: a component's exception fails the test, and each engine starts clean.</summary>
public class HeadlessHarnessTests
{
    private sealed class ThrowsInUpdate : Behaviour
    {
        /// <summary>
        /// A field, so that a test can swap in another fault. The default's message is the one the
        /// tests pass to ExpectExceptions.
        /// </summary>
        public Exception Fault = new NullReferenceException("no target");
        protected internal override void Update() => throw Fault;
    }

    private sealed class Counter : Behaviour
    {
        public int Frames;
        protected internal override void Update() => Frames++;
    }

    /// <summary>
    /// Outlives the engine it was added to, so its count shows whether a later engine still updates
    /// it.
    /// </summary>
    private sealed class CountingSystem : IEngineSystem
    {
        public int Updates;
        public void Update() => Updates++;
    }

    [Fact]
    public void An_exception_escaping_a_component_fails_the_frame_that_threw_it()
    {
        // Not a using, because Dispose may throw for the injected fault as well and that has to be
        // caught below.
        var e = new HeadlessEngine();
        try
        {
            new GameObject("Bad").AddComponent<ThrowsInUpdate>();
            var ok = new GameObject("Good").AddComponent<Counter>();
            var ex = Assert.Throws<UnexpectedComponentException>(() => e.Step());
            Assert.IsType<NullReferenceException>(ex.InnerException);
            Assert.Contains("Bad", ex.Message);
            // The frame itself ran to its end: the other components were updated.
            Assert.Equal(1, ok.Frames);
        }
        finally
        {
            // An exception leaving a finally block would replace a failed assertion from the try
            // block and hide the real cause.
            try { e.Dispose(); } catch (UnexpectedComponentException) { }
        }
    }

    [Fact]
    public void A_test_that_injects_a_fault_says_so_and_passes()
    {
        using var e = new HeadlessEngine();
        // Must be announced before the frame runs, as Step throws at the end of a frame with an
        // unannounced fault.
        e.ExpectExceptions<NullReferenceException>("no target");
        new GameObject("Bad").AddComponent<ThrowsInUpdate>();
        e.Step(3);
        // An expected exception is still logged, once for each of the three frames; it just does
        // not count as unexpected.
        Assert.Equal(3, e.Logs.Entries.Count(x => x.Exception is NullReferenceException));
        Assert.Empty(e.UnexpectedExceptions);
    }

    [Fact]
    public void An_expectation_covers_only_its_own_kind_of_fault()
    {
        var e = new HeadlessEngine();
        e.ExpectExceptions<NullReferenceException>("no target");
        var bad = new GameObject("Bad").AddComponent<ThrowsInUpdate>();
        // Differs from the expectation in both type and message.
        bad.Fault = new InvalidOperationException("something else");
        Assert.Throws<UnexpectedComponentException>(() => e.Step());
        bad.enabled = false;
        // Nothing catches here, so the test also requires Dispose not to throw again for the fault
        // Step has already reported.
        e.Dispose();
    }

    [Fact]
    public void An_exception_logged_outside_a_frame_fails_the_test_at_dispose()
    {
        var e = new HeadlessEngine();
        Log.Exception(new InvalidOperationException("thrown by a callback run by hand"));
        // No frame was stepped, which leaves Dispose as the place where the logged exception can
        // surface.
        Assert.Throws<UnexpectedComponentException>(() => e.Dispose());
    }

    private sealed class ThrowsOnDestroy : Behaviour
    {
        protected internal override void OnDestroy() => throw new InvalidOperationException("left a handle open");
    }

    [Fact]
    public void A_component_that_throws_while_the_world_is_torn_down_fails_the_test_at_dispose_and_the_engine_is_still_put_back()
    {
        var e = new HeadlessEngine();
        new GameObject("Leaky").AddComponent<ThrowsOnDestroy>();
        e.Step();
        // Taken before Dispose, so the check below can tell that the folder was deleted.
        var dir = e.DataDir;
        var ex = Assert.Throws<UnexpectedComponentException>(() => e.Dispose());
        Assert.IsType<InvalidOperationException>(ex.InnerException);
        // Teardown has to run to its end before it throws; otherwise the clock override and the
        // folder would be left for the next test.
        Assert.Null(Clock.UtcNowOverride);
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void Disposing_after_the_data_folder_is_gone_is_quiet()
    {
        var e = new HeadlessEngine();
        // Stands for a test that removed the folder itself: Dispose must cope with having nothing
        // to delete.
        Directory.Delete(e.DataDir, true);
        e.Dispose();
    }

    [Fact]
    public void Every_engine_starts_with_the_same_random_draws_and_no_leftovers_of_the_one_before()
    {
        float[] first;
        var extra = new CountingSystem();
        using (var e = new HeadlessEngine())
        {
            first = Enumerable.Range(0, 5).Select(_ => Random.value).ToArray();
            // Set after the five draws, since with the override in place they would all be 0.5 and
            // say nothing about the seed.
            Random.ValueOverride = () => 0.5f;
            FaceLabels.FlatFaceHeading = 3;
            ColliderPointerEvents.Enabled = false;
            Tweens.DefaultEase = Ease.Linear;
            SceneCatalog.Add("LeftOver", _ => { });
            EngineRuntime.AddSystem(extra);
            e.Step();
            Assert.Equal(1, extra.Updates);
        }
        using (var e = new HeadlessEngine())
        {
            // Fails if the seed differs, and also if the override survived, which would give five
            // times 0.5.
            Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => Random.value).ToArray());
            Assert.Equal(0, FaceLabels.FlatFaceHeading);
            Assert.True(ColliderPointerEvents.Enabled);
            Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
            Assert.Equal(-1, SceneCatalog.IndexOf("LeftOver"));
            e.Step();
            // The count stays at 1 from the first engine although this one has stepped too, so the
            // system was dropped.
            Assert.Equal(1, extra.Updates);
        }
    }

    [Fact]
    public void The_shared_draw_list_holds_nothing_of_the_engine_before()
    {
        using (var e = new HeadlessEngine())
        {
            for (int i = 0; i < 300; i++) new GameObject("Old_" + i).AddComponent<MeshRenderer>();
            DrawList.Shared.Update();
            Assert.Equal(300, DrawList.Shared.Items.Length);
        }
        using (var e = new HeadlessEngine())
        {
            // Read before Update, so the list must already have been emptied when the engine
            // changed and not by the next rebuild.
            Assert.Equal(0, DrawList.Shared.Items.Length);
            var mine = new GameObject("Mine").AddComponent<MeshRenderer>();
            DrawList.Shared.Update();
            // Only this engine's renderer is built; no slot of the last one is emptied.
            Assert.Equal(1, DrawList.Shared.LastChangedCount);
            Assert.Same(mine, Assert.Single(DrawList.Shared.Items.ToArray()).renderer);
        }
    }

    [Fact]
    public void A_tween_started_in_the_first_frame_moves_in_that_frame()
    {
        // The tween runner exists from the boot, so a tween made in a component's first frame is
        // stepped in that frame whether or not an earlier test ever made one.
        using var e = new HeadlessEngine();
        var go = new GameObject("Mover");
        go.AddComponent<StartsATween>();
        e.Step();
        // A single frame is enough: if the runner were created by the tween itself, it might miss
        // this frame and x would still be 0.
        Assert.True(go.transform.position.x > 0f);
    }

    private sealed class StartsATween : Behaviour
    {
        /// <summary>
        /// Linear easing covers 10 units a second at a steady pace, so even the first short frame
        /// moves x clearly above 0.
        /// </summary>
        protected internal override void Start() => transform.DOMoveX(10f, 1f).SetEase(Ease.Linear);
    }
}

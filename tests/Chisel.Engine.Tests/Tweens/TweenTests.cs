/*
 * Checks tweens, sequences and delayed calls by stepping a HeadlessEngine and comparing values and
 * callback logs at known times. A tween is created by an extension call on its target, refined by
 * chained settings, and does nothing until the engine steps. It then runs until it completes, is
 * killed, or loses its target. Engines made without a frame length step 1/30 s, and the frame
 * counts below rest on that. Callbacks mostly append to a list, so one comparison covers both
 * which of them ran and in what order.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Motion;

public class TweenTests
{
    private static GameObject Obj(string name = "Obj") => new(name);

    /// <summary>
    /// Selects the kind of punch; the test maps it to the tween call and to the way the offset is
    /// measured.
    /// </summary>
    public enum Punch { Scale, Position, Rotation }

    [Theory]
    [InlineData(Punch.Scale, 10, 1f)]
    [InlineData(Punch.Position, 10, 0.5f)]
    [InlineData(Punch.Rotation, 5, 2f)]
    public void A_punch_moves_and_returns_exactly_to_the_start(Punch kind, int vibrato, float elasticity)
    {
        using var e = new HeadlessEngine();
        var t = Obj().transform;
        t.localPosition = new Vector3(1.25f, -3.5f, 7.125f);
        t.localScale = new Vector3(0.9f, 1.1f, 1.3f);
        t.localEulerAngles = new Vector3(10, 20, 30);
        // Saved before the tween exists, as the punch swings around these values and has to end on
        // them.
        var p0 = t.localPosition; var s0 = t.localScale; var q0 = t.localRotation;
        bool completed = false;
        Tween tw = kind switch
        {
            Punch.Scale => t.DOPunchScale(new Vector3(0.2f, 0.2f, 0.2f), 0.5f, vibrato, elasticity),
            Punch.Position => t.DOPunchPosition(new Vector3(0, 2, 0), 0.5f, vibrato, elasticity),
            _ => t.DOPunchRotation(new Vector3(0, 0, 30), 1f, vibrato, elasticity),
        };
        tw.OnComplete(() => completed = true);
        float maxOff = 0f;
        // Forty frames are 1.33 s, enough for the longest punch of 1 s; the bound keeps a tween
        // that never completes from hanging the test.
        for (int i = 0; i < 40 && !completed; i++)
        {
            e.Step();
            maxOff = MathF.Max(maxOff, kind switch
            {
                Punch.Scale => (t.localScale - s0).magnitude,
                Punch.Position => (t.localPosition - p0).magnitude,
                _ => Quaternion.Angle(t.localRotation, q0),
            });
        }
        Assert.True(completed);
        // Without this lower limit a punch that did nothing would pass, since it too ends where it
        // began.
        Assert.True(maxOff > (kind == Punch.Rotation ? 5f : 0.05f), $"the punch barely moved ({maxOff})");
        // All three parts are compared whatever the kind, so a scale punch that disturbed position
        // or rotation would fail as well.
        Assert.True(t.localPosition.Equals(p0));
        Assert.True(t.localScale.Equals(s0));
        Assert.True(t.localRotation == q0);
        Assert.False(tw.IsActive());
    }

    [Fact]
    public void A_punch_first_swings_towards_the_punch_and_elasticity_zero_never_goes_beyond_the_start()
    {
        // Short frames sample the swing finely enough to catch its peak and any dip below the
        // start.
        using var e = new HeadlessEngine(1f / 120f);
        var t = Obj().transform;
        t.DOPunchPosition(new Vector3(0, 1, 0), 1f, 10, 0f);
        float min = 0, max = 0;
        e.Step(3);
        Assert.True(t.localPosition.y > 0);
        for (int i = 0; i < 130; i++) { e.Step(); min = MathF.Min(min, t.localPosition.y); max = MathF.Max(max, t.localPosition.y); }
        // min begins at 0 and only falls if a sample is negative, so 0 means that the object never
        // went behind its start. The 133 steps cover 1.11 s, past the end of the punch.
        Assert.Equal(0f, min);
        Assert.InRange(max, 0.8f, 1f);
    }

    /// <summary>
    /// PositionNumber passes one strength for the axes and PositionVector a strength for each axis.
    /// </summary>
    public enum Shake { PositionNumber, PositionVector, Rotation }

    [Theory]
    [InlineData(Shake.PositionNumber, 1f)]
    [InlineData(Shake.PositionVector, 25f)]
    [InlineData(Shake.Rotation, 15f)]
    public void A_shake_stays_within_its_strength_and_returns_exactly_to_the_start(Shake kind, float strength)
    {
        using var e = new HeadlessEngine();
        // A fixed seed makes the random offsets the same in each run, so the limits below cannot
        // pass or fail by chance.
        Chisel.Engine.Random.InitState(7);
        var t = Obj().transform;
        t.localPosition = new Vector3(0.3f, 0.7f, -1.9f);
        t.localEulerAngles = new Vector3(0, 45, 0);
        var p0 = t.localPosition; var q0 = t.localRotation;
        bool done = false;
        Tween tw = kind switch
        {
            Shake.PositionNumber => t.DOShakePosition(0.5f, strength, 10, 90, false, true),
            Shake.PositionVector => t.DOShakePosition(0.5f, new Vector3(strength, strength, 0), 10, 90, false, true),
            _ => t.DOShakeRotation(0.5f, strength),
        };
        tw.OnComplete(() => done = true);
        float maxOff = 0f;
        for (int i = 0; i < 30 && !done; i++)
        {
            e.Step();
            if (kind == Shake.Rotation) maxOff = MathF.Max(maxOff, Quaternion.Angle(t.localRotation, q0));
            else
            {
                var d = t.localPosition - p0;
                // Strength limits each axis by itself, so the largest single component is compared
                // and not the length of the offset.
                maxOff = MathF.Max(maxOff, MathF.Max(MathF.Abs(d.x), MathF.Max(MathF.Abs(d.y), MathF.Abs(d.z))));
                // The vector has strength 0 in z, so z must not move at all, not even by rounding.
                if (kind == Shake.PositionVector) Assert.Equal(p0.z, t.localPosition.z);
            }
        }
        Assert.True(done);
        Assert.True(maxOff > strength * 0.1f, $"the shake barely moved ({maxOff})");
        // The rotation is measured as one combined angle, which can exceed the strength given: 15
        // allows up to 27 degrees. A position axis gets room for rounding only.
        Assert.True(maxOff <= strength * (kind == Shake.Rotation ? 1.8f : 1.0001f), $"the shake went too far ({maxOff})");
        Assert.True(t.localPosition.Equals(p0));
        Assert.True(t.localRotation == q0);
    }

    [Fact]
    public void A_sequence_runs_its_steps_and_callbacks_in_timeline_order()
    {
        using var e = new HeadlessEngine();
        var log = new List<string>();
        var a = Obj("A").transform;
        var b = Obj("B").transform;
        var seq = Tweens.Sequence();
        seq.AppendCallback(() => log.Add("start"));
        seq.Append(a.DOMoveX(1, 0.2f).OnComplete(() => log.Add("a moved")));
        // Join starts b together with a's move. The next append waits for the longer of the two,
        // so it falls at 0.4 s and not at 0.2 s.
        seq.Join(b.DOMoveX(1, 0.4f).OnComplete(() => log.Add("b moved")));
        // The text is put together when the callback runs, so x=1 in the log shows that the move
        // had finished by then.
        seq.AppendCallback(() => log.Add($"after join at x={a.position.x}"));
        seq.AppendInterval(0.3f);
        seq.AppendCallback(() => log.Add("after wait"));
        // Placed by time and not by order of building: 0.1 s lies inside the joined moves, so it
        // runs before callbacks that were added earlier.
        seq.InsertCallback(0.1f, () => log.Add("inserted"));
        seq.Append(a.DOMoveY(2, 0.1f).OnStart(() => log.Add("a up starts")));
        seq.OnComplete(() => log.Add("done"));
        Assert.Empty(log); // nothing runs inside the building call
        // 0.4 for the joined moves, 0.3 of waiting and 0.1 for the last move. Callbacks take no
        // time.
        Assert.Equal(0.8f, seq.Duration(), 4);

        // 0.5 s falls inside the wait, which lasts from 0.4 to 0.7 s.
        e.StepSeconds(0.5f);
        Assert.Equal(new[] { "start", "inserted", "a moved", "b moved", "after join at x=1" }, log);
        e.StepSeconds(0.5f);
        Assert.Equal(new[] { "start", "inserted", "a moved", "b moved", "after join at x=1", "after wait", "a up starts", "done" }, log);
        Assert.Equal(new Vector3(1, 2, 0), a.position);
    }

    [Fact]
    public void One_long_frame_over_a_whole_sequence_still_runs_everything_in_order()
    {
        using var e = new HeadlessEngine();
        // The limit on a frame's length must be raised first, or the 5 s frame could be cut short
        // and not span the 1 s sequence.
        Time.maximumDeltaTime = 10f;
        e.FrameSeconds = 5f;
        var log = new List<string>();
        var t = Obj().transform;
        Tweens.Sequence()
            .Append(t.DOScale(2, 0.5f).OnComplete(() => log.Add("grow")))
            .AppendCallback(() => log.Add("cb"))
            .Append(t.DOMove(new Vector3(3, 0, 0), 0.5f).OnComplete(() => log.Add($"fly from scale {t.localScale.x}")))
            .OnComplete(() => log.Add("end"));
        e.Step();
        // Scale 2 in the third entry shows that the first tween's end value was written before the
        // later step finished, although both happened in one frame.
        Assert.Equal(new[] { "grow", "cb", "fly from scale 2", "end" }, log);
    }

    [Fact]
    public void A_nested_tween_takes_its_start_value_when_the_sequence_reaches_it()
    {
        using var e = new HeadlessEngine(0.05f);
        var t = Obj().transform;
        var seq = Tweens.Sequence();
        seq.Append(t.DOMoveX(10, 0.3f).SetEase(Ease.Linear));
        // Created while x is still 0. If the start were taken here, the tween would run from 0 to
        // 20 and be at 10 half-way.
        var second = t.DOMoveX(20, 0.3f).SetEase(Ease.Linear);
        seq.Append(second);
        // Nine steps are 0.45 s: the first move ended at 0.3 s, and the second is half-way from 10
        // to 20.
        e.Step(9);
        Assert.Equal(10f, ((Vector3Tweener)second).StartValue.x, 3);
        Assert.Equal(15f, t.position.x, 1);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_fires_complete_then_kill()
    {
        using var e = new HeadlessEngine();
        var t = Obj().transform;
        var log = new List<string>();
        var tw = t.DOMove(new Vector3(4, 0, 0), 1f).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        e.StepSeconds(0.3f);
        // A wide range, so that the check does not depend on the default ease.
        Assert.InRange(t.position.x, 0.5f, 3.5f);
        tw.Kill(true);
        Assert.Equal(new Vector3(4, 0, 0), t.position);
        Assert.Equal(new[] { "complete", "kill" }, log);
        Assert.False(tw.IsActive());
        // More time than the tween had left, to show that a killed tween neither moves the object
        // nor calls back again.
        e.StepSeconds(1f);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Kill_without_complete_leaves_the_value_where_it_is()
    {
        using var e = new HeadlessEngine();
        var t = Obj().transform;
        var log = new List<string>();
        var tw = t.DOScale(3, 1f).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        e.StepSeconds(0.5f);
        // Where the scale stands after half the time. The kill must keep it, and OnComplete must
        // stay silent because the end was never reached.
        float mid = t.localScale.x;
        tw.Kill();
        e.StepSeconds(1f);
        Assert.Equal(mid, t.localScale.x);
        Assert.Equal(new[] { "kill" }, log);
    }

    [Fact]
    public void Killing_a_target_stops_all_its_tweens_and_only_its_own()
    {
        using var e = new HeadlessEngine();
        var go = Obj();
        var other = Obj("Other").transform;
        var group = new GameObject("G").AddComponent<CanvasGroup>();
        go.transform.DOMoveX(5, 1f);
        go.transform.DOScale(2, 1f);
        var otherTween = other.DOMoveX(5, 1f);
        var fade = group.DOFade(0, 1f);
        Assert.True(Tweens.IsTweening(go.transform));
        // DOKill returns how many tweens it stopped: the move and the scale, but not the move on
        // the other transform.
        Assert.Equal(2, go.transform.DOKill());
        Assert.False(Tweens.IsTweening(go.transform));
        Assert.True(otherTween.IsActive());
        // Killing by object also takes the tweens of its components.
        Assert.Equal(1, group.gameObject.DOKill(true));
        // The true passed above completes the fade before it is killed, so alpha jumps to its end
        // value at once.
        Assert.Equal(0f, group.alpha);
        Assert.False(fade.IsActive());
    }

    [Fact]
    public void Kill_with_complete_on_a_sequence_runs_its_remaining_callbacks_in_order()
    {
        using var e = new HeadlessEngine();
        var log = new List<string>();
        var t = Obj().transform;
        var seq = Tweens.Sequence().SetId("win")
            .Append(t.DOMoveX(1, 1f))
            .AppendCallback(() => log.Add("one"))
            .AppendInterval(1f)
            .AppendCallback(() => log.Add("two"));
        // One frame in, both callbacks are still ahead, at 1 s and at 2 s.
        e.Step();
        // The id finds the sequence, and the count is 1 because the move nested in it is not
        // counted separately. Completing it passes through the remaining steps, so the callbacks
        // run and the move reaches its end.
        Assert.Equal(1, Tweens.Kill("win", true));
        Assert.Equal(new[] { "one", "two" }, log);
        Assert.Equal(1f, t.position.x);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void At_time_scale_zero_only_unscaled_tweens_run(bool unscaled, bool moves)
    {
        using var e = new HeadlessEngine();
        // Scaled time stands still from here on, while the engine's steps still carry unscaled
        // time.
        Time.timeScale = 0f;
        var t = Obj().transform;
        bool done = false;
        t.DOMoveX(1, 0.5f).SetUpdate(unscaled).OnComplete(() => done = true);
        e.StepSeconds(1f);
        Assert.Equal(moves, done);
        Assert.Equal(moves ? 1f : 0f, t.position.x);
    }

    [Fact]
    public void A_delayed_call_ignores_the_time_scale_by_default()
    {
        using var e = new HeadlessEngine();
        Time.timeScale = 0f;
        int calls = 0, scaledCalls = 0;
        // A delay of 0 still waits for the next step, so the caller can finish its own work before
        // the callback runs.
        Tweens.DelayedCall(0f, () => calls++);
        Tweens.DelayedCall(0.2f, () => scaledCalls++, ignoreTimeScale: false);
        Assert.Equal(0, calls); // never inside the call
        e.Step();
        Assert.Equal(1, calls);
        e.StepSeconds(1f);
        Assert.Equal(1, calls);
        // The scaled call saw no time pass at scale 0; its 0.2 s begin to count only when the
        // scale is set back to 1.
        Assert.Equal(0, scaledCalls);
        Time.timeScale = 1f;
        e.StepSeconds(0.3f);
        Assert.Equal(1, scaledCalls);
    }

    [Fact]
    public void A_delay_holds_the_start_and_on_play_fires_when_it_begins()
    {
        using var e = new HeadlessEngine();
        var t = Obj().transform;
        var log = new List<string>();
        t.DOPunchScale(new Vector3(0.2f, 0.2f, 0.2f), 0.5f).SetDelay(1f).SetLoops(-1, LoopType.Restart)
            .OnPlay(() => log.Add($"play at {Time.time:0.0}"));
        e.Step();
        Assert.Empty(log);
        // Together with the first step this makes 0.93 s, just short of the delay, and the scale
        // must still be untouched.
        e.StepSeconds(0.9f);
        Assert.Empty(log);
        Assert.Equal(Vector3.one, t.localScale);
        e.StepSeconds(0.2f);
        Assert.Equal(new[] { "play at 1.0" }, log);
        // Two more seconds hold about four loops of 0.5 s, and OnPlay must not fire for them.
        e.StepSeconds(2f);
        Assert.Single(log); // loops do not play again
    }

    [Fact]
    public void Loops_restart_yoyo_and_carry_on()
    {
        using var e = new HeadlessEngine(0.1f);
        var a = Obj("A").transform; var b = Obj("B").transform; var c = Obj("C").transform;
        int steps = 0;
        a.DOMoveX(1, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Restart).OnStepComplete(() => steps++);
        var yoyo = b.DOMoveX(1, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        c.DOMoveX(1, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Incremental);
        // At 1.5 s each tween is half-way through its second loop: a runs again from 0, b is on
        // its way back from 1, and c goes on from 1 towards 2.
        e.Step(15);
        Assert.Equal(0.5f, a.position.x, 3);
        Assert.Equal(0.5f, b.position.x, 3);
        Assert.Equal(1.5f, c.position.x, 3);
        // At 1.5 s restart and yoyo both give 0.5, so only this later moment tells them apart.
        e.Step(2);
        Assert.Equal(0.7f, a.position.x, 3);
        Assert.Equal(0.3f, b.position.x, 3); // on its way back
        // At 3.7 s the three loops of a and the two of c are over and rest on their last values,
        // while the endless b is still active.
        e.Step(20);
        Assert.Equal(1f, a.position.x, 3);
        Assert.Equal(3, steps);
        Assert.Equal(2f, c.position.x, 3);
        Assert.True(yoyo.IsActive());
        Assert.Equal(0.3f, b.position.x, 3); // 3.7 s: the fourth loop runs back
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void Eases_have_their_midpoints(Ease ease, float atHalf)
    {
        // A cubic ease-in gives 0.5 to the third power, 0.125, and the ease-out is its mirror
        // image, 1 - 0.125 = 0.875.
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one_and_back_eases_overshoot()
    {
        foreach (Ease ease in Enum.GetValues(typeof(Ease)))
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // Just before the end the curve must already be near 1, so the last frame brings no
            // visible jump.
            Assert.Equal(1f, Easing.Evaluate(ease, 0.9999f), 1);
        }
        // These eases leave the range 0 to 1 on purpose; code that clamped the eased value would
        // take their overshoot away.
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.2f) > 1f);
    }

    [Fact]
    public void Rotating_to_euler_angles_takes_the_short_way()
    {
        using var e = new HeadlessEngine(0.1f);
        var t = Obj().transform;
        // From 350 to 10 the short way is 20 degrees through 0; the long way is 340 and would be
        // at 180 half-way.
        t.eulerAngles = new Vector3(0, 350, 0);
        t.DORotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        e.Step(5);
        float y = t.eulerAngles.y;
        // Half-way the angle is 0, which rounding may turn into a value just under 360, so both
        // sides are accepted.
        Assert.True(y < 1f || y > 359f, $"half-way the turn is at {y}");
        e.Step(6);
        Assert.Equal(10f, t.eulerAngles.y, 2);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_is_dropped_without_callbacks()
    {
        using var e = new HeadlessEngine();
        var go = Obj();
        var log = new List<string>();
        var tw = go.transform.DOMoveX(3, 1f).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        e.StepSeconds(0.2f);
        EngineObject.Destroy(go);
        // Longer than the tween had left, so a callback that was merely late would show up in the
        // log.
        e.StepSeconds(2f);
        Assert.False(tw.IsActive());
        Assert.Empty(log);
        // ActiveCount covers all tweens and not only those of this object, so nothing else may be
        // running here.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Fades_reach_their_alpha_on_groups_images_and_texts()
    {
        using var e = new HeadlessEngine();
        var c = Ui.Canvas("C");
        var g = new GameObject("G", c.transform).AddComponent<CanvasGroup>();
        var img = Ui.Image(c.transform, "I", null, new Color(1, 0, 0, 1));
        var txt = Ui.Text(c.transform, "T", "hi", 20, new Color(0, 0, 1, 0));
        g.DOFade(0.5f, 0.3f);
        img.DOFade(0f, 0.3f);
        txt.DOFade(1f, 0.3f);
        // The delay of 0.5 s starts this tween after the image's fade has ended at 0.3 s, so the
        // two never write the same colour at once.
        img.DOColor(new Color(0, 1, 0, 0), 0.3f).SetDelay(0.5f);
        e.StepSeconds(0.4f);
        Assert.Equal(0.5f, g.alpha);
        // Fading changes alpha alone; red, green and blue keep the values they were created with.
        Assert.Equal(new Color(1, 0, 0, 0), img.color);
        Assert.Equal(new Color(0, 0, 1, 1), txt.color);
        e.StepSeconds(0.5f);
        Assert.Equal(new Color(0, 1, 0, 0), img.color);
    }

    [Fact]
    public void Single_axis_moves_leave_the_other_axes_to_other_tweens()
    {
        using var e = new HeadlessEngine(0.1f);
        var t = Obj().transform;
        t.DOLocalMoveX(1, 1f).SetEase(Ease.Linear);
        t.DOLocalMoveY(-2, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // At 0.5 s x is half-way and y has reached -2; at 1 s x has arrived and y is back at 0. A
        // tween that wrote the whole vector would undo the other one's axis.
        e.Step(5);
        Assert.True(t.localPosition == new Vector3(0.5f, -2f, 0), $"at {t.localPosition}");
        e.Step(5);
        Assert.True(t.localPosition == new Vector3(1f, 0f, 0), $"at {t.localPosition}");
    }

    [Fact]
    public void Relative_and_from_tweens()
    {
        using var e = new HeadlessEngine();
        var a = Obj("A").transform; var b = Obj("B").transform;
        a.position = new Vector3(2, 0, 0);
        b.position = new Vector3(5, 0, 0);
        // Relative to the start at 2, the 3 is a distance, so the move ends at 5.
        a.DOMoveX(3, 0.2f).SetRelative();
        // y is changed to show that the x tween, even with its jump to the from value, leaves it
        // alone.
        b.position = new Vector3(5, 1, 0);
        b.DOMoveX(0, 0.2f).From().SetEase(Ease.Linear);
        e.Step();
        // A from-tween jumps to its given value first: a sixth of the way back from 0 to 5.
        Assert.Equal(5f / 6f, b.position.x, 3);
        Assert.Equal(1f, b.position.y);
        e.StepSeconds(0.3f);
        Assert.Equal(5f, a.position.x, 4);
        Assert.Equal(5f, b.position.x, 4);
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        using var e = new HeadlessEngine();
        var host = new GameObject("Host").AddComponent<Waiter>();
        e.Step();
        // The routine has started by now, but the 0.5 s tween is still running and holds it at its
        // yield.
        Assert.False(host.Done);
        e.StepSeconds(0.6f);
        Assert.True(host.Done);
    }

    /// <summary>
    /// Starts a routine that yields until its own scale tween completes. Done becomes true only if
    /// the scale is already 2 at that point, so a routine resumed too early leaves it false.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public bool Done;
        protected internal override void Start() => StartCoroutine(Run());
        private System.Collections.IEnumerator Run()
        {
            yield return transform.DOScale(2, 0.5f).WaitForCompletion();
            Done = transform.localScale.Equals(new Vector3(2, 2, 2));
        }
    }

    [Fact]
    public void A_sequence_that_restarts_puts_its_tweens_back_and_runs_callbacks_each_loop()
    {
        using var e = new HeadlessEngine(0.1f);
        var t = Obj().transform;
        int calls = 0;
        Tweens.Sequence()
            .Append(t.DOMoveX(1, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3);
        // 0.7 s is 0.2 s into the second loop. The move has been put back to 0 and has covered 0.2
        // / 0.5 = 0.4, and the callback has run once, at the end of the first loop.
        e.Step(7);
        Assert.Equal(1, calls);
        Assert.Equal(0.4f, t.position.x, 3); // 0.2 s into the second loop
        // 1.7 s lies past the third and last loop's end at 1.5 s.
        e.Step(10);
        Assert.Equal(3, calls);
        Assert.Equal(1f, t.position.x, 3);
    }

    [Fact]
    public void A_tween_made_in_a_callback_starts_on_the_next_update()
    {
        using var e = new HeadlessEngine();
        var t = Obj().transform;
        Tween? second = null;
        // The second tween is added while the first is being updated, on the same transform.
        t.DOMoveX(1, 0.1f).OnComplete(() => second = t.DOMoveX(2, 0.1f));
        e.StepSeconds(0.1f);
        Assert.NotNull(second);
        // It exists but has not begun, so a chain of such callbacks moves on by at most one tween
        // per update.
        Assert.False(second!.IsStarted());
        e.Step();
        Assert.True(second.IsStarted());
        e.StepSeconds(0.2f);
        Assert.Equal(2f, t.position.x);
    }
}

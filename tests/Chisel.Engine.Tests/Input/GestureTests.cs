/*
 * Checks the gesture layer from simulated fingers to raised events: taps, holds, drags, deltas, UI
 * filtering and pinches. Tests queue finger input on a HeadlessEngine and then step, since input
 * is seen only when a frame runs. GestureLog subscribes to the events and keeps them as short
 * strings in the order raised. Distances are given in pixels but thresholds work in points, so
 * most tests start from NewEngine, which fixes the screen density.
 */
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Input;

using Input = Chisel.Engine.Input;

/// <summary>Records what the gesture layer raises, in order.</summary>
internal sealed class GestureLog : IDisposable
{
    public readonly List<string> Events = new();
    public readonly List<List<Finger>> TapLists = new();
    public int Taps => Events.Count(e => e.StartsWith("tap "));
    public int Helds => Events.Count(e => e.StartsWith("held "));
    /// <summary>
    /// The trailing space matters: without it the prefix would also match the "update" entries.
    /// </summary>
    public int Ups => Events.Count(e => e.StartsWith("up "));

    /// <summary>
    /// Create the log after the engine, because starting a new engine drops existing handlers.
    /// Declared in that order, the using statements also dispose the log first.
    /// </summary>
    public GestureLog()
    {
        Gestures.OnFingerDown += Down;
        Gestures.OnFingerUpdate += Update;
        Gestures.OnFingerHeld += Held;
        Gestures.OnFingerTap += Tap;
        Gestures.OnFingerUp += Up;
        Gestures.OnGesture += Gesture;
    }

    private void Down(Finger f) => Events.Add($"down {f.Index}");
    private void Update(Finger f) => Events.Add($"update {f.Index}");
    private void Held(Finger f) => Events.Add($"held {f.Index}");
    /// <summary>
    /// The finger list is taken inside the handler, to record what a game would see at the moment
    /// of the tap.
    /// </summary>
    private void Tap(Finger f) { Events.Add($"tap {f.Index}"); TapLists.Add(Gestures.GetFingers(true, true, 1)); }
    private void Up(Finger f) => Events.Add($"up {f.Index}");
    private void Gesture(IReadOnlyList<Finger> fingers) => Events.Add($"gesture {fingers.Count}");

    public void Dispose()
    {
        Gestures.OnFingerDown -= Down;
        Gestures.OnFingerUpdate -= Update;
        Gestures.OnFingerHeld -= Held;
        Gestures.OnFingerTap -= Tap;
        Gestures.OnFingerUp -= Up;
        Gestures.OnGesture -= Gesture;
    }
}

public class GestureTests
{
    private static readonly Vector2 P = new(300, 400);

    private static HeadlessEngine NewEngine()
    {
        var e = new HeadlessEngine();
        // Set after the engine exists. The scale is dpi / 160, so 320 gives 2 and the 480 used
        // further down gives 3.
        Screen.dpi = 320; // two pixels per point
        return e;
    }

    [Theory]
    // seconds held, pixels moved while held, tap expected, held expected
    [InlineData(0f, 0f, true, false)]       // press and release in consecutive frames
    [InlineData(0.2f, 0f, true, false)]     // within the tap time
    [InlineData(0.2f, 16f, true, false)]    // 8 points: within the move threshold
    [InlineData(0.2f, 30f, false, false)]   // 15 points: a drag
    [InlineData(0.35f, 0f, false, false)]   // too long for a tap, too short for a hold
    [InlineData(0.7f, 0f, false, true)]     // held, and then no tap
    [InlineData(0.7f, 30f, false, false)]   // moved early: a drag never holds
    public void Tap_hold_and_drag_follow_the_time_and_movement_thresholds(float seconds, float movePixels, bool tap, bool held)
    {
        using var e = NewEngine();
        using var log = new GestureLog();
        e.FingerDown(0, P);
        e.Step();
        if (movePixels > 0) { e.FingerMove(0, P + new Vector2(movePixels, 0)); e.Step(); }
        // The move has already used one frame of the hold, so it is subtracted. At 60 frames a
        // second, 0.2 s is 12 frames, leaving 11 after a move; 0 s leaves none, and the finger
        // lifts in the frame after the press.
        int framesLeft = (int)MathF.Round(seconds / e.FrameSeconds) - (movePixels > 0 ? 1 : 0);
        if (framesLeft > 0) e.Step(framesLeft);
        e.FingerUp(0);
        e.Step();
        // Extra idle frames would bring out a late or repeated event, which the exact counts below
        // would catch.
        e.Step(3);

        Assert.Equal(tap ? 1 : 0, log.Taps);
        Assert.Equal(held ? 1 : 0, log.Helds);
        Assert.Equal(1, log.Ups);
    }

    [Fact]
    public void A_held_finger_never_taps_even_when_the_tap_time_is_longer_than_the_hold_time()
    {
        using var e = NewEngine();
        // The 0.5 s press is within the tap time but past the hold time, so only the hold itself
        // can rule out the tap.
        Gestures.TapTime = 2f;
        Gestures.HoldTime = 0.3f;
        using var log = new GestureLog();
        e.Hold(P, 0.5f);
        Assert.Equal(1, log.Helds);
        Assert.Equal(0, log.Taps);
    }

    [Fact]
    public void Held_is_raised_once_after_the_hold_time_while_the_finger_stays_down()
    {
        using var e = NewEngine();
        using var log = new GestureLog();
        e.FingerDown(0, P);
        e.Step();
        // Stops 0.1 s short of the threshold; the next 0.2 s cross it, and the last full second
        // would reveal a repeat.
        e.StepSeconds(Gestures.HoldTime - 0.1f);
        Assert.Equal(0, log.Helds);
        e.StepSeconds(0.2f);
        Assert.Equal(1, log.Helds);
        Assert.True(Gestures.Fingers[0].Held);
        e.StepSeconds(1f);
        Assert.Equal(1, log.Helds);
    }

    [Fact]
    public void A_frame_raises_down_update_tap_up_and_gesture_in_order()
    {
        using var e = NewEngine();
        using var log = new GestureLog();
        e.FingerDown(0, P);
        e.Step();
        e.FingerMove(0, P + new Vector2(2, 0));
        e.Step();
        e.FingerUp(0);
        e.Step();
        e.Step();

        // By frame: the press gives down, update and gesture; the move gives update and gesture;
        // the lift gives only tap and up. The last, idle frame adds nothing and empties the finger
        // list.
        Assert.Equal(new[] { "down 0", "update 0", "gesture 1", "update 0", "gesture 1", "tap 0", "up 0" }, log.Events);
        Assert.Empty(Gestures.Fingers);
    }

    [Fact]
    public void The_lifted_finger_is_still_listed_in_its_last_frame_with_its_last_movement()
    {
        using var e = NewEngine();
        using var log = new GestureLog();
        Finger? lifted = null;
        Vector2 scaled = default;
        // Read inside the handler, because the finger is listed only during its lifting frame.
        // SingleOrDefault leaves null for an empty list, which the assertion then reports.
        Action<Finger> up = f => { lifted = Gestures.GetFingers(true, true, 1).SingleOrDefault(); scaled = f.ScaledDelta; };
        Gestures.OnFingerUp += up;
        e.FingerDown(0, P);
        e.Step();
        // Move and lift fall into one frame, so the movement must not be lost. It is under 4
        // points long, short enough that the tap is still raised.
        e.FingerMove(0, P + new Vector2(6, -4));
        e.FingerUp(0);
        e.Step();
        Gestures.OnFingerUp -= up;

        Assert.NotNull(lifted);
        Assert.True(lifted!.Up);
        Assert.False(lifted.IsDown);
        Assert.Equal(new Vector2(3, -2), scaled); // 320 dpi: 2 pixels per point
        Assert.Single(log.TapLists);
        Assert.Single(log.TapLists[0]);
    }

    [Fact]
    public void Deltas_are_pixels_since_the_last_frame_and_scaled_deltas_are_points()
    {
        using var e = NewEngine();
        Screen.dpi = 480; // scale factor 3
        e.FingerDown(0, P);
        e.Step();
        Assert.Equal(Vector2.zero, Gestures.Fingers[0].ScreenDelta);
        e.FingerMove(0, P + new Vector2(30, -12));
        e.Step();
        var f = Gestures.Fingers[0];
        Assert.Equal(new Vector2(30, -12), f.ScreenDelta);
        Assert.Equal(new Vector2(10, -4), f.ScaledDelta);
        e.Step();
        Assert.Equal(Vector2.zero, f.ScreenDelta);
        // The same Finger object is updated from frame to frame: after a still frame its
        // ScreenDelta is zero, while the swipe delta keeps the whole path since the press.
        Assert.Equal(new Vector2(30, -12), f.SwipeScreenDelta);
    }

    [Fact]
    public void Filtered_lists_drop_fingers_over_the_ui_and_need_the_required_count()
    {
        using var e = NewEngine();
        PointerOverUi.Test = p => p.y > 1500; // a UI bar across the top
        e.FingerDown(1, new Vector2(100, 100));  // on the board
        e.FingerDown(2, new Vector2(200, 1800)); // on the bar
        e.FingerDown(3, new Vector2(300, 1700)); // starts on the bar, slides onto the board
        e.Step();
        e.FingerMove(3, new Vector2(300, 600));
        e.Step();

        Assert.Equal(new[] { 1, 2, 3 }, Gestures.GetFingers().Select(f => f.Index));
        // The first flag drops fingers that began over the UI, the second those over it now.
        // Finger 3 has slid down to y = 600, so it passes the second but fails the first.
        Assert.Equal(new[] { 1, 3 }, Gestures.GetFingers(false, true).Select(f => f.Index));
        Assert.Equal(new[] { 1 }, Gestures.GetFingers(true, true).Select(f => f.Index));
        Assert.Equal(new[] { 1 }, Gestures.GetFingers(true, true, 1).Select(f => f.Index));
        // The count must match exactly after filtering: only finger 1 is left, so asking for 2
        // gives an empty list.
        Assert.Empty(Gestures.GetFingers(true, true, 2));
        Assert.Empty(Gestures.GetFingers(false, false, 2)); // three fingers, not two
        Assert.True(Gestures.UiInUse);

        e.FingerUp(2);
        e.FingerUp(3);
        e.Step();
        e.Step();
        // Finger 1 is still down on the board, so a finger away from the UI does not count as
        // using it.
        Assert.False(Gestures.UiInUse);
        Assert.True(Gestures.PointOverGui(new Vector2(10, 1600)));
        Assert.False(Gestures.PointOverGui(new Vector2(10, 100)));
    }

    [Fact]
    public void A_list_filled_by_the_caller_is_reused()
    {
        using var e = NewEngine();
        e.FingerDown(0, P);
        e.Step();
        // The stale null entry shows that the list is emptied before it is filled; otherwise it
        // would hold two items.
        var list = new List<Finger> { null! };
        Gestures.GetFingers(list, true, true, 1);
        Assert.Single(list);
        Assert.Equal(0, list[0].Index);
    }

    [Theory]
    [InlineData(100f, 110f)]
    [InlineData(200f, 150f)]
    public void Pinch_scale_and_ratio_of_two_fingers(float from, float to)
    {
        using var e = NewEngine();
        var scales = new List<float>();
        var ratios = new List<float>();
        Action<IReadOnlyList<Finger>> onGesture = fs => { scales.Add(Gestures.GetPinchScale(fs)); ratios.Add(Gestures.GetPinchRatio(fs)); };
        Gestures.OnGesture += onGesture;
        var c = new Vector2(500, 800);
        e.PinchDown(c, from);
        e.PinchMove(c, to);
        // Repeating the same distance gives a frame without movement, whose ratio must return to
        // 1.
        e.PinchMove(c, to);
        // Unsubscribed before the fingers lift, so exactly the three pinch frames are recorded.
        Gestures.OnGesture -= onGesture;
        e.PinchUp();

        Assert.Equal(3, scales.Count);
        Assert.Equal(1f, scales[0], 5);              // the frame they touch
        // Scale is new over old and ratio its inverse: 100 to 110 gives 1.1 and about 0.909, 200
        // to 150 gives 0.75 and about 1.333.
        Assert.Equal(to / from, scales[1], 4);
        Assert.Equal(from / to, ratios[1], 4);
        Assert.Equal(1f, ratios[2], 5);              // not moved since
    }

    [Fact]
    public void A_single_finger_never_pinches_and_three_pinch_by_their_mean_spread()
    {
        using var e = NewEngine();
        e.FingerDown(0, P);
        e.Step();
        e.FingerMove(0, P + new Vector2(50, 0));
        e.Step();
        Assert.Equal(1f, Gestures.GetPinchScale(Gestures.Fingers));
        Assert.Equal(1f, Gestures.GetPinchRatio(Gestures.Fingers));
        e.FingerUp(0);
        e.Step();

        var c = new Vector2(500, 500);
        e.FingerDown(1, c + new Vector2(0, 100));
        e.FingerDown(2, c + new Vector2(-100, 0));
        e.FingerDown(3, c + new Vector2(100, 0));
        e.Step();
        var before = Gestures.GetScreenCenter(Gestures.Fingers);
        // Each finger moves to twice its offset from the old centre, so the centre stays put and
        // the spread doubles: scale 2, ratio 0.5.
        e.FingerMove(1, before + (c + new Vector2(0, 100) - before) * 2f);
        e.FingerMove(2, before + (c + new Vector2(-100, 0) - before) * 2f);
        e.FingerMove(3, before + (c + new Vector2(100, 0) - before) * 2f);
        e.Step();
        Assert.Equal(2f, Gestures.GetPinchScale(Gestures.Fingers), 4);
        Assert.Equal(0.5f, Gestures.GetPinchRatio(Gestures.Fingers), 4);
    }

    [Fact]
    public void Taps_and_holds_work_while_the_game_is_paused()
    {
        using var e = NewEngine();
        // With scaled time frozen, the 0.7 s hold can be recognised only if gestures are timed by
        // unscaled time.
        Time.timeScale = 0f;
        using var log = new GestureLog();
        e.Tap(P);
        e.Hold(P, 0.7f);
        Assert.Equal(1, log.Taps);
        Assert.Equal(1, log.Helds);
    }

    [Fact]
    public void Two_fingers_are_followed_separately()
    {
        using var e = NewEngine();
        using var log = new GestureLog();
        e.FingerDown(4, new Vector2(10, 10));
        e.Step();
        e.FingerDown(1, new Vector2(20, 20));
        e.Step();
        // Finger 4 was pressed first, yet finger 1 leads: the list is ordered by index, not by
        // time of touch.
        Assert.Equal(new[] { 1, 4 }, Gestures.Fingers.Select(f => f.Index));
        Assert.True(Gestures.Fingers[0].Down);
        Assert.False(Gestures.Fingers[1].Down);
        e.FingerUp(1);
        e.Step();
        Assert.Equal(1, log.Taps);
        Assert.Contains("tap 1", log.Events);
        // The lifted finger is still listed in the frame of its lift, so one more step is needed
        // before only finger 4 remains.
        e.Step();
        Assert.Equal(new[] { 4 }, Gestures.Fingers.Select(f => f.Index));
    }
}

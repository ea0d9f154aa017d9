/*
 * Drives the pinch emulator and the raw input state through a headless engine, one frame at a
 * time, and checks the gestures, scrolling, axes and key states that come out. The emulator tests
 * feed a frame through Rig.Frame or a local Frame function: pointer first, then the emulator, then
 * the wheel, then the engine step. Gestures and Input are static, so a test has to unsubscribe its
 * handlers and dispose its engine or it would disturb the tests that follow.
 */
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Input;

using Input = Chisel.Engine.Input;

public class PinchEmulatorTests
{
    /// <summary>Runs frames of the emulator and the engine, recording the pinch scale of every gesture with two fingers.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessEngine Engine = new();
        public readonly PinchEmulator Pinch = new();
        public readonly List<float> Scales = new();
        public int Taps, Helds;
        /// <summary>
        /// The handlers are kept in fields because the Gestures events are static and Dispose must
        /// remove the same delegate instances. A lambda written again at the -= would remove
        /// nothing and leave this rig counting during later tests.
        /// </summary>
        private readonly Action<IReadOnlyList<Finger>> _onGesture;
        private readonly Action<Finger> _onTap, _onHeld;

        public Rig()
        {
            _onGesture = fs => { if (fs.Count == 2) Scales.Add(Gestures.GetPinchScale(fs)); };
            _onTap = _ => Taps++;
            _onHeld = _ => Helds++;
            Gestures.OnGesture += _onGesture;
            Gestures.OnFingerTap += _onTap;
            Gestures.OnFingerHeld += _onHeld;
        }

        /// <summary>
        /// Plays one frame. The emulator is told of the wheel before Input receives it, and Step
        /// comes last so that the engine sees the pointer, the emulated fingers and the wheel
        /// together.
        /// </summary>
        public void Frame(Vector2 pointer, bool right = false, float wheel = 0f)
        {
            Input.SetPointer(0, pointer, false);
            Pinch.Update(pointer, right, wheel);
            if (wheel != 0f) Input.AddWheel(wheel);
            Engine.Step();
        }

        /// <summary>
        /// Scales are ratios from one gesture frame to the next, so the whole pinch is their
        /// product: 1.1 then 1.1 gives 1.21. The seed of 1 makes a run without gestures read as no
        /// change.
        /// </summary>
        public float Product() => Scales.Aggregate(1f, (a, b) => a * b);

        public void Dispose()
        {
            Gestures.OnGesture -= _onGesture;
            Gestures.OnFingerTap -= _onTap;
            Gestures.OnFingerHeld -= _onHeld;
            Engine.Dispose();
        }
    }

    private static readonly Vector2 M = new(500, 900);

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(3f)]
    public void Each_wheel_notch_is_a_two_finger_pinch_of_the_set_scale(float notches)
    {
        using var r = new Rig();
        r.Frame(M, wheel: notches);
        // The idle frames let the pinch play out and its fingers lift. The product is then 1.1 to
        // the power of the notches: 3 gives 1.331 and -1 gives about 0.909.
        for (int i = 0; i < 20; i++) r.Frame(M);

        Assert.Equal(MathF.Pow(1.1f, notches), r.Product(), 3);
        Assert.Empty(Gestures.Fingers);   // lifted again
        Assert.Equal(0, r.Taps);
        Assert.Equal(0, r.Helds);
    }

    [Fact]
    public void Notches_in_following_frames_extend_the_same_pinch()
    {
        using var r = new Rig();
        r.Frame(M, wheel: 1f);
        r.Frame(M, wheel: 1f);
        r.Frame(M, wheel: -1f);
        r.Frame(M, wheel: 1f);
        for (int i = 0; i < 20; i++) r.Frame(M);
        // The notches sum to 1 + 1 - 1 + 1 = 2, so the product must be 1.21 however the motion was
        // divided among the frames.
        Assert.Equal(MathF.Pow(1.1f, 2f), r.Product(), 3);
        Assert.Equal(0, r.Taps);
    }

    [Fact]
    public void Dragging_up_with_the_right_button_spreads_two_fingers_and_dragging_down_closes_them()
    {
        using var r = new Rig();
        r.Frame(M, right: true);
        Assert.Empty(Gestures.Fingers); // nothing touches before the drag begins
        for (int i = 1; i <= 10; i++) r.Frame(M + new Vector2(0, 10 * i), right: true);
        float spread = r.Product();
        Assert.True(spread > 1.5f, $"spread {spread}");
        Assert.Equal(2, Gestures.GetFingers(false, false, 2).Count);

        // Clearing the list makes the next product measure the closing alone. The pointer then
        // falls from 100 pixels above the press point to 50 below it.
        r.Scales.Clear();
        for (int i = 9; i >= -5; i--) r.Frame(M + new Vector2(0, 10 * i), right: true);
        Assert.True(r.Product() < 0.7f, $"closed {r.Product()}");

        // The button is up from here on; two frames are allowed for both fingers to leave.
        r.Frame(M);
        r.Frame(M);
        Assert.Empty(Gestures.Fingers);
        Assert.Equal(0, r.Taps);
    }

    [Theory]
    [InlineData(1)]  // a notch every frame
    [InlineData(3)]  // a notch every third frame, the pinch's fingers still waiting to lift
    [InlineData(12)] // notches far apart
    public void Over_a_list_each_wheel_notch_scrolls_it_a_full_step_and_touches_no_fingers(int framesPerNotch)
    {
        using var e = new Chisel.Engine.Tests.UI.UiEngine();
        var pinch = new PinchEmulator();
        int twoFingerFrames = 0;
        Action<IReadOnlyList<Finger>> onGesture = fs => { if (fs.Count >= 2) twoFingerFrames++; };
        Gestures.OnGesture += onGesture;
        try
        {
            var c = e.MakeCanvas(0, 0f);
            var sr = Ui.ScrollView(c.transform, "List", false, Color.white, out var content);
            sr.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 600));
            content.sizeDelta = new Vector2(0, 4000);
            sr.movementType = ScrollMovementType.Clamped;
            e.Step();
            // Read after a step, so the check below measures travel and does not depend on where
            // layout first puts the content.
            float start = content.anchoredPosition.y;

            var over = new Vector2(540, 960);
            const int notches = 10;
            for (int i = 0; i < notches * framesPerNotch + 20; i++)
            {
                // A notch falls on each multiple of framesPerNotch, then 20 frames pass without
                // the wheel. With 3, the notches land on frames 0, 3 and so on up to 27, which
                // makes ten in 30 frames.
                Frame(over, i < notches * framesPerNotch && i % framesPerNotch == 0 ? -1f : 0f);
            }

            // A notch of -1 raises the content by scrollSensitivity, so ten must add exactly ten
            // times that, even when they arrive in adjacent frames.
            Assert.Equal(start + notches * sr.scrollSensitivity, content.anchoredPosition.y, 2);
            Assert.False(pinch.WheelPinchActive);
            Assert.Equal(0, twoFingerFrames);

            // Beside the list the wheel still pinches.
            var beside = new Vector2(540, 200);
            Frame(beside, 1f);
            // Three frames are few enough that the pinch is still held when it is checked.
            for (int i = 0; i < 3; i++) Frame(beside, 0f);
            Assert.True(pinch.WheelPinchActive);
            Assert.True(twoFingerFrames > 0);
        }
        finally { Gestures.OnGesture -= onGesture; }

        // As the desktop feeds a frame: the pointer, the emulated fingers, then the wheel.
        void Frame(Vector2 p, float wheel)
        {
            Input.SetPointer(0, p, false);
            pinch.Update(p, false, wheel);
            if (wheel != 0f) Input.AddWheel(wheel);
            e.Step();
        }
    }

    [Fact]
    public void A_right_click_without_a_drag_touches_nothing()
    {
        using var r = new Rig();
        r.Frame(M, right: true);
        // The pointer moves about 3.6 pixels, the length of (3, 2), which is too little to begin a
        // drag.
        r.Frame(M + new Vector2(3, 2), right: true);
        r.Frame(M);
        r.Frame(M);
        Assert.Empty(r.Scales);
        Assert.Equal(0, r.Taps);
    }
}

public class RawInputTests
{
    [Fact]
    public void Mouse_axes_are_inches_of_pointer_movement_and_unknown_axes_read_zero()
    {
        using var e = new HeadlessEngine();
        Screen.dpi = 200;
        Input.SetPointer(0, new Vector2(100, 100), false);
        e.Step();
        // The first report has no earlier position to measure from, so it must not read as a jump
        // from the origin.
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Input.SetPointer(0, new Vector2(150, 60), false);
        e.Step();
        // Pixels are divided by the dpi: 50 / 200 = 0.25 and -40 / 200 = -0.2, while mouseDelta
        // stays in pixels.
        Assert.Equal(0.25f, Input.GetAxis("Mouse X"), 5);
        Assert.Equal(-0.2f, Input.GetAxis("Mouse Y"), 5);
        Assert.Equal(new Vector2(50, -40), Input.mouseDelta);
        e.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));

        // Read twice because the warning must appear once, not at each read.
        Assert.Equal(0f, Input.GetAxis("Jump"));
        Assert.Equal(0f, Input.GetAxis("Jump"));
        Assert.Equal(1, e.Logs.Count("\"Jump\""));
    }

    [Fact]
    public void The_mouse_is_present_once_pointer_zero_is_reported()
    {
        using var e = new HeadlessEngine();
        Assert.False(Input.mousePresent);
        e.FingerDown(0, new Vector2(1, 1));
        e.Step();
        Assert.True(Input.mousePresent);
        Assert.True(Input.GetMouseButtonDown(0));
        e.FingerUp(0);
        e.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        // Lifting the finger ends the button press but not the presence of the mouse.
        Assert.True(Input.mousePresent);
    }

    [Fact]
    public void Escape_pressed_between_frames_reads_as_down_for_one_frame()
    {
        using var e = new HeadlessEngine();
        // The key arrives outside a step, so it has to be held until the next frame can report it;
        // the step after that clears it.
        e.Key(KeyCode.Escape);
        e.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        e.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
    }
}

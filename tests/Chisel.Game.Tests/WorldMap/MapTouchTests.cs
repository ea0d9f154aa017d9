/*
 * Drives the world map with simulated fingers and reads back the map's yaw and the camera's field
 * of view. Each test boots its own game through the field initializer, then the constructor opens
 * the map and runs it for a second. Touches go in through the engine, and a frame must be stepped
 * before their effect is read. Turning works in two stages: a drag moves a target rotation, and
 * the map then eases towards it over later frames.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Game.Scripts.Hub;

namespace Chisel.Game.Tests.WorldMap;

public sealed class MapTouchTests : IDisposable
{
    private readonly MapScreen _bed = new();
    private readonly WorldSelectScene.Parts _map;
    // A point over the sea, clear of every icon, bar and panel.
    private static readonly Vector2 Open = new(540, 320);

    public MapTouchTests()
    {
        _map = _bed.OpenMap();
        _bed.Engine.StepSeconds(1f);
    }

    public void Dispose() => _bed.Dispose();

    private float Yaw => _map.Map.localRotation.eulerAngles.y;
    private float TargetYaw => _map.Touch._targetRotation.eulerAngles.y;

    /// <summary>
    /// Brings an angle into 0 to 360, the range Euler angles are read in. A start of 2 less 5 gives
    /// -3, which becomes 357; the second remainder turns an exact 360 back into 0.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 360f) % 360f;

    [Fact]
    public void A_finger_moving_20_pixels_right_sets_the_target_5_degrees_below_and_the_map_eases_towards_it()
    {
        // Pins the sensitivity at 0.25 degrees a pixel, so 20 pixels make the 5 degrees expected
        // below.
        _map.Touch._rotationOffset = new Vector2(0.25f, 0f);
        float start = Yaw;
        _bed.Engine.FingerDown(0, Open);
        _bed.Engine.Step();

        _bed.Engine.FingerMove(0, Open + new Vector2(20, 0));
        _bed.Engine.Step();

        Assert.Equal(Wrap(start - 5f), TargetYaw, 2);
        // In the same frame the map covered frame time x 5 of the remaining 5 degrees.
        float covered = _bed.Engine.FrameSeconds * _map.Touch._rotationSpeed * 5f;
        Assert.Equal(Wrap(start - covered), Yaw, 1);

        // A resting finger sets the target to where the map stands, so it stops at once.
        _bed.Engine.Step();
        float rest = Yaw;
        Assert.Equal(rest, TargetYaw, 2);
        _bed.Engine.Step(5);
        Assert.Equal(rest, Yaw, 3);

        // Vertical movement is ignored.
        _bed.Engine.FingerMove(0, Open + new Vector2(20, 120));
        _bed.Engine.Step();
        Assert.Equal(rest, TargetYaw, 2);
        _bed.Engine.FingerUp(0);
        _bed.Engine.Step();
    }

    [Fact]
    public void A_drag_keeps_turning_the_map_after_the_finger_lifts_until_it_reaches_the_target()
    {
        float start = Yaw;
        _bed.Engine.Drag(Open, Open + new Vector2(-80, 0), frames: 2);
        float afterLift = Yaw;
        float target = TargetYaw;
        // The map must still lag behind its target here, or the wait below would prove nothing
        // about turning after the lift.
        Assert.NotEqual(Wrap(target), Wrap(afterLift), 1);

        _bed.Engine.StepSeconds(3f);

        // It stops once within 0.1 degree of the target.
        Assert.InRange(MathF.Abs(target - Yaw), 0f, 0.1f);
        float settled = Yaw;
        _bed.Engine.Step(10);
        // Compared without a tolerance: the map has to stand still, not creep on by tiny steps.
        Assert.Equal(settled, Yaw);
        // Wrapping the difference keeps the direction readable across the zero mark: from 350 to
        // 10 gives -340, which wraps to 20.
        Assert.True(Wrap(Yaw - start) is > 1f and < 180f, "Dragging left turns the map towards larger yaw.");
    }

    [Fact]
    public void A_finger_on_the_top_bar_neither_turns_nor_zooms_the_map()
    {
        var bar = _map.TopBar.Root.WorldRect().center;
        float yaw = Yaw, fov = _map.Camera.fieldOfView;

        _bed.Engine.Drag(bar, bar + new Vector2(200, 0), frames: 4);
        _bed.Engine.StepSeconds(1f);
        Assert.Equal(yaw, Yaw, 3);

        // One finger on the bar, one on the sea: no pinch applies.
        _bed.Engine.FingerDown(1, bar);
        _bed.Engine.FingerDown(2, Open);
        _bed.Engine.Step();
        _bed.Engine.FingerMove(2, Open + new Vector2(300, 0));
        _bed.Engine.Step();
        Assert.Equal(fov, _map.Camera.fieldOfView, 3);
        _bed.Engine.PinchUp();
    }

    [Fact]
    public void Spreading_two_fingers_from_100_to_110_apart_lowers_the_field_of_view_by_4_degrees()
    {
        float fov = _map.Camera.fieldOfView;
        var centre = Open + new Vector2(0, 200);
        _bed.Engine.PinchDown(centre, 100);
        // Touching down with two fingers must not zoom; only a change in their distance does.
        Assert.Equal(fov, _map.Camera.fieldOfView, 3);

        _bed.Engine.PinchMove(centre, 110);

        // The change is (old distance / new distance - 1) x 44: 100/110 is 0.909, so about -0.091
        // x 44 = -4 degrees.
        Assert.Equal(fov + (100f / 110f - 1f) * 44f, _map.Camera.fieldOfView, 3);
        Assert.True(_bed.Logs.Contains(LogLevel.Info, "Pinch Value 0.90909"));
        _bed.Engine.PinchUp();
    }

    [Theory]
    [InlineData(100f, 2000f, 24f)]
    [InlineData(2000f, 100f, 52f)]
    public void The_field_of_view_never_leaves_its_bounds(float from, float to, float expected)
    {
        // Ties the expected 24 and 52 to the handler's own limits. Spreading the fingers runs into
        // the lower one, closing them into the upper one.
        Assert.Equal(new Vector2(24, 52), _map.Touch._fieldOfViewMinMax);
        _bed.Engine.Pinch(Open + new Vector2(0, 300), from, to, frames: 3);
        Assert.Equal(expected, _map.Camera.fieldOfView, 3);
    }

    [Fact]
    public void One_finger_never_zooms_and_three_fingers_zoom_by_the_ratio_over_all_of_them()
    {
        float fov = _map.Camera.fieldOfView;
        _bed.Engine.Drag(Open, Open + new Vector2(0, 300), frames: 3);
        Assert.Equal(fov, _map.Camera.fieldOfView, 3);

        // Three fingers on a line, spread about their centre from 60 to 66 pixels out: ratio 60/66.
        var c = Open + new Vector2(0, 400);
        _bed.Engine.FingerDown(1, c + new Vector2(-60, 0));
        _bed.Engine.FingerDown(2, c);
        _bed.Engine.FingerDown(3, c + new Vector2(60, 0));
        _bed.Engine.Step();
        _bed.Engine.FingerMove(1, c + new Vector2(-66, 0));
        _bed.Engine.FingerMove(3, c + new Vector2(66, 0));
        _bed.Engine.Step();

        // The spread is the mean distance from the fingers' centre, and the middle finger adds 0:
        // 120/3 = 40 becomes 132/3 = 44. The ratio is again 0.909, so the view narrows by 4
        // degrees. Moving both outer fingers equally keeps the centre in place.
        float last = (60f + 0f + 60f) / 3f, now = (66f + 0f + 66f) / 3f;
        Assert.Equal(fov + (last / now - 1f) * 44f, _map.Camera.fieldOfView, 3);
        _bed.Engine.FingerUp(1); _bed.Engine.FingerUp(2); _bed.Engine.FingerUp(3);
        _bed.Engine.Step();
    }

    [Fact]
    public void The_handler_listens_only_while_enabled()
    {
        _map.Touch.enabled = false;
        float yaw = Yaw;
        _bed.Engine.Drag(Open, Open + new Vector2(200, 0), frames: 2);
        _bed.Engine.StepSeconds(1f);
        Assert.Equal(yaw, Yaw, 3);

        // The same drag must turn the map once the handler is back on, which shows that the
        // switch, and not the drag's place, held it still before.
        _map.Touch.enabled = true;
        _bed.Engine.Drag(Open, Open + new Vector2(200, 0), frames: 2);
        _bed.Engine.StepSeconds(1f);
        Assert.NotEqual(yaw, Yaw, 1);
    }
}

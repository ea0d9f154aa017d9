/*
 * Checks the camera rig that circles a target group on a surface spanned by three orbits. The
 * horizontal axis gives the angle around the target, the vertical axis from 0 to 1 picks the point
 * between bottom, middle and top orbit, and the camera looks at the group's centre. Most tests
 * build a rig with MakeRig, set axis values and step the engine, since the camera is moved during
 * a step. The axis, zoom and target group are also tested for themselves.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Rig;

public class OrbitRigTests
{
    /// <summary>
    /// Builds a group with a single member, so its centre is the target's own position, and a rig
    /// on the camera's object that follows it.
    /// </summary>
    private static (OrbitRig rig, Camera cam, TargetGroup group, Transform target) MakeRig(Vector3 targetAt)
    {
        var board = new GameObject("Board");
        var target = new GameObject("center_position", board.transform).transform;
        target.position = targetAt;
        var group = board.AddComponent<TargetGroup>();
        group.AddMember(target, 1f, 3f);
        var camGo = new GameObject("Cam");
        var cam = camGo.AddComponent<Camera>();
        var rig = camGo.AddComponent<OrbitRig>();
        rig.targetGroup = group;
        // Zero curvature joins the orbits by straight lines, which the in-between rows of Poses
        // count on.
        rig.splineCurvature = 0f;
        // A stage 5 high: d = 2.5, orbits (d, d), (0, 2d), (-d, d).
        rig.SetOrbits(new Orbit(2.5f, 2.5f), new Orbit(0f, 5f), new Orbit(-2.5f, 2.5f));
        return (rig, cam, group, target);
    }

    /// <summary>
    /// With radius r and height h from the orbit surface, the offset is (-r sin angle, h, -r cos
    /// angle). At 0.75 the point is half-way between (r 5, h 0) and (r 2.5, h 2.5), which gives r
    /// 3.75 and h 1.25.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Poses => new()
    {
        // angle, vertical value, expected offset from the target x, y, z
        { 0f, 0.5f, 0f, 0f, -5f },          // middle orbit, behind the target (-z)
        { 0f, 1f, 0f, 2.5f, -2.5f },        // top orbit
        { 0f, 0f, 0f, -2.5f, -2.5f },       // bottom orbit
        { 0f, 0.75f, 0f, 1.25f, -3.75f },   // half-way from middle to top (straight joins)
        { 0f, 0.25f, 0f, -1.25f, -3.75f },
        { 90f, 0.5f, -5f, 0f, 0f },         // a quarter turn puts it on the -x side
        { 180f, 1f, 0f, 2.5f, 2.5f },
        { -90f, 0.5f, 5f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_camera_sits_on_the_orbit_surface_for_the_axis_values(float angle, float y, float ox, float oy, float oz)
    {
        using var e = new HeadlessEngine();
        var target = new Vector3(1, 2, 3);
        var (rig, cam, _, _) = MakeRig(target);
        rig.xAxis.value = angle;
        rig.yAxis.value = y;
        e.Step(2);
        var offset = cam.transform.position - target;
        Assert.True(Vector3.Distance(offset, new Vector3(ox, oy, oz)) < 1e-3f, $"offset {offset}");
        // It looks at the target group's centre.
        var towards = (target - cam.transform.position).normalized;
        // Both vectors have length one, so this dot product allows an error of about a quarter of
        // a degree.
        Assert.True(Vector3.Dot(cam.transform.forward, towards) > 0.99999f);
    }

    [Fact]
    public void A_curved_join_still_passes_through_the_three_orbits()
    {
        using var e = new HeadlessEngine();
        var (rig, _, _, _) = MakeRig(Vector3.zero);
        rig.splineCurvature = 1f;
        // OrbitPoint gives the radius in x and the height in y. Orbits are constructed the other
        // way round, height first.
        Assert.Equal(new Vector2(2.5f, -2.5f), rig.OrbitPoint(0f));
        Assert.Equal(new Vector2(5f, 0f), rig.OrbitPoint(0.5f));
        Assert.Equal(new Vector2(2.5f, 2.5f), rig.OrbitPoint(1f));
        // Rounded through the middle: wider than the straight join at a quarter.
        Assert.True(rig.OrbitPoint(0.25f).x > 3.75f);
    }

    [Fact]
    public void Axis_inputs_turn_the_camera_at_their_speed_with_damping()
    {
        using var e = new HeadlessEngine(frameSeconds: 0.02f);
        var (rig, _, _, _) = MakeRig(Vector3.zero);
        rig.xAxis.maxSpeed = 90f; rig.xAxis.accelTime = 0f; rig.xAxis.decelTime = 0f;
        rig.xAxis.value = 0f;
        for (int i = 0; i < 50; i++) { rig.xAxis.inputValue = 1f; e.Step(); } // 1 s at full input
        // Fifty steps of 0.02 s at 90 degrees per second, with no acceleration time, turn exactly
        // a quarter.
        Assert.Equal(90f, rig.xAxis.value, 2);

        // With damping it takes time to reach speed and to stop.
        var damped = new AxisInput { maxSpeed = 90f, accelTime = 0.5f, decelTime = 0.5f, minValue = -180, maxValue = 180 };
        damped.inputValue = 1f;
        damped.Update(0.1f);
        Assert.True(damped.speed > 0f && damped.speed < 90f);
        // Five seconds, ten times the acceleration time, so the speed has settled at its maximum.
        for (int i = 0; i < 100; i++) damped.Update(0.05f);
        Assert.Equal(90f, damped.speed, 1);
        damped.inputValue = 0f;
        damped.Update(0.05f);
        Assert.True(damped.speed > 0f, "it slows down, not stops dead");
        // Ten seconds without input bring it to rest.
        for (int i = 0; i < 200; i++) damped.Update(0.05f);
        Assert.Equal(0f, damped.speed, 3);
    }

    [Fact]
    public void The_horizontal_axis_wraps_and_the_vertical_one_stays_in_zero_to_one()
    {
        var x = new AxisInput { value = 170f, maxSpeed = 100f, accelTime = 0, decelTime = 0, minValue = -180, maxValue = 180, wrap = true, inputValue = 1f };
        x.Update(0.2f);
        // 170 + 100 * 0.2 = 190 passes the upper limit and comes back in as 190 - 360 = -170.
        Assert.Equal(-170f, x.value, 3);
        var y = new AxisInput { value = 0.9f, maxSpeed = 2f, accelTime = 0, decelTime = 0, minValue = 0, maxValue = 1, wrap = false, inputValue = 1f };
        y.Update(0.5f);
        // 0.9 + 2 * 0.5 = 1.9 is held at 1. The second update would reach 1 - 2 = -1 and is held
        // at 0.
        Assert.Equal(1f, y.value);
        y.inputValue = -1f;
        y.Update(1f);
        Assert.Equal(0f, y.value);
    }

    [Fact]
    public void The_zoom_scale_multiplies_the_field_of_view()
    {
        using var e = new HeadlessEngine();
        var (rig, cam, _, _) = MakeRig(Vector3.zero);
        var zoom = rig.gameObject.AddComponent<RigZoom>();
        rig.fieldOfView = 60f;
        zoom.zoomScale = 1.1f;
        e.Step();
        // The rig's 60 degrees times 1.1 is 66. With 0.01 the product would be 0.6, which is
        // raised to the lower limit.
        Assert.Equal(66f, cam.fieldOfView, 3);
        zoom.zoomScale = 0.01f;
        e.Step();
        Assert.Equal(1f, cam.fieldOfView, 3); // never below one degree
    }

    [Fact]
    public void Orbits_can_be_replaced_at_run_time()
    {
        using var e = new HeadlessEngine();
        var (rig, cam, _, _) = MakeRig(Vector3.zero);
        rig.yAxis.value = 0.5f;
        e.Step();
        // The middle orbit has height 0 and the target is at the origin, so the camera's distance
        // equals the radius.
        Assert.Equal(5f, cam.transform.position.magnitude, 3);
        // The wide end-of-stage view: heights 0, radii 1.5 times as far.
        rig.orbits = new[] { new Orbit(0, 3.75f), new Orbit(0, 7.5f), new Orbit(0, 3.75f) };
        e.Step();
        Assert.Equal(7.5f, cam.transform.position.magnitude, 3);
        // An array that does not hold three orbits is refused: the error is logged and the earlier
        // three stay in use.
        rig.orbits = new[] { new Orbit(1, 1) };
        Assert.True(e.Logs.Contains(LogLevel.Error, "three orbits"));
        Assert.Equal(3, rig.orbits.Length);
    }

    [Fact]
    public void The_target_group_centre_is_the_weighted_mean_of_its_active_members()
    {
        using var e = new HeadlessEngine();
        var group = new GameObject("G").AddComponent<TargetGroup>();
        group.transform.position = new Vector3(9, 9, 9);
        Assert.True(group.IsEmpty);
        // Without members there is no mean to take, so the group's own position stands in.
        Assert.Equal(new Vector3(9, 9, 9), group.center);
        var a = new GameObject("A").transform; a.position = new Vector3(0, 0, 0);
        var b = new GameObject("B").transform; b.position = new Vector3(4, 0, 0);
        group.AddMember(a, 1f, 1f);
        group.AddMember(b, 3f, 2f);
        // The mean is (1 * 0 + 3 * 4) / 4 = 3.
        Assert.Equal(new Vector3(3, 0, 0), group.center);
        // The radius is the largest distance plus member radius: A gives 3 + 1 = 4 and B only 1 +
        // 2 = 3.
        Assert.Equal(4f, group.radius, 4); // A is 3 from the centre, plus its radius 1
        b.gameObject.SetActive(false);
        Assert.Equal(Vector3.zero, group.center);
        group.AddMember(a, 1f, 5f); // updates, does not duplicate
        // The inactive B is left out of the centre but remains a member, so the count is still
        // two.
        Assert.Equal(2, group.members.Count);
    }
}

/*
 * Tests the puzzle's orbit camera: how its orbits are sized from the grid and framed, how fingers
 * turn it, how a pinch zooms it and how it changes at the end of a stage. Tests open a
 * PuzzleScreen on a box-shaped stage, send finger input through the engine, step frames and read
 * the rig's axes, orbits or zoom. Two tests set camera values through the PuzzleScreen callback,
 * because those must be in place before the camera starts.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Tests.Puzzle;
using Game.Scripts;
using static Chisel.Game.Tests.Puzzle.Stages;

namespace Chisel.Game.Tests.PuzzleCamera;

public class PuzzleCameraTests
{
    /// <summary>
    /// The predicate holds for the bottom layer, so in a grid one cell high it holds for the whole
    /// grid.
    /// </summary>
    private static StageDescription Box(Vector3Int size) => Full(size, c => c.y == 0);

    /// <summary>A fixture whose orbits are only pushed out to keep the board in front (no framing), so the sized values show.</summary>
    private static PuzzleScreen Unframed(Vector3Int size) =>
        new(Box(size), p => { p.OrbitCamera.framingFillX = 0f; p.OrbitCamera.framingFillY = 0f; });

    private static OrbitRig Rig(PuzzleScreen f) => f.Parts.OrbitCamera._freeLookRig!;

    /// <summary>
    /// For 3 x 2 x 5 the radius is 3 although z is larger, because x already beats y; for 2 x 3 x
    /// 5, where x loses to y, it is 5.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 5, 3f)] // x beats y: z is not consulted
    [InlineData(2, 3, 5, 5f)]
    [InlineData(4, 4, 4, 4f)]
    public void The_target_is_one_centre_member_whose_radius_follows_the_grid(int x, int y, int z, float radius)
    {
        using var f = new PuzzleScreen(Box(V(x, y, z)));
        var group = f.Parts.OrbitCamera._targetGroup!;
        var member = Assert.Single(group.members);
        Assert.Equal(radius, member.radius);
        Assert.Equal(1f, member.weight);
        Assert.Equal("center_position", member.target.name);
        Assert.Same(f.Manager.transform, member.target.parent);
        // A zero offset from the manager keeps the point the camera looks at on the board's
        // origin.
        Assert.Equal(Vector3.zero, member.target.localPosition);
        Assert.True(f.Parts.OrbitCamera.CameraRotationEnable);
    }

    [Fact]
    public void A_grid_5_high_is_sized_2_5_and_keeps_those_orbits_where_they_already_hold_the_board_in_front()
    {
        using var f = Unframed(V(1, 5, 1));
        var o = Rig(f).orbits;
        // Half the height, 2.5, is the unit: the outer orbits sit one unit above and below at a
        // radius of one unit, and the middle one sits level at two.
        Assert.Equal(new[] { (2.5f, 2.5f), (0f, 5f), (-2.5f, 2.5f) }, o.Select(v => (v.height, v.radius)));

        // The end view flattens the orbits to height 0 and widens the radii by half: 2.5 becomes
        // 3.75 and 5 becomes 7.5.
        f.Parts.OrbitCamera.StartEndLevelCam();
        o = Rig(f).orbits;
        Assert.All(o, v => Assert.Equal(0f, v.height));
        Assert.Equal(new[] { 3.75f, 7.5f, 3.75f }, o.Select(v => v.radius));
    }

    [Fact]
    public void A_flat_grid_is_sized_from_its_height_alone()
    {
        using var f = Unframed(V(1, 1, 1));
        // Sizes are asked for an 8 x 1 x 8 grid, not the one on screen. The width of 8 leaves no
        // trace: half the height, 0.5, gives the same pattern as for a taller grid.
        Assert.Equal(new[] { (0.5f, 0.5f), (0f, 1f), (-0.5f, 0.5f) },
            f.Parts.OrbitCamera.SizedOrbits(new Vector3(8, 1, 8)).Select(v => (v.height, v.radius)));
    }

    [Theory]
    [InlineData(8, 1, 8)]
    [InlineData(10, 1, 3)]
    [InlineData(6, 4, 6)]
    [InlineData(3, 9, 3)]
    public void The_whole_board_is_in_front_of_the_camera_and_in_view_at_every_orbit(int x, int y, int z)
    {
        // Framing stays switched on here, unlike in the sizing tests, since it has to bring wide
        // boards fully into view.
        using var f = new PuzzleScreen(Box(V(x, y, z)));
        var rig = Rig(f);
        var cam = f.Parts.Camera;
        var half = new Vector3(x * 0.5f, y * 0.5f, z * 0.5f);
        // Five vertical positions, 24 angles and eight corners give 960 checked points per grid,
        // including poses between the orbits.
        foreach (var v in new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })
            for (int angle = -180; angle < 180; angle += 15)
            {
                rig.xAxis.value = angle;
                rig.yAxis.value = v;
                // Moves the camera at once, so the projection below uses this pose without
                // stepping a frame.
                rig.ApplyPose();
                for (int c = 0; c < 8; c++)
                {
                    // The three bits of c choose the sides: c = 5, binary 101, gives right, bottom
                    // and the positive z side.
                    var corner = new Vector3((c & 1) == 0 ? -half.x : half.x, (c & 2) == 0 ? -half.y : half.y, (c & 4) == 0 ? -half.z : half.z);
                    var s = cam.WorldToScreenPoint(corner);
                    // Depth is checked first because a point behind the camera can still project
                    // to coordinates inside the screen.
                    Assert.True(s.z > 0.4f, $"corner {corner} behind or at the camera at angle {angle}, vertical {v}: depth {s.z}");
                    Assert.InRange(s.x, 0f, Screen.width);
                    Assert.InRange(s.y, 0f, Screen.height);
                }
            }
    }

    [Fact]
    public void One_finger_feeds_the_axes_and_raises_the_rotation_event_only_when_it_moves()
    {
        using var f = new PuzzleScreen(Box(V(4, 4, 4)));
        int rotated = 0;
        TutorialEvents.PuzzleRotated h = () => rotated++;
        TutorialEvents.OnPuzzleRotated += h;
        try
        {
            var at = new Vector2(540, 900);
            f.Engine.FingerDown(0, at);
            f.Engine.Step();
            // Drops whatever the press frame raised, so the counts below belong to the movement
            // alone.
            rotated = 0;
            f.Engine.FingerMove(0, at + new Vector2(20, -10));
            f.Engine.Step();
            // The axes get a tenth of the finger's movement in pixels: (20, -10) becomes 2 and -1.
            Assert.Equal(2f, Rig(f).xAxis.inputValue, 4);
            Assert.Equal(-1f, Rig(f).yAxis.inputValue, 4);
            Assert.Equal(1, rotated);

            // A frame with the finger held still must clear both inputs and raise no further
            // event.
            f.Engine.Step();
            Assert.Equal(0f, Rig(f).xAxis.inputValue);
            Assert.Equal(0f, Rig(f).yAxis.inputValue);
            Assert.Equal(1, rotated);
            f.Engine.FingerUp(0);
            f.Engine.Step();
        }
        finally { TutorialEvents.OnPuzzleRotated -= h; }
    }

    [Fact]
    public void Two_fingers_never_orbit()
    {
        using var f = new PuzzleScreen(Box(V(4, 4, 4)));
        f.Engine.FingerDown(1, new Vector2(400, 900));
        f.Engine.FingerDown(2, new Vector2(700, 900));
        f.Engine.Step();
        for (int i = 1; i <= 3; i++)
        {
            // Both fingers shift by the same amount and stay 300 pixels apart, so this is a
            // parallel drag, not a pinch, and must still not turn the board.
            f.Engine.FingerMove(1, new Vector2(400 + 30 * i, 900 + 10 * i));
            f.Engine.FingerMove(2, new Vector2(700 + 30 * i, 900 + 10 * i));
            f.Engine.Step();
            Assert.Equal(0f, Rig(f).xAxis.inputValue);
            Assert.Equal(0f, Rig(f).yAxis.inputValue);
        }
    }

    [Fact]
    public void While_the_UI_is_in_use_the_axes_keep_their_last_inputs()
    {
        using var f = new PuzzleScreen(Box(V(4, 4, 4)));
        var board = new Vector2(540, 900);
        f.Engine.FingerDown(0, board);
        f.Engine.Step();
        f.Engine.FingerMove(0, board + new Vector2(20, -10));
        f.Engine.Step();
        // Declares the strip below y = 100 to be UI; finger 5 lands in it while finger 0 stays on
        // the board.
        PointerOverUi.Test = p => p.y < 100f;
        f.Engine.FingerDown(5, new Vector2(540, 50));
        f.Engine.FingerMove(0, board + new Vector2(60, 30));
        f.Engine.Step();
        // Finger 0 moved a further (40, 40), which would read as 4 and 4; the old 2 and -1 show
        // that the movement was ignored and the inputs were not cleared.
        Assert.Equal(2f, Rig(f).xAxis.inputValue, 4);
        Assert.Equal(-1f, Rig(f).yAxis.inputValue, 4);
    }

    [Fact]
    public void After_the_end_of_stage_view_one_finger_no_longer_orbits()
    {
        using var f = new PuzzleScreen(Box(V(4, 4, 4)));
        f.Parts.OrbitCamera.StartEndLevelCam();
        Assert.False(f.Parts.OrbitCamera.CameraRotationEnable);
        // The finger stays down, so the zero inputs cannot be explained by its release.
        f.Engine.Drag(new Vector2(540, 900), new Vector2(800, 700), 4, lift: false);
        Assert.Equal(0f, Rig(f).xAxis.inputValue);
        Assert.Equal(0f, Rig(f).yAxis.inputValue);
    }

    [Fact]
    public void The_win_starts_the_end_of_stage_view()
    {
        using var f = new PuzzleScreen(Box(V(4, 4, 4)));
        Assert.False(f.Parts.OrbitCamera.EndLevelView);
        // Only the flag is set, with no block broken, and one frame later the camera must have
        // switched its view.
        f.Manager.finished = true;
        f.Engine.Step();
        Assert.True(f.Parts.OrbitCamera.EndLevelView);
        Assert.All(Rig(f).orbits, o => Assert.Equal(0f, o.height));
    }

    /// <summary>
    /// At sensitivity 0.1 a frame changes the zoom by -0.1 x (scale - 1): 1.2 takes 1.0 to 0.98.
    /// Ten steps of -0.05 from 0.1 would pass zero and are held at 0.01; four of +0.05 from 1.9
    /// would reach 2.1 and are held at 2.
    /// </summary>
    public static TheoryData<float, float[], float> Pinches => new()
    {
        { 1.0f, new[] { 1.2f }, 0.98f },
        { 0.1f, Enumerable.Repeat(1.5f, 10).ToArray(), 0.01f },  // spreading stops at the lower bound
        { 1.9f, Enumerable.Repeat(0.5f, 4).ToArray(), 2f },     // closing stops at the upper bound
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void A_pinch_steps_the_zoom_within_its_bounds_and_gives_orbiting_back(float start, float[] scales, float expected)
    {
        using var f = new PuzzleScreen(Box(V(4, 4, 4)));
        var orbit = f.Parts.OrbitCamera;
        orbit._sensivity = 0.1f;
        var zoom = orbit._recomposer!;
        // Set after the screen has started, which replaces the zoom step that the start itself
        // adds.
        zoom.zoomScale = start;
        // Switched off so that the last check can show the pinch switching it on again.
        orbit.CameraRotationEnable = false;
        var c = new Vector2(540, 900);
        float d = 100f;
        f.Engine.PinchDown(c, d);
        // The first frame of the pair is a pinch of scale 1 (no change).
        foreach (var s in scales)
        {
            // The distance is multiplied up from frame to frame, so each frame's ratio to the one
            // before is exactly s.
            d *= s;
            f.Engine.PinchMove(c, d);
        }
        Assert.Equal(expected, zoom.zoomScale, 3);
        Assert.True(orbit.CameraRotationEnable);
        Assert.Contains(f.Engine.Logs.Entries, e => e.Message.StartsWith("Pinch Ratio ") && e.Message.Contains(" | Pinch Scale "));
    }

    [Fact]
    public void The_start_adds_one_zoom_step()
    {
        // The step equals the sensitivity: 1 + 0.1 = 1.1.
        using var f = new PuzzleScreen(Box(V(4, 4, 4)), p => { p.OrbitCamera._sensivity = 0.1f; p.OrbitCamera._recomposer!.zoomScale = 1f; });
        Assert.Equal(1.1f, f.Parts.OrbitCamera._recomposer!.zoomScale, 5);
    }
}

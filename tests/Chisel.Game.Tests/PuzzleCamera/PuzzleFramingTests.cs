/*
 * Checks the puzzle camera's framing by projecting the corners of the board and of its slicing
 * handles to screen pixels and comparing the resulting rectangles with those of the UI. The tests
 * build a PuzzleScreen without starting it, set the window size, start it and step the engine so
 * that layout and camera settle. They then orbit by writing the rig's axis values, and must step
 * again before measuring, because the camera only follows during a step. Measure and HandleRect do
 * the projection, and fail the test themselves if a corner lies behind the camera.
 */
using Chisel.Engine;
using Game.Scripts;
using Chisel.Game.Tests.Puzzle;
using static Chisel.Game.Tests.Puzzle.Stages;

namespace Chisel.Game.Tests.PuzzleCamera;

/// <summary>The board's framing: most of the band between the HUD bars at the start, every corner in that band wherever the player orbits.</summary>
public class PuzzleFramingTests
{
    private static StageDescription Cube(Vector3Int size) => Full(size, c => c.y == 0);

    /// <summary>
    /// Returns the bounding box of the board's eight projected corners, and the band between the
    /// bars. The band takes the full window width, so it knows nothing of an open tools column or a
    /// bubble; tests with those compare against the covering rectangle instead. The stage must
    /// exist, so call it only after Start.
    /// </summary>
    private static (Rect board, Rect band) Measure(PuzzleScreen f)
    {
        var cam = f.Parts.Camera;
        var s = f.Manager.stage!.StageSize;
        // The board is centred on the manager's origin, so its corners lie half a size away on
        // both sides: a size of 10 runs from -5 to 5.
        var half = new Vector3(s.x * 0.5f, s.y * 0.5f, s.z * 0.5f);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            // The three low bits of c choose the sign on x, y and z, so 0 to 7 visits all eight
            // corners. For example c = 5 (binary 101) gives +x, -y, +z.
            var corner = new Vector3((c & 1) == 0 ? -half.x : half.x, (c & 2) == 0 ? -half.y : half.y, (c & 4) == 0 ? -half.z : half.z);
            var p = cam.WorldToScreenPoint(f.Manager.transform.TransformPoint(corner));
            // The projection of a point behind the camera is no usable screen position, so the
            // minimum and maximum below would mean nothing.
            Assert.True(p.z > 0f, "a corner is behind the camera");
            minX = MathF.Min(minX, p.x); maxX = MathF.Max(maxX, p.x);
            minY = MathF.Min(minY, p.y); maxY = MathF.Max(maxY, p.y);
        }
        // Screen y grows upwards: the tool bar's upper edge is the floor of the band and the top
        // bar's lower edge its ceiling.
        float bottom = f.Parts.ToolBar.Panel.rectTransform.WorldRect().yMax;
        float top = f.Parts.TopBar.Panel.rectTransform.WorldRect().yMin;
        return (Rect.MinMaxRect(minX, minY, maxX, maxY), Rect.MinMaxRect(0, bottom, Screen.width, top));
    }

    [Theory]
    [InlineData(540, 960, 10, 10, 10)]
    [InlineData(1280, 720, 10, 10, 10)]
    [InlineData(360, 640, 4, 7, 4)]
    [InlineData(1920, 1080, 7, 7, 9)]
    public void The_start_view_fills_most_of_the_band_and_no_orbit_leaves_it(int w, int h, int sx, int sy, int sz)
    {
        // The screen is left unstarted so that the window size is already in place when Start
        // runs.
        using var f = new PuzzleScreen(Cube(V(sx, sy, sz)), start: false);
        Screen.width = w;
        Screen.height = h;
        f.Start();
        f.Engine.Step(5);

        var (board, band) = Measure(f);
        // Both rectangles are axis-aligned, so holding the two opposite corners is enough to hold
        // the whole board.
        Assert.True(band.Contains(board.min) && band.Contains(board.max), $"start view {board} leaves the band {band}");
        // Most of the band: its height or the window's width, whichever binds.
        Assert.True(board.height >= 0.7f * band.height || board.width >= 0.7f * band.width,
            $"the board {board} fills too little of the band {band}");

        var rig = f.Parts.CameraRig.Rig;
        // Twelve angles at five heights make 60 views, including both ends of the height axis,
        // where the camera is at its extremes.
        for (int a = 0; a < 360; a += 30)
            foreach (var y in new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })
            {
                rig.xAxis.value = a;
                rig.yAxis.value = y;
                f.Engine.Step();
                var (b, _) = Measure(f);
                Assert.True(band.Contains(b.min) && band.Contains(b.max), $"at angle {a}, height {y}: {b} leaves the band {band}");
            }
    }

    /// <summary>The screen rectangle of a slicing handle's gem (its corners, seen by the camera).</summary>
    private static Rect HandleRect(PuzzleScreen f, GameObject handle)
    {
        var cam = f.Parts.Camera;
        var gem = handle.transform.Find("Crystal")!;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            // Corners are given in the gem's own space as a unit cube; TransformPoint applies its
            // position, rotation and scale, so a turned or scaled gem is measured as it stands.
            var corner = new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f);
            var p = cam.WorldToScreenPoint(gem.TransformPoint(corner));
            Assert.True(p.z > 0f, "a handle is behind the camera");
            minX = MathF.Min(minX, p.x); maxX = MathF.Max(maxX, p.x);
            minY = MathF.Min(minY, p.y); maxY = MathF.Max(maxY, p.y);
        }
        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    /// <summary>
    /// Allows half a pixel on all four sides for rounding: in a window 360 wide, a right edge at
    /// 360.5 still passes and 360.6 does not.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner) =>
        inner.xMin >= outer.xMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.yMax <= outer.yMax + 0.5f;

    [Theory]
    [InlineData(360, 640, 3, 9, 3)]
    [InlineData(540, 960, 3, 9, 3)]
    [InlineData(1280, 720, 3, 9, 3)]
    [InlineData(1920, 1080, 3, 9, 3)]
    [InlineData(540, 960, 10, 4, 7)]
    [InlineData(360, 640, 2, 2, 2)]
    public void Both_handles_stand_whole_inside_the_window_wherever_the_player_orbits(int w, int h, int sx, int sy, int sz)
    {
        using var f = new PuzzleScreen(Cube(V(sx, sy, sz)), start: false);
        Screen.width = w;
        Screen.height = h;
        f.Start();
        f.Engine.Step(5);
        // The limit here is the whole window, not the band between the bars, so a handle may
        // overlap a bar without failing this test.
        var window = new Rect(0, 0, w, h);
        var rig = f.Parts.CameraRig.Rig;
        for (int a = 0; a < 360; a += 45)
            foreach (var y in new[] { 0f, 0.5f, 0.86f, 1f })
            {
                rig.xAxis.value = a;
                rig.yAxis.value = y;
                f.Engine.Step();
                foreach (var handle in new[] { f.Parts.Board.HandleX, f.Parts.Board.HandleZ })
                {
                    var r = HandleRect(f, handle);
                    Assert.True(Inside(window, r), $"at angle {a}, height {y}: {handle.name} at {r} leaves the window {window}");
                }
            }
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_open_tools_column_narrows_the_band_and_the_board_and_handles_stay_clear_of_it(int w, int h)
    {
        using var f = new PuzzleScreen(Cube(V(7, 4, 6)), start: false);
        Screen.width = w;
        Screen.height = h;
        f.Start();
        f.Engine.Step(5);
        var orbit = f.Parts.OrbitCamera;
        // Kept from before the column opens, as the width that the narrowed band must fall below.
        var wide = orbit.FramedBand;
        Assert.Equal(w, wide.width, 0.5f);

        f.Parts.ToolBar.ConsumablesButton.onClick.Invoke();
        f.Engine.Step();
        // The board glides over rather than jumping: a frame later the camera is on its way.
        var rig = f.Parts.CameraRig.Rig;
        Assert.True(orbit.FramingYaw < 0f, "the camera does not turn for the column");
        // FramingYaw is the target and yawOffset the current turn. Both are negative, so the
        // larger share is the lower bound: with a target of -10 the offset must lie between -9.5
        // and -0.1, meaning it has started but not arrived.
        Assert.InRange(rig.yawOffset, orbit.FramingYaw * 0.95f, orbit.FramingYaw * 0.01f);
        f.Engine.Step(10);
        Assert.Equal(orbit.FramingYaw, rig.yawOffset, 4);
        var column = f.Parts.ToolBar.ConsumablesPanel.rectTransform.WorldRect();
        var narrow = orbit.FramedBand;
        Assert.True(narrow.xMax <= column.xMin + 0.5f && narrow.width < wide.width, $"the band {narrow} still runs under the column {column}");
        for (int a = 0; a < 360; a += 30)
        {
            rig.xAxis.value = a;
            f.Engine.Step();
            // Measure's own band is dropped because it spans the full window; the column's left
            // edge is the limit that counts.
            var (board, _) = Measure(f);
            Assert.True(board.xMax <= column.xMin + 0.5f, $"at angle {a} the board {board} runs under the column {column}");
            foreach (var handle in new[] { f.Parts.Board.HandleX, f.Parts.Board.HandleZ })
                Assert.True(HandleRect(f, handle).xMax <= column.xMin + 0.5f, $"at angle {a} {handle.name} stands under the column {column}");
        }

        // Closed again, the board takes the whole width back.
        f.Parts.ToolBar.ConsumablesButton.onClick.Invoke();
        // The same button closes the column, and the way back is a glide too, so the steps are
        // needed before the band and yaw are compared with their starting values.
        f.Engine.Step(10);
        Assert.Equal(w, orbit.FramedBand.width, 0.5f);
        Assert.Equal(0f, orbit.FramingYaw, 3);
        Assert.Equal(0f, rig.yawOffset, 3);
    }

    [Fact]
    public void A_bubble_at_the_left_of_a_wide_window_keeps_the_board_and_handles_right_of_it()
    {
        using var f = new PuzzleScreen(Cube(V(3, 9, 3)), start: false);
        Screen.width = 1280;
        Screen.height = 720;
        f.Start();
        // A lesson's bubble as a wide window places it: at the left, beside the board.
        var bubble = Chisel.Engine.Ui.Panel(f.Parts.TopBar.Panel.canvas!.transform, "Bubble", Color.white);
        bubble.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(1030, 900), new Vector2(0, 0.5f));
        // The cover is handed over after Start, so the camera has to take it up while running; the
        // ten steps that follow give it time to settle.
        f.Parts.OrbitCamera.framingCover = bubble.rectTransform;
        f.Engine.Step(10);
        var cover = bubble.rectTransform.WorldRect();
        var rig = f.Parts.CameraRig.Rig;
        for (int a = 0; a < 360; a += 30)
        {
            rig.xAxis.value = a;
            f.Engine.Step();
            var (board, _) = Measure(f);
            Assert.True(board.xMin >= cover.xMax - 0.5f, $"at angle {a} the board {board} runs under the bubble {cover}");
            foreach (var handle in new[] { f.Parts.Board.HandleX, f.Parts.Board.HandleZ })
            {
                var r = HandleRect(f, handle);
                // The handle is bounded on both sides: the bubble's right edge and the window's
                // width of 1280, each with half a pixel to spare.
                Assert.True(r.xMin >= cover.xMax - 0.5f && r.xMax <= 1280.5f, $"at angle {a} {handle.name} at {r} is not between the bubble {cover} and the window's edge");
            }
        }
    }
}

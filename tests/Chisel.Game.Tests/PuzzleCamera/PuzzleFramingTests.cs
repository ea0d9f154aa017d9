using Chisel.Engine;
using Game.Scripts;
using Chisel.Game.Tests.Puzzle;
using static Chisel.Game.Tests.Puzzle.Stages;

namespace Chisel.Game.Tests.PuzzleCamera;

/// <summary>The board's framing: most of the band between the HUD bars at the start, every corner in that band wherever the player orbits.</summary>
public class PuzzleFramingTests
{
    private static StageDescription Cube(Vector3Int size) => Full(size, c => c.y == 0);

    private static (Rect board, Rect band) Measure(PuzzleScreen f)
    {
        var cam = f.Parts.Camera;
        var s = f.Manager.stage!.StageSize;
        var half = new Vector3(s.x * 0.5f, s.y * 0.5f, s.z * 0.5f);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? -half.x : half.x, (c & 2) == 0 ? -half.y : half.y, (c & 4) == 0 ? -half.z : half.z);
            var p = cam.WorldToScreenPoint(f.Manager.transform.TransformPoint(corner));
            Assert.True(p.z > 0f, "a corner is behind the camera");
            minX = MathF.Min(minX, p.x); maxX = MathF.Max(maxX, p.x);
            minY = MathF.Min(minY, p.y); maxY = MathF.Max(maxY, p.y);
        }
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
        using var f = new PuzzleScreen(Cube(V(sx, sy, sz)), start: false);
        Screen.width = w;
        Screen.height = h;
        f.Start();
        f.Engine.Step(5);

        var (board, band) = Measure(f);
        Assert.True(band.Contains(board.min) && band.Contains(board.max), $"start view {board} leaves the band {band}");
        // Most of the band: its height or the window's width, whichever binds.
        Assert.True(board.height >= 0.7f * band.height || board.width >= 0.7f * band.width,
            $"the board {board} fills too little of the band {band}");

        var rig = f.Parts.CameraRig.Rig;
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
}

/*
 * Checks how input scripts are parsed, loaded and recorded. Parse gives either a complete script
 * or null with an error, and the first two tests pin down both results. The last test closes the
 * loop: it records touches from a headless engine as script lines, parses them and converts the
 * positions back to engine coordinates.
 */
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Input;

/// <summary>The desktop's input scripts: checked whole before use, and recorded precisely enough to replay.</summary>
public class InputScriptTests
{
    /// <summary>
    /// Some of these would pass a plain .NET parse: float.Parse accepts NaN and Enum.Parse accepts
    /// 27 as a numeric value. The first case holds a capital letter O between its digits.
    /// </summary>
    [Theory]
    [InlineData("10 tap 1O0 200", "line 2: the x position \"1O0\" is not a number")]
    [InlineData("x tap 100 200", "line 2: the frame \"x\" is not a whole number")]
    [InlineData("-3 up", "line 2: the frame \"-3\" is not a whole number")]
    [InlineData("10 tap 100", "line 2: \"tap\" takes 2 values, not 1")]
    [InlineData("10 up now", "line 2: \"up\" takes no values, not 1")]
    [InlineData("10 key Esc", "line 2: \"Esc\" is not a key name")]
    [InlineData("10 key 27", "line 2: \"27\" is not a key name")]
    [InlineData("10 wheel much", "line 2: the wheel notches \"much\" are not a number")]
    [InlineData("10 jump 1 2", "line 2: unknown step \"jump\"")]
    [InlineData("10", "line 2: expected \"FRAME verb [args]\"")]
    [InlineData("10 move NaN 3", "line 2: the x position \"NaN\" is not a number")]
    public void A_bad_line_is_reported_with_its_number_and_what_is_wrong(string bad, string expected)
    {
        var script = InputScript.Parse(new[] { "# a comment", bad, "40 quit" }, out var error);
        Assert.Null(script);
        Assert.StartsWith(expected, error);
    }

    [Fact]
    public void A_good_script_gives_its_steps_in_order()
    {
        // The empty first entry gives no step, and lower-case escape must still find
        // KeyCode.Escape.
        var script = InputScript.Parse(new[] { "", "0 down 10.25 20", "1 move 11 21.5", "2 up", "3 tap 5 6", "4 key escape", "5 wheel -1.5", "6 quit" }, out var error);
        Assert.Null(error);
        Assert.Equal(new[]
        {
            new InputScript.Step(0, InputScript.Verb.Down, 10.25f, 20f),
            new InputScript.Step(1, InputScript.Verb.Move, 11f, 21.5f),
            new InputScript.Step(2, InputScript.Verb.Up),
            new InputScript.Step(3, InputScript.Verb.Tap, 5f, 6f),
            new InputScript.Step(4, InputScript.Verb.Key, Key: KeyCode.Escape),
            new InputScript.Step(5, InputScript.Verb.Wheel, Wheel: -1.5f),
            new InputScript.Step(6, InputScript.Verb.Quit),
        }, script!.Steps);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        Assert.Null(InputScript.Load("/nowhere/at/all.script", out var error));
        Assert.Contains("/nowhere/at/all.script", error);
    }

    [Fact]
    public void Recorded_positions_read_back_to_a_thousandth_of_a_pixel()
    {
        using var e = new HeadlessEngine();
        Screen.width = 540;
        Screen.height = 960;
        // Giving the engine a list turns recording on; the same list is parsed below.
        e.ScriptLines = new List<string>();
        var points = new[] { new Vector2(123.456789f, 400.123456f), new Vector2(0.03125f, 959.99f), new Vector2(270.15f, 1e-3f) };
        // Press and release get a step each, so every point leaves its own down line, in order.
        foreach (var p in points) { e.FingerDown(0, p); e.Step(); e.FingerUp(0); e.Step(); }

        var script = InputScript.Parse(e.ScriptLines, out var error);
        Assert.Null(error);
        var downs = script!.Steps.Where(s => s.Verb == InputScript.Verb.Down).ToList();
        Assert.Equal(points.Length, downs.Count);
        for (int i = 0; i < points.Length; i++)
        {
            // Script positions are measured from the top left, so they are converted before being
            // compared with the engine's points.
            var back = Screen.FromTopLeft(downs[i].X, downs[i].Y);
            Assert.InRange(MathF.Abs(back.x - points[i].x), 0f, 1e-3f);
            Assert.InRange(MathF.Abs(back.y - points[i].y), 0f, 1e-3f);
        }
    }
}

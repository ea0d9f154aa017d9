/*
 * Turns the argument array into one settings object in a single pass from left to right. Parsing
 * stops at the first error, which goes back through the out parameter beside a partly filled
 * object, so a caller must look at the error before it uses the values. Paths and names are taken
 * as text here; whether they exist or can be written is left to the code that uses them.
 */
using System.Globalization;

namespace Chisel.Desktop;

/// <summary>The desktop command line.</summary>
internal sealed class Options
{
    public string? DataDir;
    public string? Scene;
    public string? Stage;
    public int Width = 540;
    public int Height = 960;
    public string? Screenshot;
    /// <summary>A file to write the time of every frame to.</summary>
    public string? FrameTimes;
    /// <summary>
    /// Stays -1 when no count was given, which tells an open-ended run from a counted one; a parsed
    /// count is at least 1.
    /// </summary>
    public int Frames = -1;
    public string? Script;
    public bool Edit;
    public bool Offline;
    public bool Help;
    /// <summary>The calendar day the game believes it is (the time of day runs on), for trying the daily stages.</summary>
    public DateTime? Date;

    public const int MinSide = 160, MaxSide = 8192;

    /// <summary>The first and last days --date takes: each has a day before and after it.</summary>
    public static readonly DateTime FirstDate = DateTime.MinValue.Date.AddDays(1), LastDate = DateTime.MaxValue.Date.AddDays(-1);

    public const string Usage =
        "usage: Chisel.Desktop [--data-dir DIR] [--scene NAME] [--stage PATH] [--edit] [--size WxH]\n" +
        "                      [--screenshot FILE --frames N] [--script FILE] [--offline] [--date YYYY-MM-DD]\n" +
        "                      [--frame-times FILE]";

    public static Options Parse(string[] args, out string? error)
    {
        var o = new Options();
        string? err = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index on, so the value is not read again as an option. The
            // value is taken whatever it looks like: "--scene --edit" makes "--edit" the scene
            // name. At the end of the array it sets the error and returns null.
            string? Next()
            {
                if (i + 1 >= args.Length) { err = $"{a} needs a value"; return null; }
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Next(); break;
                case "--scene": o.Scene = Next(); break;
                case "--stage": o.Stage = Next(); break;
                case "--edit": o.Edit = true; break;
                case "--offline": o.Offline = true; break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--script": o.Script = Next(); break;
                case "--frame-times": o.FrameTimes = Next(); break;
                case "--date":
                    // The calendar looks at the days either side of today, so those must exist too.
                    if (DateTime.TryParseExact(Next(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) &&
                        day >= FirstDate && day <= LastDate) o.Date = day;
                    else err ??= $"--date takes a day as YYYY-MM-DD from {FirstDate:yyyy-MM-dd} to {LastDate:yyyy-MM-dd}, for example 2026-12-27";
                    break;
                case "--frames":
                    // A missing value arrives as null and fails the parse too; ??= then keeps the
                    // "needs a value" message already set.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 1)
                        err ??= "--frames takes a whole number of frames above 0";
                    break;
                case "--size":
                    var s = Next();
                    var parts = s?.Split('x', 'X');
                    // The length test comes first, so "540" (one part) or "1x2x3" (three) fails
                    // before an index is used.
                    if (parts is not { Length: 2 } ||
                        !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Width) ||
                        !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Height) ||
                        o.Width < MinSide || o.Height < MinSide || o.Width > MaxSide || o.Height > MaxSide)
                        err ??= $"--size takes WIDTHxHEIGHT with each side from {MinSide} to {MaxSide} pixels, for example 540x960";
                    break;
                case "-h": case "--help": o.Help = true; break;
                default: err ??= $"unknown option {a}"; break;
            }
            // An option after the first bad one is not seen: "--bogus --help" is an error, while
            // "--help --bogus" still has Help set.
            if (err != null) break;
        }
        // Done after the loop so that --frames counts on either side of --screenshot.
        if (o.Screenshot != null && o.Frames < 0) o.Frames = 60;
        error = err;
        return o;
    }
}

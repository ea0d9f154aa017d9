/*
 * Starts the desktop game, runs its main loop and shuts it down. The command line is checked
 * first, then the host checks the display, script, output paths and data folder while errors can
 * still go plainly to standard error; only then are the log sinks added and the window opened.
 * Each pass of the loop feeds input, steps the engine once and draws. The exit code is 0 for a
 * normal end, 1 when no display or window can be had, 2 for bad input or output that cannot be
 * written, and 3 for an exception that escapes the window run.
 */
using Chisel.Engine;
using Raylib_cs;

namespace Chisel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The pattern matches any non-null code, so the 0 of --help ends the program as well.
        if (CheckCommandLine(args, Console.Out, Console.Error, out var o) is { } exit) return exit;
        return new Host(o).Run();
    }

    /// <summary>
    /// Reads and checks the command line before anything opens: null when the game may start, else
    /// the exit code (0 for --help, 2 for a bad option or a stage file that cannot be played).
    /// </summary>
    internal static int? CheckCommandLine(string[] args, TextWriter stdout, TextWriter stderr, out Options o)
    {
        o = Options.Parse(args, out var error);
        // Help is looked at before the error, so a bad option after --help still prints the usage
        // and returns 0.
        if (o.Help) { stdout.WriteLine(Options.Usage); return 0; }
        if (error != null) { stderr.WriteLine($"Chisel: {error}\n{Options.Usage}"); return 2; }
        if (o.Stage != null && StageProblem(o.Stage) is { } stageProblem) { stderr.WriteLine($"Chisel: {stageProblem}"); return 2; }
        return null;
    }

    /// <summary>Why the stage named by --stage (a file, or a stage resource of the content folder) cannot be played; null when it can.</summary>
    internal static string? StageProblem(string stage)
    {
        string file = stage;
        // A path that exists on disk wins over a content resource of the same name. A folder also
        // skips the resource lookup and goes to the loader as it is.
        if (!File.Exists(file) && !Directory.Exists(file))
        {
            // Brings the name to the form of a resource: "\Stages\a.json" becomes "Stages/a", then
            // ContentRoot/Stages/a.json. Trimming the leading slash matters, because Path.Combine
            // drops its first part when the second is rooted.
            var resource = stage.Replace('\\', '/').Trim('/');
            if (resource.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) resource = resource[..^5];
            var inContent = Path.Combine(Resources.ContentRoot, resource + ".json");
            // A name with ".." anywhere in it, even "a..b", counts as not found in the content
            // folder.
            if (resource.Contains("..", StringComparison.Ordinal) || !File.Exists(inContent))
                return $"there is no stage file or stage resource \"{stage}\".";
            file = inContent;
        }
        if (global::Game.Scripts.StageShapeCheck.LoadFile(file, out var reasons) != null) return null;
        const int shown = 10;
        // A single reason fits on one line, with its own full stop trimmed so that it is not
        // doubled. More go on lines of their own, up to ten: 12 reasons give ten lines and "… and
        // 2 more."
        if (reasons.Count == 1) return $"the stage file \"{file}\" cannot be played: {reasons[0].TrimEnd('.')}.";
        var lines = reasons.Take(shown).Select(r => "  " + r);
        if (reasons.Count > shown) lines = lines.Append($"  … and {reasons.Count - shown} more.");
        return $"the stage file \"{file}\" cannot be played:\n{string.Join("\n", lines)}";
    }
}

/// <summary>The window and the main loop: input in, one engine frame, drawing out.</summary>
internal sealed class Host
{
    private readonly Options _o;
    public Host(Options o) => _o = o;

    public int Run()
    {
        // Either variable is enough to go on; whether an X server really answers is asked later,
        // in RunWindow.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("Chisel: no display found (DISPLAY is not set). Run it on a desktop, or under Xvfb: xvfb-run -a dotnet run --project src/Chisel.Desktop");
            return 1;
        }

        // Everything the command line names is checked before the window opens.
        InputScript? script = null;
        if (_o.Script != null)
        {
            script = InputScript.Load(_o.Script, out var scriptError);
            if (script == null) { Console.Error.WriteLine($"Chisel: {scriptError}"); return 2; }
        }
        if (_o.Screenshot != null && !CanWrite(_o.Screenshot, out var shotError))
        {
            Console.Error.WriteLine($"Chisel: the screenshot \"{_o.Screenshot}\" cannot be written ({shotError}).");
            return 2;
        }
        if (_o.FrameTimes != null && !CanWrite(_o.FrameTimes, out var timesError))
        {
            Console.Error.WriteLine($"Chisel: the frame times \"{_o.FrameTimes}\" cannot be written ({timesError}).");
            return 2;
        }
        // The path must be set before TryPrepare, and the log file below is opened in that folder.
        if (_o.DataDir != null) DataFolder.Path = _o.DataDir;
        if (!DataFolder.TryPrepare(out var problem))
        {
            Console.Error.WriteLine($"Chisel: {problem}. Choose another with --data-dir DIR or CHISEL_DATA_DIR.");
            return 2;
        }
        TextLogSink? file = null;
        try { file = TextLogSink.ToFile(DataFolder.File("chisel.log")); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Chisel: the log file \"{DataFolder.File("chisel.log")}\" cannot be opened ({ex.Message.TrimEnd('.')}); logging to standard error instead.");
        }
        // Without the log file, the log goes to standard error.
        using var console = new TextLogSink(file == null ? Console.Error : Console.Out);
        // A using on null does nothing, so this also holds without a log file. Both sinks are
        // disposed when the method returns, after the finally block has taken them out of the log.
        using var fileSink = file;
        Log.AddSink(console);
        if (file != null) Log.AddSink(file);
        try
        {
            return RunWindow(script);
        }
        catch (Exception ex)
        {
            // Must happen here, as the finally block removes the sinks that would write it.
            Log.Exception(ex);
            return 3;
        }
        finally
        {
            Log.RemoveSink(console);
            if (file != null) Log.RemoveSink(file);
            Preferences.Close();
        }
    }

    /// <summary>Whether a file can be written at the path (its folder is made when missing; an existing file is left as it is).</summary>
    private static bool CanWrite(string path, out string? why)
    {
        why = null;
        try
        {
            var full = Path.GetFullPath(path);
            // A root such as "/" is a folder and returns here, so the parent folder below is not
            // null.
            if (Directory.Exists(full)) { why = "it is a folder"; return false; }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Asked before the open, which creates a missing file. OpenOrCreate does not truncate,
            // so an existing file keeps its content, and only a file made by this test is deleted
            // again; folders made for it stay.
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = ex.Message.TrimEnd('.');
            return false;
        }
    }

    /// <summary>
    /// Runs the game in its window and returns the exit code. The two early returns come before the
    /// try block, so its clean-up does not run for a window that never opened.
    /// </summary>
    private int RunWindow(InputScript? script)
    {
        // The engine starts before the window, so that the game's files are read while it opens.
        EngineRuntime.Boot();
        SpritePainter.PaintsAhead = true;
        var launch = new Chisel.Game.LaunchOptions { StartScene = _o.Scene, StagePath = _o.Stage, EditMode = _o.Edit };
        Chisel.Game.GameSetup.ReadAhead(launch);
        // The fonts and labels are prepared without a window and handed to the renderers once it
        // is open.
        var fonts = UiRenderer.PrepareFonts();
        var labels = GlyphAtlasImage.Prepare();
        if (!DisplayProbe.DisplayAnswers())
        {
            Console.Error.WriteLine($"Chisel: the display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" cannot be opened. Run it on a desktop, or under Xvfb: xvfb-run -a dotnet run --project src/Chisel.Desktop");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(_o.Width, _o.Height, "Chisel");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Chisel: the window could not be opened (no usable display or OpenGL driver).");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, never a quit
        var audio = new AudioDevice();
        audio.Open();
        var input = new DesktopInput();
        var scene = new SceneRenderer(labels);
        var ui = new UiRenderer(fonts);
        try
        {
            // Size, reachability and clock are set before Configure, so the game's set-up code
            // already finds the real values.
            Screen.width = Raylib.GetScreenWidth();
            Screen.height = Raylib.GetScreenHeight();
            Application.UrlOpener = OpenInBrowser;
            Application.internetReachability = _o.Offline ? NetworkReachability.NotReachable : Reachability.Check();
            if (_o.Offline) Log.Info("Started with --offline: the network counts as not reachable.");
            if (_o.Date is { } day)
            {
                // The clock runs on from the given day; only the calendar day moves.
                var shift = day.Date - DateTime.Now.Date;
                // The shift is whole days: on 1 March, --date with 4 March of the same year adds
                // three days, and the game's day still changes at midnight.
                Clock.UtcNowOverride = () => DateTime.UtcNow + shift;
                Log.Info("Started with --date: today is " + day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) + ".");
            }
            Chisel.Game.GameSetup.Configure(launch);
            var player = script != null ? new ScriptPlayer(script) : null;
            using var times = _o.FrameTimes != null ? new FrameTimes(_o.FrameTimes) : null;

            int fps = 0;
            int frame = 0;
            // A counted run, from --frames or the default of 60 for a screenshot, steps 1/30 s a
            // frame whatever the real speed, so 60 frames are two seconds of engine time.
            bool fixedStep = _o.Frames > 0;
            while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
            {
                int target = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
                // Starting from 0, fps differs from the first target, so the limit is set on the
                // first pass and then only when the game changes it. A fixed-step run passes 0,
                // which lifts the limit.
                if (target != fps) { Raylib.SetTargetFPS(fixedStep ? 0 : target); fps = target; }
                Screen.width = Raylib.GetScreenWidth();
                Screen.height = Raylib.GetScreenHeight();

                times?.Begin();
                // Feed takes the wheel and pointer the script left on the pass before. The script
                // applies after it, since Feed writes finger 0 and the keys from the devices and
                // would overwrite earlier values; both come before the step that uses them.
                input.Feed(player?.TakeWheel() ?? 0f, player?.Pointer);
                player?.Apply(frame);
                float dt = fixedStep ? 1f / 30f : Raylib.GetFrameTime();
                EngineRuntime.Step(dt);
                audio.Update();
                times?.Stepped();

                scene.RenderOffscreen();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 33, 255));
                scene.Draw();
                ui.Draw();
                times?.Drawn();
                frame++;
                // The count has already gone up, so --frames 1 saves the first frame drawn.
                if (_o.Screenshot != null && frame >= _o.Frames)
                {
                    // Raylib collects draw calls in a batch; without this flush the last ones
                    // would be missing from the picture. The screen is read before EndDrawing,
                    // which swaps the buffers.
                    Rlgl.DrawRenderBatchActive();
                    bool saved = SaveScreenshot(_o.Screenshot);
                    Raylib.EndDrawing();
                    times?.Shown(frame, SceneManager.GetActiveScene().name);
                    ReportMilestones();
                    if (!saved) return 2;
                    break;
                }
                Raylib.EndDrawing();
                times?.Shown(frame, SceneManager.GetActiveScene().name);
                ReportMilestones();
                if (_o.Frames > 0 && _o.Screenshot == null && frame >= _o.Frames) break;
                // A finished script ends the run only when no frame count was given; with --frames
                // 100 the loop goes on to frame 100.
                if (player != null && player.Finished(frame) && _o.Frames < 0) break;
            }
            return 0;
        }
        finally
        {
            EngineRuntime.Boot(); // runs every OnDestroy while the window still exists
            // The renderers are disposed before CloseWindow, which takes the OpenGL context with
            // it.
            ui.Dispose();
            scene.Dispose();
            audio.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Logs each start-up moment the game marked in the frame just shown, timed from the launch of the process.</summary>
    private static void ReportMilestones()
    {
        var reached = Milestones.Take();
        // Leaves before the process is queried, so a frame without milestones costs little. Names
        // reached in the same frame share one time.
        if (reached.Count == 0) return;
        double seconds = SinceLaunch().TotalSeconds;
        foreach (var name in reached)
            Log.Info($"Start-up: {name} {seconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)} s after launch.");
    }

    private static TimeSpan SinceLaunch()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        // StartTime is local time, hence DateTime.Now. The --date shift lives in Clock and does
        // not touch this figure.
        return DateTime.Now - self.StartTime;
    }

    /// <summary>
    /// Reads the frame from the screen, so it must be called after drawing and before EndDrawing.
    /// False means the folder could not be made or the export failed, and the caller turns that
    /// into exit code 2.
    /// </summary>
    private static bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        bool ok;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var img = Raylib.LoadImageFromScreen();
            ok = Raylib.ExportImage(img, full);
            // The image is native memory that the garbage collector does not free.
            Raylib.UnloadImage(img);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ok = false;
        }
        if (ok) Log.Info($"Screenshot saved to {full}");
        else Console.Error.WriteLine($"Chisel: the screenshot \"{full}\" could not be written.");
        return ok;
    }

    private static void OpenInBrowser(string url)
    {
        // Only absolute http(s) URLs reach here; they are passed as one argument, never through a shell.
        var psi = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        // Dispose lets go of the process handle only; the browser keeps running. A failed start,
        // such as a system without xdg-open, becomes a warning and the game goes on.
        try { System.Diagnostics.Process.Start(psi)?.Dispose(); }
        catch (Exception ex) { Log.Warning($"Could not open a browser: {ex.Message}"); }
    }
}

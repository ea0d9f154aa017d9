using System.Diagnostics;
using System.Globalization;

namespace Chisel.Desktop;

/// <summary>
/// The time of every frame, for finding stalls (--frame-times FILE): one line a frame with the
/// frame number, the active scene, the engine's step, the drawing (both the game's own work, in
/// milliseconds) and the showing of the frame (the buffer swap and the frame-rate wait).
/// </summary>
internal sealed class FrameTimes : IDisposable
{
    private readonly StreamWriter _out;
    private readonly Stopwatch _clock = new();
    private double _stepped, _drawn;

    public FrameTimes(string path)
    {
        _out = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
        _out.WriteLine("frame\tscene\tstep_ms\tdraw_ms\tshow_ms");
    }

    public void Begin() => _clock.Restart();
    public void Stepped() => _stepped = _clock.Elapsed.TotalMilliseconds;
    public void Drawn() => _drawn = _clock.Elapsed.TotalMilliseconds;

    public void Shown(int frame, string scene)
    {
        double shown = _clock.Elapsed.TotalMilliseconds;
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frame}\t{scene}\t{_stepped:0.00}\t{_drawn - _stepped:0.00}\t{shown - _drawn:0.00}"));
    }

    public void Dispose() => _out.Dispose();
}

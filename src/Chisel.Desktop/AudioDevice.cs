using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using E = Chisel.Engine;

namespace Chisel.Desktop;

/// <summary>
/// Plays the engine's audio through the sound device: the engine's voices go to a software
/// mixer, and a Raylib audio stream pulls the mix from it on the sound thread. With no sound
/// device everything runs silently (the engine's model of what plays is the same either way).
/// </summary>
internal sealed unsafe class AudioDevice : IDisposable
{
    private const int Rate = 44100;
    private static E.AudioMixer? _mixer;
    private AudioStream _stream;

    public bool Ready { get; private set; }

    public void Open()
    {
        try
        {
            Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex)
        {
            Ready = false;
            E.Log.Warning($"No sound device; running silently ({ex.Message}).");
            return;
        }
        if (!Ready) { E.Log.Info("No sound device; running silently."); return; }
        try
        {
            Raylib.SetAudioStreamBufferSizeDefault(1024);
            _stream = Raylib.LoadAudioStream(Rate, 32, 1);
            if (!Raylib.IsAudioStreamValid(_stream)) throw new InvalidOperationException("the audio stream could not be opened");
            _mixer = new E.AudioMixer(Rate);
            Raylib.SetAudioStreamCallback(_stream, &Fill);
            Raylib.PlayAudioStream(_stream);
            E.AudioOutput.Device = _mixer;
        }
        catch (Exception ex)
        {
            E.Log.Warning($"The sound device could not play; running silently ({ex.Message}).");
            _mixer = null;
            E.AudioOutput.Device = E.NullAudioDevice.Instance;
            Raylib.CloseAudioDevice();
            Ready = false;
        }
    }

    /// <summary>Runs on the sound thread: the next block of the mix.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames);
        try
        {
            var m = _mixer;
            if (m == null) span.Clear();
            else m.Mix(span);
        }
        catch
        {
            span.Clear(); // never let an exception reach the sound thread's native caller
        }
    }

    /// <summary>Nothing to hand over each frame: the mixer takes the engine's commands as they come.</summary>
    public void Update() { }

    public void Dispose()
    {
        if (!Ready) return;
        E.AudioOutput.Device = E.NullAudioDevice.Instance;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _mixer = null;
        Raylib.CloseAudioDevice();
        Ready = false;
    }
}

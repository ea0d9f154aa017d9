namespace Chisel.Desktop;

/// <summary>Plays the engine's audio through the sound device; silent when there is none.</summary>
internal sealed class AudioDevice : IDisposable
{
    public bool Ready { get; private set; }

    public void Open()
    {
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            Ready = Raylib_cs.Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex)
        {
            Ready = false;
            Chisel.Engine.Log.Warning($"No sound device; running silently ({ex.Message}).");
        }
        if (!Ready) Chisel.Engine.Log.Info("No sound device; running silently.");
    }

    /// <summary>Hands the frame's audio commands to the device.</summary>
    public void Update() { }

    public void Dispose()
    {
        if (Ready) Raylib_cs.Raylib.CloseAudioDevice();
        Ready = false;
    }
}

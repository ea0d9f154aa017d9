namespace Chisel.Engine;

/// <summary>
/// Where the engine's sounds go. The engine tells it when a voice starts (a clip from an offset,
/// at a volume, looping or not), when its volume changes, when it pauses and when it stops; the
/// device plays them. A voice that reaches the end of a clip that does not loop ends on its own.
/// </summary>
public interface IAudioDevice
{
    void Play(int voice, AudioClip clip, double startSeconds, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPaused(int voice, bool paused);
    void StopAll();
}

/// <summary>A device that plays nothing (no sound hardware, or sound not wanted).</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public static readonly NullAudioDevice Instance = new();
    public void Play(int voice, AudioClip clip, double startSeconds, float volume, bool loop) { }
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPaused(int voice, bool paused) { }
    public void StopAll() { }
}

/// <summary>The output the engine's audio goes to, and its master volume.</summary>
public static class AudioOutput
{
    private static IAudioDevice _device = NullAudioDevice.Instance;

    /// <summary>The device sounds go to; setting another stops everything on the old one.</summary>
    public static IAudioDevice Device
    {
        get => _device;
        set
        {
            var next = value ?? NullAudioDevice.Instance;
            if (ReferenceEquals(next, _device)) return;
            try { _device.StopAll(); } catch (Exception ex) { Log.Exception(ex); }
            _device = next;
            EngineRuntime.GetSystem<AudioSystem>().DeviceChanged();
        }
    }

    /// <summary>Scales every voice (0 silent, 1 full).</summary>
    public static float masterVolume { get; set; } = 1f;
}

/// <summary>
/// A device for tests: records every command and keeps the voices it was told are playing,
/// advancing them when <see cref="Advance"/> is called.
/// </summary>
public sealed class FakeAudioDevice : IAudioDevice
{
    public sealed record Command(string Verb, int Voice, string? Clip, double StartSeconds, float Volume, bool Loop);

    public sealed class PlayingVoice
    {
        public int voice;
        public AudioClip clip = null!;
        public double startSeconds;
        public double position;
        public float volume;
        public bool loop;
        public bool paused;
    }

    private readonly List<Command> _log = new();
    private readonly Dictionary<int, PlayingVoice> _playing = new();

    public IReadOnlyList<Command> Commands => _log;
    public IReadOnlyCollection<PlayingVoice> Playing => _playing.Values;
    public IEnumerable<Command> Plays => _log.Where(c => c.Verb == "play");
    public int PlayingCount => _playing.Count;
    public bool IsPlaying(AudioClip clip) => _playing.Values.Any(v => ReferenceEquals(v.clip, clip));
    public void ClearLog() => _log.Clear();

    public void Play(int voice, AudioClip clip, double startSeconds, float volume, bool loop)
    {
        _log.Add(new Command("play", voice, clip.name, startSeconds, volume, loop));
        _playing[voice] = new PlayingVoice { voice = voice, clip = clip, startSeconds = startSeconds, position = startSeconds, volume = volume, loop = loop };
    }

    public void Stop(int voice)
    {
        _log.Add(new Command("stop", voice, null, 0, 0, false));
        _playing.Remove(voice);
    }

    public void SetVolume(int voice, float volume)
    {
        _log.Add(new Command("volume", voice, null, 0, volume, false));
        if (_playing.TryGetValue(voice, out var v)) v.volume = volume;
    }

    public void SetPaused(int voice, bool paused)
    {
        _log.Add(new Command(paused ? "pause" : "resume", voice, null, 0, 0, false));
        if (_playing.TryGetValue(voice, out var v)) v.paused = paused;
    }

    public void StopAll()
    {
        _log.Add(new Command("stopall", -1, null, 0, 0, false));
        _playing.Clear();
    }

    /// <summary>Moves every unpaused voice on by <paramref name="seconds"/>, ending those that run out.</summary>
    public void Advance(double seconds)
    {
        foreach (var v in _playing.Values.ToArray())
        {
            if (v.paused) continue;
            v.position += seconds;
            if (v.position >= v.clip.length)
            {
                if (v.loop) v.position %= Math.Max(1e-6, v.clip.length);
                else _playing.Remove(v.voice);
            }
        }
    }
}

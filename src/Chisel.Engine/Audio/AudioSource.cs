namespace Chisel.Engine;

/// <summary>
/// Plays clips. <see cref="Play"/> plays <see cref="clip"/> from <see cref="time"/> (0 unless set
/// before the call), looping if <see cref="loop"/>; <see cref="PlayOneShot"/> adds an overlapping
/// play of any clip. Playback runs on unscaled time and keeps going across scene loads for a
/// source on a persistent object. A disabled or destroyed source falls silent.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _pendingTime;
    internal AudioSystem.Voice? main;
    internal int oneShots;

    public float volume = 1f;
    public bool mute;
    public bool loop;
    public bool playOnAwake = true;
    /// <summary>Kept for the game's settings; playback speed is always 1.</summary>
    public float pitch = 1f;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (main != null) Stop();
            _clip = value;
            _pendingTime = 0f;
        }
    }

    /// <summary>True while the clip or a one-shot plays (false while paused).</summary>
    public bool isPlaying => (main != null && !main.paused) || oneShots > 0;

    /// <summary>
    /// Playback position of the clip in seconds. Set before <see cref="Play"/> to start there;
    /// set while playing to jump.
    /// </summary>
    public float time
    {
        get => main != null ? (float)main.position : _pendingTime;
        set
        {
            float len = _clip?.length ?? 0f;
            float t = Math.Clamp(value, 0f, len);
            if (main != null)
            {
                bool paused = main.paused;
                var sys = EngineRuntime.GetSystem<AudioSystem>();
                sys.StopVoice(main);
                main = sys.StartVoice(this, _clip!, t, 1f, loop, oneShot: false);
                if (paused && main != null) sys.Pause(main, true);
            }
            else _pendingTime = t;
        }
    }

    public int timeSamples
    {
        get => _clip == null ? 0 : (int)(time * _clip.frequency);
        set { if (_clip != null) time = value / (float)_clip.frequency; }
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && _clip != null && !isPlaying) Play();
    }

    protected internal override void OnDisable() => StopAllVoices();
    protected internal override void OnDestroy() => StopAllVoices();

    /// <summary>Plays the clip from <see cref="time"/> (restarting it if it was playing).</summary>
    public void Play()
    {
        if (_clip == null) return;
        if (!isActiveAndEnabled) { Log.Warning($"Can not play a disabled audio source ({name}).", this); return; }
        var sys = EngineRuntime.GetSystem<AudioSystem>();
        float start = main != null ? 0f : _pendingTime;
        if (main != null) sys.StopVoice(main);
        _pendingTime = 0f;
        main = sys.StartVoice(this, _clip, start, 1f, loop, oneShot: false);
    }

    /// <summary>Plays the clip starting <paramref name="seconds"/> into it.</summary>
    public void PlayFrom(float seconds)
    {
        if (main != null) Stop();
        time = seconds;
        Play();
    }

    /// <summary>Plays a clip once over whatever else this source plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        if (!isActiveAndEnabled) { Log.Warning($"Can not play a disabled audio source ({name}).", this); return; }
        EngineRuntime.GetSystem<AudioSystem>().StartVoice(this, oneShot, 0f, volumeScale, false, oneShot: true);
    }

    /// <summary>Stops the clip (one-shots play on) and rewinds it.</summary>
    public void Stop()
    {
        if (main != null) EngineRuntime.GetSystem<AudioSystem>().StopVoice(main);
        main = null;
        _pendingTime = 0f;
    }

    public void Pause() { if (main != null) EngineRuntime.GetSystem<AudioSystem>().Pause(main, true); }
    public void UnPause() { if (main != null) EngineRuntime.GetSystem<AudioSystem>().Pause(main, false); }

    private void StopAllVoices()
    {
        main = null;
        _pendingTime = 0f;
        EngineRuntime.GetSystem<AudioSystem>().StopAllOf(this);
    }

    internal float EffectiveVolume => mute ? 0f : Math.Clamp(volume, 0f, 1f);
}

/// <summary>
/// Keeps the voices that play: advances their positions on unscaled time at the start of each
/// frame, ends the ones that ran out, passes volume changes on, and tells the device.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    internal sealed class Voice
    {
        public int id;
        public AudioSource source = null!;
        public AudioClip clip = null!;
        public double position;
        public float volumeScale;
        public bool loop;
        public bool oneShot;
        public bool paused;
        public float sentVolume;
    }

    private readonly List<Voice> _voices = new();
    private int _nextId = 1;

    public int Order => -50;

    /// <summary>Voices playing now (clips and one-shots of every source).</summary>
    public int VoiceCount => _voices.Count;

    internal Voice? StartVoice(AudioSource src, AudioClip clip, float start, float volumeScale, bool loop, bool oneShot)
    {
        var v = new Voice
        {
            id = _nextId++, source = src, clip = clip, position = start, volumeScale = volumeScale, loop = loop, oneShot = oneShot,
        };
        v.sentVolume = VolumeOf(v);
        _voices.Add(v);
        if (oneShot) src.oneShots++;
        Guard(d => d.Play(v.id, clip, start, v.sentVolume, loop));
        return v;
    }

    internal void StopVoice(Voice v)
    {
        if (!_voices.Remove(v)) return;
        if (v.oneShot) v.source.oneShots--;
        else if (ReferenceEquals(v.source.main, v)) v.source.main = null;
        Guard(d => d.Stop(v.id));
    }

    internal void StopAllOf(AudioSource src)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_voices[i].source, src)) StopVoice(_voices[i]);
        src.oneShots = 0;
    }

    internal void Pause(Voice v, bool paused)
    {
        if (v.paused == paused) return;
        v.paused = paused;
        Guard(d => d.SetPaused(v.id, paused));
    }

    private static float VolumeOf(Voice v) => v.source.EffectiveVolume * v.volumeScale * Math.Clamp(AudioOutput.masterVolume, 0f, 1f);

    public void EarlyUpdate()
    {
        if (_voices.Count == 0) return;
        double dt = Time.unscaledDeltaTime;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.source.destroyed) { StopVoice(v); continue; }
            if (!v.paused)
            {
                v.position += dt;
                double len = v.clip.length;
                if (v.position >= len)
                {
                    if (v.loop && len > 0) v.position %= len;
                    else { Finish(v); continue; }
                }
            }
            float vol = VolumeOf(v);
            if (vol != v.sentVolume) { v.sentVolume = vol; Guard(d => d.SetVolume(v.id, vol)); }
        }
    }

    // The device ends a finished voice by itself; the model only forgets it.
    private void Finish(Voice v)
    {
        _voices.Remove(v);
        if (v.oneShot) v.source.oneShots--;
        else if (ReferenceEquals(v.source.main, v)) v.source.main = null;
    }

    /// <summary>After a device change: starts every live voice again on the new device, where it is now.</summary>
    internal void DeviceChanged()
    {
        foreach (var v in _voices)
        {
            var vv = v;
            Guard(d => d.Play(vv.id, vv.clip, vv.position, vv.sentVolume, vv.loop));
            if (vv.paused) Guard(d => d.SetPaused(vv.id, true));
        }
    }

    private static void Guard(Action<IAudioDevice> a)
    {
        try { a(AudioOutput.Device); }
        catch (Exception ex) { Log.Warning($"The sound device failed: {ex.Message}"); }
    }

    public void Reset()
    {
        foreach (var v in _voices) { v.source.main = null; v.source.oneShots = 0; }
        _voices.Clear();
        Guard(d => d.StopAll());
    }
}

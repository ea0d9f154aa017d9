namespace Chisel.Engine;

/// <summary>
/// A software mixer that is an audio device: the engine's commands arrive on the main thread and
/// <see cref="Mix"/>, called from the sound hardware's thread, sums the playing voices into a mono
/// buffer at <see cref="OutputRate"/>. Any number of voices may play the same clip, each from its
/// own offset. Volume changes ramp over a few milliseconds so they do not click.
/// </summary>
public sealed class AudioMixer : IAudioDevice
{
    private sealed class Voice
    {
        public int id;
        public float[] data = Array.Empty<float>();
        public double pos;      // in clip samples
        public double step;     // clip samples per output sample
        public float volume;
        public float current;
        public bool loop;
        public bool paused;
    }

    private readonly object _gate = new();
    private readonly List<Voice> _voices = new();

    public int OutputRate { get; }
    /// <summary>Voices the mixer holds now.</summary>
    public int VoiceCount { get { lock (_gate) return _voices.Count; } }

    public AudioMixer(int outputRate = 44100) { OutputRate = Math.Max(8000, outputRate); }

    public void Play(int voice, AudioClip clip, double startSeconds, float volume, bool loop)
    {
        var data = clip.Data; // made here on the main thread, never on the sound thread
        var v = new Voice
        {
            id = voice, data = data, pos = Math.Max(0, startSeconds) * clip.frequency,
            step = clip.frequency / (double)OutputRate, volume = volume, current = volume, loop = loop,
        };
        lock (_gate)
        {
            _voices.RemoveAll(x => x.id == voice);
            _voices.Add(v);
        }
    }

    public void Stop(int voice) { lock (_gate) _voices.RemoveAll(x => x.id == voice); }
    public void SetVolume(int voice, float volume) { lock (_gate) foreach (var v in _voices) if (v.id == voice) v.volume = volume; }
    public void SetPaused(int voice, bool paused) { lock (_gate) foreach (var v in _voices) if (v.id == voice) v.paused = paused; }
    public void StopAll() { lock (_gate) _voices.Clear(); }

    /// <summary>Fills <paramref name="output"/> with the next samples of the mix (mono, [-1, 1]).</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        float ramp = 1f / (OutputRate * 0.005f);
        lock (_gate)
        {
            for (int vi = _voices.Count - 1; vi >= 0; vi--)
            {
                var v = _voices[vi];
                if (v.paused) continue;
                var d = v.data;
                int len = d.Length;
                bool done = len == 0;
                for (int i = 0; i < output.Length && !done; i++)
                {
                    if (v.pos >= len)
                    {
                        if (v.loop) v.pos %= len;
                        else { done = true; break; }
                    }
                    int i0 = (int)v.pos;
                    float frac = (float)(v.pos - i0);
                    int i1 = i0 + 1 < len ? i0 + 1 : (v.loop ? 0 : i0);
                    float s = d[i0] + (d[i1] - d[i0]) * frac;
                    if (v.current != v.volume)
                    {
                        float diff = v.volume - v.current;
                        v.current = MathF.Abs(diff) <= ramp ? v.volume : v.current + MathF.Sign(diff) * ramp;
                    }
                    output[i] += s * v.current;
                    v.pos += v.step;
                }
                if (done || (!v.loop && v.pos >= len)) _voices.RemoveAt(vi);
            }
        }
        // Soft limit: keeps loud overlaps from wrapping or clipping hard.
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i], ax = MathF.Abs(x);
            if (ax > 0.8f) output[i] = MathF.Sign(x) * (0.8f + 0.2f * MathF.Tanh((ax - 0.8f) / 0.2f));
        }
    }
}

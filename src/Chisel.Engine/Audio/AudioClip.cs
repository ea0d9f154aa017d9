namespace Chisel.Engine;

/// <summary>
/// A sound: mono PCM samples in [-1, 1] at <see cref="frequency"/> samples per second. The
/// samples may be made lazily (synthesised clips are built on first use).
/// </summary>
public sealed class AudioClip
{
    private float[]? _data;
    private Func<float[]>? _make;
    private readonly int _samples;

    public string name { get; }
    public int frequency { get; }
    public int channels => 1;
    /// <summary>Length in samples.</summary>
    public int samples => _data?.Length ?? _samples;
    public float length => samples / (float)frequency;
    /// <summary>The host's own copy (e.g. the desktop's decoded sound).</summary>
    public object? HostHandle { get; set; }

    private AudioClip(string name, int frequency, float[]? data, Func<float[]>? make, int samples)
    {
        this.name = name;
        this.frequency = Math.Max(1, frequency);
        _data = data;
        _make = make;
        _samples = samples;
    }

    /// <summary>A clip over the given samples (kept by reference).</summary>
    public static AudioClip Create(string name, float[] data, int frequency = 44100) => new(name, frequency, data, null, data.Length);

    /// <summary>A clip whose samples are made on first use; <paramref name="lengthSamples"/> must match what <paramref name="make"/> gives.</summary>
    public static AudioClip CreateLazy(string name, int lengthSamples, int frequency, Func<float[]> make) =>
        new(name, frequency, null, make, lengthSamples);

    /// <summary>The samples (made now if they were lazy).</summary>
    public float[] Data
    {
        get
        {
            if (_data != null) return _data;
            lock (this)
            {
                if (_data == null)
                {
                    var d = _make!();
                    if (d.Length != _samples) Array.Resize(ref d, _samples);
                    _data = d;
                    _make = null;
                }
            }
            return _data;
        }
    }

    /// <summary>Copies samples from <paramref name="offsetSamples"/> into <paramref name="into"/>; false when out of range.</summary>
    public bool GetData(float[] into, int offsetSamples)
    {
        var d = Data;
        if (offsetSamples < 0 || offsetSamples > d.Length) return false;
        int n = Math.Min(into.Length, d.Length - offsetSamples);
        Array.Copy(d, offsetSamples, into, 0, n);
        return true;
    }

    public override string ToString() => name;
}

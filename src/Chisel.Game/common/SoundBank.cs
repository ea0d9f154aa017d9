/*
 * Builds sixteen clips in code and hands them to the engine's resource table under their paths.
 * RegisterDefaults creates the shared dictionary once under a lock, and both All and Get go
 * through it first, so neither needs an earlier call. MakeAll stores only a length and a synthesis
 * function per clip. When such a function runs, it gets a zeroed buffer, fills it from
 * oscillators, envelopes and seeded noise, and ends in Normalize, which sets the final level. The
 * synthesis methods share no mutable state, and their fixed seeds make repeated runs give the same
 * samples.
 */
using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The game's sounds, synthesised by code (no recorded sound) and registered as resources under
/// "Sounds/&lt;Name&gt;". Samples are made on first use.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Samples per second. Times in seconds become indices through it, but Break's filter factor
    /// and crackle chance are set per sample, so another rate would change that sound's character
    /// as well.
    /// </summary>
    public const int Rate = 44100;

    public const string Click = "Sounds/Click";
    public const string Break = "Sounds/Break";
    public const string Hurt = "Sounds/Hurt";
    public const string PaintOn = "Sounds/PaintOn";
    public const string PaintOff = "Sounds/PaintOff";
    public const string Refusal = "Sounds/Refusal";
    public const string Win = "Sounds/Win";
    public const string GameOver = "Sounds/GameOver";
    public const string Star = "Sounds/Star";
    public const string Coin = "Sounds/Coin";
    public const string MusicLoop = "Sounds/MusicLoop";
    /// <summary>"Sounds/GuideVoice1" .. "Sounds/GuideVoice5".</summary>
    public static string GuideVoice(int n) => "Sounds/GuideVoice" + Math.Clamp(n, 1, 5);

    private static readonly object Gate = new();
    /// <summary>
    /// Null until the first RegisterDefaults call; assigned only under Gate and not altered
    /// afterwards, which is why All and Get can read it outside the lock.
    /// </summary>
    private static Dictionary<string, AudioClip>? _clips;

    /// <summary>Every clip by resource path.</summary>
    public static IReadOnlyDictionary<string, AudioClip> All { get { RegisterDefaults(); return _clips!; } }

    /// <summary>Registers every clip as a resource (once per run; later calls only re-register).</summary>
    public static void RegisterDefaults()
    {
        lock (Gate)
        {
            // Only the first caller builds the dictionary. The registration below repeats on every
            // call, so Get and All also put back any path that had been registered to something
            // else.
            _clips ??= MakeAll();
            foreach (var kv in _clips) Resources.Register(kv.Key, kv.Value);
        }
    }

    /// <summary>A clip by resource path ("Sounds/Click"), or null.</summary>
    public static AudioClip? Get(string path) { RegisterDefaults(); return _clips!.TryGetValue(path, out var c) ? c : null; }

    private static Dictionary<string, AudioClip> MakeAll()
    {
        var d = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        // The length is fixed here, while the buffer is allocated inside the lambda. Each run
        // therefore starts from silence, which the synths that mix with += depend on. The clip's
        // name is the part after the last slash: "Sounds/Click" gives "Click".
        void Add(string path, float seconds, Func<float[], float[]> synth)
        {
            int n = (int)(seconds * Rate);
            string name = path[(path.LastIndexOf('/') + 1)..];
            d[path] = AudioClip.CreateLazy(name, n, Rate, () => synth(new float[n]));
        }
        Add(Click, 0.06f, SynthClick);
        Add(Break, 0.42f, SynthBreak);
        Add(Hurt, 0.45f, SynthHurt);
        Add(PaintOn, 0.24f, b => Sweep(b, 520f, 1040f, 0.5f));
        Add(PaintOff, 0.22f, b => Sweep(b, 880f, 440f, 0.45f));
        Add(Refusal, 0.34f, SynthRefusal);
        Add(Win, 1.6f, SynthWin);
        Add(GameOver, 1.8f, SynthGameOver);
        Add(Star, 0.6f, SynthStar);
        Add(Coin, 0.4f, SynthCoin);
        Add(MusicLoop, MusicSeconds, SynthMusic);
        for (int i = 1; i <= 5; i++)
        {
            // The lambda runs later and needs its own copy. Capturing i would leave all five
            // voices with its final value, 6, which is outside the table of base pitches in
            // SynthVoice.
            int v = i;
            Add(GuideVoice(i), 2.4f, b => SynthVoice(b, v));
        }
        return d;
    }

    // ------------------------------------------------------------------ building blocks

    private static float Sine(double phase) => (float)Math.Sin(phase * 2 * Math.PI);
    /// <summary>
    /// Rises from -1 at phase 0 to 1 at phase 0.5 and falls back. It starts at -1 rather than 0, so
    /// callers rely on the envelope's attack to avoid a jump at the start.
    /// </summary>
    private static float Tri(double phase) { double p = phase - Math.Floor(phase); return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p); }
    /// <summary>
    /// The duty is the share of each cycle spent high: 0.4 gives two fifths at 0.8 and three fifths
    /// at -0.8.
    /// </summary>
    private static float Square(double phase, double duty = 0.5) { double p = phase - Math.Floor(phase); return p < duty ? 0.8f : -0.8f; }

    /// <summary>Attack-decay envelope: linear rise over <paramref name="attack"/> s, then exponential fall.</summary>
    private static float Env(double t, double attack, double decay) =>
        t < attack ? (float)(t / attack) : (float)Math.Exp(-(t - attack) / decay);

    /// <summary>
    /// Works in place and returns the same array. It scales the loudest sample to peak, so
    /// amplitudes inside a synth matter only relative to each other and may add up past 1
    /// beforehand.
    /// </summary>
    private static float[] Normalize(float[] b, float peak)
    {
        float m = 0f;
        foreach (var s in b) m = MathF.Max(m, MathF.Abs(s));
        // Near-silent or empty input is returned as it is, which avoids dividing by a value close
        // to zero.
        if (m < 1e-6f) return b;
        float k = peak / m;
        for (int i = 0; i < b.Length; i++) b[i] *= k;
        // Short fade at both ends against clicks.
        int f = Math.Min(b.Length / 2, Rate / 500);
        // The ramp covers up to 88 samples, about 2 ms, and brings the first and last sample to
        // exactly 0. Because it follows the scaling, a peak inside the ramp ends up lower than
        // asked.
        for (int i = 0; i < f; i++) { float g = i / (float)f; b[i] *= g; b[^(i + 1)] *= g; }
        return b;
    }

    /// <summary>Adds a tone with harmonics (bell-like when <paramref name="bright"/> is high).</summary>
    private static void Note(float[] b, double start, double dur, double freq, float amp, double decay, float bright = 0.3f, double attack = 0.005)
    {
        // The end is cut to the buffer, so a note may be asked to run past it. The tail below
        // counts back from this cut end and still fades out over the last 10 ms.
        int s0 = (int)(start * Rate), s1 = Math.Min(b.Length, (int)((start + dur) * Rate));
        for (int i = Math.Max(0, s0); i < s1; i++)
        {
            double t = (i - s0) / (double)Rate;
            double ph = freq * t;
            float e = Env(t, attack, decay);
            float tail = (float)Math.Min(1.0, (s1 - i) / (Rate * 0.01));
            // Upper partials weaken with bright: at 0.5 the second harmonic has 0.25 of the
            // fundamental's level and the third 0.075. Adding to the buffer lets notes overlap as
            // chords.
            b[i] += amp * e * tail * (Sine(ph) + bright * Sine(ph * 2) * 0.5f + bright * bright * Sine(ph * 3) * 0.3f);
        }
    }

    // ------------------------------------------------------------------ the sounds

    private static float[] SynthClick(float[] b)
    {
        var rng = new System.Random(11);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Rate;
            // The noise passes through both envelopes, so it dies away within a few milliseconds
            // and leaves the 1900 Hz tone to finish the click.
            b[i] = Env(t, 0.001, 0.012) * (Sine(1900 * t) * 0.8f + (float)(rng.NextDouble() * 2 - 1) * Env(t, 0.0005, 0.003) * 0.6f);
        }
        return Normalize(b, 0.7f);
    }

    private static float[] SynthBreak(float[] b)
    {
        var rng = new System.Random(23);
        float lp = 0f;
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Rate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.25f;                 // a soft low-pass: crunchy, not hissy
            double f = 150 - 90 * Math.Min(1, t / 0.25); // thump falling in pitch
            // Phase is summed step by step because the pitch moves; multiplying the current
            // frequency by t would bend the pitch wrongly. The thump falls from 150 to 60 Hz in
            // the first 0.25 s.
            phase += f / Rate;
            // The chance is per sample: about 176 pops a second at the start, thinning out
            // quickly. A pop draws an extra random number, so changing the chance also changes the
            // noise that follows.
            float crackle = rng.NextDouble() < 0.004 * Math.Exp(-t * 8) ? (float)(rng.NextDouble() * 2 - 1) * 2f : 0f;
            b[i] = lp * Env(t, 0.002, 0.09) * 1.4f + Sine(phase) * Env(t, 0.003, 0.12) + crackle * Env(t, 0, 0.15);
        }
        return Normalize(b, 0.85f);
    }

    private static float[] SynthHurt(float[] b)
    {
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Rate;
            // Falls from 190 to 90 Hz over 0.45 s, the length this clip is registered with, while
            // an 18 Hz wobble moves it 4% either way. A change of clip length needs the same
            // change here.
            double f = (190 - 100 * t / 0.45) * (1 + 0.04 * Math.Sin(t * 2 * Math.PI * 18));
            phase += f / Rate;
            float saw = (float)(2 * (phase - Math.Floor(phase + 0.5)));
            b[i] = (saw * 0.7f + Square(phase * 0.5) * 0.3f) * Env(t, 0.008, 0.16);
        }
        return Normalize(b, 0.75f);
    }

    private static float[] Sweep(float[] b, float from, float to, float peak)
    {
        double phase = 0;
        double dur = b.Length / (double)Rate;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Rate;
            // Moves by equal ratios, so the glide sounds even: 520 to 1040 Hz passes about 735 Hz
            // halfway. Both ends must be above zero. The duration comes from the buffer, so the
            // glide fills the clip.
            double f = from * Math.Pow(to / from, t / dur);
            phase += f / Rate;
            b[i] = (Sine(phase) + 0.25f * Sine(phase * 2)) * Env(t, 0.012, dur * 0.35);
        }
        return Normalize(b, peak);
    }

    private static float[] SynthRefusal(float[] b)
    {
        for (int k = 0; k < 2; k++)
        {
            // Two pulses of 0.12 s start 0.16 s apart, the second lower in pitch, leaving 0.04 s
            // of silence between them.
            int s0 = (int)(k * 0.16 * Rate);
            int n = (int)(0.12 * Rate);
            for (int i = 0; i < n && s0 + i < b.Length; i++)
            {
                double t = i / (double)Rate;
                b[s0 + i] += (Square(t * (k == 0 ? 233 : 196), 0.4) * 0.6f + Sine(t * (k == 0 ? 233 : 196)) * 0.4f) * Env(t, 0.004, 0.06);
            }
        }
        return Normalize(b, 0.6f);
    }

    private static float[] SynthWin(float[] b)
    {
        double[] notes = { 523.25, 659.25, 783.99, 1046.5 };
        // Starts are staggered by 0.11 s and lengths shrink by the same step, so all four notes
        // end together at 1.4 s. The extra high note enters at 0.44 s, where a fifth step would
        // fall.
        for (int i = 0; i < notes.Length; i++) Note(b, i * 0.11, 1.4 - i * 0.11, notes[i], 0.5f, 0.35 + i * 0.1, 0.5f);
        Note(b, 0.44, 1.1, 1318.5, 0.25f, 0.4, 0.2f);
        return Normalize(b, 0.8f);
    }

    private static float[] SynthGameOver(float[] b)
    {
        double[] notes = { 392.0, 311.13, 261.63, 196.0 };
        for (int i = 0; i < notes.Length; i++)
        {
            // Each note lasts 0.34 s against a step of 0.32 s, so neighbours overlap slightly. The
            // last is held for 0.8 s and ends at 1.76 s, inside the 1.8 s clip.
            int s0 = (int)(i * 0.32 * Rate), s1 = Math.Min(b.Length, s0 + (int)((i == 3 ? 0.8 : 0.34) * Rate));
            for (int j = s0; j < s1; j++)
            {
                double t = (j - s0) / (double)Rate;
                b[j] += (Tri(notes[i] * t) * 0.7f + Sine(notes[i] * 0.5 * t) * 0.3f) * Env(t, 0.01, i == 3 ? 0.45 : 0.2);
            }
        }
        return Normalize(b, 0.75f);
    }

    private static float[] SynthStar(float[] b)
    {
        Note(b, 0, 0.6, 1318.5, 0.5f, 0.18, 0.6f, 0.002);
        Note(b, 0.07, 0.53, 1760, 0.45f, 0.2, 0.6f, 0.002);
        Note(b, 0.14, 0.46, 2637, 0.25f, 0.15, 0.3f, 0.002);
        // A 23 Hz tremolo swings the level between 0.85 and 1.15 of the mixed notes.
        for (int i = 0; i < b.Length; i++) b[i] *= 1f + 0.15f * Sine(i / (double)Rate * 23);
        return Normalize(b, 0.65f);
    }

    private static float[] SynthCoin(float[] b)
    {
        int split = (int)(0.07 * Rate);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Rate;
            double f = i < split ? 987.77 : 1318.5;
            // Restarts the envelope's clock at the pitch change: the first note holds a steady
            // level and only the second decays.
            double tt = i < split ? t : t - 0.07;
            b[i] = Square(f * t, 0.5) * 0.5f * (i < split ? 1f : Env(tt, 0.001, 0.12));
        }
        return Normalize(b, 0.5f);
    }

    // A short loop in C major, 120 beats a minute: C, A minor, F, G, twice. Every note ends
    // before the loop does, so the loop joins without a click.
    private const double Beat = 0.5;
    /// <summary>
    /// Must match the score: 2 passes × 16 beats × 0.5 s = 16 s. With a longer Beat the end of the
    /// tune would be cut off; with a shorter one the loop would end in silence.
    /// </summary>
    private const float MusicSeconds = 16f;

    private static float[] SynthMusic(float[] b)
    {
        double[][] chords =
        {
            new[] { 261.63, 329.63, 392.00 }, new[] { 220.00, 261.63, 329.63 },
            new[] { 174.61, 220.00, 261.63 }, new[] { 196.00, 246.94, 293.66 },
        };
        // One bass note per bar, an octave below the first note of the chord with the same index,
        // so the two tables must stay in step.
        double[] bass = { 130.81, 110.00, 87.31, 98.00 };
        // Melody: (beat, length in beats, frequency), one phrase over the four bars, played twice.
        (double beat, double len, double f)[] melody =
        {
            (0, 1, 659.25), (1, 1, 783.99), (2, 1.5, 659.25), (3.5, 0.5, 587.33),
            (4, 1, 523.25), (5, 1, 659.25), (6, 2, 523.25),
            (8, 1, 440.00), (9, 1, 523.25), (10, 1, 698.46), (11, 1, 659.25),
            (12, 1, 587.33), (13, 1, 493.88), (14, 1.75, 587.33),
        };
        for (int rep = 0; rep < 2; rep++)
        {
            double off = rep * 16 * Beat;
            for (int bar = 0; bar < 4; bar++)
            {
                double t0 = off + bar * 4 * Beat;
                foreach (var f in chords[bar]) Note(b, t0, 4 * Beat - 0.02, f, 0.12f, 1.2, 0.15f, 0.08);
                for (int k = 0; k < 4; k++)
                {
                    double bt = t0 + k * Beat;
                    AddTri(b, bt, Beat * 0.9, bass[bar], 0.32f, 0.25);
                }
                // A soft tick on every beat.
                for (int k = 0; k < 4; k++) Tick(b, t0 + k * Beat, k == 0 ? 0.10f : 0.05f);
            }
            foreach (var (beat, len, f) in melody)
                Note(b, off + beat * Beat, len * Beat - 0.03, f, 0.22f, 0.35 * len, 0.35f, 0.01);
        }
        return Normalize(b, 0.55f);
    }

    /// <summary>
    /// The start must not be negative, since unlike Note this does not clamp the first index.
    /// </summary>
    private static void AddTri(float[] b, double start, double dur, double f, float amp, double decay)
    {
        int s0 = (int)(start * Rate), s1 = Math.Min(b.Length, (int)((start + dur) * Rate));
        for (int i = s0; i < s1; i++)
        {
            double t = (i - s0) / (double)Rate;
            float tail = (float)Math.Min(1.0, (s1 - i) / (Rate * 0.01));
            b[i] += amp * Tri(f * t) * Env(t, 0.006, decay) * tail;
        }
    }

    private static void Tick(float[] b, double start, float amp)
    {
        // The seed is the start time in milliseconds, so ticks on different beats get different
        // noise while each stays the same from run to run.
        var rng = new System.Random((int)(start * 1000));
        int s0 = (int)(start * Rate), n = (int)(0.03 * Rate);
        for (int i = 0; i < n && s0 + i < b.Length; i++)
            b[s0 + i] += amp * (float)(rng.NextDouble() * 2 - 1) * Env(i / (double)Rate, 0.0005, 0.008);
    }

    // A guide's voice: a soft breath, then a run of sung-spoken syllables (a buzzing source
    // through two vowel resonances) with a pitch contour of its own for each of the five voices.
    private static float[] SynthVoice(float[] b, int voice)
    {
        var rng = new System.Random(100 + voice);
        // The voice must be 1 to 5, as it indexes this table directly.
        double baseF = new[] { 210.0, 170.0, 245.0, 190.0, 230.0 }[voice - 1];
        (double f1, double f2)[] vowels = { (730, 1090), (530, 1840), (270, 2290), (570, 840), (300, 870), (660, 1700) };
        // Breath in before the words: the game starts these clips 0.6 s in.
        int breath = (int)(0.45 * Rate);
        for (int i = 0; i < breath; i++)
        {
            double t = i / (double)Rate;
            b[i] = (float)(rng.NextDouble() * 2 - 1) * 0.04f * (float)Math.Sin(Math.PI * t / 0.45);
        }
        double time = 0.6;
        // Gives 7, 8, 6, 7 and 8 syllables for voices 1 to 5. The time limit in the loop can end
        // the run sooner.
        int syllables = 6 + voice % 3;
        // Phase and both resonators carry over from one syllable to the next, so the source and
        // filters continue without a reset.
        double phase = 0;
        var r1 = new Resonator(); var r2 = new Resonator();
        for (int s = 0; s < syllables && time < 2.25; s++)
        {
            double dur = 0.11 + rng.NextDouble() * 0.1;
            var (f1, f2) = vowels[rng.Next(vowels.Length)];
            double pitchFrom = baseF * (1.0 + 0.25 * Math.Sin(s * 1.3 + voice));
            // Pitch rises 5% within a syllable, but the syllable with the last index drops 20%,
            // like the close of a sentence.
            double pitchTo = pitchFrom * (s == syllables - 1 ? 0.8 : 1.05);
            r1.Set(f1, 80); r2.Set(f2, 120);
            int s0 = (int)(time * Rate), n = (int)(dur * Rate);
            // A consonant: a short burst of noise.
            int c = (int)(0.02 * Rate);
            for (int i = 0; i < c && s0 + i < b.Length; i++) b[s0 + i] += (float)(rng.NextDouble() * 2 - 1) * 0.12f;
            for (int i = 0; i < n && s0 + c + i < b.Length; i++)
            {
                double t = i / (double)n;
                double f = pitchFrom + (pitchTo - pitchFrom) * t;
                phase += f / Rate;
                float src = (float)(2 * (phase - Math.Floor(phase + 0.5)));
                // The arch returns to zero at about 91% of the syllable, so the vowel is silent
                // before its samples run out.
                float env = (float)Math.Sin(Math.PI * Math.Min(1, t * 1.1));
                float y = r1.Step(src) * 0.6f + r2.Step(src) * 0.4f;
                b[s0 + c + i] += y * env;
            }
            time += dur + 0.02 + rng.NextDouble() * 0.05;
        }
        return Normalize(b, 0.7f);
    }

    /// <summary>
    /// A two-pole filter that rings near the frequency given to Set. Until Set is called its
    /// coefficients are zero and Step returns 0.
    /// </summary>
    private sealed class Resonator
    {
        private double _a0, _b1, _b2, _y1, _y2;
        public void Set(double f, double bandwidth)
        {
            // A narrower bandwidth brings r closer to 1 and makes the ringing last longer; 80 Hz
            // gives about 0.994. The bandwidth must be positive to keep r below 1, or the output
            // would not die away.
            double r = Math.Exp(-Math.PI * bandwidth / Rate);
            _b1 = 2 * r * Math.Cos(2 * Math.PI * f / Rate);
            _b2 = -r * r;
            _a0 = 1 - r;
        }
        public float Step(float x)
        {
            double y = _a0 * x + _b1 * _y1 + _b2 * _y2;
            _y2 = _y1; _y1 = y;
            return (float)y;
        }
    }
}

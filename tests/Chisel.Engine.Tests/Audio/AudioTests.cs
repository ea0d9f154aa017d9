/*
 * Plays clips through audio sources and checks what reaches the output. AudioFixture builds a
 * headless engine and swaps the static output device for a fake that records plays, so a test can
 * start a source, step the engine by a known frame length and compare the source's state with the
 * device's voices. Tone makes the samples, Pool makes the sources and PlayOnFirstIdle picks among
 * them. The mixer test needs no engine: it drives AudioMixer directly and compares its output
 * sample by sample.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Audio;

public sealed class AudioFixture : IDisposable
{
    public readonly HeadlessEngine Engine;
    public readonly FakeAudioDevice Device = new();
    /// <summary>
    /// Tests that check a play position pass 0.1 s here, so that 5 steps move a clip on by 0.5 s.
    /// </summary>
    public AudioFixture(float frameSeconds = 1f / 30f)
    {
        Engine = new HeadlessEngine(frameSeconds);
        AudioOutput.Device = Device;
    }
    public void Dispose()
    {
        // The device is static, so without this the fake would stay in place for whatever test
        // runs next.
        AudioOutput.Device = NullAudioDevice.Instance;
        Engine.Dispose();
    }
}

public class AudioTests
{
    /// <summary>
    /// The length is seconds times rate, cut to a whole number: 0.5 s at 1000 gives 500 samples.
    /// Values climb from 0 to 0.45 and repeat after 10 samples, so a sample read from the wrong
    /// place within a cycle shows up as a different number.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, int rate = 1000)
    {
        var d = new float[(int)(seconds * rate)];
        for (int i = 0; i < d.Length; i++) d[i] = (i % 10) / 20f; // under the mixer's soft limit
        return AudioClip.Create(name, d, rate);
    }

    /// <summary>The game's pool rule: the first idle source gets the clip, its start time, and plays.</summary>
    private static AudioSource? PlayOnFirstIdle(List<AudioSource> pool, AudioClip clip, float start)
    {
        foreach (var s in pool)
        {
            if (s.isPlaying) continue;
            s.clip = clip;
            s.time = start;
            s.Play();
            return s;
        }
        // With no idle source the request is dropped: nothing is queued and no playing source is
        // cut off.
        return null;
    }

    private static List<AudioSource> Pool(int n)
    {
        var go = new GameObject("Audio Manager");
        var list = new List<AudioSource>();
        for (int i = 0; i < n; i++)
        {
            var s = go.AddComponent<AudioSource>();
            s.playOnAwake = false;
            list.Add(s);
        }
        return list;
    }

    [Fact]
    public void Six_sounds_on_five_sources_in_one_frame_leave_the_sixth_without_a_source()
    {
        using var f = new AudioFixture();
        var pool = Pool(5);
        var clip = Tone("click", 0.5f);
        var got = Enumerable.Range(0, 6).Select(_ => PlayOnFirstIdle(pool, clip, 0f)).ToList();
        // No frame is stepped between the requests, so this holds only if Play makes isPlaying
        // true at once. Otherwise pool[0] would be handed out six times.
        Assert.Equal(pool, got.Take(5));
        Assert.Null(got[5]);
        Assert.Equal(5, f.Device.Plays.Count());
        Assert.Equal(5, f.Device.PlayingCount); // the same clip, five voices at once

        // When one ends, the next request finds it idle again.
        f.Engine.StepSeconds(0.6f);
        Assert.All(pool, s => Assert.False(s.isPlaying));
        Assert.Same(pool[0], PlayOnFirstIdle(pool, clip, 0f));
    }

    [Fact]
    public void A_request_goes_to_the_first_idle_source()
    {
        using var f = new AudioFixture();
        var pool = Pool(5);
        var longClip = Tone("long", 5f);
        pool[0].clip = longClip; pool[0].Play();
        pool[1].clip = longClip; pool[1].Play();
        Assert.Same(pool[2], PlayOnFirstIdle(pool, Tone("short", 0.2f), 0f));
    }

    [Fact]
    public void A_clip_started_at_an_offset_plays_from_there()
    {
        using var f = new AudioFixture(frameSeconds: 0.1f);
        var src = Pool(1)[0];
        var voice = Tone("voice", 2f);
        src.clip = voice;
        src.time = 0.6f;
        src.Play();
        var play = Assert.Single(f.Device.Plays);
        Assert.Equal(0.6, play.StartSeconds, 5);
        Assert.True(src.isPlaying);

        f.Engine.Step(5);
        Assert.Equal(1.1f, src.time, 3);
        // The position would be 2.1 s in a 2 s clip, so the source must have stopped by itself,
        // and its time reads 0 again.
        f.Engine.Step(10); // 0.6 + 1.5 > 2 s: done
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);

        src.PlayFrom(1.5f);
        Assert.Equal(1.5, f.Device.Plays.Last().StartSeconds, 5);
    }

    [Fact]
    public void The_mixer_plays_a_clip_from_its_offset_and_sums_voices_of_the_same_clip()
    {
        var clip = Tone("ramp", 1f, rate: 8000);
        // Clip and output share the rate of 8000, so one clip sample gives one output sample and
        // the 0.6 s offset is index 4800.
        var mixer = new AudioMixer(outputRate: 8000);
        mixer.Play(1, clip, 0.6, 1f, loop: false);
        var buf = new float[10];
        mixer.Mix(buf);
        for (int i = 0; i < 10; i++) Assert.Equal(clip.Data[4800 + i], buf[i], 4);

        mixer.Play(2, clip, 0.0, 0.5f, loop: false);
        // The buffer still holds the first ten samples, and the check below expects just the new
        // sum, so Mix must overwrite what it is given rather than add to it.
        mixer.Mix(buf); // voice 1 at 4810.., voice 2 at 0..
        for (int i = 0; i < 10; i++) Assert.Equal(clip.Data[4810 + i] + 0.5f * clip.Data[i], buf[i], 4);

        // Longer than what either voice has left: 8000 - 4820 = 3180 samples for voice 1 and 7990
        // for voice 2.
        var rest = new float[9000];
        mixer.Mix(rest);
        Assert.Equal(0, mixer.VoiceCount); // both ran out
        mixer.Play(3, clip, 0.9, 1f, loop: true);
        mixer.Mix(rest);
        Assert.Equal(1, mixer.VoiceCount); // a loop goes on
        // The loop starts at 0.9 s, index 7200. The last of 9000 samples is 7200 + 8999 = 16199,
        // which wraps round to index 199.
        Assert.Equal(clip.Data[(7200 + 8999) % 8000], rest[8999], 4);
    }

    [Fact]
    public void Music_on_a_persistent_source_carries_on_across_a_scene_load()
    {
        using var f = new AudioFixture(frameSeconds: 0.1f);
        SceneCatalog.Add("A", _ => new GameObject("InA"));
        SceneCatalog.Add("B", _ => new GameObject("InB"));
        SceneManager.LoadScene("A");
        // The step comes before the sources are made, so that they are created in scene A and the
        // Sfx source goes when B replaces it.
        f.Engine.Step();
        var go = new GameObject("Music");
        EngineObject.DontDestroyOnLoad(go);
        var music = go.AddComponent<AudioSource>();
        music.loop = true;
        music.clip = Tone("loop", 1f);
        music.Play();
        var sceneSfx = new GameObject("Sfx").AddComponent<AudioSource>();
        // At 10 s this clip would still be sounding after the 1.5 s played here, so its absence at
        // the end comes from the scene change and not from running out.
        sceneSfx.clip = Tone("long", 10f);
        sceneSfx.Play();
        f.Engine.Step(5);

        SceneManager.LoadScene("B");
        f.Engine.Step(10);
        Assert.True(music.isPlaying);
        Assert.Equal(0.5f, music.time, 2); // 1.5 s into a 1 s loop
        Assert.Single(f.Device.Playing, v => v.clip.name == "loop");
        Assert.DoesNotContain(f.Device.Playing, v => v.clip.name == "long"); // the scene's source died with it
    }

    [Fact]
    public void Volume_mute_stop_and_pause_reach_the_device()
    {
        using var f = new AudioFixture();
        var src = Pool(1)[0];
        src.clip = Tone("t", 5f);
        src.volume = 0.5f;
        src.Play();
        Assert.Equal(0.5f, f.Device.Playing.Single().volume, 4);
        src.mute = true;
        // Mute is looked for on the device after a frame, while pause, resume and stop below are
        // checked without one.
        f.Engine.Step();
        Assert.Equal(0f, f.Device.Playing.Single().volume);
        src.mute = false;
        src.Pause();
        Assert.False(src.isPlaying);
        Assert.True(f.Device.Playing.Single().paused);
        src.UnPause();
        Assert.True(src.isPlaying);
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Equal(0, f.Device.PlayingCount);
        Assert.Equal(0f, src.time);
    }

    [Fact]
    public void One_shots_overlap_on_one_source_and_a_disabled_source_falls_silent()
    {
        using var f = new AudioFixture();
        var src = Pool(1)[0];
        var clip = Tone("pop", 1f);
        src.PlayOneShot(clip);
        src.PlayOneShot(clip, 0.5f);
        Assert.True(src.isPlaying);
        Assert.Equal(2, f.Device.PlayingCount);
        // Disabling must silence both one-shots at once, as no frame is stepped before the checks.
        src.enabled = false;
        Assert.False(src.isPlaying);
        Assert.Equal(0, f.Device.PlayingCount);
        src.enabled = true;
        src.PlayOneShot(null); // a missing clip is ignored
        // Also shows that enabling the source again does not bring back the one-shots it was
        // playing.
        Assert.False(src.isPlaying);
    }
}

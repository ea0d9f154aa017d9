/*
 * Registers the game's synthesised sounds on a headless engine, then loads each by its path and
 * measures the raw samples for length, range and loudness.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Game.Scripts;

namespace Chisel.Game.Tests.Common;

public class SoundBankTests
{
    [Fact]
    public void The_games_sounds_are_synthesised_and_registered_by_name()
    {
        using var e = new HeadlessEngine();
        SoundBank.RegisterDefaults();
        var paths = new[]
        {
            SoundBank.Click, SoundBank.Break, SoundBank.Hurt, SoundBank.PaintOn, SoundBank.PaintOff, SoundBank.Refusal,
            SoundBank.Win, SoundBank.GameOver, SoundBank.Star, SoundBank.Coin, SoundBank.MusicLoop,
            SoundBank.GuideVoice(1), SoundBank.GuideVoice(2), SoundBank.GuideVoice(3), SoundBank.GuideVoice(4), SoundBank.GuideVoice(5),
        };
        foreach (var p in paths)
        {
            var clip = Resources.Load<AudioClip>(p);
            Assert.NotNull(clip);
            var d = clip!.Data;
            Assert.Equal(clip.samples, d.Length);
            Assert.True(clip.length > 0.03f, p);
            Assert.All(d, s => Assert.InRange(s, -1f, 1f));
            // Silence would pass the range check above, so the peak must also exceed 0.3 in either
            // direction.
            Assert.True(d.Max(MathF.Abs) > 0.3f, $"{p} is too quiet");
        }
        // The guide voices speak after the 0.6 s the game skips.
        var voice = SoundBank.Get(SoundBank.GuideVoice(3))!;
        // Turns the skipped time into a sample index: at 10000 Hz, 0.6 s is 6000 samples. A voice
        // that only sounded before that point would never be heard in play.
        int from = (int)(0.6f * voice.frequency);
        Assert.True(voice.Data.Skip(from).Max(MathF.Abs) > 0.3f);
        Assert.True(SoundBank.Get(SoundBank.MusicLoop)!.length >= 8f);
    }
}

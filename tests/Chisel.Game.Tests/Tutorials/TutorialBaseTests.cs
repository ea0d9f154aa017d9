/*
 * Plays lines through one Tutorial component in a headless engine and checks typing, button
 * presses, pausing and the choice of guide voice. The constructor registers and loads a scene with
 * only the bubble and the tutorial, then marks the bubble as already shown so that tests start at
 * the typing itself. Each test gets its own instance of the class, and so its own engine and
 * tutorial.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Game.Tests.Tutorials;

public class TutorialBaseTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private Tutorial _t = null!;

    public TutorialBaseTests()
    {
        SceneCatalog.Add("BubbleUnderTest", _ =>
        {
            var bubble = TutorialBubble.Build("Canvas");
            _t = new GameObject("Tutorial").AddComponent<Tutorial>();
            bubble.Apply(_t);
            // With no fade time, the frame counts in the tests measure the typing alone.
            _t.fadeDuration = 0f;
        });
        SceneManager.LoadScene("BubbleUnderTest");
        _engine.Step(2);
        _t.previousText = true; // the bubble is shown: lines type in place
        _t.tutorialCanvasGroup!.alpha = 1f;
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_line_shows_one_more_character_per_frame_then_arms_the_end_once()
    {
        int next = 0;
        _t.SpeakAction("Hello", null, false, () => next++);
        // The text is compared before each step: i = 0 expects an empty text, i = 2 expects "He"
        // and i = 5 the whole word.
        for (int i = 0; i <= 5; i++)
        {
            Assert.Equal("Hello"[..i], _t.tutorialText!.text);
            _engine.Step();
        }
        Assert.Equal("Hello", _t.tutorialText!.text);
        _engine.Step();
        Assert.False(_t.IsTyping);
        _t.ButtonAction();
        _t.ButtonAction();
        _engine.Step(3);
        Assert.Equal(1, next);
        Assert.False(_t.tutorialStepButton!.gameObject.activeSelf);
    }

    [Fact]
    public void A_tap_mid_line_shows_the_whole_line_and_a_new_line_ends_the_old_typing()
    {
        int next = 0;
        _t.SpeakAction("A long line of text", null, false, () => next++);
        // Three frames leave the 19 characters unfinished, so the next press lands in the middle
        // of the typing.
        _engine.Step(3);
        _t.ButtonAction(); // the tap during the typing
        _engine.Step();
        Assert.Equal("A long line of text", _t.tutorialText!.text);
        Assert.Equal(0, next);

        _t.SpeakAction("Second", null, false, null);
        _engine.Step(30);
        Assert.Equal("Second", _t.tutorialText!.text);
        _t.ButtonAction();
        Assert.Equal(0, next); // the first line's end is never armed again
    }

    [Fact]
    public void Pause_stops_time_and_input_and_a_destroyed_tutorial_gives_the_time_back()
    {
        var input = new GameObject("Input").AddComponent<GameInput>();
        _t._GameInput = input;
        _t.TogglePauseTutorial();
        Assert.Equal(0f, Time.timeScale);
        Assert.False(input.enabled);
        Assert.True(_t.pauseCanvas!.activeSelf);
        _t.TogglePauseTutorial();
        Assert.Equal(1f, Time.timeScale);
        Assert.True(input.enabled);

        // Paused again so that time stands at 0 when the object is destroyed; the 1 read
        // afterwards can then only come from the destruction.
        _t.TogglePauseTutorial();
        EngineObject.Destroy(_t.gameObject);
        _engine.Step();
        Assert.Equal(1f, Time.timeScale);
    }

    private sealed class FixedRandom(double value) : System.Random
    {
        public override double NextDouble() => value;
    }

    /// <summary>
    /// A low draw takes voice 1, a middle one voice 3 and a high one voice 5. A missing end voice
    /// is replaced by the other end: 0.1 without voice 1 gives 5, and 0.9 without voice 5 gives 1.
    /// An expected 0 means no clip at all.
    /// </summary>
    [Theory]
    [InlineData(0.1, true, true, 1)]
    [InlineData(0.1, false, true, 5)]
    [InlineData(0.1, false, false, 0)]
    [InlineData(0.5, true, true, 3)]
    [InlineData(0.9, true, true, 5)]
    [InlineData(0.9, true, false, 1)]
    public void The_guide_voice_follows_the_draw(double r, bool first, bool last, int expected)
    {
        _t._random = new FixedRandom(r);
        if (!first) _t.guideVoice1 = null;
        if (!last) _t.guideVoice5 = null;
        var clip = _t.GuideVoice;
        if (expected == 0) Assert.Null(clip);
        else Assert.Same(SoundBank.Get(SoundBank.GuideVoice(expected)), clip);
    }
}

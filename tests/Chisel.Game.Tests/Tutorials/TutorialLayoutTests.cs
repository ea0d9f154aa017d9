/*
 * Measures where the tutorial's interface lands on screen when a shipped stage runs at several
 * window sizes. Each test starts its own StageTutorialRun, steps the engine until the part it
 * needs is in place, and then compares rectangles in screen coordinates. Block corners are
 * projected through the puzzle camera to be comparable with the bubble's rectangle.
 */
using Chisel.Engine;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Game.Tests.Tutorials;

/// <summary>The guide's bubble over the first two stages: the board framed clear of it, its heading, and the ∞ inside its pill.</summary>
public class TutorialLayoutTests
{
    private const string Stage1 = "Stages/Worlds/World1/Stage01_SugarCubes";
    private const string Stage2 = "Stages/Worlds/World1/Stage02_Spoon";

    /// <summary>
    /// The rectangle is the one at the moment of the call, so the engine has to be stepped to the
    /// wanted layout first.
    /// </summary>
    private static Rect BubbleRect(Tutorial t) => t.tutorialCanvasGroup!.GetComponent<RectTransform>()!.WorldRect();

    [Theory]
    [InlineData(Stage1, 360, 640)]
    [InlineData(Stage1, 540, 960)]
    [InlineData(Stage2, 540, 960)]
    [InlineData(Stage1, 1280, 720)]
    [InlineData(Stage2, 1920, 1080)]
    public void Every_block_stays_clear_of_the_shown_bubble(string stage, int w, int h)
    {
        using var run = new StageTutorialRun(stage, width: w, height: h);
        run.F.Engine.Step(60); // the bubble fades in and the board turns to its tutorial angle
        var t = run.Tutorial!;
        // Without this check, a bubble that never appeared would not be noticed by the corner
        // test.
        Assert.True(t.tutorialCanvasGroup!.alpha > 0.5f, "the bubble never showed");
        var bubble = BubbleRect(t);
        var cam = run.F.Parts.Camera;
        foreach (var box in run.F.Manager.GetComponentsInChildren<PicBox>())
        {
            for (int c = 0; c < 8; c++)
            {
                // The three low bits of c choose the sign on x, y and z, which gives the eight
                // corners of a unit cube in the block's own space: c = 5 (binary 101) is (0.5,
                // -0.5, 0.5). TransformPoint then applies the board's turn.
                var corner = new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f);
                var p = cam.WorldToScreenPoint(box.transform.TransformPoint(corner));
                bool under = p.x > bubble.xMin && p.x < bubble.xMax && p.y > bubble.yMin && p.y < bubble.yMax;
                Assert.False(under, $"a block's corner at {p} lies under the bubble {bubble}");
            }
        }
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_subject_titles_stay_clear_of_the_subject_picture_inside_the_bubble(int w, int h)
    {
        using var run = new StageTutorialRun(Stage2, width: w, height: h);
        var t = run.Tutorial!;
        run.F.Engine.Step(5);
        var bubble = BubbleRect(t);
        foreach (var subject in new[] { "Brush", "Slicers", "Circled Numbers", "Manual" })
        {
            // The title is set directly, so each heading is measured without playing the lines
            // that lead to it; the step after it lets the layout follow.
            t.subjectTitle!.text = subject;
            run.F.Engine.Step();
            var box = t.subjectTitle.rectTransform.WorldRect();
            // preferredWidth is in the title's local units, the rectangles are in screen units. A
            // title 200 wide locally and 100 on screen gives 0.5, so a preferred width of 120
            // covers 60.
            float scale = box.width / t.subjectTitle.rectTransform.rect.width;
            // Only the width of the words counts, measured from the left edge; the empty rest of
            // the title's box may reach under the picture.
            var ink = new Rect(box.xMin, box.yMin, t.subjectTitle.preferredWidth * scale, box.height);
            var picture = t.subjectImage!.rectTransform.WorldRect();
            Assert.False(ink.Overlaps(picture), $"\"{subject}\" {ink} runs under the picture {picture}");
            Assert.True(ink.xMax <= bubble.xMax && picture.xMin >= bubble.xMin && picture.xMax <= bubble.xMax, $"\"{subject}\" or its picture leaves the bubble {bubble}");
        }
    }

    [Fact]
    public void The_second_stage_names_its_subject_from_the_first_line()
    {
        using var run = new StageTutorialRun(Stage2);
        // No tap is sent, so the title found here belongs to the opening line.
        run.F.Engine.Step(10);
        var title = run.Tutorial!.subjectTitle!;
        Assert.True(title.gameObject.activeInHierarchy);
        Assert.False(string.IsNullOrWhiteSpace(title.text));
    }

    [Theory]
    [InlineData(Stage1, 540, 960)]
    [InlineData(Stage2, 1280, 720)]
    public void The_infinite_counter_sits_inside_its_pill_right_of_the_heart(string stage, int w, int h)
    {
        using var run = new StageTutorialRun(stage, width: w, height: h);
        run.F.Engine.Step(5);
        var pill = run.F.Parts.TopBar.HammerCounter;
        var counter = run.F.Parts.TopBar.ErrorsLeft;
        Assert.Equal(TutorialBubble.Infinite, counter.text);
        var heart = pill.transform.Find("Heart")!.GetComponent<RectTransform>()!.WorldRect();
        var shown = counter.rectTransform.WorldRect();
        var box = pill.rectTransform.WorldRect();
        // The pill's right end is a half circle: the counter keeps out of it.
        float round = box.height * 0.5f;
        Assert.True(shown.xMin >= heart.xMax, $"the counter {shown} overlaps the heart {heart}");
        // Half the radius must stay free: in a pill 40 high, round is 20 and the counter has to
        // end at least 10 before the right edge.
        Assert.True(shown.xMax <= box.xMax - round * 0.5f, $"the counter {shown} runs into the pill's round end {box}");
    }
}

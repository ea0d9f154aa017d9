/*
 * Checks how an AnimatedView opens, closes, resets and switches its buttons, and how an
 * AnimatedButton reacts to presses. Setup builds a panel with one button from a Template and
 * returns both with the engine, which the test must dispose. Animations advance only when a test
 * steps the engine, 1/30 second a frame, so the state can be read at once, midway or after half a
 * second.
 */
using Chisel.Engine;

namespace Chisel.Engine.Tests.UI;

public class UiViewTests
{
    private static (UiEngine e, AnimatedView view, Button button) Setup(bool startHidden = false)
    {
        var e = new UiEngine();
        var c = e.MakeCanvas(0, 0f);
        // The builder fills both locals while Instantiate runs, which is why they can be returned
        // as non-null afterwards.
        Button? b = null;
        AnimatedView? view = null;
        // Built like a scene or template: the view wakes after the builder has set it up.
        new Template("Panel", go =>
        {
            var img = go.AddComponent<Image>();
            img.sprite = Sprites.Get("Panel");
            img.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 400));
            b = Ui.Button(go.transform, "Ok", "OK", Color.white);
            b.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200, 100));
            view = go.AddComponent<AnimatedView>();
            view.startHidden = startHidden;
        }).Instantiate(c.transform);
        e.Step();
        return (e, view!, b!);
    }

    [Fact]
    public void Show_fades_and_grows_the_view_in_and_hide_fades_it_out_and_deactivates_it()
    {
        var (e, view, _) = Setup(startHidden: true);
        using var __ = e;
        Assert.False(view.gameObject.activeSelf);
        Assert.Equal(ViewState.Hidden, view.state);
        var log = new List<string>();
        view.onShowFinished.AddListener(() => log.Add("shown"));
        view.onHideFinished.AddListener(() => log.Add("hidden"));
        var group = view.GetComponent<CanvasGroup>()!;

        view.Show();
        Assert.True(view.gameObject.activeSelf);
        Assert.Equal(ViewState.Showing, view.state);
        // Three steps are 0.1 seconds, so the animation is under way: alpha is between its ends,
        // and the scale is off 1 but may overshoot it, hence the limit of 1.2.
        e.Step(3);
        Assert.InRange(group.alpha, 0.05f, 0.99f);
        Assert.True(view.transform.localScale.x < 1.2f && view.transform.localScale.x != 1f);
        e.StepSeconds(0.5f);
        Assert.Equal(ViewState.Visible, view.state);
        Assert.Equal(1f, group.alpha);
        Assert.True(view.transform.localScale == Vector3.one);

        view.Hide();
        Assert.False(group.blocksRaycasts); // taps pass through a closing view
        e.StepSeconds(0.5f);
        Assert.False(view.gameObject.activeSelf);
        Assert.Equal(ViewState.Hidden, view.state);
        Assert.True(view.transform.localScale == Vector3.one);
        Assert.Equal(new[] { "shown", "hidden" }, log);
    }

    /// <summary>
    /// The view runs on unscaled time, so it can open while the game is paused. On scaled time the
    /// half second stepped here would count as zero and the view would stay in Showing.
    /// </summary>
    [Fact]
    public void Time_scale_zero_does_not_stop_a_view()
    {
        var (e, view, _) = Setup(startHidden: true);
        using var __ = e;
        Time.timeScale = 0f;
        view.Show();
        e.StepSeconds(0.5f);
        Assert.Equal(ViewState.Visible, view.state);
    }

    [Fact]
    public void Instant_show_and_hide_and_reset_to_start_values()
    {
        var (e, view, _) = Setup();
        using var __ = e;
        var group = view.GetComponent<CanvasGroup>()!;
        // Passing true skips the animation: the new state holds on return, without a step.
        view.Hide(true);
        Assert.False(view.gameObject.activeSelf);
        view.Show(true);
        Assert.True(view.gameObject.activeSelf);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(ViewState.Visible, view.state);

        view.Hide();
        e.Step(2);
        // Two steps into the hide, the reset restores alpha and scale and also stops the
        // animation. A hide left running would deactivate the object within the next half second.
        view.ResetToStartValues();
        Assert.Equal(1f, group.alpha);
        Assert.True(view.transform.localScale == Vector3.one);
        e.StepSeconds(0.5f);
        Assert.True(view.gameObject.activeSelf); // the cut-short hide never finished
    }

    [Fact]
    public void A_view_can_switch_its_buttons_off_and_on()
    {
        var (e, view, b) = Setup();
        using var __ = e;
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        // Switched through the view, not on the button itself. The listener stays attached and is
        // called again after EnableButtons.
        view.DisableButtons();
        e.Click(UiEngine.Centre(b.rectTransform));
        Assert.Equal(0, clicks);
        view.EnableButtons();
        e.Click(UiEngine.Centre(b.rectTransform));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void An_animated_button_clicks_only_while_enabled_and_springs_back()
    {
        using var e = new UiEngine();
        var c = e.MakeCanvas(0, 0f);
        var img = UiEngine.Box(c.transform, "Select", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300, 120));
        var ab = img.gameObject.AddComponent<AnimatedButton>();
        int clicks = 0;
        ab.onClick.AddSceneListener(() => clicks++);
        e.Step();
        var at = UiEngine.Centre(img.rectTransform);
        e.Press(at);
        // With the step inside Press this makes 0.2 seconds of holding, during which the image
        // shrinks; the scale returns to 1 only after the release.
        e.Step(5);
        Assert.True(img.transform.localScale.x < 1f);
        e.Lift();
        e.StepSeconds(0.5f);
        Assert.Equal(1, clicks);
        Assert.Equal(1f, img.transform.localScale.x, 3);

        ab.DisableButton();
        e.Click(at);
        Assert.Equal(1, clicks);
        // Two separate switches must both be on. With the component off, EnableButton does not
        // bring the clicks back, but its effect is kept: turning the component on is then enough
        // for the next click to count.
        ab.enabled = false;
        ab.EnableButton();
        e.Click(at);
        Assert.Equal(1, clicks); // the component itself is switched off
        ab.enabled = true;
        e.Click(at);
        Assert.Equal(2, clicks);
    }
}

/*
 * Runs the first intro scene as one chain of callbacks. Start hides both models and calls
 * TutorialStep1, whose spoken lines hand over to TutorialStep2, which plays one scripted tween
 * sequence on the grid and then speaks the closing lines. IntroScenes.BuildIntro1 assigns the
 * models, voices, bubble and fade layer that these steps use. There are two ways out: the last
 * line leads to the controls lesson, while SkipTutorial marks the intro as seen and leaves for the
 * map.
 */
using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The first intro scene: the guide greets the player, shows the demonstration grid and solves it
/// by himself, the grid turns into its finished model, and the controls lesson follows. The skip
/// button leaves for the world map at any moment.
/// </summary>
public class Tutorial1 : TutorialBase
{
    public TutorialObject TutorialDog = null!;
    public GameObject TutorialDogDone = null!;
    public AudioClip? VantorixVoice1, VantorixVoice2, VantorixVoice3;

    /// <summary>The demonstration, once it is playing (for tests).</summary>
    public Sequence? Demonstration { get; private set; }

    /// <summary>
    /// Sets two inherited timings that IntroScenes.Wire leaves alone. The fades written out in this
    /// class pass their own durations, so changing FadeDuration does not alter them.
    /// </summary>
    public Tutorial1()
    {
        VoiceStart = 0.6f;
        FadeDuration = 0.5f;
    }

    protected override void Start()
    {
        base.Start();
        GameAnalytics.TutorialStarted();
        // Both models stay hidden during the greeting; TutorialStep1 shows the grid and
        // TutorialStep2 the finished model.
        TutorialDog.gameObject.SetActive(false);
        TutorialDogDone.SetActive(false);
        ShowBubbleObject();
        TutorialStep1();
    }

    /// <summary>The greeting, then the grid grows in and the guide explains it.</summary>
    public void TutorialStep1()
    {
        // Each line is the callback of the one before, so the nesting is the running order: two
        // greetings, the bubble's fade, the grid's entrance, two explanations, then TutorialStep2.
        SpeakAction("Hello, and welcome to Chisel!", VantorixVoice1, false, () =>
        SpeakAction("This is a game about breaking cubes to reveal objects!", VantorixVoice1, true, () =>
        TutorialCanvasGroup.DOFade(0f, 0.5f).OnComplete(() =>
        {
            TutorialDog.gameObject.SetActive(true);
            TutorialDog.transform.rotation = Quaternion.Euler(-22.521f, 44.095f, -20.361f);
            // Zero scale comes before the tween so that the grid grows from nothing. The end value
            // 0.2 equals IntroScenes.GridScale, which also sizes the finished model; if they
            // differ, the swap shows a jump.
            TutorialDog.transform.localScale = Vector3.zero;
            TutorialDog.transform.DOScale(new Vector3(0.2f, 0.2f, 0.2f), 1f);
            SpeakAction("Use the numbers on the faces to determine which blocks are NOT part of the object and remove them by tapping.", VantorixVoice3, false, () =>
            SpeakAction("Here, I will demonstrate a complete playthrough!", VantorixVoice3, true, TutorialStep2));
        })));
    }

    /// <summary>The demonstration solve, the swap to the finished model, and the closing lines.</summary>
    public void TutorialStep2()
    {
        // The helpers take the sequence by ref and may replace it, so keep working on this
        // variable and not on a copy.
        var s = Tweens.Sequence();
        var g = TutorialDog;
        var tr = g.transform;
        const float W = 0.1f;

        Rotate(ref s, tr, 0.677f, 81.724f, -20.9f, 0.6f, 0.3f);
        // The cells are literal grid indices, within 0..2, 0..4 and 0..4. They are not worked out
        // from the stage, so a changed demonstration stage needs a new list.
        Break(ref s, g, 2, 4, 1, 0.2f); Break(ref s, g, 1, 4, 1, 0.2f); Break(ref s, g, 0, 4, 1, 0.2f);

        Rotate(ref s, tr, 7.248f, 60.868f, 16.606f, 0.5f, 0.3f);
        Break(ref s, g, 2, 0, 0, W); Break(ref s, g, 1, 0, 0, W); Break(ref s, g, 0, 0, 0, W);
        Break(ref s, g, 2, 1, 0, W); Break(ref s, g, 1, 1, 0, W); Break(ref s, g, 0, 1, 0, W);

        Rotate(ref s, tr, 6.402f, 80.066f, 36.743f, 0.5f, 0.3f);
        Break(ref s, g, 2, 0, 3, W); Break(ref s, g, 1, 0, 3, W); Break(ref s, g, 0, 0, 3, W);

        Rotate(ref s, tr, 4.258f, 181.228f, 0.634f, 0.5f, 0.3f);
        // The third index runs 4, 3, 2, 0 because cell (1, 4, 1) was already broken after the
        // first turn.
        Break(ref s, g, 1, 4, 4, W); Break(ref s, g, 1, 4, 3, W); Break(ref s, g, 1, 4, 2, W); Break(ref s, g, 1, 4, 0, W);
        Break(ref s, g, 1, 0, 4, W); Break(ref s, g, 1, 0, 3, W); Break(ref s, g, 1, 0, 2, W); Break(ref s, g, 1, 0, 1, W);

        // From here the solve goes layer by layer on the first index: 2 after this turn, 0 after
        // the next, and the middle layer 1 last.
        Rotate(ref s, tr, -0.571f, 91.127f, -28.159f, 0.5f, 0.3f);
        Paint(ref s, g, 2, 4, 2, 0.2f); Paint(ref s, g, 2, 3, 2, 0.2f); Paint(ref s, g, 2, 2, 2, 0.2f); Paint(ref s, g, 2, 1, 2, 0.2f); Paint(ref s, g, 2, 0, 2, 0.4f);
        Break(ref s, g, 2, 4, 0, W); Break(ref s, g, 2, 4, 3, W); Break(ref s, g, 2, 4, 4, 0.3f);
        Break(ref s, g, 2, 3, 0, W); Break(ref s, g, 2, 3, 4, 0.4f);
        Paint(ref s, g, 2, 2, 0, W); Paint(ref s, g, 2, 2, 1, W); Paint(ref s, g, 2, 2, 2, 0.3f);
        Break(ref s, g, 2, 2, 4, W); Break(ref s, g, 2, 2, 3, 0.4f);
        Paint(ref s, g, 2, 0, 4, W); Paint(ref s, g, 2, 1, 4, W); Paint(ref s, g, 2, 1, 3, W);
        Break(ref s, g, 2, 1, 1, W); Paint(ref s, g, 2, 0, 1, W); Paint(ref s, g, 2, 3, 1, W); Break(ref s, g, 2, 3, 3, W);

        Rotate(ref s, tr, 13.54f, 245.463f, 24.933f, 0.6f, 0.3f);
        Paint(ref s, g, 0, 3, 2, W); Break(ref s, g, 0, 3, 4, W); Break(ref s, g, 0, 3, 0, W); Break(ref s, g, 0, 4, 4, W);
        Paint(ref s, g, 0, 1, 4, W); Paint(ref s, g, 0, 1, 3, W); Paint(ref s, g, 0, 1, 2, W); Break(ref s, g, 0, 1, 1, W);
        Paint(ref s, g, 0, 0, 1, W); Paint(ref s, g, 0, 2, 1, W); Paint(ref s, g, 0, 3, 1, 0.3f);
        Break(ref s, g, 0, 2, 4, W); Paint(ref s, g, 0, 0, 4, W); Break(ref s, g, 0, 4, 3, W); Break(ref s, g, 0, 3, 3, W);
        Break(ref s, g, 0, 2, 3, W); Paint(ref s, g, 0, 2, 2, W); Paint(ref s, g, 0, 2, 0, W); Break(ref s, g, 0, 4, 0, W);
        Paint(ref s, g, 0, 4, 2, W); Paint(ref s, g, 0, 0, 2, W);
        Break(ref s, g, 1, 3, 4, W); Break(ref s, g, 1, 1, 1, W); Break(ref s, g, 1, 3, 3, W); Break(ref s, g, 1, 2, 3, W); Break(ref s, g, 1, 3, 0, W);

        // The last turn ends in the very rotation BuildIntro1 gives the finished model, so one can
        // replace the other unnoticed.
        Rotate(ref s, tr, -20.786f, 47.042f, -19.443f, 0.6f, 0.5f);

        s.AppendCallback(() =>
        {
            // The fade layer is built inactive. It stays active from here on, which the closing
            // fade relies on.
            Fade.gameObject.SetActive(true);
            Fade.alpha = 0f;
        });
        s.Append(Fade.DOFade(1f, 0.5f));
        s.AppendCallback(() =>
        {
            // Swapped while the screen is fully black, between the two half-second fades.
            TutorialDog.gameObject.SetActive(false);
            TutorialDogDone.SetActive(true);
        });
        s.Append(Fade.DOFade(0f, 0.5f));
        s.AppendInterval(1f);
        // The closing lines start 2 seconds after the fade begins: 0.5 out, 0.5 in and 1 to look
        // at the model.
        s.OnComplete(() =>
            SpeakAction("Aaaand that's the idea!", VantorixVoice1, false, () =>
            SpeakAction("When you have removed all the correct blocks, a cute 3D model will show up!", VantorixVoice2, false, () =>
            SpeakAction("On the next tutorial I will explain the controls. Your first puzzle will explain the number hints!", VantorixVoice3, true, () =>
            {
                // This path does not call MarkSeen, so a player who quits before the controls
                // lesson is done gets the intro again.
                GameAnalytics.TutorialEnded();
                Fade.DOFade(1f, 1f).OnComplete(() => LoadSceneManager.LoadScene(SceneNames.Tutorial2));
            }))));
        s.SetTarget(TutorialDog);
        Demonstration = s;
        s.Play();
    }

    /// <summary>The skip button: straight to the world map, whatever is playing.</summary>
    public void SkipTutorial()
    {
        // Recorded before leaving; otherwise IntroProgress.TitleDestination would lead back to
        // this scene.
        IntroProgress.MarkSeen();
        SceneManager.LoadScene(SceneNames.WorldSelectNew);
    }
}

using System.Collections;
using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The speech bubble of the intro scenes: a line is typed into it one character a frame while the
/// guide figure gives a little punch and his voice plays; when the line is complete the step button
/// shows, and its tap continues the script (keeping the bubble, or fading it out first).
/// </summary>
public class TutorialBase : Behaviour
{
    public CanvasGroup TutorialCanvasGroup = null!;
    public Text TutorialText = null!;
    public Button TutorialStepButton = null!;
    public CanvasGroup Fade = null!;
    public GameObject? Vantorix;
    /// <summary>The armed continuation of the step button.</summary>
    public Action? buttonAction;
    /// <summary>Seconds into the voice clip at which each line's voice starts.</summary>
    public float VoiceStart = 0.6f;
    /// <summary>Seconds of the bubble's fade in and out.</summary>
    public float FadeDuration = 0.5f;
    /// <summary>The bubble is shown: a line was spoken and not followed by a fade-out.</summary>
    public bool previousText;

    protected override void Start()
    {
        TutorialText.text = "";
        TutorialCanvasGroup.gameObject.SetActive(false);
        TutorialStepButton.onClick.AddListener(ButtonAction);
        TutorialStepButton.gameObject.SetActive(false);
    }

    /// <summary>Shows the bubble's object, see-through, ready for the first line.</summary>
    protected void ShowBubbleObject()
    {
        TutorialCanvasGroup.gameObject.SetActive(true);
        TutorialCanvasGroup.alpha = 0f;
    }

    /// <summary>
    /// Speaks one line: fades the bubble in unless it is already shown, plays the voice, types the
    /// line, then arms the step button. With <paramref name="stop"/> false the tap runs
    /// <paramref name="next"/> at once and the bubble stays; with true the bubble fades out first.
    /// </summary>
    public void SpeakAction(string message, AudioClip? voice, bool stop, Action? next)
    {
        void Speak()
        {
            AudioManager.PlaySound(voice, VoiceStart);
            StartCoroutine(WriteText(message, () => SetButtonAction(() => End(stop, next))));
        }

        if (previousText) { Speak(); return; }
        TutorialText.text = "";
        previousText = true;
        TutorialCanvasGroup.DOFade(1f, FadeDuration).OnComplete(Speak);
    }

    private void End(bool stop, Action? next)
    {
        if (!stop) { next?.Invoke(); return; }
        previousText = false;
        TutorialCanvasGroup.DOFade(0f, FadeDuration).OnComplete(() => next?.Invoke());
    }

    /// <summary>Arms the step button: its next tap hides it and runs <paramref name="action"/>.</summary>
    public void SetButtonAction(Action action)
    {
        buttonAction = () =>
        {
            TutorialStepButton.gameObject.SetActive(false);
            action();
        };
        TutorialStepButton.gameObject.SetActive(true);
    }

    /// <summary>The step button's click: runs the armed continuation once.</summary>
    public void ButtonAction()
    {
        var action = buttonAction;
        buttonAction = null;
        action?.Invoke();
    }

    /// <summary>Types <paramref name="text"/> a character a frame, then calls <paramref name="endCallback"/>.</summary>
    public IEnumerator WriteText(string text, Action endCallback)
    {
        if (Vantorix) Vantorix!.transform.DOPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 1f, 5, 2f);
        for (int i = 0; i <= text.Length; i++)
        {
            TutorialText.text = text.Substring(0, i);
            yield return new WaitForEndOfFrame();
        }
        endCallback();
    }

    /// <summary>Appends a break of the grid's cell (x, y, z) and a wait.</summary>
    public static void Break(ref Sequence sequence, TutorialObject ob, int x, int y, int z, float interval)
    {
        var cell = new Vector3Int(x, y, z);
        sequence.AppendCallback(() => ob.BreakBlock(cell));
        sequence.AppendInterval(interval);
    }

    /// <summary>Appends a paint of the grid's cell (x, y, z) and a wait.</summary>
    public static void Paint(ref Sequence sequence, TutorialObject ob, int x, int y, int z, float interval)
    {
        var cell = new Vector3Int(x, y, z);
        sequence.AppendCallback(() => ob.PaintBlock(cell, true));
        sequence.AppendInterval(interval);
    }

    /// <summary>Appends a turn of <paramref name="tr"/> to the Euler angles (x, y, z), the shortest way, and a wait.</summary>
    public static void Rotate(ref Sequence sequence, Transform tr, float x, float y, float z, float t, float interval)
    {
        sequence.Append(tr.DORotate(new Vector3(x, y, z), t));
        sequence.AppendInterval(interval);
    }
}

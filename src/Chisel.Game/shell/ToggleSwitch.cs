using Chisel.Engine;

/// <summary>
/// Draws a toggle as a sliding switch: the knob glides to the right while the toggle is on and
/// to the left while it is off. It follows the toggle's value however it was set (also without
/// notifying), on unscaled time.
/// </summary>
public sealed class ToggleSwitch : Behaviour
{
    public Toggle? toggle;
    public RectTransform? knob;
    /// <summary>Knob x (anchored position) when off and when on.</summary>
    public float offX;
    public float onX;
    /// <summary>Optional label that reads "ON" or "OFF".</summary>
    public Text? stateLabel;
    /// <summary>Seconds the knob takes to cross.</summary>
    public float travelTime = 0.12f;

    private bool _placed;

    protected override void LateUpdate()
    {
        if (!toggle || !knob) return;
        float target = toggle!.isOn ? onX : offX;
        var p = knob!.anchoredPosition;
        if (!_placed || travelTime <= 0f) { p.x = target; _placed = true; }
        else
        {
            float step = Mathf.Abs(onX - offX) * Time.unscaledDeltaTime / travelTime;
            p.x = Mathf.MoveTowards(p.x, target, step);
        }
        knob.anchoredPosition = p;
        if (stateLabel)
        {
            var text = toggle.isOn ? "ON" : "OFF";
            if (stateLabel!.text != text) stateLabel.text = text;
        }
    }
}

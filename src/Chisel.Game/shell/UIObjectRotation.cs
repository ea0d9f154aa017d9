using Chisel.Engine;

/// <summary>Turns its object about its own vertical axis, 100 degrees a second (a model shown on a panel).</summary>
public class UIObjectRotation : Behaviour
{
    public const float DegreesPerSecond = 100f;

    protected override void Update() => transform.Rotate(new Vector3(0f, DegreesPerSecond * Time.deltaTime, 0f), true);
}

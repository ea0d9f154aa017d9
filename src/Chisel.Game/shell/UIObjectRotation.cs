using Chisel.Engine;

/// <summary>A turntable for preview models: turns about its own Y axis at 100 degrees a second.</summary>
public sealed class UIObjectRotation : Behaviour
{
    public const float DegreesPerSecond = 100f;

    protected override void Update() => transform.Rotate(new Vector3(0f, DegreesPerSecond * Time.deltaTime, 0f), true);
}

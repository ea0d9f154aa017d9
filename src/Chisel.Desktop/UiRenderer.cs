namespace Chisel.Desktop;

/// <summary>Draws the engine's UI canvases over the 3D view.</summary>
internal sealed class UiRenderer : IDisposable
{
    public void Draw() { }
    public void Dispose() { }
}

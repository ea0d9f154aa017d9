namespace Chisel.Desktop;

/// <summary>Draws the engine's 3D scene model (cameras, renderers, labels, effects, lines).</summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Renders preview cameras into their textures; runs before the frame's drawing starts.</summary>
    public void RenderOffscreen() { }

    /// <summary>Draws every enabled screen camera, lowest depth first.</summary>
    public void Draw() { }

    public void Dispose() { }
}

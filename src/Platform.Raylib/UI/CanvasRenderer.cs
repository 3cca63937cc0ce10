using Clobbix.Platform;

namespace Clobbix.Window;

/// <summary>Draws the world's canvases over the 3D view, in sorting order.</summary>
internal sealed class CanvasRenderer
{
    public void Draw(World world) { _ = world; }

    public void Unload() { }
}

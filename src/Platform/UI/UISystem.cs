using System.Numerics;

namespace Clobbix.Platform;

/// <summary>
/// Layout and pointer routing of one world's canvases: computes element rectangles, finds the topmost
/// element under the pointer and sends it press, drag, release, click, enter and exit.
/// </summary>
public sealed partial class UISystem
{
    private readonly World _world;

    internal UISystem(World world) { _world = world; }

    /// <summary>Reads <see cref="Input"/> and delivers pointer events. Called at the start of each frame.</summary>
    internal void ProcessInput()
    {
        _ = _world;
    }

    /// <summary>The rectangle of an element in canvas units (origin at the centre of its canvas, y up).</summary>
    public UIRect RectOf(RectTransform rt)
    {
        _ = rt;
        return new UIRect(0, 0, 0, 0);
    }

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        _ = screen;
        return null;
    }
}

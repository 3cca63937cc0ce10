using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Builds the arena scene.</summary>
public static class ArenaScene
{
    // Stand-in until the arena lands: a camera and an empty root with the arena controller.
    public static void Build()
    {
        var cam = new GameObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 18, -12);
        cam.transform.rotation = MathX.Euler(55, 0, 0);
        var root = new GameObject("SurvialController");
        root.AddComponent<SurvialController>();
    }
}

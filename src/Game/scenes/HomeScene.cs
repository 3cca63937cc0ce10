/*
 * Assembles the home menu in code: a camera for the background colour, a canvas with the title and
 * four buttons, and a controller object. Build creates the buttons first and then hands them to
 * HomeController through its fields; no click handler is attached here.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The home scene: one button per game scene.</summary>
public static class HomeScene
{
    public static void Build()
    {
        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>().backgroundColor = Color.Hex("#2B3A67");
        var canvas = SceneUi.Canvas("HomeCanvas");
        var t = canvas.transform;
        SceneUi.Label("Title", t, new Vector2(0.5f, 0.5f), new Vector2(0, 420), new Vector2(640, 160), "Clobbix", 100, Color.Hex("#FFD23F")).outlineWidth = 4;
        var size = new Vector2(420, 110);
        var gear = SceneUi.Button("BtnGear", t, new Vector2(0, 150), size, "Gear", Color.Hex("#FF6B6B"));
        var gear2 = SceneUi.Button("BtnGear2", t, new Vector2(0, 0), size, "Gear 2", Color.Hex("#F7B32B"));
        var arena = SceneUi.Button("BtnArena", t, new Vector2(0, -150), size, "Arena", Color.Hex("#4ECDC4"));
        var survial = SceneUi.Button("BtnSurvial", t, new Vector2(0, -300), size, "Survival", Color.Hex("#5D9CEC"));

        // The default is named explicitly and is the lowest button, not the first one made, so
        // reordering the buttons leaves it on Survival.
        canvas.AddComponent<FocusScope>().defaultButton = survial;

        var root = new GameObject("HomeController");
        var c = root.AddComponent<HomeController>();
        c.btnGear = gear;
        c.btnGear2 = gear2;
        c.btnArena = arena;
        c.btnSurvial = survial;
    }
}

using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Builds the arena scene: sky and sea, the sun, the camera that follows the player, and the controller
/// with its map, pick-up spawner and star. The map builds the tiles and characters per level.
/// </summary>
public static class ArenaScene
{
    /// <summary>Camera set-up: the playing view looks down at the player from behind; the close-up is low and near.</summary>
    public static readonly Vector3 CAMERA_OFFSET = new(0, 21f, -13.5f);
    public static readonly Vector3 CAMERA_OFFSET_IN = new(0, 4.2f, -7.2f);
    public const float CAMERA_FOV = 52f;

    /// <summary>Templates of the characters; the character art sets them.</summary>
    public static Template? playerTemplate;
    public static Template? botTemplate;

    /// <summary>Called once the scene's objects exist, for the screens and controls built elsewhere.</summary>
    public static event Action<SurvialController>? Built;

    public static void Build()
    {
        GameLayers.Define();
        RenderSettings.ambient = new Color(0.62f, 0.64f, 0.7f);
        RenderSettings.lightColor = new Color(1f, 0.96f, 0.88f);
        RenderSettings.lightDirection = Vector3.Normalize(new Vector3(0.45f, -1f, 0.6f));
        RenderSettings.backgroundColor = ArenaArt.Water;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = CAMERA_FOV;
        cam.backgroundColor = ArenaArt.Water;
        cam.farClipPlane = 400f;
        camGo.transform.position = CAMERA_OFFSET;
        camGo.transform.rotation = MathX.LookRotation(-CAMERA_OFFSET);
        var follow = camGo.AddComponent<SurvialCameraFollow>();
        follow.offset = CAMERA_OFFSET;
        follow.offsetIn = CAMERA_OFFSET_IN;
        follow.direct = Vector3.Normalize(-CAMERA_OFFSET);
        follow.speedMoveCamera = 6f;
        follow.speedJumpIn = 3.5f;
        follow.speedJumpOut = 4.5f;
        follow.maxFar = 30f;

        Sea();

        var root = new GameObject("SurvialController");
        var controller = root.AddComponent<SurvialController>();
        controller.testGame = GameOptions.Current.TestGame;
        controller.camera = follow;

        var mapGo = new GameObject("Map", root.transform);
        var map = mapGo.AddComponent<SurvialMap>();
        map.landPrefab = LandTemplate.Build;
        map.playerPrefab = playerTemplate;
        map.botPrefab = botTemplate;
        controller.map = map;

        var pickGo = new GameObject("PickItemManager", root.transform);
        var pick = pickGo.AddComponent<SurvialPickItemManager>();
        pick.itemPrefab = PickItemTemplate.Build;
        controller.pickItemManager = pick;

        var star = StarTemplate.Build();
        star.transform.SetParent(root.transform, false);

        Built?.Invoke(controller);
    }

    /// <summary>A wide sea under the arena with a light shallow band, so the island edge reads against it.</summary>
    private static void Sea()
    {
        var sea = ArenaArt.Cached("sea", b =>
        {
            b.Disc(Vector3.Zero, 220f, 48, ArenaArt.Water, Color.Hex("#2E9FD0"));
        });
        var go = ArenaArt.Piece("Sea", sea, null);
        go.transform.position = new Vector3(20, -1.6f, 24);
    }
}

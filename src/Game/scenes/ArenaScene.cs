using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Builds the arena scene: sky and sea, the sun, the camera that follows the player, and the controller
/// with its map, pick-up spawner and star. The map builds the tiles and characters per level.
/// </summary>
public static class ArenaScene
{
    /// <summary>Builds the arena's objects; the screens over it are added by the app's scene builder.</summary>
    public static SurvialController Build()
    {
        ArenaLayers.Define();
        // Every weapon model is built now, not the first time a pick-up hands one out in the middle of a match.
        for (int w = 0; w < (int)WeaponDataType.NUM; w++) WeaponArt.MeshOf(w);
        RenderSettings.ambient = new Color(0.62f, 0.64f, 0.7f);
        RenderSettings.lightColor = new Color(1f, 0.96f, 0.88f);
        RenderSettings.lightDirection = Vector3.Normalize(new Vector3(0.45f, -1f, 0.6f));
        RenderSettings.backgroundColor = ArenaArt.Water;

        var camGo = FighterTemplates.ArenaCamera();
        camGo.tag = "MainCamera";
        var cam = camGo.GetComponent<Camera>()!;
        cam.backgroundColor = ArenaArt.Water;
        var follow = camGo.GetComponent<SurvialCameraFollow>()!;
        // The rotation only turns while a zoom runs and stops when the position arrives, so it must ease
        // faster than the zoom-out moves, or play starts looking over the player's head.
        follow.speedJumpIn = 6f;
        follow.speedJumpOut = 2.5f;
        follow.speedMoveCamera = 6f;

        Sea();

        var root = new GameObject("SurvialController");
        var controller = root.AddComponent<SurvialController>();
        controller.testGame = GameOptions.Current.TestGame;
        controller.camera = follow;

        var mapGo = new GameObject("Map", root.transform);
        var map = mapGo.AddComponent<SurvialMap>();
        map.landPrefab = LandTemplate.Build;
        map.playerPrefab = FighterTemplates.Player();
        map.botPrefab = FighterTemplates.Bot(CoinTemplate.Build);
        controller.map = map;

        var pickGo = new GameObject("PickItemManager", root.transform);
        var pick = pickGo.AddComponent<SurvialPickItemManager>();
        pick.itemPrefab = PickItemTemplate.Build;
        controller.pickItemManager = pick;

        var star = StarTemplate.Build();
        star.transform.SetParent(root.transform, false);

        // Screen layer: the stick over the play area and the off-screen arrows above it.
        var canvasGo = new GameObject("ArenaCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<RectTransform>().Stretch();
        FighterTemplates.Stick(canvasGo.transform);
        controller.viewRada = FighterTemplates.Radar(canvas);
        controller.pickPops = PickPops.Create(canvas);
        controller.feel = MatchFeel.Create(canvas, controller.pickPops);

        return controller;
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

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
        RenderSettings.backgroundColor = SkyTop;

        var camGo = FighterTemplates.ArenaCamera();
        camGo.tag = "MainCamera";
        var cam = camGo.GetComponent<Camera>()!;
        cam.backgroundColor = SkyTop;
        var follow = camGo.GetComponent<SurvialCameraFollow>()!;
        // The rotation only turns while a zoom runs and stops when the position arrives, so it must ease
        // faster than the zoom-out moves, or play starts looking over the player's head.
        follow.speedJumpIn = 6f;
        follow.speedJumpOut = 2.5f;
        follow.speedMoveCamera = 6f;

        Sea();
        Sky();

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

    private static readonly Color SkyTop = Color.Hex("#5DB8F0"), SkyHorizon = Color.Hex("#E4F6FF");
    private static readonly Vector3 SeaCentre = new(20, -1.6f, 24);
    // Inside the camera's far plane from anywhere over the largest arena, so the horizon is never cut.
    public const float SEA_RADIUS = 370f, SKY_RADIUS = 380f;

    /// <summary>A wide sea under the arena, light by the island and deep towards the horizon, so the island's edge and the horizon both read.</summary>
    private static void Sea()
    {
        var sea = ArenaArt.Cached("sea", b =>
        {
            b.Disc(Vector3.Zero, 45f, 48, ArenaArt.Water, Color.Hex("#38AEDE"));
            b.Ring(Vector3.Zero, 45f, SEA_RADIUS, 64, Color.Hex("#38AEDE"), Color.Hex("#185A92"));
            // Light ripples on the water round the island, the same every time (a fixed sequence, not the game's draws).
            uint h = 0x2545F491u;
            for (int i = 0; i < 140; i++)
            {
                h ^= h << 13; h ^= h >> 17; h ^= h << 5;
                float a = (h & 0xFFFF) / 65536f * MathF.Tau, r = 22f + (h >> 16) / 65536f * 110f;
                var at = new Vector3(MathF.Cos(a) * r, 0.02f, MathF.Sin(a) * r);
                float len = 1.2f + (h >> 28) * 0.25f;
                // Lying along the shore's curve: a flat streak facing up.
                var along = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * len;
                var across = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.12f;
                var c = Color.Lerp(Color.Hex("#D2F6FF"), Color.Hex("#5CC3EA"), r / 150f);
                b.Quad(at - along - across, at + along - across, at + along + across, at - along + across, c); // this order faces up
            }
        });
        var go = ArenaArt.Piece("Sea", sea, null);
        go.transform.position = SeaCentre;
    }

    private static readonly Material SkyMaterial = new(Color.White) { name = "sky", unlit = true };

    /// <summary>
    /// The sky round the sea: a wall facing inwards just past the sea's rim, pale at the horizon and bluer up
    /// high, with a few clouds, so the ready screen's close-up shows a horizon instead of one flat colour.
    /// </summary>
    private static void Sky()
    {
        var sky = ArenaArt.Cached("sky", b =>
        {
            const int segments = 64, bands = 12;
            const float height = 260f;
            for (int band = 0; band < bands; band++)
            {
                float y0 = band * height / bands, y1 = (band + 1) * height / bands;
                // Most of the change close to the horizon, as the real sky does.
                var colour = Color.Lerp(SkyHorizon, SkyTop, MathF.Sqrt((band + 0.5f) / bands));
                for (int s = 0; s < segments; s++)
                {
                    float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
                    var p0 = new Vector3(MathF.Cos(a0) * SKY_RADIUS, 0, MathF.Sin(a0) * SKY_RADIUS);
                    var p1 = new Vector3(MathF.Cos(a1) * SKY_RADIUS, 0, MathF.Sin(a1) * SKY_RADIUS);
                    // Corners in this order face the middle.
                    b.Quad(p0 + new Vector3(0, y0 - 2, 0), p1 + new Vector3(0, y0 - 2, 0), p1 + new Vector3(0, y1, 0), p0 + new Vector3(0, y1, 0), colour);
                }
            }
            // Clouds low over the horizon, all round.
            for (int k = 0; k < 14; k++)
            {
                float a = k * MathF.Tau / 14 + 0.37f * (k % 3);
                float r = SKY_RADIUS - 30f - 12f * (k % 4);
                var at = new Vector3(MathF.Cos(a) * r, 22f + 9f * (k % 5), MathF.Sin(a) * r);
                var side = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
                var white = Color.Hex("#FFFFFF");
                b.Ellipsoid(at, new Vector3(26f, 7f, 26f), white, 10, 6);
                b.Ellipsoid(at + side * 20f + new Vector3(0, -2f, 0), new Vector3(18f, 5.5f, 18f), white, 10, 6);
                b.Ellipsoid(at - side * 18f + new Vector3(0, -1.5f, 0), new Vector3(16f, 5f, 16f), white, 10, 6);
            }
        });
        var go = ArenaArt.Piece("Sky", sky, null, SkyMaterial);
        go.transform.position = new Vector3(SeaCentre.X, -1.6f, SeaCentre.Z);
    }
}

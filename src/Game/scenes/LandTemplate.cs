using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The land tile: a 4 x 4 grass slab on an earth block (two shades of grass alternate like a chessboard),
/// low stone walls along the sides, posts on the outer corners, small stones in the inner corners, two
/// target points and a decoration slot. Pieces are made hidden the first time a tile needs them and
/// decorations the first time one is asked for; the map shows what the kind needs.
/// </summary>
public static class LandTemplate
{
    private const float HALF = SurvialMap.CELL_SIZE / 2f;
    private const float WALL_THICK = 0.5f;
    private const float WALL_HEIGHT = 0.75f;

    // Corner order: top-left, top-right, bottom-left, bottom-right (top = +Z, right = +X).
    private static readonly Vector2[] _cornerDir = [new(-1, 1), new(1, 1), new(-1, -1), new(1, -1)];

    // Kept here too: naming the cache key for each of tens of thousands of tiles cost more than the tile.
    private static Mesh? _groundA, _groundB;
    // Targets off the centre, so a pick-up never lands inside the tile's tree.
    private static readonly Vector3[] _targetPoints = [new(-1.1f, 0, 1.1f), new(1.1f, 0, -1.1f)];

    private static Mesh Ground(Color grass) => ArenaArt.Cached("ground" + grass, b =>
    {
        b.Box(new Vector3(0, -0.12f, 0), new Vector3(4f, 0.24f, 4f), grass);
        b.Box(new Vector3(0, -0.9f, 0), new Vector3(3.999f, 1.32f, 3.999f), ArenaArt.Earth);
        b.Box(new Vector3(0, -1.9f, 0), new Vector3(3.998f, 0.7f, 3.998f), ArenaArt.EarthDark);
    });

    // A wall along the top side, reaching the tile's full width so neighbouring walls join up.
    private static Mesh Wall() => ArenaArt.Cached("wall", b =>
    {
        float z = HALF - WALL_THICK / 2;
        b.RoundedBox(new Vector3(0, WALL_HEIGHT / 2, z), new Vector3(4f, WALL_HEIGHT, WALL_THICK), 0.08f, ArenaArt.Stone, 2);
        b.Box(new Vector3(0, 0.06f, z - 0.02f), new Vector3(4.02f, 0.12f, WALL_THICK + 0.04f), ArenaArt.StoneShade);
    });

    private static Mesh Post() => ArenaArt.Cached("post", b =>
    {
        b.RoundedBox(new Vector3(0, 0.5f, 0), new Vector3(0.8f, 1.0f, 0.8f), 0.12f, ArenaArt.Stone, 2);
        b.RoundedBox(new Vector3(0, 1.06f, 0), new Vector3(0.62f, 0.16f, 0.62f), 0.06f, ArenaArt.Gold, 1);
    });

    private static Mesh InnerCorner() => ArenaArt.Cached("innerCorner", b =>
    {
        b.RoundedBox(new Vector3(0, 0.4f, 0), new Vector3(0.55f, 0.8f, 0.55f), 0.1f, ArenaArt.Stone, 2);
    });

    public static GameObject Build()
    {
        var root = new GameObject("Land") { tag = Tags.PLATFORM };
        var land = root.AddComponent<SurvialLand>();
        // No ground collider of its own: the map lays one for each run of land in a row (SurvialMap.LayFloor).

        // Only the variant a tile shows is ever made, and the decoration slot only on a tile that gets one.
        land.groundBuilder = BuildGround;
        land.groundCount = 2;
        land.decorBuilder = BuildDecorSlot;

        land.pieceBuilder = BuildPiece;
        land.targetPoints = _targetPoints;

        return root;
    }

    private static GameObject BuildGround(SurvialLand land, int variant)
    {
        var ground = variant == 0
            ? ArenaArt.Piece("GroundA", _groundA ??= Ground(ArenaArt.GrassA), land.transform)
            : ArenaArt.Piece("GroundB", _groundB ??= Ground(ArenaArt.GrassB), land.transform);
        ground.SetActive(false);
        return ground;
    }

    private static SurvialLandDecor BuildDecorSlot(SurvialLand land)
    {
        var slot = new GameObject("Decor", land.transform).AddComponent<SurvialLandDecor>();
        slot.builders = DecorTemplates.Builders;
        return slot;
    }

    /// <summary>A border piece of a tile, hidden: 0 top, 1 right, 2 bottom, 3 left; corners top-left, top-right, bottom-left, bottom-right.</summary>
    public static GameObject BuildPiece(SurvialLand land, SurvialLand.PieceKind kind, int i)
    {
        var parent = land.transform;
        GameObject piece;
        if (kind == SurvialLand.PieceKind.SIDE)
        {
            // The top wall turned clockwise seen from above.
            piece = ArenaArt.Piece("Side" + i, Wall(), parent);
            piece.transform.localRotation = MathX.Euler(0, 90 * i, 0);
            WallCollider(piece, new Vector3(0, WALL_HEIGHT, HALF - WALL_THICK / 2), new Vector3(4f, WALL_HEIGHT * 2, WALL_THICK));
        }
        else
        {
            var d = _cornerDir[i];
            bool outer = kind == SurvialLand.PieceKind.CORNER;
            float inset = outer ? 0.35f : 0.27f;
            piece = ArenaArt.Piece((outer ? "Corner" : "Corner2_") + i, outer ? Post() : InnerCorner(), parent);
            piece.transform.localPosition = new Vector3(d.X * (HALF - inset), 0, d.Y * (HALF - inset));
            if (outer) WallCollider(piece, new Vector3(0, 0.6f, 0), new Vector3(0.8f, 1.2f, 0.8f));
            else WallCollider(piece, new Vector3(0, 0.5f, 0), new Vector3(0.55f, 1f, 0.55f));
        }
        piece.SetActive(false);
        return piece;
    }

    private static void WallCollider(GameObject on, Vector3 center, Vector3 size)
    {
        on.tag = Tags.WALL;
        on.layer = ArenaLayers.WALL;
        var box = on.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
    }
}

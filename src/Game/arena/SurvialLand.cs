using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// One land tile. The template holds every piece hidden; <see cref="SetLandId"/> shows one ground
/// variant and the border pieces of the tile's kind. Kinds are named after those pieces:
/// E = edge along a side, D = small diagonal corner, T/R/B/L = top/right/bottom/left.
/// </summary>
public class SurvialLand : BaseBehaviour
{
    public const int LAND_ALL = 1;
    public const int LAND_ET = 2;
    public const int LAND_ER = 3;
    public const int LAND_EB = 4;
    public const int LAND_EL = 5;
    public const int LAND_ETL = 6;
    public const int LAND_ETR = 7;
    public const int LAND_EBR = 8;
    public const int LAND_EBL = 9;
    public const int LAND_ETB = 10;
    public const int LAND_ELR = 11;
    public const int LAND_E3T = 12;
    public const int LAND_E3R = 13;
    public const int LAND_E3B = 14;
    public const int LAND_E3L = 15;
    public const int LAND_DTL = 16;
    public const int LAND_DTR = 17;
    public const int LAND_DBR = 18;
    public const int LAND_DBL = 19;
    public const int LAND_D2T = 20;
    public const int LAND_D2R = 21;
    public const int LAND_D2B = 22;
    public const int LAND_D2L = 23;
    public const int LAND_D3TL = 24;
    public const int LAND_D3TR = 25;
    public const int LAND_D3BR = 26;
    public const int LAND_D3BL = 27;
    public const int LAND_D4 = 28;
    public const int LAND_EB_DTL = 29;
    public const int LAND_EB_DTR = 30;
    public const int LAND_ET_DBL = 31;
    public const int LAND_ET_DBR = 32;
    public const int LAND_EL_DTR = 33;
    public const int LAND_EL_DBR = 34;
    public const int LAND_ER_DTL = 35;
    public const int LAND_ER_DBL = 36;
    public const int LAND_ET_D2 = 37;
    public const int LAND_ER_D2 = 38;
    public const int LAND_EB_D2 = 39;
    public const int LAND_EL_D2 = 40;
    public const int LAND_ETL_DBR = 41;
    public const int LAND_ETR_DBL = 42;
    public const int LAND_EBR_DTL = 43;
    public const int LAND_EBL_DTR = 44;
    public const int LAND_D2TLBR = 45;
    public const int LAND_D2TRBL = 46;
    public const int LAND_NUM = 46;

    public int landId;
    public List<GameObject> lands = new();
    public List<GameObject> targets = new();
    /// <summary>
    /// Target points on the tile given as positions on it: a scene object each, two a tile, were a third of
    /// the cost of building a big level, and only their places are ever used.
    /// </summary>
    public System.Numerics.Vector3[] targetPoints = [];
    /// <summary>Ground variants; exactly one is shown. An entry not made yet (null) counts as hidden.</summary>
    public List<GameObject?> grounds = new();
    /// <summary>Edge pieces: 0 top, 1 right, 2 bottom, 3 left.</summary>
    public GameObject?[] sides = new GameObject?[4];
    /// <summary>Outer corners: 0 top-left, 1 top-right, 2 bottom-left, 3 bottom-right.</summary>
    public GameObject?[] corners = new GameObject?[4];
    /// <summary>Diagonal corners: 0 top-left, 1 top-right, 2 bottom-left, 3 bottom-right.</summary>
    public GameObject?[] corner2s = new GameObject?[4];
    public SurvialLandDecor? landDecor;

    /// <summary>The kinds of border piece, for <see cref="pieceBuilder"/>.</summary>
    public enum PieceKind { SIDE, CORNER, CORNER2 }

    /// <summary>
    /// Makes a border piece the first time a tile needs it. A level shows only a few of a tile's twelve
    /// pieces, and building all of them for every tile made loading a level slow; a piece not built yet
    /// counts as hidden.
    /// </summary>
    public Func<SurvialLand, PieceKind, int, GameObject>? pieceBuilder;

    /// <summary>Makes ground variant i the first time it is shown; <see cref="groundCount"/> variants in all.</summary>
    public Func<SurvialLand, int, GameObject>? groundBuilder;
    public int groundCount;

    /// <summary>Makes the decoration slot the first time the tile is decorated; most tiles never are.</summary>
    public Func<SurvialLand, SurvialLandDecor>? decorBuilder;

    public virtual void SetLandId(int landId, int groundType, bool addDecor)
    {
        this.landId = landId;
        if (addDecor)
        {
            if (landDecor == null && decorBuilder != null) landDecor = decorBuilder(this);
            landDecor?.AddDecor();
        }
        int n = groundBuilder != null ? Math.Max(groundCount, grounds.Count) : grounds.Count;
        if (n > 0)
        {
            while (grounds.Count < n) grounds.Add(null);
            int g = groundType % n;
            if (g < 0) g += n;
            for (int i = 0; i < n; i++)
            {
                if (i == g && grounds[i] == null && groundBuilder != null) grounds[i] = groundBuilder(this, i);
                grounds[i]?.SetActive(i == g);
            }
        }
        var (s, c, d) = LandShape.Pieces(landId);
        for (int i = 0; i < 4; i++)
        {
            Show(sides, PieceKind.SIDE, i, (s & (1 << i)) != 0);
            Show(corners, PieceKind.CORNER, i, (c & (1 << i)) != 0);
            Show(corner2s, PieceKind.CORNER2, i, (d & (1 << i)) != 0);
        }
    }

    private void Show(GameObject?[] list, PieceKind kind, int i, bool on)
    {
        var piece = list[i];
        if (piece == null)
        {
            if (!on || pieceBuilder == null) return;
            piece = list[i] = pieceBuilder(this, kind, i);
        }
        piece.SetActive(on);
    }
}

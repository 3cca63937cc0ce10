namespace Clobbix.Game;

/// <summary>
/// Which border pieces each land kind shows, and which kind a cell needs from its neighbours.
/// Directions as seen from the arena camera: top is world +Z (column + 1), right is world +X (row + 1),
/// bottom is −Z, left is −X. Edge pieces sit on a side with no land next to it; a diagonal corner piece
/// fills the notch where both sides have land but the diagonal cell has none.
/// </summary>
public static class LandShape
{
    // Bit order of edge pieces: the index into SurvialLand.sides.
    public const int TOP = 1, RIGHT = 2, BOTTOM = 4, LEFT = 8;
    // Bit order of corner pieces: the index into SurvialLand.corners and corner2s.
    public const int TL = 1, TR = 2, BL = 4, BR = 8;

    /// <summary>Edge, outer corner and diagonal corner bits of kinds 0..46 (0 shows nothing).</summary>
    private static readonly (int sides, int corners, int diagonals)[] _pieces = Build();

    private static (int, int, int)[] Build()
    {
        var p = new (int, int, int)[SurvialLand.LAND_NUM + 1];
        void K(int kind, int sides, int diagonals)
        {
            int corners = 0;
            if ((sides & (TOP | LEFT)) == (TOP | LEFT)) corners |= TL;
            if ((sides & (TOP | RIGHT)) == (TOP | RIGHT)) corners |= TR;
            if ((sides & (BOTTOM | LEFT)) == (BOTTOM | LEFT)) corners |= BL;
            if ((sides & (BOTTOM | RIGHT)) == (BOTTOM | RIGHT)) corners |= BR;
            p[kind] = (sides, corners, diagonals);
        }
        K(SurvialLand.LAND_ALL, 0, 0);
        K(SurvialLand.LAND_ET, TOP, 0);
        K(SurvialLand.LAND_ER, RIGHT, 0);
        K(SurvialLand.LAND_EB, BOTTOM, 0);
        K(SurvialLand.LAND_EL, LEFT, 0);
        K(SurvialLand.LAND_ETL, TOP | LEFT, 0);
        K(SurvialLand.LAND_ETR, TOP | RIGHT, 0);
        K(SurvialLand.LAND_EBR, RIGHT | BOTTOM, 0);
        K(SurvialLand.LAND_EBL, BOTTOM | LEFT, 0);
        K(SurvialLand.LAND_ETB, TOP | BOTTOM, 0);
        K(SurvialLand.LAND_ELR, RIGHT | LEFT, 0);
        K(SurvialLand.LAND_E3T, TOP | RIGHT | LEFT, 0);
        K(SurvialLand.LAND_E3R, TOP | RIGHT | BOTTOM, 0);
        K(SurvialLand.LAND_E3B, RIGHT | BOTTOM | LEFT, 0);
        K(SurvialLand.LAND_E3L, TOP | BOTTOM | LEFT, 0);
        K(SurvialLand.LAND_DTL, 0, TL);
        K(SurvialLand.LAND_DTR, 0, TR);
        K(SurvialLand.LAND_DBR, 0, BR);
        K(SurvialLand.LAND_DBL, 0, BL);
        K(SurvialLand.LAND_D2T, 0, TL | TR);
        K(SurvialLand.LAND_D2R, 0, TR | BR);
        K(SurvialLand.LAND_D2B, 0, BL | BR);
        K(SurvialLand.LAND_D2L, 0, TL | BL);
        K(SurvialLand.LAND_D3TL, 0, TL | TR | BL);
        K(SurvialLand.LAND_D3TR, 0, TL | TR | BR);
        K(SurvialLand.LAND_D3BR, 0, TR | BL | BR);
        K(SurvialLand.LAND_D3BL, 0, TL | BL | BR);
        K(SurvialLand.LAND_D4, 0, TL | TR | BL | BR);
        K(SurvialLand.LAND_EB_DTL, BOTTOM, TL);
        K(SurvialLand.LAND_EB_DTR, BOTTOM, TR);
        K(SurvialLand.LAND_ET_DBL, TOP, BL);
        K(SurvialLand.LAND_ET_DBR, TOP, BR);
        K(SurvialLand.LAND_EL_DTR, LEFT, TR);
        K(SurvialLand.LAND_EL_DBR, LEFT, BR);
        K(SurvialLand.LAND_ER_DTL, RIGHT, TL);
        K(SurvialLand.LAND_ER_DBL, RIGHT, BL);
        K(SurvialLand.LAND_ET_D2, TOP, BL | BR);
        K(SurvialLand.LAND_ER_D2, RIGHT, TL | BL);
        K(SurvialLand.LAND_EB_D2, BOTTOM, TL | TR);
        K(SurvialLand.LAND_EL_D2, LEFT, TR | BR);
        K(SurvialLand.LAND_ETL_DBR, TOP | LEFT, BR);
        K(SurvialLand.LAND_ETR_DBL, TOP | RIGHT, BL);
        K(SurvialLand.LAND_EBR_DTL, RIGHT | BOTTOM, TL);
        K(SurvialLand.LAND_EBL_DTR, BOTTOM | LEFT, TR);
        K(SurvialLand.LAND_D2TLBR, 0, TL | BR);
        K(SurvialLand.LAND_D2TRBL, 0, TR | BL);
        return p;
    }

    /// <summary>The pieces kind <paramref name="kind"/> shows; nothing for kinds outside 2..46.</summary>
    public static (int sides, int corners, int diagonals) Pieces(int kind) =>
        kind >= 2 && kind <= SurvialLand.LAND_NUM ? _pieces[kind] : (0, 0, 0);

    /// <summary>
    /// The kind a land cell needs, given which of its eight neighbours are land; 0 when no kind fits
    /// (a cell with no land on any side).
    /// </summary>
    public static int KindFor(bool top, bool right, bool bottom, bool left, bool topLeft, bool topRight, bool bottomLeft, bool bottomRight)
    {
        int sides = (top ? 0 : TOP) | (right ? 0 : RIGHT) | (bottom ? 0 : BOTTOM) | (left ? 0 : LEFT);
        int diag = 0;
        if (top && left && !topLeft) diag |= TL;
        if (top && right && !topRight) diag |= TR;
        if (bottom && left && !bottomLeft) diag |= BL;
        if (bottom && right && !bottomRight) diag |= BR;
        for (int k = 1; k <= SurvialLand.LAND_NUM; k++)
        {
            var p = _pieces[k];
            if (p.sides == sides && p.diagonals == diag) return k;
        }
        return 0;
    }

    /// <summary>The kind cell (r, c) of a land mask needs; cells outside the mask count as empty.</summary>
    public static int KindAt(bool[,] land, int r, int c)
    {
        bool L(int rr, int cc) => rr >= 0 && cc >= 0 && rr < land.GetLength(0) && cc < land.GetLength(1) && land[rr, cc];
        // top = column + 1, right = row + 1
        return KindFor(L(r, c + 1), L(r + 1, c), L(r, c - 1), L(r - 1, c),
            L(r - 1, c + 1), L(r + 1, c + 1), L(r - 1, c - 1), L(r + 1, c - 1));
    }
}

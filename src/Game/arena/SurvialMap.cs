using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Builds the arena from a level line (skeleton: the match side fills it in).</summary>
public class SurvialMap : BaseBehaviour
{
    public const int CELL_SIZE = 4;
    public MapData? mapData;

    public Vector3 GetPosInMap() => Vector3.Zero;
}

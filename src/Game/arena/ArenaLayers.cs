using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Physics layers of the arena. Sensing volumes and weapon areas only need to meet characters, pick-ups
/// and obstacles, so they skip each other and the walls.
/// </summary>
public static class ArenaLayers
{
    public const int CHARACTER = 8;
    public const int SENSOR = 9;
    public const int WALL = 10;
    public const int OBSTACLE = 11;
    public const int ITEM = 12;

    public static int BlockMoveMask => (1 << WALL) | (1 << OBSTACLE);

    private static bool _defined;

    public static void Define()
    {
        if (_defined) return;
        _defined = true;
        Layers.Define(CHARACTER, "Character");
        Layers.Define(SENSOR, "Sensor");
        Layers.Define(WALL, "Wall");
        Layers.Define(OBSTACLE, "Obstacle");
        Layers.Define(ITEM, "Item");
        Physics.IgnoreLayerCollision(SENSOR, SENSOR);
        Physics.IgnoreLayerCollision(SENSOR, WALL);
    }
}

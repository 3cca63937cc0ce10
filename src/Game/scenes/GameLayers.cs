using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Physics layers of the arena, named once at start.</summary>
public static class GameLayers
{
    public const int GROUND = 8;
    public const int WALL = 9;
    public const int OBSTACLE = 10;

    private static bool _defined;

    public static void Define()
    {
        if (_defined) return;
        _defined = true;
        Layers.Define(GROUND, "Ground");
        Layers.Define(WALL, "Wall");
        Layers.Define(OBSTACLE, "Obstacle");
    }

    /// <summary>What blocks a bot's straight path to a destination.</summary>
    public static int BlockMove => (1 << WALL) | (1 << OBSTACLE);
}

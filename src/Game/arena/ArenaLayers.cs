using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Physics layers of the arena. The invisible volumes of the fighters meet only what they look for, so the
/// physics never pairs them with the ground, the walls, the coins or each other.
/// </summary>
public static class ArenaLayers
{
    public const int CHARACTER = 8;
    /// <summary>A bot's sensing volume: characters and pick-ups.</summary>
    public const int SENSOR = 9;
    public const int WALL = 10;
    public const int OBSTACLE = 11;
    public const int ITEM = 12;
    public const int COIN = 13;
    /// <summary>A weapon's detection area: characters only.</summary>
    public const int REACH = 14;
    /// <summary>A weapon's strike area: characters and obstacles.</summary>
    public const int STRIKE = 15;

    public static int BlockMoveMask => (1 << WALL) | (1 << OBSTACLE);

    /// <summary>Names the layers and sets which of them meet; cheap, so every arena build calls it (tests reset the rules).</summary>
    public static void Define()
    {
        Layers.Define(CHARACTER, "Character");
        Layers.Define(SENSOR, "Sensor");
        Layers.Define(WALL, "Wall");
        Layers.Define(OBSTACLE, "Obstacle");
        Layers.Define(ITEM, "Item");
        Layers.Define(COIN, "Coin");
        Layers.Define(REACH, "Reach");
        Layers.Define(STRIKE, "Strike");
        MeetsOnly(SENSOR, CHARACTER, ITEM);
        MeetsOnly(REACH, CHARACTER);
        MeetsOnly(STRIKE, CHARACTER, OBSTACLE);
    }

    private static void MeetsOnly(int layer, params int[] others)
    {
        for (int l = 0; l < 32; l++) Physics.IgnoreLayerCollision(layer, l, Array.IndexOf(others, l) < 0);
    }
}

namespace Clobbix.Game;

/// <summary>Object tags the arena's contact rules look at.</summary>
public static class Tags
{
    public const string PLAYER = "Player";
    public const string BOT = "Bot";
    public const string OBSTACLE = "Obstacle";
    public const string WALL = "Wall";
    public const string PICK_ITEM = "PickItem";
    public const string PLATFORM = "Platform";
    public const string COIN = "Coin";
}

namespace Clobbix.Game;

/// <summary>One level, read from one line of the level text.</summary>
public class MapData
{
    public MapEnemy enemy = new();
    /// <summary>The tile grid: platform[r][c] is the land kind of row r (world X), column c (world Z).</summary>
    public int[][] platform = [];
    public MapPickItem pickItem = new();
    public float decorStep = 3;
    public float probAddDecor = 50;

    /// <summary>Number of columns: the length of the first row.</summary>
    public int Columns => platform.Length > 0 ? platform[0].Length : 0;
}

/// <summary>Settings shared by every bot of a level.</summary>
public class MapEnemy
{
    public int num;
    public float probKillEnemy = 50;
    public float probKillPlayer = 20;
    public float probMoveToEnemy = 10;
    public float probMoveToPlayer = 10;
    public float probMoveToPickItem = 80;
    public float minDelayToAttack;
    public float maxDelayToAttack;
    public float minSpeed;
    public float maxSpeed;
}

/// <summary>Pick-up settings of a level.</summary>
public class MapPickItem
{
    /// <summary>Weights of WEAPON, SHIELD, UP_SPEED, HEART, CHEST.</summary>
    public float[] probShow = [60, 10, 10, 10, 10];
    public AppRangeFloat rangeChestCoin = new(5, 8);
    public int maxItem;
}

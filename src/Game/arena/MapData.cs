namespace Clobbix.Game;

/// <summary>One level (skeleton: the match side fills it in).</summary>
public class MapData
{
    public MapEnemy enemy = new();
}

/// <summary>Settings shared by all bots of a level.</summary>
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

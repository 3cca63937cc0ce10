using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// One number for the state of a match in a frame: the match state, the enemies left and the coins taken,
/// and for every character, pick-up and coin in the arena its place, turn, speed, state and points. Two runs
/// that show the same numbers frame after frame played the same match; a replay checks itself with it.
/// Obstacles and tiles are not in it: what they do shows in the characters and coins.
/// </summary>
public static class ArenaStateHash
{
    private const ulong OFFSET = 14695981039346656037UL;
    private const ulong PRIME = 1099511628211UL;

    /// <summary>The hash of <paramref name="game"/>'s match as it stands; 0 when there is no arena.</summary>
    public static ulong Of(SurvialController? game)
    {
        if (!game.Alive()) return 0;
        ulong h = OFFSET;
        h = Mix(h, (int)game.state);
        h = Mix(h, game.numCoinCollected);
        var map = game.map;
        if (map.Alive())
        {
            h = Mix(h, map.numEnemy);
            var t = map.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var go = t.GetChild(i).gameObject;
                if (!go.activeSelf) continue;
                var c = go.GetComponent<SurvialCharacter>();
                if (c != null) { h = MixCharacter(h, c); continue; }
                var coin = go.GetComponent<SurvialCoin>();
                if (coin != null) h = MixCoin(h, coin);
            }
        }
        var items = game.pickItemManager;
        if (items.Alive())
        {
            var t = items.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var go = t.GetChild(i).gameObject;
                if (!go.activeSelf) continue;
                var item = go.GetComponent<SurvialPickItem>();
                if (item == null) continue;
                h = Mix(h, (int)item.type);
                h = Mix(h, item.weaponType);
                h = Mix(h, item.collected ? 1 : 0);
                h = Mix(h, go.transform.position);
            }
        }
        return h;
    }

    private static ulong MixCharacter(ulong h, SurvialCharacter c)
    {
        h = Mix(h, c.isPlayer ? 2 : 1);
        h = Mix(h, c.transform.position);
        var r = c.transform.rotation;
        h = Mix(h, new Vector3(r.X, r.Y, r.Z));
        h = Mix(h, r.W);
        if (c.rigidbody != null) h = Mix(h, c.rigidbody.velocity);
        h = Mix(h, (int)c.state);
        h = Mix(h, c.point);
        h = Mix(h, c.weaponEquiped);
        h = Mix(h, (c.inShield ? 1 : 0) | (c.inUpSpeed ? 2 : 0));
        return h;
    }

    private static ulong MixCoin(ulong h, SurvialCoin coin)
    {
        h = Mix(h, 3);
        h = Mix(h, coin.transform.position);
        h = Mix(h, (coin.collectAble ? 1 : 0) | (coin.moveToPlayer ? 2 : 0));
        return h;
    }

    private static ulong Mix(ulong h, Vector3 v)
    {
        h = Mix(h, v.X);
        h = Mix(h, v.Y);
        return Mix(h, v.Z);
    }

    private static ulong Mix(ulong h, float f) => Mix(h, BitConverter.SingleToInt32Bits(f));

    private static ulong Mix(ulong h, int v)
    {
        uint u = (uint)v;
        for (int i = 0; i < 4; i++)
        {
            h ^= u & 0xFF;
            h *= PRIME;
            u >>= 8;
        }
        return h;
    }
}

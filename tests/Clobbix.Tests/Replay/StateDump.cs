/*
 * Turns the running arena into text, one line per active object, so that the dumps of two runs can
 * be compared line by line. Lines follow the order of the child objects, so a changed order shows
 * as a difference too.
 */
namespace Clobbix.Tests.Replay;

/// <summary>The arena's characters, coins and pick-ups as text, to say what differs between two runs.</summary>
internal static class StateDump
{
    public static string Of(SurvialController? game)
    {
        if (game == null) return "";
        var sb = new System.Text.StringBuilder();
        // The number of random draws is included because runs can look alike and yet have drawn a
        // different number of times.
        sb.Append(game.state).Append(" enemies ").Append(game.map.numEnemy).Append(" draws ").Append(AppUtils.SimRandom.Draws).Append('\n');
        var t = game.map.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (!go.activeSelf) continue;
            var c = go.GetComponent<SurvialCharacter>();
            if (c != null) sb.Append($"{go.name} {c.transform.position} {c.rigidbody.velocity} {c.state} p{c.point} w{c.weaponEquiped} s{c.inShield}\n");
            var coin = go.GetComponent<SurvialCoin>();
            if (coin != null) sb.Append($"coin {coin.transform.position} {coin.collectAble}\n");
        }
        // Pick-ups hang under their own manager and not under the map, hence the second loop.
        var p = game.pickItemManager.transform;
        for (int i = 0; i < p.childCount; i++)
        {
            var go = p.GetChild(i).gameObject;
            var item = go.GetComponent<SurvialPickItem>();
            if (go.activeSelf && item != null) sb.Append($"item {item.type} {go.transform.position} {item.collected}\n");
        }
        return sb.ToString();
    }
}

using System.Numerics;

namespace Clobbix.Tests.Room;

/// <summary>
/// The server looks back for a player's strike: a character that stood in the strike's area on the striker's
/// screen (the recent past) and has left it by the time the area opens is struck all the same, when the server
/// looks back; with only the present, it walks away.
/// </summary>
public sealed class StrikeRewindTests
{
    [Theory(Timeout = 60_000)]
    // leaves: frames before the strike the victim goes (0: with it; -1: it stays)
    [InlineData(true, 0, true)]
    [InlineData(false, 0, false)]
    [InlineData(false, -1, true)] // one that stays is struck in the present, looking back or not
    [InlineData(true, 6, false)]  // gone longer ago than the server looks back (the wind-up and 6 frames)
    public async Task A_character_that_stood_in_the_area_on_the_strikers_screen_is_struck_where_it_stood(bool lookBack, int leaves, bool struck)
    {
        await Task.Yield();
        // One bot that never moves or strikes keeps the round going; the two players are the test's.
        var arena = RoomArena.Create(Arena.ArenaFixture.Rect(14, 14), seed: 2);
        if (!lookBack) arena.Rewind = null;
        int striker = arena.AddPlayer(0, 0, 0), victim = arena.AddPlayer(1, 0, 0);
        uint frame = 0;
        byte strikes = 0;
        void Step(int n = 1)
        {
            for (int i = 0; i < n; i++)
            {
                frame++;
                arena.SetCommand(striker, new NetCommand { frame = frame, strikes = strikes });
                arena.SetCommand(victim, new NetCommand { frame = frame });
                // The striker's screen shows the others 9 frames (150 ms) in the past.
                arena.SetViewFrames(striker, StrikeRewind.MAX_FRAMES);
                arena.Step();
            }
        }
        SurvialRoomPlayer Player(int slot)
        {
            var t = arena.Game.map.transform;
            for (int i = 0; i < t.childCount; i++)
                if (t.GetChild(i).gameObject.GetComponent<SurvialRoomPlayer>() is { } p && p.slot == slot && p.state != SurvialCharacterState.DIE) return p;
            throw new InvalidOperationException("no character in slot " + slot);
        }
        // In, and past the shield everyone comes back with.
        Step(360);
        var s = Player(striker);
        var v = Player(victim);
        Assert.False(s.inShield || v.inShield, "still shielded");
        // The striker faces +X; the victim stands a unit ahead of it, well within the reach of any weapon.
        var at = arena.Game.map.transform.position + new Vector3(20, 0, 20);
        s.transform.position = at;
        s.moveDirect = Vector3.UnitX;
        s.Rotate(Vector3.UnitX);
        v.transform.position = at + new Vector3(1f, 0, 0);
        var away = at + new Vector3(0, 0, -8f);
        Step(StrikeRewind.MAX_FRAMES + 2);
        if (leaves > 0)
        {
            v.transform.position = away;
            Step(leaves);
        }
        // It strikes; the victim is far to the side before the area opens after the wind-up.
        strikes++;
        Step();
        Assert.Equal(SurvialCharacterState.ATTACK, s.state);
        if (leaves == 0) v.transform.position = away;
        var area = s.weapon.weaponAttack;
        for (int i = 0; i < 60 && !(area.currentCollider != null && area.currentCollider.gameObject.activeSelf); i++) Step();
        Step(3);
        Assert.Equal(struck, v.state == SurvialCharacterState.DIE);
        Assert.Equal(1, arena.StrikesTaken(striker));
    }
}

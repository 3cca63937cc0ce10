using System.Numerics;

namespace Clobbix.Tests.Room;

/// <summary>
/// What the client counts of its strikes against the server's word (felt hits and misses), and the ground test
/// the server uses to strike where a player's screen showed the others.
/// </summary>
public sealed class FeltHitTests
{
    private const int ME = 2, BOT = 20, OTHER = 5;

    public static TheoryData<string, string, int, int, int, int> Cases => new()
    {
        // what happened (felt at frame 10, then...), expected: confirmed, misses, taken by others, kills not felt
        { "the server confirms it", "kill-mine@20", 1, 0, 0, 0 },
        { "no word within a second", "age@71", 0, 1, 0, 0 },
        { "the word is late but within the second", "kill-mine@69", 1, 0, 0, 0 },
        { "someone else's strike took it", "kill-other@20", 0, 0, 1, 0 },
        { "a kill we never saw land", "kill-mine-unfelt@20", 0, 0, 0, 1 },
        { "the arena changed before the word came", "new-arena@20 age@200", 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_felt_hit_is_confirmed_missed_or_taken_as_the_server_says(string why, string events, int confirmed, int misses, int taken, int notFelt)
    {
        var t = new RoomTally();
        t.Age(10);
        if (!events.Contains("unfelt")) t.FeltHit(BOT, 10);
        foreach (var e in events.Split(' '))
        {
            var (what, at) = (e.Split('@')[0], uint.Parse(e.Split('@')[1]));
            t.Age(at);
            switch (what)
            {
                case "kill-mine" or "kill-mine-unfelt": t.Killed(BOT, ME, ME); break;
                case "kill-other": t.Killed(BOT, OTHER, ME); break;
                case "new-arena": t.NewArena(); break;
            }
        }
        Assert.True((confirmed, misses, taken, notFelt) == (t.feltConfirmed, t.feltMisses, t.feltTakenByOthers, t.killsNotFelt),
            $"{why}: confirmed {t.feltConfirmed}, misses {t.feltMisses}, taken {t.feltTakenByOthers}, not felt {t.killsNotFelt}");
    }

    [Fact]
    public void A_strike_on_a_character_the_server_reported_dead_moments_ago_is_no_felt_hit()
    {
        // The screen shows the others in the past: the victim still stands there for a moment after its death.
        var t = new RoomTally();
        t.Age(100);
        t.Killed(BOT, OTHER, ME);
        t.FeltHit(BOT, 100 + RoomTally.DEAD_ON_SCREEN_FRAMES - 1);
        Assert.Equal(0, t.feltHits);
        t.FeltHit(BOT, 100 + RoomTally.DEAD_ON_SCREEN_FRAMES);
        Assert.Equal(1, t.feltHits);
        t.Killed(ME, BOT, ME);
        Assert.Equal((1, 0), (t.deaths, t.kills));
        t.Struck();
        t.Struck();
        Assert.Equal((2, 1), (t.strikesSent, t.comebacks));
    }

    // A strike area 2 wide reaching 3 ahead of the origin along +Z, the corners in either winding.
    private static readonly Vector2[] Area = [new(-1, 0), new(1, 0), new(1, 3), new(-1, 3)];

    [Theory]
    [InlineData(0f, 1.5f, 0.1f, true)]    // inside
    [InlineData(1.3f, 1.5f, 0.5f, true)]  // the centre outside, the body reaching in over the side
    [InlineData(1.6f, 1.5f, 0.5f, false)] // beside it, not touching
    [InlineData(0f, 3.4f, 0.5f, true)]    // just beyond the tip, touching it
    [InlineData(0f, -0.6f, 0.5f, false)]  // behind the striker
    [InlineData(1.4f, 3.4f, 0.5f, false)] // off the corner: near both edges' lines, touching neither edge
    public void The_rewound_strike_touches_what_its_area_covers_on_the_ground(float x, float z, float radius, bool touches)
    {
        Assert.Equal(touches, StrikeRewind.Touches(Area, Area.Length, new Vector2(x, z), radius));
        var reversed = Area.Reverse().ToArray();
        Assert.Equal(touches, StrikeRewind.Touches(reversed, reversed.Length, new Vector2(x, z), radius));
    }
}

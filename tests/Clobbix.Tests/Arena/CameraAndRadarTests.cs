/*
 * Checks the follow camera and the arrows that point at off-screen bots, from plain geometry up to
 * a running match. The scene tests spawn a player and bots through the inherited fixture, let
 * simulated time pass with Step or Seconds, and then read the camera's position or the arrows
 * found under Game.viewRada. The geometry tests call RadaArrow.Place, RadaArrow.IsInside and
 * EdgeRing directly with numbers, so they need no fighters and no time. EdgeRing works on
 * distances measured round the screen's edge, which start again after a full turn; several cases
 * exist for that seam.
 */
using System.Numerics;

namespace Clobbix.Tests.Arena;

public sealed class CameraAndRadarTests : FighterFixture
{
    [Fact]
    public void Zoom_in_arrives_at_the_close_up_once_and_zoom_out_at_the_playing_view()
    {
        var p = Player(new Vector3(4, 0, 8));
        Camera.SetFar(0);
        int inDone = 0, outDone = 0;
        // Before any time passes the camera must stand at the playing offset and have stopped
        // following, so the move to the close-up has a known start.
        Camera.ZoomIn(() => inDone++);
        Assert.Equal(p.transform.position + Camera.offset, Camera.transform.position);
        Assert.False(Camera.following);
        // The counter shows that the callback ran, and that it ran once rather than on each step
        // after arrival. Zooming in ends within ARRIVE_DISTANCE of its goal, hence the distance
        // check below; zooming out ends in an exact match because the camera follows the player
        // again.
        Seconds(4f);
        Assert.Equal(1, inDone);
        Assert.True(Vector3.Distance(Camera.transform.position, p.transform.position + Camera.offsetIn) < SurvialCameraFollow.ARRIVE_DISTANCE);
        // It holds still until the zoom-out.
        var held = Camera.transform.position;
        Seconds(0.5f);
        Assert.Equal(held, Camera.transform.position);

        Camera.ZoomOut(() => outDone++);
        Seconds(3f);
        Assert.Equal(1, outDone);
        Assert.True(Camera.following);
        Assert.Equal(p.transform.position + Camera.offset, Camera.transform.position);
        // The camera looks at the player from above and behind.
        Assert.True(Camera.transform.forward.Y < -0.5f && Camera.transform.forward.Z > 0.3f);
    }

    [Fact]
    public void Pull_back_follows_the_points_up_to_the_cap_and_ends_rigid()
    {
        var p = Player(Vector3.Zero);
        var offset = Camera.offset;
        Camera.SetFar(0);
        Assert.False(Camera.changeFarCamera);
        // SetFar(far) adds (0, far, -far) to the base offset, so 12 means 12 up and 12 back. The
        // target offset changes at once, while the camera needs time to get there; changeFarCamera
        // is true for that stretch.
        Camera.SetFar(12);
        Assert.Equal(offset + new Vector3(0, 12, -12), Camera.curretOffset);
        Assert.True(Camera.changeFarCamera);
        Seconds(2f);
        // When the flag drops, the camera must sit exactly at the player plus the offset, with no
        // easing left over.
        Assert.False(Camera.changeFarCamera);
        Assert.Equal(p.transform.position + Camera.curretOffset, Camera.transform.position);

        // The pull-back stops at 30, so 45 and 99 both give the same offset.
        Camera.SetFar(45);
        Assert.Equal(offset + new Vector3(0, 30, -30), Camera.curretOffset);
        Camera.SetFar(99);
        Assert.Equal(offset + new Vector3(0, 30, -30), Camera.curretOffset);
    }

    /// <summary>
    /// Covers two stages of a death. Right after the hit the player object still exists and the
    /// camera must not move; 3.5 seconds later the object is gone, and a zoom started then must not
    /// throw or report that it is done.
    /// </summary>
    [Fact]
    public void The_camera_holds_still_while_the_player_is_dead_and_nothing_happens_without_one()
    {
        var p = Player(Vector3.Zero);
        StartStill(p);
        Step(2);
        p.HitByWeapon(false);
        var at = Camera.transform.position;
        Seconds(1f);
        Assert.Equal(at, Camera.transform.position);
        Seconds(2.5f);
        Assert.False(p.Alive());
        int done = 0;
        Camera.ZoomIn(() => done++);
        Seconds(3f);
        Assert.Equal(0, done);
    }

    /// <summary>
    /// Canvas size for the geometry tests. The origin is the middle of the screen, so the edges lie
    /// at x = -360 and 360 and at y = -640 and 640.
    /// </summary>
    private const float W = 720, H = 1280;

    /// <summary>
    /// The line from player to target is cut at the real edge; that edge's coordinate is then
    /// pulled in by 15 and the other one lowered by 15. In the steep case the line meets the top at
    /// (64, 640), which gives (49, 625). In the diagonal case it leaves (100, 0) and meets the side
    /// at (360, 260), which gives (345, 245). The angle is in degrees, counted from the right
    /// towards the top.
    /// </summary>
    [Theory]
    // Straight up and down: the top or bottom edge, 15 in, at the player's x minus the inset.
    [InlineData(0f, 0f, 0f, 2000f, -15f, 625f, 90f)]
    [InlineData(0f, 0f, 0f, -2000f, -15f, -625f, -90f)]
    // Straight sideways: the side edge at the player's height.
    [InlineData(0f, 100f, 3000f, 100f, 345f, 85f, 0f)]
    [InlineData(0f, -100f, -3000f, -100f, -345f, -115f, 180f)]
    // Diagonal from an off-centre player: meets the side edge first.
    [InlineData(100f, 0f, 1100f, 1000f, 345f, 245f, 45f)]
    // Steep: meets the top first.
    [InlineData(0f, 0f, 100f, 1000f, 49f, 625f, 84.2894f)]
    public void Arrows_sit_inside_the_edge_on_the_line_to_the_target(float qx, float qy, float tx, float ty, float ax, float ay, float angle)
    {
        var (pos, deg) = RadaArrow.Place(new Vector3(qx, qy, 0), new Vector3(tx, ty, 0), W, H);
        Assert.Equal(ax, pos.X, 1);
        Assert.Equal(ay, pos.Y, 1);
        Assert.Equal(angle, deg, 2);
    }

    [Fact]
    public void Bots_in_one_direction_share_one_arrow_with_their_count_drawn_for_the_nearest_of_them()
    {
        var p = Player(Vector3.Zero);
        Camera.SetFar(0);
        Step(2);
        // Five bots far off to the upper right, almost on one line, and one off a corner.
        var bots = new List<SurvialBot>();
        // Each bot is (3, 0, 2) farther than the last, which keeps all five on the ray through
        // (60, 0, 40). Only the distance grows, so bots[0] is the nearest and must stand for the
        // crowd.
        for (int i = 0; i < 5; i++) bots.Add(Bot(new Vector3(60 + i * 3, 0, 40 + i * 2)));
        bots.Add(Bot(new Vector3(-80, 0, -90)));
        bots[0].point = 9;
        Step(3);
        // Arrows that are not drawn are inactive objects, so the search has to include them: six
        // bots have six arrows although two are drawn.
        var arrows = Game.viewRada!.GetComponentsInChildren<RadaArrow>(includeInactive: true);
        Assert.Equal(6, arrows.Length);
        // An active body means the arrow's target is off screen; Drawn means the view also picked
        // this arrow. It is visible when both hold.
        var drawn = arrows.Where(a => a.body.activeSelf && a.Drawn).ToList();
        // Sorted by bot index because the order of the arrows in the hierarchy is not part of the
        // rule.
        Assert.Equal([bots[0], bots[5]], drawn.Select(a => a.target).OrderBy(t => bots.IndexOf((SurvialBot)t!)));
        var crowd = drawn.Single(a => a.target == bots[0]);
        Assert.True(crowd.countBadge!.gameObject.activeSelf);
        Assert.Equal("5", crowd.countText!.text);
        Assert.False(drawn.Single(a => a.target == bots[5]).countBadge!.gameObject.activeSelf);
        foreach (var a in drawn)
        {
            var pos = a.GetComponent<RectTransform>()!.anchoredPosition;
            // The whole arrow (a little larger for a bigger bot) is inside the screen with room to spare.
            float half = RadaArrow.SIZE * a.body.transform.localScale.X / 2;
            Assert.InRange(pos.X, -a.canvasWidth / 2 + half + 8, a.canvasWidth / 2 - half - 8);
            Assert.InRange(pos.Y, -a.canvasHeight / 2 + half + 8, a.canvasHeight / 2 - half - 8);
        }

        // Coloured by size against the player's, larger for a bigger bot.
        var big = crowd;
        var small = drawn.Single(a => a.target == bots[5]);
        // With the player at 4 points, the crowd's bot with 9 compares as 1 and the lone bot,
        // still on its starting points, as -1. The step lets the arrows pick up the change before
        // colour and size are read.
        p.point = 4;
        Step(1);
        Assert.Equal(1, big.sizeCompare);
        Assert.Equal(RadaArrow.Bigger, big.body.GetComponent<Image>()!.color);
        Assert.Equal(-1, small.sizeCompare);
        Assert.Equal(RadaArrow.Smaller, small.body.GetComponent<Image>()!.color);
        Assert.True(big.body.transform.localScale.X > small.body.transform.localScale.X);
    }

    /// <summary>
    /// The count goes from 2 to 3 while the arrow is hidden and is the same 3 when it is shown. An
    /// arrow that remembered the 3 without writing it would see no change on the last call and keep
    /// showing "2".
    /// </summary>
    [Fact]
    public void A_crowd_count_that_changed_while_its_arrow_was_not_drawn_shows_when_it_is_drawn_again()
    {
        Player(Vector3.Zero);
        Camera.SetFar(0);
        Bot(new Vector3(60, 0, 40));
        Step(3);
        var arrow = Game.viewRada!.GetComponentInChildren<RadaArrow>()!;
        arrow.SetCrowd(true, 2);
        Assert.Equal("2", arrow.countText!.text);
        arrow.SetCrowd(false, 3);
        arrow.SetCrowd(true, 3);
        Assert.Equal("3", arrow.countText.text);
    }

    [Fact]
    public void Bots_all_round_get_at_most_a_handful_of_arrows_the_nearest_ones_bigger_and_apart()
    {
        Player(Vector3.Zero);
        Camera.SetFar(0);
        Step(2);
        // Twelve bots all round, each farther than the one before.
        var bots = new List<SurvialBot>();
        for (int i = 0; i < 12; i++)
        {
            // The bots stand 30 degrees apart at 45, 49 and so on up to 89 units, so no two
            // distances tie and the order by nearness is fixed.
            float a = i * MathF.Tau / 12, r = 45 + i * 4;
            bots.Add(Bot(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r)));
        }
        Step(3);
        var arrows = Game.viewRada!.GetComponentsInChildren<RadaArrow>(includeInactive: true);
        var drawn = arrows.Where(a => a.body.activeSelf && a.Drawn).OrderBy(a => a.distance).ToList();
        // The lower bound of two keeps the size and spacing checks below meaningful; with one
        // arrow they would have nothing to compare.
        Assert.InRange(drawn.Count, 2, ViewRada.MAX_DRAWN);
        // The drawn ones are the nearest of those that show an arrow at all.
        var showing = arrows.Where(a => a.body.activeSelf).OrderBy(a => a.distance).ToList();
        // Only the first place is compared. A bot inside a crowd gives up its arrow to the nearest
        // one there, so the drawn arrows need not be the first few of this list.
        Assert.Equal(showing[0], drawn[0]);
        Assert.True(drawn[0].body.transform.localScale.X > drawn[^1].body.transform.localScale.X);
        // The ones not drawn are left out of the screen's layout: a thousand bots cost it a handful of arrows.
        Assert.All(arrows.Except(drawn), a => Assert.False(a.gameObject.activeInHierarchy));
        // Compares each pair once, by straight-line distance on the screen rather than along the
        // edge, with one unit of slack.
        for (int i = 0; i < drawn.Count; i++)
            for (int j = i + 1; j < drawn.Count; j++)
            {
                var a = drawn[i].GetComponent<RectTransform>()!.anchoredPosition;
                var b = drawn[j].GetComponent<RectTransform>()!.anchoredPosition;
                Assert.True(Vector2.Distance(a, b) >= ViewRada.SPACING - 1, $"arrows {i} and {j} overlap: {a} {b}");
            }
    }

    /// <summary>
    /// Neighbours 40 apart join and neighbours 100 apart do not. In the second case 995 and 5 are
    /// only 10 apart across the seam (1000 - 995 + 5), so the first and last arrows share a crowd.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 10, 50, 90, 300, 340 }, 1000f, new[] { 0, 0, 0, 1, 1 })]
    [InlineData(new float[] { 5, 400, 995 }, 1000f, new[] { 0, 1, 0 })] // a crowd over the place distances start again
    [InlineData(new float[] { 0, 100, 200 }, 1000f, new[] { 0, 1, 2 })]
    public void Arrows_closer_than_the_crowd_gap_round_the_edge_form_one_crowd(float[] s, float perimeter, int[] expected)
    {
        var crowdOf = new int[s.Length];
        // Crowds fills crowdOf with a crowd number for each arrow and returns how many crowds
        // there are. The expected numbers count from zero, so their maximum plus one is that
        // total.
        int n = EdgeRing.Crowds(s, new int[s.Length], crowdOf, s.Length, perimeter, ViewRada.CROWD_GAP);
        Assert.Equal(expected.Max() + 1, n);
        // Crowd numbers may start anywhere round the ring: compare who shares a crowd.
        for (int i = 0; i < s.Length; i++)
            for (int j = 0; j < s.Length; j++)
                Assert.Equal(expected[i] == expected[j], crowdOf[i] == crowdOf[j]);
    }

    [Fact]
    public void Arrows_show_while_the_match_is_played_and_not_on_the_screens_around_it()
    {
        Player(Vector3.Zero);
        Camera.SetFar(0);
        // The bot stands far ahead and off screen, so there is an arrow to show; what hides it
        // outside play is the alpha of the whole group, which fades over several steps.
        Bot(new Vector3(0, 0, 120));
        var group = Game.viewRada!.group!;
        Game.state = GameState.READY;
        Step(30);
        Assert.Equal(0f, group.alpha);
        Game.state = GameState.PLAY;
        Step(2);
        Assert.InRange(group.alpha, 0.01f, 0.99f); // fading in, not popping
        Step(30);
        Assert.Equal(1f, group.alpha);
        Assert.True(Game.viewRada.GetComponentInChildren<RadaArrow>()!.body.activeSelf);
        Game.state = GameState.OVER;
        Step(30);
        Assert.Equal(0f, group.alpha);
    }

    /// <summary>
    /// The room kept at the top applies in both cases, while the room at the bottom counts only
    /// when bottomStrip is active. Without the banner an arrow may go down to the screen's edge.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Arrows_keep_clear_of_the_top_bar_and_of_the_banner_while_it_shows(bool bannerUp)
    {
        var strip = new GameObject("Banner");
        strip.SetActive(bannerUp);
        var rada = Game.viewRada!;
        rada.topRoom = 186;
        rada.bottomRoom = 100;
        rada.bottomStrip = strip;
        Player(Vector3.Zero);
        Camera.SetFar(0);
        Step(2);
        // Bots far ahead (the top of the screen), far behind (the bottom) and off the corners.
        Vector3[] at = [new(0, 0, 120), new(8, 0, 120), new(0, 0, -120), new(-8, 0, -120), new(90, 0, 90), new(-90, 0, -90)];
        foreach (var p in at) Bot(p);
        Step(3);
        var arrows = rada.GetComponentsInChildren<RadaArrow>(includeInactive: true);
        Assert.Equal(at.Length, arrows.Length);
        Assert.All(arrows, a => Assert.True(a.body.activeSelf));
        foreach (var a in arrows.Where(a => a.Drawn))
        {
            var pos = a.GetComponent<RectTransform>()!.anchoredPosition;
            float half = RadaArrow.SIZE * a.body.transform.localScale.X / 2;
            // The reserved rooms are measured from the reference height, whereas the bare bottom
            // edge below uses the arrow's own canvas height.
            float layoutHalf = Canvas.ReferenceHeight / 2f;
            Assert.True(pos.Y + half <= layoutHalf - 186, $"arrow at {pos} reaches into the top bar");
            float floor = bannerUp ? -layoutHalf + 100 : -a.canvasHeight / 2;
            Assert.True(pos.Y - half >= floor, $"arrow at {pos} reaches under {(bannerUp ? "the banner" : "the screen's edge")}");
        }
    }

    /// <summary>
    /// Arrows closer than 64 are spaced 64 apart around the mean of their wishes: five at 100 run
    /// from 100 - 128 to 100 + 128. In the fifth case 450 and 470 would become 428 and 492, but 380
    /// is then only 48 away, so all three centre on 433.3. In the last case 10 and 20 count as 3010
    /// and 3020, and the mean with 2990 is 3006.7.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 100, 100, 100, 100, 100 }, new float[] { -28, 36, 100, 164, 228 })]
    [InlineData(new float[] { 0, 500, 1000 }, new float[] { 0, 500, 1000 })]
    [InlineData(new float[] { 100, 120, 400, 410 }, new float[] { 78, 142, 373, 437 })]
    [InlineData(new float[] { 100, 150, 200 }, new float[] { 86, 150, 214 })]
    // A crowd pushed back onto the one before it takes that one in as well.
    [InlineData(new float[] { 470, 450, 380, 950, 300, 660 }, new float[] { 497, 433, 369, 950, 300, 660 })]
    // Either side of where the distances start again (straight below the player) is one crowd.
    [InlineData(new float[] { 20, 2990, 10 }, new float[] { 3071, 2943, 3007 })]
    public void Arrows_that_would_touch_are_spread_along_the_edge_around_where_they_point(float[] wish, float[] expected)
    {
        var s = (float[])wish.Clone();
        // Spread changes s in place and keeps each result at the index of its wish. Results are
        // not folded back into 0 to 3000, which is why -28 and 3071 are expected above.
        EdgeRing.Spread(s, new int[s.Length], new float[s.Length], new int[s.Length], s.Length, 3000, 64);
        Assert.Equal(expected, s.Select(v => MathF.Round(v)).ToArray());
    }

    [Theory]
    [InlineData(new float[] { 0, 5, 10, 2995, 2990, 1500, 1510, 1520, 1530, 1540, 1550 })]
    [InlineData(new float[] { 100, 160, 170, 180, 230, 240, 300, 310, 320, 900, 905, 2900, 2950 })]
    [InlineData(new float[] { 2800, 2810, 2820, 2830, 2840, 2850, 2860, 2870, 2880, 2890, 2900, 2910, 2920, 2930, 2940, 0, 50 })]
    public void No_two_arrows_are_left_closer_than_the_spacing_anywhere_round_the_edge(float[] wish)
    {
        NoTwoCloser(wish);
    }

    /// <summary>
    /// The fixed seeds repeat the same wishes on each run. The edge is 80 long per arrow against a
    /// spacing of 64, so there is room for a valid answer: 30 arrows need 1920 of 2400.
    /// </summary>
    [Theory]
    [InlineData(1, 30)]
    [InlineData(2, 45)]
    [InlineData(3, 200)]
    public void A_crowd_of_arrows_with_equal_wishes_is_spread_as_well(int seed, int count)
    {
        var rng = new Random(seed);
        // Whole numbers in a short stretch: many wishes are the same.
        NoTwoCloser(Enumerable.Range(0, count).Select(_ => (float)rng.Next(0, count * 4)).ToArray(), per: count * 80f);
    }

    /// <summary>
    /// Runs Spread on a copy of the wishes and checks each gap round the closed edge. It expects
    /// the arrows to fit, that is, their number times 64 must not exceed the perimeter.
    /// </summary>
    private static void NoTwoCloser(float[] wish, float per = 3000)
    {
        const float spacing = 64;
        var s = (float[])wish.Clone();
        EdgeRing.Spread(s, new int[s.Length], new float[s.Length], new int[s.Length], s.Length, per, spacing);
        // Folds results into 0 to per before sorting. The remainder of a negative number is
        // negative in C#, so per is added and the remainder taken again: -28 becomes 2972.
        var round = s.Select(v => ((v % per) + per) % per).Order().ToArray();
        for (int i = 0; i < round.Length; i++)
        {
            // The last arrow's neighbour is the first one, a full turn further on; without this
            // branch a clash across the seam would go unseen.
            float gap = i + 1 < round.Length ? round[i + 1] - round[i] : round[0] + per - round[i];
            Assert.True(gap >= spacing - 0.01f, $"{gap} between {round[i]} and the next");
        }
    }

    [Theory]
    [InlineData(360f, 640f)]     // corner
    [InlineData(-500f, 10f)]     // past the left edge
    [InlineData(0f, -700f)]      // past the bottom
    [InlineData(345f, -300f)]
    public void Every_spot_on_the_edge_ring_is_a_margin_inside_the_screen(float x, float y)
    {
        // Goes from a point to its distance along the ring and back. The result must lie on the
        // ring, and at least one coordinate must equal the input clamped to the margin, which
        // shows the point was not moved elsewhere along the edge.
        float s = EdgeRing.ToPerimeter(new Vector2(x, y), W, H, ViewRada.EDGE_MARGIN);
        var p = EdgeRing.FromPerimeter(s, W, H, ViewRada.EDGE_MARGIN);
        Assert.InRange(p.X, -W / 2 + ViewRada.EDGE_MARGIN - 0.01f, W / 2 - ViewRada.EDGE_MARGIN + 0.01f);
        Assert.InRange(p.Y, -H / 2 + ViewRada.EDGE_MARGIN - 0.01f, H / 2 - ViewRada.EDGE_MARGIN + 0.01f);
        // On the ring itself, and the nearest ring spot to where it was.
        Assert.True(MathF.Abs(MathF.Abs(p.X) - (W / 2 - ViewRada.EDGE_MARGIN)) < 0.01f || MathF.Abs(MathF.Abs(p.Y) - (H / 2 - ViewRada.EDGE_MARGIN)) < 0.01f);
        Assert.True(Math.Clamp(x, -W / 2 + ViewRada.EDGE_MARGIN, W / 2 - ViewRada.EDGE_MARGIN) == p.X || Math.Clamp(y, -H / 2 + ViewRada.EDGE_MARGIN, H / 2 - ViewRada.EDGE_MARGIN) == p.Y);
    }

    /// <summary>
    /// The limit is half the screen plus 20, not included: x = 379 is inside and 380 is out; y =
    /// -659.5 is inside and -660 is out.
    /// </summary>
    [Theory]
    [InlineData(379f, 0f, true)]
    [InlineData(380f, 0f, false)]
    [InlineData(0f, -659.5f, true)]
    [InlineData(0f, -660f, false)]
    [InlineData(-200f, 300f, true)]
    public void A_target_within_twenty_units_of_the_edge_counts_as_on_screen(float x, float y, bool inside) =>
        Assert.Equal(inside, RadaArrow.IsInside(new Vector3(x, y, 0), W, H));

    [Fact]
    public void An_off_screen_bot_gets_an_arrow_that_goes_when_it_dies()
    {
        var p = Player(Vector3.Zero);
        Camera.SetFar(0);
        Step(2);
        var near = Bot(new Vector3(2, 0, 3));
        var far = Bot(new Vector3(60, 0, 0));
        Step(2);
        var arrows = Game.viewRada!.GetComponentsInChildren<RadaArrow>(includeInactive: true);
        Assert.Equal(2, arrows.Length);
        var farArrow = Array.Find(arrows, a => a.target == far)!;
        var nearArrow = Array.Find(arrows, a => a.target == near)!;
        // A bot in view still owns an arrow; only its body is switched off.
        Assert.False(nearArrow.body.activeSelf);
        Assert.True(farArrow.body.activeSelf);
        var rt = farArrow.GetComponent<RectTransform>()!;
        // On the ray it would poke out of the screen; the layer keeps it whole, a margin inside the edge.
        Assert.Equal(farArrow.canvasWidth / 2 - RadaArrow.INSET, farArrow.rayPosition.X, 1);
        Assert.Equal(farArrow.canvasWidth / 2 - ViewRada.EDGE_MARGIN, rt.anchoredPosition.X, 1);

        StartStill(far);
        far.HitByWeapon(true);
        Step(2);
        Assert.False(farArrow.Alive());
        // The near bot is alive and still has its arrow here, so the empty result shows that Reset
        // clears arrows whose targets have not died.
        Game.viewRada.Reset();
        Step(1);
        Assert.Empty(Game.viewRada.GetComponentsInChildren<RadaArrow>(includeInactive: true));
        _ = p;
    }
}

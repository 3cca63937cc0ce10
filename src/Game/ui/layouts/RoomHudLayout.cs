/*
 * Builds the online round's clock and scoreboard, and its result screen, under a parent the caller
 * passes in, and returns the view component instead of registering a layout. Both screens start
 * hidden. Each creates a fixed number of lines through Row and keeps them in the view's rows
 * array, so the view fills and shows existing lines rather than making new ones. The scoreboard
 * and the standings card hang from their top edge, so a change of height moves only the bottom.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The pieces of the arena's screen layer that only online rounds show: the round clock and the live
/// scoreboard over the in-game overlay, and the round's result screen.
/// </summary>
public static class RoomHudLayout
{
    /// <summary>
    /// These set how many lines exist at all: a view can't show more players than its rows array
    /// holds.
    /// </summary>
    public const int BOARD_ROWS = 5, RESULT_ROWS = 8;
    public const float BOARD_WIDTH = 232, BOARD_ROW = 38;

    /// <summary>The clock under the enemies bar and the scoreboard in the top-left corner, below the settings button and beside the bar.</summary>
    public static ViewRoomHud BuildHud(Transform inGame)
    {
        var go = UiKit.Fill(inGame, "RoomHud");
        var view = go.AddComponent<ViewRoomHud>();
        var clock = UiKit.Panel(go.transform, "RoundClock", UiTheme.Pill, new Vector2(150, 54), new Vector2(0, -216), 27, UiKit.Top);
        clock.raycastTarget = false;
        view.textTime = UiKit.Title(clock.transform, "Time", "3:00", 38, new Vector2(140, 50), new Vector2(0, 1));

        // Hangs from its top edge and grows with the lines it shows.
        float h = BOARD_ROWS * BOARD_ROW + ViewRoomHud.BOARD_PADDING;
        // The panel is placed by its centre across, so 16 + 232 / 2 = 132 puts its left edge 16
        // units from the screen's.
        var board = UiKit.Panel(go.transform, "Scoreboard", UiTheme.Pill.WithAlpha(0.72f), new Vector2(BOARD_WIDTH, h),
            new Vector2(16 + BOARD_WIDTH / 2, -196), 20, UiKit.TopLeft);
        board.raycastTarget = false;
        var rt = board.GetComponent<RectTransform>()!;
        // With the pivot on the top edge, -196 is where the board begins, and a new height leaves
        // that edge in place.
        rt.pivot = new Vector2(0.5f, 1f);
        view.board = rt;
        view.rows = new ViewRoomHud.Row[BOARD_ROWS];
        for (int i = 0; i < BOARD_ROWS; i++)
        {
            // Counts down from the board's top: half the padding, half a row to reach the centre,
            // then 38 for each line. The fifth line's slot ends at 190 plus half the padding,
            // which leaves the other half at the foot.
            float y = -ViewRoomHud.BOARD_PADDING / 2 - BOARD_ROW / 2 - i * BOARD_ROW;
            view.rows[i] = Row(board.transform, i, new Vector2(BOARD_WIDTH - 12, BOARD_ROW - 4), y, 24, light: true, UiKit.Top);
        }
        // The board is hidden separately from the HUD, so showing the HUD brings up the clock
        // alone until the board is switched on too.
        board.gameObject.SetActive(false);
        go.SetActive(false);
        return view;
    }

    /// <summary>The round's result: headline and place, the standings, the coins granted, the count down and the way out.</summary>
    public static ViewRoundEnd BuildRoundEnd(Transform parent)
    {
        var go = UiKit.Fill(parent, "ViewRoundEnd");
        // Switched off before the view component is added, so the screen isn't active while its
        // fields are still empty.
        go.SetActive(false);
        var view = go.AddComponent<ViewRoundEnd>();
        var dim = UiKit.Fill(go.transform, "Dim").AddComponent<Image>();
        dim.GetComponent<RectTransform>()!.bleed = true;
        dim.color = UiTheme.Backdrop;

        // Headline and place share this node, so the view can move or scale them as one through
        // view.title.
        var title = UiKit.Node(go.transform, "Title", new Vector2(660, 200), new Vector2(0, 410));
        view.textTitle = UiKit.Label(title.transform, "Text", "ROUND OVER", 80, ViewRoundEnd.PlaceColor, new Vector2(660, 110), new Vector2(0, 36),
            TextAnchor.MiddleCenter, 7);
        view.textTitle.outlineColor = Color.Hex("#1D1F33");
        view.textPlace = UiKit.Label(title.transform, "Place", "1st of 1", 52, Color.White, new Vector2(600, 70), new Vector2(0, -56),
            TextAnchor.MiddleCenter, 5);
        view.textPlace.outlineColor = Color.Hex("#1D1F33");
        view.title = title;
        view.confetti = UiConfetti.Create(go.transform);

        // Hangs from below the headline and grows with the players of the round.
        const float rowH = ViewRoundEnd.ROW_HEIGHT, cardW = 560;
        // Full height for eight rows. From its top at 300 the card has 552 units before it meets
        // the coins pill, whose upper edge is at -252; check this when raising RESULT_ROWS or
        // ROW_HEIGHT.
        float cardH = RESULT_ROWS * rowH + ViewRoundEnd.CARD_PADDING;
        var card = UiKit.Panel(go.transform, "Standings", UiTheme.Panel, new Vector2(cardW, cardH), new Vector2(0, 300), 36);
        card.shadowOffset = new Vector2(0, -10);
        card.shadowColor = new Color(0, 0, 0, 0.25f);
        var cardRt = card.GetComponent<RectTransform>()!;
        cardRt.pivot = new Vector2(0.5f, 1f);
        view.card = cardRt;
        UiKit.Label(card.transform, "Caption", "Standings", UiTheme.BodySize, UiTheme.TextDark, new Vector2(cardW - 40, 50), new Vector2(0, -38), anchor: UiKit.Top);
        view.rows = new ViewRoomHud.Row[RESULT_ROWS];
        for (int i = 0; i < RESULT_ROWS; i++)
        {
            // The first 76 units belong to the caption. CARD_PADDING has to cover them, and what
            // is left of it becomes the margin under the last row.
            float y = -76 - rowH / 2 - i * rowH;
            view.rows[i] = Row(card.transform, i, new Vector2(cardW - 40, rowH - 6), y, 30, light: false, UiKit.Top);
        }

        var coins = UiKit.Panel(go.transform, "CoinsEarned", UiTheme.Pill, new Vector2(420, 96), new Vector2(0, -300), 48);
        coins.raycastTarget = false;
        UiKit.Label(coins.transform, "Caption", "Coins earned", UiTheme.SmallSize, Color.Hex("#C9CFDD"), new Vector2(200, 40), new Vector2(-88, 0),
            TextAnchor.MiddleLeft);
        UiKit.Icon(coins.transform, "Coin", Icons.Coin, new Vector2(70, 70), new Vector2(60, 0));
        view.textCoins = UiKit.Label(coins.transform, "Amount", "+0", 52, UiTheme.Coin, new Vector2(120, 80), new Vector2(150, 0),
            TextAnchor.MiddleCenter, 3);

        view.textNext = UiKit.Title(go.transform, "Next", "Next round in 6", 40, new Vector2(600, 60), new Vector2(0, -400));
        view.btnLeave = UiKit.Button(go.transform, "BtnLeave", "LEAVE ROOM", ButtonStyle.White, new Vector2(320, 96), new Vector2(0, -500), out _,
            fontSize: 36);
        // This root doesn't come from DialogParts.Root, so FocusFirst also adds the FocusScope
        // here.
        DialogParts.FocusFirst(go, view.btnLeave);
        return view;
    }

    // One line: place, the player's colour, name and points, over a band that marks our own line.
    private static ViewRoomHud.Row Row(Transform parent, int i, Vector2 size, float y, int font, bool light, Vector2? anchor = null)
    {
        // Clear until the view colours it, so an ordinary line shows no band. Both callers pass
        // UiKit.Top, which is why y is negative and counts down from the parent's top edge.
        var back = UiKit.Panel(parent, "Row" + i, Color.Clear, size, new Vector2(0, y), size.Y / 3, anchor);
        back.raycastTarget = false;
        var t = back.transform;
        float w = size.X;
        var text = light ? Color.White : UiTheme.TextDark;
        var row = new ViewRoomHud.Row { root = back.gameObject, back = back };
        // Columns are measured in font sizes from the row's edges, so one layout serves both
        // boards. The place takes about 2.15 font sizes and the dot sits centred at 2.55.
        row.place = UiKit.Label(t, "Place", "1st", font - 4, light ? Color.Hex("#C9CFDD") : Color.Hex("#7A8199"), new Vector2(font * 2.1f, size.Y),
            new Vector2(-w / 2 + font * 1.1f, 0), TextAnchor.MiddleLeft);
        row.dot = UiKit.Panel(t, "Dot", Color.White, new Vector2(font * 0.62f, font * 0.62f), new Vector2(-w / 2 + font * 2.55f, 0), font * 0.31f);
        row.dot.raycastTarget = false;
        float nameX = -w / 2 + font * 3.1f;
        // The name gets what the other columns leave: 220 - 5.7 * 24 = 83.2 units on the
        // scoreboard and 520 - 5.7 * 30 = 349 on the result card. It ends 2.6 font sizes from the
        // right edge, just short of the points, which begin at 2.5.
        float nameW = w - font * 3.1f - font * 2.6f;
        row.name = UiKit.Label(t, "Name", "", font, text, new Vector2(nameW, size.Y), new Vector2(nameX + nameW / 2, 0), TextAnchor.MiddleLeft,
            light ? 2 : 0);
        row.points = UiKit.Label(t, "Points", "0", font, text, new Vector2(font * 2.4f, size.Y), new Vector2(w / 2 - font * 1.3f, 0), TextAnchor.MiddleRight,
            light ? 2 : 0);
        return row;
    }
}

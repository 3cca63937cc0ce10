using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// What an online round adds to the in-game overlay: the round's time left under the enemies bar and a small
/// live scoreboard in the corner (place, colour, name and points of the leaders, and ours when it is further
/// down). Texts change only when their numbers do.
/// </summary>
public class ViewRoomHud : BaseBehaviour
{
    /// <summary>The seconds left at which the clock turns red.</summary>
    public const int HURRY_SECONDS = 10;

    /// <summary>One line of the scoreboard.</summary>
    public sealed class Row
    {
        public GameObject? root;
        public Image? back, dot;
        public Text? place, name, points;
        internal int slot = -1, shownPlace = -1, shownPoints = -1;
        internal bool mine;
    }

    public Text? textTime;
    public Row[] rows = [];
    /// <summary>The scoreboard's panel: as tall as the lines it shows, hidden with none.</summary>
    public RectTransform? board;
    public const float BOARD_PADDING = 14;
    private int _shownRows = -1;
    public static readonly Color TimeColor = Color.White, HurryColor = Color.Hex("#FF5A5F");
    private int _shownSecond = -1;

    /// <summary>The round's clock, in whole seconds rounded up (a round of 180 s starts at 3:00).</summary>
    public void ShowTime(float secondsLeft)
    {
        int s = (int)MathF.Ceiling(MathF.Max(0, secondsLeft));
        if (s == _shownSecond || textTime == null) return;
        _shownSecond = s;
        textTime.text = Clock(s);
        bool hurry = s <= HURRY_SECONDS;
        textTime.color = hurry ? HurryColor : TimeColor;
        if (hurry && s > 0) UiPop.Pop(textTime.transform, 1.15f);
    }

    private static readonly string[] Clocks = new string[(int)RoomArena.ROUND_SECONDS + 1];

    /// <summary>m:ss; the texts of a round's seconds are made once.</summary>
    public static string Clock(int seconds)
    {
        if ((uint)seconds >= (uint)Clocks.Length) return (seconds / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        return Clocks[seconds] ??= (seconds / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The standings, best first: the leaders fill the rows, and the last row is ours when we are further down.</summary>
    public void ShowStandings(List<RoomArena.Standing> standings, int mySlot)
    {
        int mine = -1;
        for (int i = 0; i < standings.Count; i++) if (standings[i].Slot == mySlot) mine = i;
        int shown = Math.Min(rows.Length, standings.Count);
        if (shown != _shownRows && board != null)
        {
            _shownRows = shown;
            board.gameObject.SetActive(shown > 0);
            float row = rows.Length > 0 && rows[0].root?.GetComponent<RectTransform>() is { } r0 ? r0.sizeDelta.Y + 4 : 0;
            board.sizeDelta = new System.Numerics.Vector2(board.sizeDelta.X, shown * row + BOARD_PADDING);
        }
        for (int r = 0; r < rows.Length; r++)
        {
            var row = rows[r];
            if (r >= shown)
            {
                row.root?.SetActive(false);
                continue;
            }
            int i = r;
            if (r == shown - 1 && mine >= shown) i = mine;
            ShowRow(row, i + 1, standings[i], standings[i].Slot == mySlot);
        }
    }

    private static void ShowRow(Row row, int place, in RoomArena.Standing s, bool mine)
    {
        if (row.root != null && !row.root.activeSelf) row.root.SetActive(true);
        if (row.slot != s.Slot || row.mine != mine)
        {
            row.slot = s.Slot;
            row.mine = mine;
            row.shownPoints = -1; // another player's line now: its number shows without a pop
            if (row.name != null)
            {
                row.name.text = PlayerColors.NameOf(s.Slot, mine);
                row.name.color = mine ? PlayerColors.Mine : Color.White;
            }
            if (row.dot != null) row.dot.color = PlayerColors.Of(s.Slot, mine);
            if (row.back != null) row.back.color = mine ? new Color(1f, 0.82f, 0.25f, 0.22f) : Color.Clear;
        }
        if (row.shownPlace != place && row.place != null)
        {
            row.shownPlace = place;
            row.place.text = PlayerColors.Place(place);
        }
        if (row.shownPoints != s.Points && row.points != null)
        {
            bool rose = row.shownPoints >= 0 && s.Points > row.shownPoints;
            row.shownPoints = s.Points;
            row.points.text = AppUtils.FormatNumber(s.Points);
            if (rose) UiPop.Pop(row.points.transform, 1.2f);
        }
    }
}

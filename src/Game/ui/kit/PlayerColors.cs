using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The colour and name each player of an online room goes by: the ring under its character and its dot on
/// the scoreboard share the colour, so a name on the board can be found in the arena. Ours is the yellow of
/// the local player's ring and reads "You".
/// </summary>
public static class PlayerColors
{
    public static readonly Color Mine = Color.Hex("#FFD23F");

    // Sixteen colours apart from ours and from each other, one a seat.
    private static readonly Color[] Seats =
    [
        Color.Hex("#4FB3FF"), Color.Hex("#FF5A5F"), Color.Hex("#3DD68C"), Color.Hex("#C77DFF"),
        Color.Hex("#FF9F1C"), Color.Hex("#4ECDC4"), Color.Hex("#FF6FB5"), Color.Hex("#8BD346"),
        Color.Hex("#6C7BFF"), Color.Hex("#FF7F50"), Color.Hex("#2EC4B6"), Color.Hex("#B5838D"),
        Color.Hex("#A0C4FF"), Color.Hex("#E36414"), Color.Hex("#9B5DE5"), Color.Hex("#00BBF9"),
    ];

    public static Color Of(int slot, bool mine) => mine ? Mine : Seats[(slot % Seats.Length + Seats.Length) % Seats.Length];

    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[RoomArena.MAX_PLAYERS];
        for (int i = 0; i < names.Length; i++) names[i] = "Player " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }

    public static string NameOf(int slot, bool mine) => mine ? "You" : (uint)slot < (uint)Names.Length ? Names[slot] : "Player";

    private static readonly string[] Ordinals = BuildOrdinals();

    private static string[] BuildOrdinals()
    {
        var o = new string[RoomArena.MAX_PLAYERS + 1];
        for (int n = 1; n < o.Length; n++)
        {
            string suffix = (n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
            o[n] = n.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
        }
        return o;
    }

    /// <summary>1st, 2nd, 3rd, 4th ... (places 1 to 16).</summary>
    public static string Place(int place) => (uint)place < (uint)Ordinals.Length && place > 0 ? Ordinals[place] : place.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

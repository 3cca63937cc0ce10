/*
 * Holds the shared palette, font sizes and corner radii, and maps a button style to its face, edge
 * and text colours. UiKit reads both while it builds panels, labels and buttons. The colours are
 * read-only and the sizes are constants, so they stay the same for the whole run.
 */
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The colours and sizes every screen of the game shares.</summary>
public static class UiTheme
{
    public static readonly Color TextDark = Color.Hex("#2B2D42");
    public static readonly Color TextLight = Color.White;
    public static readonly Color Outline = Color.Hex("#1D1F33").WithAlpha(0.75f);
    public static readonly Color Panel = Color.Hex("#FFFFFF");
    public static readonly Color PanelSoft = Color.Hex("#EEF1F8");
    public static readonly Color PanelLine = Color.Hex("#D5DAE8");
    public static readonly Color Header = Color.Hex("#5B6CFF");
    public static readonly Color HeaderEdge = Color.Hex("#3E4BD1");
    public static readonly Color Backdrop = new(0.05f, 0.06f, 0.12f, 0.62f);
    public static readonly Color Coin = Color.Hex("#FFC83D");
    public static readonly Color CoinEdge = Color.Hex("#E09A12");
    /// <summary>The counters' pills: nearly solid, so their numbers read over grass, sand and water alike.</summary>
    public static readonly Color Pill = new(0.1f, 0.12f, 0.22f, 0.9f);
    public static readonly Color Selected = Color.Hex("#3DD68C");
    public static readonly Color Locked = Color.Hex("#9AA3B5");

    public const int TitleSize = 56;
    /// <summary>
    /// This and the radii below must stay compile-time constants, because UiKit uses them as
    /// default parameter values.
    /// </summary>
    public const int ButtonSize = 40;
    public const int BodySize = 34;
    public const int SmallSize = 26;
    public const float Radius = 36f;
    public const float ButtonRadius = 30f;
}

public enum ButtonStyle { Orange, Green, Blue, Red, Gray, Purple, White }

public static class ButtonStyles
{
    /// <summary>
    /// The last arm serves Orange and also any value without an arm of its own, so a newly added
    /// style shows up orange instead of throwing. UiKit paints the edge colour as the button's
    /// offset shadow, which gives the darker lower rim.
    /// </summary>
    public static (Color face, Color edge, Color text) Colors(ButtonStyle s) => s switch
    {
        ButtonStyle.Green => (Color.Hex("#3DD68C"), Color.Hex("#22A466"), Color.White),
        ButtonStyle.Blue => (Color.Hex("#3FA7F5"), Color.Hex("#1F78C2"), Color.White),
        ButtonStyle.Red => (Color.Hex("#FF5A5F"), Color.Hex("#CC3539"), Color.White),
        ButtonStyle.Gray => (Color.Hex("#B8BEC9"), Color.Hex("#8B93A3"), Color.White),
        ButtonStyle.Purple => (Color.Hex("#9B6BFF"), Color.Hex("#6E45D6"), Color.White),
        ButtonStyle.White => (Color.Hex("#FFFFFF"), Color.Hex("#C9CFDD"), Color.Hex("#2B2D42")),
        _ => (Color.Hex("#FFA726"), Color.Hex("#D9760A"), Color.White),
    };
}

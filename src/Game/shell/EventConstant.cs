namespace Clobbix.Game;

/// <summary>Names of the game's own events; server messages use their message names on the same bus.</summary>
public static class EventConstant
{
    public const string GAME_STATE_CHANGE = "GAME_STATE_CHANGE";
    public const string UPDATE_COIN = "UPDATE_COIN";
    public const string STAR_DISPLAY = "STAR_DISPLAY";
    public const string CHANGE_SHOP_TAB = "CHANGE_SHOP_TAB";
    public const string CHANGE_CHARACTER = "CHANGE_CHARACTER";
    public const string CHANGE_WEAPON = "CHANGE_WEAPON";
    public const string NEW_CHARACTER = "NEW_CHARACTER";
    public const string NEW_WEAPON = "NEW_WEAPON";
    public const string BONUS_UPDATE = "BONUS_UPDATE";
}

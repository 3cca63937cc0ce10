namespace Clobbix.Game;

/// <summary>Pages of the shop.</summary>
public enum ShopTabViewType
{
    COIN = 0,
    SKIN = 1,
    WEAPON = 2,
    ITEM = 3,
}

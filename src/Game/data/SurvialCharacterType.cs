namespace Clobbix.Game;

/// <summary>The character skins; the value is the skin's index in a body's list of skins.</summary>
public enum SurvialCharacterType
{
    BOY1 = 0,
    BOY2 = 1,
    BOY3 = 2,
    BOY4 = 3,
    GIRL1 = 4,
    GIRL2 = 5,
    GIRL3 = 6,
    NUM = 7,
    UNKNOWN = -1,
}

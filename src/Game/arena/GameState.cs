namespace Clobbix.Game;

/// <summary>Match state of the arena controller.</summary>
public enum GameState
{
    NON = 0,
    READY = 1,
    PLAY = 2,
    PAUSE = 3,
    OVER = 4,
    WIN = 5,
}

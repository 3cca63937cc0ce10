namespace Clobbix.Game;

/// <summary>The moves of a match that are not players' commands: they happen at the top of a frame.</summary>
public enum MatchEventKind : byte
{
    /// <summary>The play starts (the tap to play, after the camera's zoom-out).</summary>
    Play = 1,
    /// <summary>The local player comes back where it fell (single-player rules).</summary>
    Revive = 2,
}

/// <summary>Hears what drives a match frame by frame: enough to play it again (a recording, a network session).</summary>
public interface IMatchObserver
{
    /// <summary>A match was prepared: its seed, level and players are set, nothing has moved yet (frame 0).</summary>
    void MatchPrepared(SurvialController game);

    /// <summary>A move of the match at the top of <paramref name="frame"/>, before the frame's commands.</summary>
    void MatchEvent(int frame, MatchEventKind kind);

    /// <summary>Every slot's command for <paramref name="frame"/>, as the characters will read it.</summary>
    void Commands(int frame, IReadOnlyList<PlayerSlot> players);
}

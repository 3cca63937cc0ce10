using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Drives the moves of a match from outside the arena (a replay, a server): asked at the top of each frame.</summary>
public interface IMatchDriver
{
    /// <summary>Requests what happens at the top of <paramref name="frame"/> (<see cref="SurvialController.RequestPlay"/>, <see cref="SurvialController.RequestRevive"/>).</summary>
    void BeginFrame(SurvialController game, int frame);
}

/// <summary>
/// Plays a recorded match again: the recorded seed, level, weapon catalogue and players; every slot's
/// commands and the start of play and revives at their frames. It checks each frame's state against the
/// recorded hashes and remembers the first frame that differs.
/// </summary>
public sealed class ReplayDriver : IMatchDriver, ICommandSource, IMatchObserver
{
    private readonly ReplayData _data;
    private readonly PlayerCommand[] _current;
    private int _nextCommand, _nextEvent, _commandsFrame = -1;
    private SurvialController? _game;
    private bool _prepared;
    private Playback? _playback;

    private ReplayDriver(ReplayData data)
    {
        _data = data;
        _current = new PlayerCommand[data.header.players];
    }

    public ReplayData Data => _data;
    /// <summary>The first frame whose state is not the recorded one; 0 while all match.</summary>
    public int FirstDifferentFrame { get; private set; }
    /// <summary>Frames compared with the recording so far.</summary>
    public int CheckedFrames { get; private set; }
    /// <summary>Every frame of the file has been played.</summary>
    public bool Done => _game.Alive() && (_game!.matchFrame >= _data.lastFrame || _ended);
    private bool _ended;

    /// <summary>Sets <paramref name="game"/> up to play <paramref name="data"/> from its next prepared match on.</summary>
    public static ReplayDriver Attach(SurvialController game, ReplayData data)
    {
        var d = new ReplayDriver(data) { _game = game };
        var h = data.header;
        game.nextMatchSeed = h.seed;
        game.nextLevelText = h.levelLine;
        game.nextLevelNumber = h.level;
        game.nextWeapon = (WeaponDataType)h.weapon;
        game.SetPlayerCount(h.players);
        game.localSlot = h.localSlot;
        game.rules = h.roundSeconds > 0 ? new MultiplayerRules { roundSeconds = h.roundSeconds } : new MatchRules();
        for (int i = 0; i < game.players.Count; i++) game.players[i].source = d;
        game.driver = d;
        game.observer = d;
        var world = game.gameObject.World;
        if (world != null && !world.IsHeadless)
        {
            world.Playback.Enabled = true;
            d._playback = world.Playback;
        }
        if (!string.IsNullOrEmpty(h.weaponConfig))
        {
            try
            {
                var w = GameJson.FromJson<WeaponConfig>(h.weaponConfig);
                RemoteGuards.Check(w);
                RemoteConfig.CONFIG.weaponConfig = w;
            }
            catch (Exception ex)
            {
                Log.Error($"The replay's weapon catalogue cannot be used ({ex.Message}); playing with the one in force.");
            }
        }
        return d;
    }

    public void MatchPrepared(SurvialController game)
    {
        // A second match (the next level after a win) is not part of the recording.
        if (_prepared) _ended = true;
        _prepared = true;
    }

    public void MatchEvent(int frame, MatchEventKind kind) { }

    public void BeginFrame(SurvialController game, int frame)
    {
        if (_ended) return;
        var events = _data.events;
        while (_nextEvent < events.Count && events[_nextEvent].frame <= frame)
        {
            var e = events[_nextEvent++];
            if (e.frame != frame) continue;
            if (e.kind == MatchEventKind.Play)
            {
                for (int i = 0; i < e.weapons.Length && i < game.players.Count; i++)
                {
                    var slot = game.players[i];
                    slot.weapon = e.weapons[i];
                    if (e.weapons[i] >= 0 && slot.character.Alive() && slot.character!.weaponEquiped != e.weapons[i]) slot.character.InitWeapon(e.weapons[i]);
                }
                game.camera?.ZoomOut(null);
                game.RequestPlay();
            }
            else if (e.kind == MatchEventKind.Revive) game.RequestRevive();
        }
    }

    public void Fill(PlayerSlot slot, int frame, ref PlayerCommand command)
    {
        if (frame != _commandsFrame)
        {
            _commandsFrame = frame;
            var commands = _data.commands;
            while (_nextCommand < commands.Count && commands[_nextCommand].frame <= frame)
            {
                var c = commands[_nextCommand++];
                _current[c.slot] = c.command;
            }
        }
        // Past the recording nobody steers or strikes.
        command = _ended || frame > _data.lastFrame ? new PlayerCommand { strikes = command.strikes } : _current[Math.Min(slot.index, _current.Length - 1)];
    }

    public void Commands(int frame, IReadOnlyList<PlayerSlot> players)
    {
        if (_playback != null) ShowStatus(frame);
        if (_ended || frame > _data.hashedFrames) return;
        ulong h = ArenaStateHash.Of(_game);
        bool same = (byte)h == _data.hashLow[frame - 1] && (!_data.hashFull.TryGetValue(frame, out var full) || full == h);
        if (!same && FirstDifferentFrame == 0) FirstDifferentFrame = frame;
        CheckedFrames = frame;
    }

    // Watching in the window: the frame counter, and a pause once the recording has been played to its end.
    private void ShowStatus(int frame)
    {
        bool end = _ended || frame >= _data.lastFrame;
        _playback!.Status = end
            ? $"REPLAY  frame {Math.Min(frame, _data.lastFrame)} / {_data.lastFrame}  END"
            : $"REPLAY  frame {frame} / {_data.lastFrame}";
        if (end && !_pausedAtEnd)
        {
            _pausedAtEnd = true;
            _playback.Paused = true;
        }
    }

    private bool _pausedAtEnd;
}

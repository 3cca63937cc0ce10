namespace Clobbix.Game;

/// <summary>
/// What this machine saw of its time in a room, for the run's report and the network tests: strikes sent,
/// kills and deaths as the server reported them, rounds ended, why the room was lost, and the felt hits.
/// A felt hit is a strike of ours whose area caught another character on our screen (alive, no shield);
/// the server decides whether it killed. One it does not confirm within <see cref="CONFIRM_FRAMES"/> is a
/// felt miss, unless someone else's kill took the victim first: the player saw the strike land, and nothing
/// happened. Counted on the client's own 1/60 s network frames.
/// </summary>
public sealed class RoomTally
{
    /// <summary>A felt hit the server has not confirmed this long after (one second) was a miss.</summary>
    public const int CONFIRM_FRAMES = 60;
    /// <summary>Others are drawn in the past: a character the server reported dead this recently may still stand on screen, and a strike on it is no felt hit.</summary>
    public const int DEAD_ON_SCREEN_FRAMES = 30;

    public int strikesSent, kills, deaths, roundsEnded;
    /// <summary>Deaths after which we struck again: the player came back and played on.</summary>
    public int comebacks;
    private bool _deadSinceStrike;
    public int feltHits, feltConfirmed, feltMisses, feltTakenByOthers;
    /// <summary>Kills the server gave us that nothing on our screen had shown landing.</summary>
    public int killsNotFelt;
    public string? lostReason;

    // The frame of the unconfirmed felt hit on each slot (0: none), and of each slot's last reported death.
    private readonly uint[] _pending = new uint[Snapshot.MAX_SLOTS];
    private readonly uint[] _diedAt = new uint[Snapshot.MAX_SLOTS];
    private uint _frame;

    /// <summary>Our strike caught the character in <paramref name="slot"/> on screen at network frame <paramref name="frame"/>.</summary>
    public void FeltHit(int slot, uint frame)
    {
        if ((uint)slot >= Snapshot.MAX_SLOTS || _pending[slot] != 0) return;
        if (_diedAt[slot] != 0 && frame < _diedAt[slot] + DEAD_ON_SCREEN_FRAMES) return;
        _pending[slot] = Math.Max(1u, frame);
        feltHits++;
    }

    /// <summary>The server reported a kill.</summary>
    public void Killed(int victim, int killer, int me)
    {
        if (killer == me && me >= 0)
        {
            kills++;
            if ((uint)victim < Snapshot.MAX_SLOTS && _pending[victim] != 0) feltConfirmed++;
            else killsNotFelt++;
        }
        else if ((uint)victim < Snapshot.MAX_SLOTS && _pending[victim] != 0) feltTakenByOthers++;
        if (victim == me)
        {
            deaths++;
            _deadSinceStrike = true;
        }
        if ((uint)victim < Snapshot.MAX_SLOTS)
        {
            _pending[victim] = 0;
            _diedAt[victim] = Math.Max(1u, _frame);
        }
    }

    /// <summary>We sent a strike.</summary>
    public void Struck()
    {
        strikesSent++;
        if (_deadSinceStrike) comebacks++;
        _deadSinceStrike = false;
    }

    /// <summary>Felt hits the server left unconfirmed too long become misses.</summary>
    public void Age(uint frame)
    {
        _frame = frame;
        for (int i = 0; i < _pending.Length; i++)
        {
            uint at = _pending[i];
            if (at == 0 || frame < at + CONFIRM_FRAMES) continue;
            _pending[i] = 0;
            feltMisses++;
        }
    }

    /// <summary>A new arena: what was waiting for the server's word there is dropped, neither hit nor miss.</summary>
    public void NewArena()
    {
        for (int i = 0; i < _pending.Length; i++)
        {
            if (_pending[i] == 0) continue;
            _pending[i] = 0;
            feltHits--;
        }
        Array.Clear(_diedAt);
    }

    /// <summary>The share of felt hits the server did not confirm (0 when none was felt).</summary>
    public double FeltMissShare => feltConfirmed + feltMisses == 0 ? 0 : feltMisses / (double)(feltConfirmed + feltMisses);

    public Dictionary<string, object?> Report() => new()
    {
        ["strikesSent"] = strikesSent,
        ["kills"] = kills,
        ["deaths"] = deaths,
        ["comebacks"] = comebacks,
        ["roundsEnded"] = roundsEnded,
        ["feltHits"] = feltHits,
        ["feltMisses"] = feltMisses,
        ["feltTakenByOthers"] = feltTakenByOthers,
        ["killsNotFelt"] = killsNotFelt,
    };
}

namespace Clobbix.Game;

/// <summary>
/// The arena at one server frame: every character slot, present or not. Fixed arrays, made once and reused,
/// so taking and coding snapshots allocates nothing.
/// </summary>
public sealed class Snapshot
{
    /// <summary>16 players and the 64 bots a level may have.</summary>
    public const int MAX_SLOTS = 80;

    public uint frame;
    public readonly NetCharacter[] characters = new NetCharacter[MAX_SLOTS];
    public readonly bool[] present = new bool[MAX_SLOTS];

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < MAX_SLOTS; i++) if (present[i]) n++;
            return n;
        }
    }

    public void Clear()
    {
        frame = 0;
        Array.Clear(present);
        Array.Clear(characters);
    }

    public void CopyFrom(Snapshot other)
    {
        frame = other.frame;
        Array.Copy(other.characters, characters, MAX_SLOTS);
        Array.Copy(other.present, present, MAX_SLOTS);
    }

    public void Set(int slot, in NetCharacter c)
    {
        characters[slot] = c;
        present[slot] = true;
    }

    public bool SameAs(Snapshot other)
    {
        if (frame != other.frame) return false;
        for (int i = 0; i < MAX_SLOTS; i++)
        {
            if (present[i] != other.present[i]) return false;
            if (present[i] && characters[i] != other.characters[i]) return false;
        }
        return true;
    }
}

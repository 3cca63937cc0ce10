namespace Clobbix.Game;

/// <summary>The last few snapshots by frame: the baselines deltas are coded against, on both sides.</summary>
public sealed class SnapshotHistory
{
    public const int SIZE = 32;
    private readonly Snapshot[] _ring = new Snapshot[SIZE];

    public SnapshotHistory()
    {
        for (int i = 0; i < SIZE; i++) _ring[i] = new Snapshot();
    }

    /// <summary>The snapshot of <paramref name="frame"/>, or null when it was never kept or has been written over.</summary>
    public Snapshot? Find(uint frame)
    {
        if (frame == 0) return null;
        var s = _ring[frame % SIZE];
        return s.frame == frame ? s : null;
    }

    /// <summary>The slot that will hold <paramref name="frame"/>, cleared; fill it and it is kept.</summary>
    public Snapshot Take(uint frame)
    {
        var s = _ring[frame % SIZE];
        s.Clear();
        s.frame = frame;
        return s;
    }

    public void Store(Snapshot snapshot) => Take(snapshot.frame).CopyFrom(snapshot);
}

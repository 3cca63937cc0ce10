using System.Diagnostics;

namespace Clobbix.Room;

/// <summary>Something stepped at exactly 60 frames a second.</summary>
public interface ITicked
{
    /// <summary>One frame; false once it is finished and should leave the pool.</summary>
    bool Tick();
}

/// <summary>
/// Worker threads that step every arena at 60 frames a second on a monotonic clock. Each arena has its due
/// time; the worker that takes it waits for that time, steps it once and gives it back due one frame later,
/// so an arena is stepped by one worker at a time but by any of them over time. A frame that starts late is
/// counted and its lateness kept; an arena that fell behind steps its missed frames back to back rather
/// than playing slower, and one more than half a second behind gives those frames up, with a log line.
/// </summary>
public sealed class TickPool : IDisposable
{
    public const int FRAMES_PER_SECOND = 60;
    public static readonly long FrameTicks = Stopwatch.Frequency / FRAMES_PER_SECOND;
    private static readonly long LateTicks = Stopwatch.Frequency / 1000; // a frame more than 1 ms late is late
    private static readonly long GiveUpTicks = Stopwatch.Frequency / 2;

    private sealed class Entry(ITicked arena, long due)
    {
        public readonly ITicked arena = arena;
        public long due = due;
    }

    private readonly PriorityQueue<Entry, long> _queue = new();
    private readonly object _lock = new();
    private readonly Thread[] _workers;
    private readonly Action<string> _log;
    private volatile bool _stopping;

    // Lateness of each frame's start in microseconds, as a histogram of 1 µs buckets up to 100 ms.
    private readonly long[] _lateness = new long[100_000];
    private long _frames, _late, _givenUp, _tickNs;

    public TickPool(int workers, Action<string> log)
    {
        _log = log;
        _workers = new Thread[Math.Max(1, workers)];
        for (int i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = "arena worker " + (i + 1) };
            _workers[i].Start();
        }
    }

    public int Workers => _workers.Length;
    public long Frames => Interlocked.Read(ref _frames);
    public long LateFrames => Interlocked.Read(ref _late);
    public long GivenUpFrames => Interlocked.Read(ref _givenUp);
    /// <summary>The mean CPU time a frame of one arena took, in milliseconds, since the figures were last reset.</summary>
    public double MeanTickMs => Frames == 0 ? 0 : Interlocked.Read(ref _tickNs) / 1e6 / Frames;

    public void Add(ITicked arena)
    {
        lock (_lock)
        {
            _queue.Enqueue(new Entry(arena, Stopwatch.GetTimestamp() + FrameTicks), 0);
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>The lateness in milliseconds below which <paramref name="fraction"/> of the frames started.</summary>
    public double LatenessPercentile(double fraction)
    {
        long total = 0;
        lock (_lateness) foreach (var n in _lateness) total += n;
        if (total == 0) return 0;
        long want = (long)Math.Ceiling(total * fraction), seen = 0;
        lock (_lateness)
        {
            for (int i = 0; i < _lateness.Length; i++)
            {
                seen += _lateness[i];
                if (seen >= want) return i / 1000.0;
            }
        }
        return _lateness.Length / 1000.0;
    }

    public void ResetFigures()
    {
        lock (_lateness) Array.Clear(_lateness);
        Interlocked.Exchange(ref _frames, 0);
        Interlocked.Exchange(ref _late, 0);
        Interlocked.Exchange(ref _tickNs, 0);
    }

    private void Work()
    {
        while (!_stopping)
        {
            Entry e;
            lock (_lock)
            {
                if (!_queue.TryDequeue(out e!, out _))
                {
                    Monitor.Wait(_lock, 50);
                    continue;
                }
            }
            // Wait for its time, in slices so that stopping is never held up long.
            while (!_stopping)
            {
                long now0 = Stopwatch.GetTimestamp();
                if (now0 >= e.due) break;
                PreciseSleep.Until(Math.Min(e.due, now0 + Stopwatch.Frequency / 20));
            }
            if (_stopping) return;
            long now = Stopwatch.GetTimestamp();
            long late = now - e.due;
            if (late > GiveUpTicks)
            {
                long frames = late / FrameTicks;
                Interlocked.Add(ref _givenUp, frames);
                e.due += frames * FrameTicks;
                late -= frames * FrameTicks;
                _log($"an arena fell {frames} frames behind and gave them up (the machine is overloaded)");
            }
            Record(late);
            bool goOn;
            long t0 = PreciseSleep.ThreadCpuNanoseconds();
            try { goOn = e.arena.Tick(); }
            catch (Exception ex)
            {
                _log("an arena failed and is closed: " + ex);
                goOn = false;
            }
            Interlocked.Add(ref _tickNs, PreciseSleep.ThreadCpuNanoseconds() - t0);
            if (!goOn) continue;
            e.due += FrameTicks;
            lock (_lock)
            {
                _queue.Enqueue(e, e.due);
                Monitor.Pulse(_lock);
            }
        }
    }

    private void Record(long lateTicks)
    {
        Interlocked.Increment(ref _frames);
        if (lateTicks > LateTicks) Interlocked.Increment(ref _late);
        long us = Math.Clamp(lateTicks * 1_000_000 / Stopwatch.Frequency, 0, _lateness.Length - 1);
        lock (_lateness) _lateness[us]++;
    }

    public void Dispose()
    {
        _stopping = true;
        lock (_lock) Monitor.PulseAll(_lock);
        foreach (var w in _workers) w.Join(1000);
    }
}

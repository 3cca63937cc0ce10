/*
 * Receives datagrams on one front socket for clients and on a further socket per client for the
 * server's replies, each socket read by its own thread. Those threads hand what they read to
 * Schedule, which rolls loss, duplication and delay and queues the survivors by due time. One
 * sender thread takes them out when due. The queue, the random source, the client map and the
 * thread list are shared under one lock, and disposing the sockets is what frees threads blocked
 * in a receive.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Clobbix.Harness;

/// <summary>How one direction of a link treats packets: a delay, a jitter either side of it, and chances of loss and duplication (0 to 1).</summary>
public sealed record LinkShape(double DelayMs = 0, double JitterMs = 0, double Loss = 0, double Duplicate = 0)
{
    public static readonly LinkShape Clean = new();
}

/// <summary>
/// A UDP relay between clients and one server that delays, jitters, drops and duplicates packets, each way on
/// its own terms. Clients send to <see cref="EndPoint"/>; each client gets its own socket toward the server, so
/// the server sees them apart. Jitter reorders packets as a real network would. Seeded, so a run can be repeated.
/// </summary>
public sealed class LossyRelay : IDisposable
{
    private readonly IPEndPoint _server;
    private readonly Socket _front;
    private readonly Dictionary<IPEndPoint, Socket> _backs = new();
    private readonly List<Thread> _threads = new();
    /// <summary>
    /// Ordered by the stopwatch tick at which each packet is due; packets due on the same tick have
    /// no promised order.
    /// </summary>
    private readonly PriorityQueue<Pending, long> _due = new();
    /// <summary>
    /// Random is not thread safe, so draws happen under _lock; both directions share the one
    /// sequence.
    /// </summary>
    private readonly Random _random;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly object _lock = new();
    private volatile bool _stopped;

    private readonly record struct Pending(Socket Via, IPEndPoint To, byte[] Data, bool Up);

    /// <summary>
    /// Read afresh for each packet, so a change mid-run affects later packets while queued ones
    /// keep their due time.
    /// </summary>
    public LinkShape Up { get; set; }
    public LinkShape Down { get; set; }

    /// <summary>Packets and bytes seen from clients (up) and from the server (down), and what became of them.</summary>
    public long UpPackets, UpBytes, UpDropped, DownPackets, DownBytes, DownDropped, Duplicated;

    public LossyRelay(IPEndPoint server, LinkShape up, LinkShape down, int seed = 1)
    {
        _server = server;
        Up = up;
        Down = down;
        _random = new Random(seed);
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _front.ReceiveBufferSize = _front.SendBufferSize = 1 << 22;
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        EndPoint = (IPEndPoint)_front.LocalEndPoint!;
        Start("relay front", FrontLoop);
        Start("relay sender", SendLoop);
    }

    /// <summary>Where clients send.</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>Clients seen so far.</summary>
    public int Clients
    {
        get { lock (_lock) return _backs.Count; }
    }

    /// <summary>
    /// FrontLoop calls this while holding _lock, which works because a thread may re-enter a lock
    /// it already owns.
    /// </summary>
    private void Start(string name, Action loop)
    {
        var t = new Thread(() =>
        {
            try { loop(); }
            catch (Exception) when (_stopped) { }
            catch (ObjectDisposedException) { }
            catch (SocketException) { }
        }) { IsBackground = true, Name = name };
        lock (_lock) _threads.Add(t);
        t.Start();
    }

    private void FrontLoop()
    {
        var buf = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stopped)
        {
            int n;
            // On Windows an earlier send to a closed port surfaces here as ConnectionReset; it
            // says nothing about this socket, so reading goes on.
            try { n = _front.ReceiveFrom(buf, ref any); }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { continue; }
            var from = (IPEndPoint)any;
            Socket back;
            lock (_lock)
            {
                if (!_backs.TryGetValue(from, out back!))
                {
                    back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    back.ReceiveBufferSize = back.SendBufferSize = 1 << 22;
                    // Bound before BackLoop starts, because ReceiveFrom needs a local port and the
                    // first send comes later, from the sender thread.
                    back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                    var client = new IPEndPoint(from.Address, from.Port);
                    _backs[client] = back;
                    var sock = back;
                    Start("relay back", () => BackLoop(sock, client));
                }
            }
            Interlocked.Increment(ref UpPackets);
            Interlocked.Add(ref UpBytes, n);
            Schedule(back, _server, buf.AsSpan(0, n), up: true);
        }
    }

    private void BackLoop(Socket back, IPEndPoint client)
    {
        var buf = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stopped)
        {
            int n;
            try { n = back.ReceiveFrom(buf, ref any); }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { continue; }
            Interlocked.Increment(ref DownPackets);
            Interlocked.Add(ref DownBytes, n);
            // Replies leave through the front socket, so the client sees them come from the
            // address it sent to.
            Schedule(_front, client, buf.AsSpan(0, n), up: false);
        }
    }

    private void Schedule(Socket via, IPEndPoint to, ReadOnlySpan<byte> data, bool up)
    {
        var shape = up ? Up : Down;
        lock (_lock)
        {
            // NextDouble lies in [0, 1), so a Loss of 0 drops nothing and 1 drops everything.
            if (_random.NextDouble() < shape.Loss)
            {
                if (up) UpDropped++;
                else DownDropped++;
                return;
            }
            int copies = _random.NextDouble() < shape.Duplicate ? 2 : 1;
            if (copies == 2) Duplicated++;
            // Copied because the caller's buffer is overwritten by its next receive.
            var bytes = data.ToArray();
            for (int i = 0; i < copies; i++)
            {
                // Each copy draws its own delay: with 50 ms and jitter 20, a draw of 0.75 gives 60
                // ms. Negative results become 0.
                double delay = Math.Max(0, shape.DelayMs + (shape.JitterMs > 0 ? (_random.NextDouble() * 2 - 1) * shape.JitterMs : 0));
                long at = _clock.ElapsedTicks + (long)(delay * Stopwatch.Frequency / 1000.0);
                _due.Enqueue(new Pending(via, to, bytes, up), at);
            }
            // Wakes the sender, since this packet may be due before the one it is waiting for.
            Monitor.Pulse(_lock);
        }
    }

    private void SendLoop()
    {
        while (!_stopped)
        {
            Pending p;
            lock (_lock)
            {
                if (!_due.TryPeek(out p, out long at))
                {
                    Monitor.Wait(_lock, 50);
                    continue;
                }
                long wait = at - _clock.ElapsedTicks;
                if (wait > 0)
                {
                    // At least 1 ms, so a fraction is not cut to a zero wait that spins; at most
                    // 50, so _stopped is seen soon.
                    Monitor.Wait(_lock, TimeSpan.FromMilliseconds(Math.Clamp(wait * 1000.0 / Stopwatch.Frequency, 1, 50)));
                    continue;
                }
                _due.Dequeue();
            }
            // Sent outside the lock, so receivers can keep scheduling meanwhile.
            try { p.Via.SendTo(p.Data, p.To); }
            catch (SocketException) { }
        }
    }

    public void Dispose()
    {
        // Set before the sockets close, so the loops end; packets still queued are not waited for.
        _stopped = true;
        lock (_lock) Monitor.PulseAll(_lock);
        _front.Dispose();
        List<Thread> threads;
        lock (_lock)
        {
            foreach (var b in _backs.Values) b.Dispose();
            threads = new List<Thread>(_threads);
        }
        // Joined outside the lock, which the threads may need in order to finish.
        foreach (var t in threads) t.Join(2000);
    }
}

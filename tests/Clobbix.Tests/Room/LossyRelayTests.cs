/*
 * Sends numbered datagrams from a client socket through the relay to a server socket on loopback,
 * checks the counts and timing that a background receiver gathers, then sends one reply back the
 * other way.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Clobbix.Tests.Room;

/// <summary>The test relay does to packets what it is told, each way on its own terms.</summary>
public sealed class LossyRelayTests
{
    [Theory(Timeout = 30_000)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(60, 0, 0.1, 0)]
    [InlineData(30, 20, 0, 0.2)]
    public async Task Packets_are_delayed_dropped_and_doubled_as_set(double delayMs, double jitterMs, double loss, double duplicate)
    {
        using var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var relay = new LossyRelay((IPEndPoint)server.Client.LocalEndPoint!, new LinkShape(delayMs, jitterMs, loss, duplicate), LinkShape.Clean, seed: 5);
        using var client = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        const int sent = 400;
        var clock = Stopwatch.StartNew();
        var sentAt = new double[sent];
        var firstSeen = new double[sent];
        var counts = new int[sent];
        int received = 0;
        IPEndPoint? back = null;
        using var cts = new CancellationTokenSource();
        var receiving = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var r = await server.ReceiveAsync(cts.Token);
                    int i = BitConverter.ToInt32(r.Buffer);
                    back = r.RemoteEndPoint;
                    // Only the first copy sets the time; a doubled packet arriving later just
                    // raises the count.
                    if (counts[i]++ == 0) firstSeen[i] = clock.Elapsed.TotalMilliseconds;
                    received++;
                }
            }
            catch (OperationCanceledException) { }
        });
        // Paced as a game sends.
        for (int i = 0; i < sent; i++)
        {
            // Stamped before the send, so the measured trip cannot come out shorter than the
            // relay's hold.
            sentAt[i] = clock.Elapsed.TotalMilliseconds;
            await client.SendAsync(BitConverter.GetBytes(i), relay.EndPoint);
            if (i % 20 == 19) await Task.Delay(5);
        }
        // The longest set delay plus half a second, so that packets still held are counted before
        // the receiver is cancelled.
        await Task.Delay(TimeSpan.FromMilliseconds(delayMs + jitterMs + 500));
        cts.Cancel();
        // The receiver writes the arrays and counters without a lock, so it must have ended before
        // they are read.
        await receiving;
        int distinct = counts.Count(c => c > 0);
        // With a loss of 0.1, 360 of 400 are expected, and 330 to 390 pass.
        Assert.InRange(distinct, sent * (1 - loss) - 30, sent * (1 - loss) + 30);
        // Extra copies only: at 0.2 doubled and no loss, 80 are expected, and 50 to 110 pass.
        Assert.InRange(received - distinct, sent * duplicate * (1 - loss) - 30, sent * duplicate * (1 - loss) + 30);
        double soonest = Enumerable.Range(0, sent).Where(i => counts[i] > 0).Min(i => firstSeen[i] - sentAt[i]);
        // For 30 ms with 20 ms of jitter the floor is 9 ms, a millisecond being allowed for
        // timing.
        Assert.True(soonest >= Math.Max(0, delayMs - jitterMs) - 1, $"a packet came after {soonest:F1} ms, sooner than its delay");
        // The way back is clean: the server's answer reaches the client's own address.
        Assert.Equal(1, relay.Clients);
        await server.SendAsync(new byte[] { 42 }, back!);
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        Assert.Equal(new byte[] { 42 }, (await client.ReceiveAsync(wait.Token)).Buffer);
    }
}

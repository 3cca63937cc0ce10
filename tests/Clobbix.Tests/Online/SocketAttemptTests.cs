/*
 * Runs SocketIoConnection against a StubSocketServer set to misbehave in a chosen mode, and checks
 * how it retries. Two tests open a real socket with short delays and judge it by the connections
 * the server counted, one of them also by the events raised. The third calls Backoff directly, so
 * it needs neither server nor clock.
 */
using System.Collections.Concurrent;

namespace Clobbix.Tests.Online;

/// <summary>Connection attempts against servers that never open a session or drop every connection.</summary>
public sealed class SocketAttemptTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData(StubSocketServer.Mode.Silent)]
    [InlineData(StubSocketServer.Mode.HandshakeOnly)]
    public void An_attempt_that_opens_no_session_is_dropped_and_made_again(StubSocketServer.Mode mode)
    {
        using var server = new StubSocketServer(mode);
        using var socket = new SocketIoConnection(server.Url, new SocketOptions
        {
            ConnectionTimeout = TimeSpan.FromSeconds(1),
            ReconnectDelay = TimeSpan.FromMilliseconds(100),
            ReconnectDelayMax = TimeSpan.FromMilliseconds(400),
        });
        var events = new ConcurrentQueue<string>();
        socket.On("reconnecting", _ => events.Enqueue("reconnecting"));
        socket.On("connect", _ => events.Enqueue("connect"));
        socket.Open();
        Eventually.True(() => server.Connections >= 3, Generous, "three attempts");
        Assert.Contains("reconnecting", events);
        // Reaching the server, or even finishing the handshake, must not count as connected:
        // "connect" is reserved for an opened session.
        Assert.DoesNotContain("connect", events);
        Assert.False(socket.Connected);
    }

    [Fact]
    public void A_server_that_drops_every_connection_is_retried_with_growing_waits()
    {
        using var server = new StubSocketServer(StubSocketServer.Mode.DropAtOnce);
        using var socket = new SocketIoConnection(server.Url, new SocketOptions
        {
            ConnectionTimeout = TimeSpan.FromSeconds(5),
            ReconnectDelay = TimeSpan.FromMilliseconds(200),
            ReconnectDelayMax = TimeSpan.FromSeconds(2),
        });
        socket.Open();
        Eventually.True(() => server.Connections >= 3, Generous, "three attempts");
        // From the third attempt on the waits are 0.8 s and more: in 4 s a handful more at most, never a storm.
        int before = server.Connections;
        Thread.Sleep(4000);
        int more = server.Connections - before;
        // With the random spread at its lowest the next waits are 0.64, 1.28 and 1.6 s, 3.52 s
        // together, so about three more connections fit; six leaves slack.
        Assert.True(more <= 6, $"{more} connections in 4 s");
    }

    /// <summary>
    /// Failures 0 and 1 both give the first delay, then it doubles: 3 gives 4000, 5 would give
    /// 16000 but is cut to 15000, and 1000 must not overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(1, 1000)]
    [InlineData(2, 2000)]
    [InlineData(3, 4000)]
    [InlineData(5, 15000)]
    [InlineData(1000, 15000)]
    public void The_wait_doubles_from_the_first_delay_up_to_the_cap(int failures, double ms)
    {
        var o = new SocketOptions();
        Assert.Equal(ms, SocketIoConnection.Backoff(failures, o, 0.5).TotalMilliseconds, 6);
        // The last argument moves the wait between 80 and 120 percent after the cap, so five
        // failures with 1 give 18000 ms.
        Assert.InRange(SocketIoConnection.Backoff(failures, o, 0).TotalMilliseconds, ms * 0.8 - 1e-6, ms * 0.8 + 1e-6);
        Assert.InRange(SocketIoConnection.Backoff(failures, o, 1).TotalMilliseconds, ms * 1.2 - 1e-6, ms * 1.2 + 1e-6);
    }
}

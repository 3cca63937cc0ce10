/*
 * Exercises SocketIoConnection end to end against a Node server process, and its address and
 * nesting helpers on their own. In the server tests a Probe is attached before the socket opens;
 * it records what the client raises and sends a numbered "init-N" for each session, while
 * DevServer records what arrived. Comparing the two sides shows the order of messages, the number
 * of sessions and what was refused. Commands sent to the server provoke the drops, silence and
 * floods.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Clobbix.Tests.Online;

/// <summary>The platform socket front against the real development server.</summary>
[Collection(OneAtATime.Name)]
public sealed class SocketConnectionTests
{
    /// <summary>
    /// An upper limit for conditions that normally hold much sooner; the waits on the server return
    /// as soon as the expected line arrives.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Its queues are concurrent because socket events add to them while the test is still polling.
    /// Build it before Open, or the first "connect" could be missed.
    /// </summary>
    private sealed class Probe
    {
        public readonly ConcurrentQueue<string> Events = new();
        public readonly ConcurrentQueue<string> Texts = new();

        public int Count(string name) => Events.Count(e => e == name);

        public Probe(ISocketClient s, bool initOnConnect = true)
        {
            s.Once("connect", _ =>
            {
                Events.Enqueue("connect");
                if (initOnConnect) s.Emit("msg", "init-1");
            });
            // The event is queued before the count is read, so the first reconnect counts 1 and
            // sends "init-2", the next "init-3". It also means that once the server has "init-2",
            // the reconnect is already recorded.
            s.On("reconnect", _ =>
            {
                Events.Enqueue("reconnect");
                if (initOnConnect) s.Emit("msg", "init-" + (Count("reconnect") + 1));
            });
            s.On("disconnect", _ => Events.Enqueue("disconnect"));
            s.On("reconnecting", _ => Events.Enqueue("reconnecting"));
            s.On("msg", a => Texts.Enqueue(a.Text(0) ?? "<none>"));
        }
    }

    /// <summary>
    /// Keeps the order of arrival and leaves out arguments that are not strings. It is a snapshot,
    /// so wait for the expected count first.
    /// </summary>
    private static List<string> StringArgs(DevServer server) =>
        server.Messages().Where(m => m.ValueKind == JsonValueKind.String).Select(m => m.GetString()!).ToList();

    [DevServerFact]
    public void Reconnects_after_a_restart_and_sends_the_session_start_before_what_waited()
    {
        using var server = DevServer.Start(0, "--reply", "none");
        using var socket = new SocketIoConnection(server.Url);
        var probe = new Probe(socket);
        // Emitted before the socket opens, so it has to wait in the outbox; "init-1", emitted
        // later from the connect handler, must still overtake it.
        socket.Emit("msg", "queued-before-connect");
        socket.Open();
        server.WaitForCount("msg", 2, Wait);
        Assert.Equal(["init-1", "queued-before-connect"], StringArgs(server));
        Assert.All(server.Lines("msg"), l => Assert.Equal(1, l.GetProperty("argc").GetInt32()));

        server.Kill();
        Eventually.True(() => probe.Count("disconnect") == 1, Wait, "disconnect seen");
        socket.Emit("msg", "sent-while-down");
        Assert.False(socket.Connected);

        // Takes the same port, since the client keeps dialling the address it was built with. Kill
        // has waited for the old process to exit, which frees that port.
        using var again = DevServer.Start(server.Port, "--reply", "none");
        // Longer than Wait because the default retry delay can reach 15 s, or 18 s with its
        // spread.
        again.WaitForCount("msg", 2, TimeSpan.FromSeconds(30));
        Assert.Equal(["init-2", "sent-while-down"], StringArgs(again));
        Assert.Equal(1, probe.Count("connect"));
        Assert.Equal(1, probe.Count("reconnect"));
        Assert.True(probe.Count("reconnecting") >= 1);

        // A dropped transport is another lost connection: one more session start, on the same server.
        again.Command(new { cmd = "drop" });
        again.WaitForCount("msg", 3, Wait);
        Assert.Equal("init-3", StringArgs(again)[2]);
        // Gives a duplicate session start or a resent message time to show up; the count covers
        // this server's whole life, two messages from before the drop and one after.
        Thread.Sleep(300);
        Assert.Equal(3, again.Lines("msg").Count);
    }

    [DevServerFact]
    public void Receives_objects_and_strings_and_survives_what_it_refuses()
    {
        using var server = DevServer.Start();
        using var socket = new SocketIoConnection(server.Url, new SocketOptions { MaxEventsPerSecond = 50 });
        var probe = new Probe(socket);
        using var logged = new LogCapture();
        socket.Open();
        server.WaitForCount("msg", 1, Wait);
        Eventually.True(() => socket.Connected, Wait, "connected");

        server.Command(new { cmd = "send", arg = new { name = "A", body = new { x = 1 } } });
        server.Command(new { cmd = "send", arg = "{\"name\":\"B\"}" });
        Eventually.True(() => probe.Texts.Count == 2, Wait, "two messages");
        // An object argument reaches the handler as compact JSON text and a string argument
        // unchanged, so both forms of message read alike.
        Assert.Equal(["{\"name\":\"A\",\"body\":{\"x\":1}}", "{\"name\":\"B\"}"], probe.Texts);

        // What the caps refuse: a 1 MiB message, binary frames and packets, deep JSON, packets the client cannot parse.
        server.Command(new { cmd = "send", arg = new string('x', 1024 * 1024) });
        server.Command(new { cmd = "binary", size = 1000 });
        // A Socket.IO binary event (type 5) announcing one attachment, sent as text: it is refused
        // for its packet type, not for being a binary frame.
        server.Command(new { cmd = "raw", packet = "51-[\"msg\",{\"_placeholder\":true,\"num\":0}]" });
        // The outer array makes 5001 levels against a limit of 32, in about 10 KB, so the size cap
        // does not catch it first.
        server.Command(new { cmd = "raw", packet = "2[\"msg\"," + new string('[', 5000) + new string(']', 5000) + "]" });
        server.Command(new { cmd = "raw", packet = "2[\"msg\", {oops" });
        // Valid JSON, but the event name is a number instead of a string.
        server.Command(new { cmd = "raw", packet = "2[17]" });
        // Acts as a marker: commands go out one at a time, so when this text arrives the bad
        // packets before it have been dealt with. The total of three is then A, B and this one.
        server.Command(new { cmd = "send", arg = "after" });
        Eventually.True(() => probe.Texts.Contains("after"), Wait, "the message after the bad ones");
        Assert.Equal(3, probe.Texts.Count);
        Assert.True(socket.Connected);
        Assert.Equal(0, probe.Count("disconnect"));
        // Drops are summed up once a second, so the lines may come a little later.
        foreach (var reason in new[] { "over 65536 bytes", "binary frame", "binary packet", "nested deeper than 32", "could not read" })
            Eventually.True(() => logged.Lines.Any(m => m.StartsWith("Socket: dropped") && m.Contains(reason)), Wait, "drop logged: " + reason);

        // A flood: at most the burst gets through, the rest is counted and logged, and the link stays up.
        Thread.Sleep(2100);
        int before = probe.Texts.Count;
        server.Command(new { cmd = "flood", arg = "f", count = 3000 });
        // A fixed pause rather than a wait for a count, because the check has an upper bound too:
        // of 3000 events at least one second's allowance of 50 must pass, and no more than 200.
        Thread.Sleep(500);
        int passed = probe.Texts.Count - before;
        Assert.InRange(passed, 50, 200);
        Eventually.True(() => logged.Lines.Any(m => m.Contains("more than 50 events a second")), Wait, "flood logged");
        // Lets more than a second go by so the allowance is available again; otherwise the next
        // message could be dropped with the flood.
        Thread.Sleep(1100);
        server.Command(new { cmd = "send", arg = "still-here" });
        Eventually.True(() => probe.Texts.Contains("still-here"), Wait, "a message after the flood");
        Assert.True(socket.Connected);
    }

    [DevServerFact]
    public void A_silent_server_is_dropped_and_reconnected()
    {
        using var server = DevServer.Start(0, "--reply", "none");
        using var socket = new SocketIoConnection(server.Url, new SocketOptions { Watchdog = TimeSpan.FromSeconds(1.5) });
        var probe = new Probe(socket);
        socket.Open();
        server.WaitForCount("msg", 1, Wait);
        server.Command(new { cmd = "silence" });
        // The server process keeps running, so a second message can only come from the client
        // giving up the quiet link by itself and opening a new session.
        server.WaitForCount("msg", 2, Wait);
        Assert.Equal(["init-1", "init-2"], StringArgs(server));
        Assert.Equal(1, probe.Count("reconnect"));
    }

    [Fact]
    public void Emitting_without_a_server_returns_at_once_and_keeps_a_bounded_outbox()
    {
        using var closed = new ClosedPort();
        using var socket = new SocketIoConnection($"http://127.0.0.1:{closed.Port}/socket.io/", new SocketOptions { OutboxCapacity = 16 });
        socket.Open();
        var sw = new Stopwatch();
        double slowest = 0;
        for (int i = 0; i < 2000; i++)
        {
            sw.Restart();
            socket.Emit("msg", "{\"name\":\"X\",\"body\":{}}");
            // Keeps the worst call, not the average, so a single Emit that blocked on the network
            // would fail the test.
            slowest = Math.Max(slowest, sw.Elapsed.TotalMilliseconds);
        }
        Assert.True(slowest < 50, $"slowest emit {slowest} ms");
        // Nothing can leave the outbox without a server, so 16 of the 2000 messages stay and 1984
        // are counted as dropped.
        Assert.Equal(2000 - 16, socket.OutboxDropped);
        socket.Close();
        // Passes if this does not throw, as does the disposal that follows the explicit Close.
        socket.Emit("msg", "after close");
    }

    [Fact]
    public void Closing_a_connection_that_never_opened_is_safe()
    {
        var socket = new SocketIoConnection("http://127.0.0.1:1/socket.io/");
        socket.Close();
        socket.Dispose();
    }

    /// <summary>
    /// A missing path becomes "/socket.io", a trailing slash is removed from the path, and
    /// "token=abc&amp;x=1" counts as two query entries.
    /// </summary>
    [Theory]
    [InlineData("http://game.example:6689/socket.io/", "http://game.example:6689/", "/socket.io", 0)]
    [InlineData("http://127.0.0.1:6689", "http://127.0.0.1:6689/", "/socket.io", 0)]
    [InlineData("https://host/engine/?token=abc&x=1", "https://host/", "/engine", 2)]
    public void Splits_the_address_into_origin_path_and_query(string url, string origin, string path, int queryCount)
    {
        var (o, p, q) = SocketIoConnection.SplitAddress(url, null);
        Assert.Equal(origin, o.ToString());
        Assert.Equal(path, p);
        Assert.Equal(queryCount, q.Count);
    }

    /// <summary>
    /// The refusal comes from the constructor, before Open is called. The ftp case is a well-formed
    /// address with the wrong scheme.
    /// </summary>
    [Theory]
    [InlineData("ftp://host/")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Refuses_addresses_that_are_not_socket_servers(string url) =>
        Assert.Throws<ArgumentException>(() => new SocketIoConnection(url));

    /// <summary>
    /// The limit itself is allowed: depth 3 passes with max 3, depth 4 does not. In the last case
    /// the escaped quote must not end the string; if it did, the four brackets after it would make
    /// depth 5 instead of 1.
    /// </summary>
    [Theory]
    [InlineData("[[[]]]", 3, false)]
    [InlineData("[[[[]]]]", 3, true)]
    [InlineData("[\"[[[[[[\"]", 3, false)]
    [InlineData("[\"\\\"[[[[\"]", 2, false)]
    public void Counts_nesting_outside_strings(string text, int max, bool tooDeep) =>
        Assert.Equal(tooDeep, GuardedWebSocket.TooDeep(text, max));
}

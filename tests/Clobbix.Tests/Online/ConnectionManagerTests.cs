/*
 * Drives ConnectionManager and the message classes, mostly against a DevServer whose recorded
 * lines are compared with what the game should have sent. Log lines and received messages turn up
 * while the World is stepped, so waits on the game's side go through StepUntil and StepFor, while
 * server.WaitFor and WaitForCount watch the server's side. Other tests use a closed port, a
 * replaced socket factory or the serializer alone. The configuration, player data and connection
 * are static, so the constructor resets them and Dispose releases them.
 */
using System.Collections.Concurrent;
using System.Text.Json;

namespace Clobbix.Tests.Online;

/// <summary>The game's connection and message protocol against the real development server.</summary>
[Collection(OneAtATime.Name)]
public sealed class ConnectionManagerTests : IDisposable
{
    /// <summary>
    /// The timeout text in StepUntil spells out 15 s, so the two have to change together.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);
    /// <summary>
    /// The expected JSON strings further down repeat this id literally.
    /// </summary>
    private const string PlayerId = "PID_TEST012345";

    private readonly World _world;
    private readonly LogCapture _log;

    public ConnectionManagerTests()
    {
        GameReset.All();
        _world = new World();
        // Set after the reset, which would otherwise wipe it. The ad messages report levelPlay as
        // "level":7, while the level messages carry the level passed to the call.
        GameManager.data = new DataSave { playerId = PlayerId, levelPlay = 7 };
        _log = new LogCapture(ownRun: false);
    }

    public void Dispose()
    {
        _log.Dispose();
        GameReset.Release();
    }

    private void Connect(DevServer server)
    {
        // The address has to be in place before InitConnection, which opens the connection from
        // it.
        RemoteConfig.CONFIG.serverUrl = server.Url;
        ConnectionManager.InitConnection();
    }

    /// <summary>Steps the game until the condition holds (log lines and received messages land on the main thread).</summary>
    private void StepUntil(Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow + Wait;
        // The condition is tested before the clock, so one that already holds takes no step and
        // cannot time out.
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("not within 15 s: " + what);
            _world.Step(1f / 60f);
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Used where something must not happen: it gives an unwanted message or log line time to show
    /// up before the test looks for it.
    /// </summary>
    private void StepFor(int ms)
    {
        var end = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < end)
        {
            _world.Step(1f / 60f);
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// EnumerateObject keeps the order of the text, so comparing this list checks the order of the
    /// members as well as missing or extra ones.
    /// </summary>
    private static List<string> Names(JsonElement obj) => obj.EnumerateObject().Select(p => p.Name).ToList();

    /// <summary>
    /// Looks for messageName and log, which the message classes have as members but which must stay
    /// off the wire. It goes down through nested objects, not into arrays.
    /// </summary>
    private static void NoHiddenMembers(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                Assert.NotEqual("messageName", p.Name);
                Assert.NotEqual("log", p.Name);
                NoHiddenMembers(p.Value);
            }
        }
    }

    /// <summary>Each "msg" the server got must be one string argument holding compact JSON {"name","body"}.</summary>
    private static List<JsonElement> CheckedEnvelopes(DevServer server)
    {
        var result = new List<JsonElement>();
        foreach (var line in server.Lines("msg"))
        {
            Assert.Equal(1, line.GetProperty("argc").GetInt32());
            var arg = line.GetProperty("arg");
            Assert.Equal(JsonValueKind.String, arg.ValueKind);
            string text = arg.GetString()!;
            var env = JsonDocument.Parse(text).RootElement;
            // Writing the parsed element again gives JSON without spaces, so a text such as
            // {"name": "x"} would come back one character shorter and fail here.
            Assert.Equal(JsonSerializer.Serialize(env), text); // compact: nothing but the members
            Assert.Equal(["name", "body"], Names(env));
            NoHiddenMembers(env);
            result.Add(env);
        }
        return result;
    }

    [DevServerFact]
    public void Session_start_goes_once_per_connection_with_the_player_described_in_order()
    {
        // With replies off, the session start stays unanswered. Port 0 leaves the choice of port
        // to the server, and server.Port tells which one it got.
        using var server = DevServer.Start(0, "--reply", "none");
        Connect(server);
        server.WaitForCount("msg", 1, Wait);
        var env = Assert.Single(CheckedEnvelopes(server));
        Assert.Equal("CS_INIT_SESSION", env.GetProperty("name").GetString());
        var info = env.GetProperty("body").GetProperty("playerInfo");
        Assert.Equal(["playerId", "name", "avatar", "appVersion", "platform", "operatingSystem", "deviceModel", "pack"], Names(info));
        Assert.Equal(PlayerId, info.GetProperty("playerId").GetString());
        // An unset name or avatar is sent as an explicit null, not left out.
        Assert.Equal(JsonValueKind.Null, info.GetProperty("name").ValueKind);
        Assert.Equal(JsonValueKind.Null, info.GetProperty("avatar").ValueKind);
        Assert.Equal(1, info.GetProperty("platform").GetInt32());
        Assert.Equal(AppUtils.GetAppVersion(), info.GetProperty("appVersion").GetInt32());
        Assert.Equal(Application.identifier, info.GetProperty("pack").GetString());
        StepUntil(() => _log.Lines.Contains("ConnectionManager: OnConnect"), "connect logged");
        Assert.True(ConnectionManager.connected);

        // Server stopped and started again: the client comes back by itself and starts exactly one session.
        server.Kill();
        // The loss has to be noticed before the second server starts; otherwise the later
        // connected check could pass on the state of the old link.
        StepUntil(() => !ConnectionManager.connected, "disconnect noticed");
        // The same port, because the client goes on retrying the address it was first given.
        using var again = DevServer.Start(server.Port, "--reply", "none");
        again.WaitForCount("msg", 1, TimeSpan.FromSeconds(30));
        // Half a second for a second, unwanted session start to arrive before the envelopes are
        // counted.
        StepFor(500);
        Assert.Equal("CS_INIT_SESSION", Assert.Single(CheckedEnvelopes(again)).GetProperty("name").GetString());
        Assert.True(ConnectionManager.connected);
        StepUntil(() => _log.Lines.Contains("ConnectionManager: OnReconnect"), "reconnect logged");
        // Coming back is logged as OnReconnect, so OnConnect must still stand in the log just
        // once.
        Assert.Single(_log.Lines, m => m == "ConnectionManager: OnConnect");
        Assert.Contains("ConnectionManager: OnDisconnect", _log.Lines);
        Assert.Contains("ConnectionManager: OnReconnecting", _log.Lines);
    }

    [DevServerFact]
    public void Telemetry_reaches_the_server_with_every_field_in_order()
    {
        using var server = DevServer.Start(0, "--reply", "none");
        Connect(server);
        // The session start has to be the first envelope, since the comparison below takes
        // envelopes[0] as its reference.
        server.WaitForCount("msg", 1, Wait);

        // The 999 appears nowhere in the expected message, which has timePlay and countFail at 0.
        // The complete call fills timePlay with 42, and the fail call fills countFail with 2.
        GameLog.LogLevelStart(3, 999);
        GameLog.LogLevelComplete(3, 42);
        GameLog.LogLevelFail(4, 2);
        // Of the seven ad calls, three reach the server: rewarded ELIGIBLE and COMPLETE, and
        // interstitial ELIGIBLE. LOADED, FAIL and the interstitial COMPLETE send nothing, and
        // neither does LogRate.
        GameLog.LogRewardAds(LogAdsType.LOADED, "other");
        GameLog.LogRewardAds(LogAdsType.FAIL, "other");
        GameLog.LogRewardAds(LogAdsType.ELIGIBLE, "BtnReward_DialogWin");
        GameLog.LogRewardAds(LogAdsType.COMPLETE, "other");
        GameLog.LogInterAds(LogAdsType.LOADED, "other");
        GameLog.LogInterAds(LogAdsType.COMPLETE, "other");
        GameLog.LogInterAds(LogAdsType.ELIGIBLE, "Display_DialogGameOver");
        GameLog.LogRate(5);
        GameManager.data.SaveToRemote();
        // Eight is one session start, three level messages, three ad messages and the final
        // update.
        server.WaitForCount("msg", 8, Wait);
        // Leaves time for a ninth message, which would upset the comparison of the bodies below.
        StepFor(300);

        var envelopes = CheckedEnvelopes(server);
        // Compared as raw text: the update must describe the player exactly as the session start
        // did, down to the order of the members.
        Assert.Equal(envelopes[0].GetProperty("body").GetRawText(), envelopes[^1].GetProperty("body").GetRawText());
        Assert.Equal("CS_UPDATE_INFO", envelopes[^1].GetProperty("name").GetString());
        // Drops the session start and the update from the ends, leaving the six telemetry messages
        // in the order they were sent.
        var bodies = envelopes.Skip(1).SkipLast(1).Select(e => e.GetProperty("name").GetString() + " " + e.GetProperty("body").GetRawText()).ToList();
        Assert.Equal(
        [
            "CS_LOG_LEVEL {\"playerId\":\"PID_TEST012345\",\"name\":\"LevelStart\",\"des\":null,\"level\":3,\"timePlay\":0,\"countFail\":0}",
            "CS_LOG_LEVEL {\"playerId\":\"PID_TEST012345\",\"name\":\"LevelComplete\",\"des\":null,\"level\":3,\"timePlay\":42,\"countFail\":0}",
            "CS_LOG_LEVEL {\"playerId\":\"PID_TEST012345\",\"name\":\"LevelFail\",\"des\":null,\"level\":4,\"timePlay\":0,\"countFail\":2}",
            "CS_LOG_ADS {\"playerId\":\"PID_TEST012345\",\"adsType\":2,\"placement\":\"BtnReward_DialogWin\",\"des\":\"Eligible\",\"level\":7}",
            "CS_LOG_ADS {\"playerId\":\"PID_TEST012345\",\"adsType\":2,\"placement\":\"other\",\"des\":\"Complete\",\"level\":7}",
            "CS_LOG_ADS {\"playerId\":\"PID_TEST012345\",\"adsType\":1,\"placement\":\"Display_DialogGameOver\",\"des\":\"Eligible\",\"level\":7}",
        ], bodies);
        StepUntil(() => _log.Lines.Any(m => m.StartsWith("ConnectionManager: Send message: CS_LOG_ADS | ")), "send logged");
        Assert.Contains("ConnectionManager: Send message: CS_LOG_LEVEL | {\"playerId\":\"PID_TEST012345\",\"name\":\"LevelStart\",\"des\":null,\"level\":3,\"timePlay\":0,\"countFail\":0}", _log.Lines);
    }

    [DevServerFact]
    public void Nothing_is_sent_or_logged_while_the_log_server_is_off()
    {
        using var server = DevServer.Start(0, "--reply", "none");
        // Switched off before connecting, because the session start must be held back too: the
        // server is expected to see no "msg" at all.
        RemoteConfig.CONFIG.enableLogServer = false;
        Connect(server);
        // Waits for a real connection first, so the silence that follows cannot come from a
        // missing link.
        server.WaitFor(l => l.GetProperty("event").GetString() == "connect", Wait, "a connection");
        GameLog.LogLevelStart(1, 0);
        GameLog.LogRewardAds(LogAdsType.COMPLETE, "other");
        ConnectionManager.SendMessage(new CSLogEvent { name = "x" });
        StepFor(700);
        Assert.Empty(server.Lines("msg"));
        Assert.DoesNotContain(_log.Lines, m => m.Contains("Send message"));
    }

    /// <summary>
    /// Records the session answers it is handed and the thread they came on. The test makes no
    /// subscribe call: the Message attribute on the method names the kind it handles.
    /// </summary>
    private sealed class Listener : BaseBehaviour
    {
        public readonly List<SCInitSession> got = new();
        public readonly List<bool> onMainThread = new();

        [Message(MessageName.SC_INIT_SESSION)]
        public void OnInitSession(SCInitSession m)
        {
            got.Add(m);
            onMainThread.Add(MainThreadDispatcher.IsMainThread);
        }
    }

    [DevServerFact]
    public void Answers_arrive_as_object_or_string_and_bad_ones_are_logged_with_the_link_kept()
    {
        using var server = DevServer.Start(); // answers each session start with a string
        // Created before connecting, because the server answers the session start at once and a
        // message without a handler is logged and lost.
        var listener = new GameObject("listener").AddComponent<Listener>();
        Connect(server);
        StepUntil(() => listener.got.Count == 1, "the answer to the session start");
        Assert.Equal("welcome 1", listener.got[0].msg);
        Assert.Equal("SC_INIT_SESSION", listener.got[0].messageName);
        Assert.True(listener.got[0].IsSuccess());

        // The argument is sent as an object here, not as a string. Its extra member is ignored,
        // and the log line checked below shows just the three known fields.
        server.Command(new { cmd = "send", arg = new { name = "SC_INIT_SESSION", body = new { status = 3, msg = "as object", accessToken = (string?)null, extra = new[] { 1, 2 } } } });
        StepUntil(() => listener.got.Count == 2, "an answer sent as an object");
        Assert.Equal(3, listener.got[1].status);
        Assert.False(listener.got[1].IsSuccess());
        Assert.All(listener.onMainThread, Assert.True);
        StepUntil(() => _log.Lines.Contains("ConnectionManager: Receiver message: SC_INIT_SESSION | {\"status\":3,\"msg\":\"as object\",\"accessToken\":null}"), "the answer logged");

        // Four bad messages follow: one of a kind without a handler, then three that fail while
        // being read (broken JSON, a text status, an array as body). The first gets its own log
        // line, which is why the error line is counted three times and not four.
        string unknown = "{\"name\":\"SC_NOBODY\",\"body\":{}}";
        server.Command(new { cmd = "send", arg = unknown });
        server.Command(new { cmd = "send", arg = "{not json" });
        server.Command(new { cmd = "send", arg = "{\"name\":\"SC_INIT_SESSION\",\"body\":{\"status\":\"three\"}}" });
        server.Command(new { cmd = "send", arg = "{\"name\":\"SC_INIT_SESSION\",\"body\":[1]}" });
        // A good message sent last marks the end: once it has arrived, the bad ones before it have
        // been dealt with and the link has survived them.
        server.Command(new { cmd = "send", arg = new { name = "SC_INIT_SESSION", body = new { status = 0, msg = "after" } } });
        StepUntil(() => listener.got.Count == 3, "the good message after the bad ones");
        Assert.Equal("after", listener.got[2].msg);
        StepFor(200);
        // The log shows a string argument in its JSON form, in quotes and with inner quotes
        // escaped, so the expected text is escaped the same way.
        Assert.Contains("ConnectionManager: Could not find handler for message: \"" + unknown.Replace("\"", "\\\"") + "\"", _log.Lines);
        Assert.Contains("ConnectionManager: Error when handler for message: \"{not json\"", _log.Lines);
        Assert.Equal(3, _log.Lines.Count(m => m.StartsWith("ConnectionManager: Error when handler for message: ")));
        Assert.True(ConnectionManager.connected);
        Assert.DoesNotContain("ConnectionManager: OnDisconnect", _log.Lines);

        GameObject.Destroy(listener.gameObject);
        // The handler count is read after a step, by which time the destroyed listener must have
        // been unregistered.
        _world.Step(0.01f);
        Assert.Equal(0, EventManager.CountHandlers(MessageName.SC_INIT_SESSION));
    }

    [DevServerFact]
    public void A_flood_waits_in_a_bounded_queue_and_the_rest_is_dropped()
    {
        using var server = DevServer.Start(0, "--reply", "none");
        var listener = new GameObject("listener").AddComponent<Listener>();
        Connect(server);
        server.WaitForCount("msg", 1, Wait);
        Thread.Sleep(300);
        // The main thread does not step meanwhile, so everything that passes the socket's rate cap piles up.
        server.Command(new { cmd = "flood", arg = new { name = "SC_INIT_SESSION", body = new { status = 0 } }, count = 2000 });
        // Drops rise without a single step, so they are counted on the receiving side and not when
        // the main thread drains the queue.
        Eventually.True(() => ConnectionManager.DroppedIn > 0, Wait, "drops counted");
        Thread.Sleep(500);
        // One step hands over the whole queue, so the listener ends with exactly MaxPendingIn
        // messages: none lost below the limit and none kept above it.
        _world.Step(1f / 60f);
        Assert.Equal(ConnectionManager.MaxPendingIn, listener.got.Count);
        StepUntil(() => _log.Lines.Any(m => m.StartsWith("ConnectionManager: too many messages waiting")), "the drop logged");
    }

    /// <summary>
    /// Carries a kind that the table of known messages lacks, so sending it fails on the lookup.
    /// </summary>
    [Message("CS_NOT_IN_THE_TABLE")]
    private sealed class Unlisted : MessageOut
    {
        public int x = 1;
    }

    [Fact]
    public void An_unregistered_kind_is_dropped_with_its_exception_logged_and_nothing_blocks_without_a_server()
    {
        using var closed = new ClosedPort();
        RemoteConfig.CONFIG.serverUrl = $"http://127.0.0.1:{closed.Port}/socket.io/";
        ConnectionManager.InitConnection();
        Assert.NotNull(ConnectionManager.socket);
        // The failed lookup must not throw into the caller; the exception shows up as a log line
        // instead.
        ConnectionManager.SendMessage(new Unlisted());
        _world.Step(0.01f);
        Assert.Contains(_log.Lines, m => m.Contains("KeyNotFoundException"));

        var sw = new System.Diagnostics.Stopwatch();
        double slowest = 0;
        for (int i = 0; i < 500; i++)
        {
            sw.Restart();
            GameLog.LogLevelStart(i, 0);
            // Keeps the worst of the 500 sends, since an average would hide a single one that
            // blocked.
            slowest = Math.Max(slowest, sw.Elapsed.TotalMilliseconds);
        }
        // A send that waited for the network would take seconds here; the benchmark holds the real figure.
        Assert.True(slowest < 100, $"slowest send {slowest} ms");
    }

    [Fact]
    public void A_duplicate_kind_aborts_the_connection()
    {
        int made = 0;
        // Counts the sockets made. Staying at 0 shows that the duplicate is found before a
        // connection is created.
        ConnectionManager.socketFactory = (url, o) => { made++; return new SocketIoConnection(url, o); };
        // CSLogLevel is listed twice, so building the table fails. The list has to be replaced
        // before InitConnection reads it.
        ConnectionManager.kinds = [typeof(CSLogLevel), typeof(SCInitSession), typeof(CSLogLevel)];
        ConnectionManager.InitConnection();
        Assert.Equal(0, made);
        Assert.Null(ConnectionManager.socket);
        Assert.Contains(_log.Lines, m => m.StartsWith("ConnectionManager: InitConnection failed"));
    }

    [Fact]
    public void Messages_read_onto_defaults_and_write_only_their_fields()
    {
        // Missing fields keep their defaults and the unknown one is skipped. The messageName and
        // log in the text have no effect: the object still reports its own kind, and log stays
        // true.
        var m = JsonSerializer.Deserialize<SCInitSession>("{\"msg\":\"hi\",\"unknown\":5,\"messageName\":\"X\",\"log\":false}", MessageJson.Options)!;
        Assert.Equal(0, m.status);
        Assert.Equal("hi", m.msg);
        Assert.Null(m.accessToken);
        Assert.Equal("SC_INIT_SESSION", m.messageName);
        Assert.True(m.log);
        Assert.Equal("{\"status\":0,\"msg\":\"hi\",\"accessToken\":null}", MessageJson.Serialize(m));
        // No playerId is given here; it comes from the player data set in the constructor.
        Assert.Equal("{\"playerId\":\"PID_TEST012345\",\"name\":\"n\",\"des\":null,\"level\":2}",
            MessageJson.Serialize(new CSLogEvent { name = "n", level = 2 }));
        // The envelope holds the kind beside the body, and unset fields in the body are written as
        // null or 0.
        Assert.Equal("{\"name\":\"CS_LOG_EVENT\",\"body\":{\"playerId\":\"PID_TEST012345\",\"name\":null,\"des\":null,\"level\":0}}",
            MessageJson.Serialize(new MessageData("CS_LOG_EVENT", new CSLogEvent())));
    }
}

using System.Text.Json;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The one Socket.IO connection to the game server, best effort: every failure is logged and
/// swallowed, nothing waits for the server. Received messages are decoded on the socket's thread
/// and handed to the main thread, where they are logged, executed and pushed on the event bus;
/// at most <see cref="MaxPendingIn"/> of them wait there, the rest are dropped and counted.
/// </summary>
public sealed class ConnectionManager : Singleton<ConnectionManager>
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public ISocketClient? socketManager;
        public ISocketClient? socket;
        public SocketOptions? options;
        public volatile bool connected;
        public Dictionary<string, Type> messageInMap = new();
        public Dictionary<Type, string> typeByMessageInMap = new();
        public Dictionary<string, Type> messageOutMap = new();
        public Type[] kinds = AllMessageKinds;
        public Func<string, SocketOptions, ISocketClient> socketFactory = (url, o) => new SocketIoConnection(url, o);
        public int _pendingIn;
        public long _droppedIn;
        public long _sendCount;
        public long _slowestSendTicks;
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    /// <summary>Received messages waiting for the main thread; more are dropped.</summary>
    public const int MaxPendingIn = 64;

    /// <summary>Longest stretch of a received payload quoted in a log line.</summary>
    public const int MaxLoggedChars = 1024;

    /// <summary>Every message kind of the protocol.</summary>
    public static readonly Type[] AllMessageKinds =
    [
        typeof(CSInitSession), typeof(CSUpdateInfo), typeof(CSLogLevel), typeof(CSLogAds), typeof(CSLogEvent), typeof(SCInitSession),
    ];

    public static ISocketClient? socketManager { get => _run.Value.socketManager; set => _run.Value.socketManager = value; }
    public static ISocketClient? socket { get => _run.Value.socket; set => _run.Value.socket = value; }
    public static SocketOptions? options { get => _run.Value.options; set => _run.Value.options = value; }
    public static bool connected { get => _run.Value.connected; set => _run.Value.connected = value; }
    public static Dictionary<string, Type> messageInMap { get => _run.Value.messageInMap; set => _run.Value.messageInMap = value; }
    public static Dictionary<Type, string> typeByMessageInMap { get => _run.Value.typeByMessageInMap; set => _run.Value.typeByMessageInMap = value; }
    public static Dictionary<string, Type> messageOutMap { get => _run.Value.messageOutMap; set => _run.Value.messageOutMap = value; }

    /// <summary>Kinds the table is built from (tests swap it to check the duplicate guard).</summary>
    internal static Type[] kinds { get => _run.Value.kinds; set => _run.Value.kinds = value; }

    /// <summary>Makes the socket; tests put a fake here.</summary>
    internal static Func<string, SocketOptions, ISocketClient> socketFactory { get => _run.Value.socketFactory; set => _run.Value.socketFactory = value; }

    private static int _pendingIn { get => _run.Value._pendingIn; set => _run.Value._pendingIn = value; }
    private static long _droppedIn { get => _run.Value._droppedIn; set => _run.Value._droppedIn = value; }

    /// <summary>Received messages dropped because too many were waiting.</summary>
    public static long DroppedIn => Interlocked.Read(ref _run.Value._droppedIn);

    private static long _sendCount { get => _run.Value._sendCount; set => _run.Value._sendCount = value; }
    private static long _slowestSendTicks { get => _run.Value._slowestSendTicks; set => _run.Value._slowestSendTicks = value; }

    /// <summary>Calls of <see cref="SendMessage"/> so far, and the slowest of them in milliseconds.</summary>
    public static (long count, double slowestMs) SendStats =>
        (Interlocked.Read(ref _run.Value._sendCount), Interlocked.Read(ref _run.Value._slowestSendTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);

    public static void InitConnection()
    {
        StartupTrace.Called("ConnectionManager");
        AppUtils.Log("ConnectionManager: InitConnection");
        try
        {
            Instance?.Init();
            LoadAllMessage();
            MakeConnection();
        }
        catch (Exception ex)
        {
            AppUtils.LogError("ConnectionManager: InitConnection failed: " + ex);
        }
    }

    public override void Init() { }

    public static void LoadAllMessage()
    {
        var inMap = new Dictionary<string, Type>();
        var byType = new Dictionary<Type, string>();
        var outMap = new Dictionary<string, Type>();
        foreach (var kind in kinds)
        {
            var attr = MessageBase.AttributeOf(kind);
            if (attr == null) continue;
            if (typeof(MessageOut).IsAssignableFrom(kind))
            {
                outMap.Add(attr.messageName, kind);
                byType.Add(kind, attr.messageName);
            }
            else if (typeof(MessageIn).IsAssignableFrom(kind))
            {
                inMap.Add(attr.messageName, kind);
            }
        }
        // Swapped whole, so the socket thread never reads a half-built table.
        messageInMap = inMap;
        typeByMessageInMap = byType;
        messageOutMap = outMap;
        WarmUp();
    }

    /// <summary>
    /// Writes and reads each kind once, so the serialiser's first-use cost (several milliseconds per kind)
    /// is not paid by the first report of a match. The messages are made here, on the game thread (their
    /// fields start from the run's state); the writing and reading, tens of milliseconds in all, happen on a
    /// worker thread, so the first frame does not wait for them.
    /// </summary>
    private static void WarmUp()
    {
        var outgoing = new List<(string name, MessageData data, MessageOut body)>();
        foreach (var (name, kind) in messageOutMap)
        {
            try { var body = (MessageOut)MessageJson.Create(kind); outgoing.Add((name, new MessageData(name, body), body)); }
            catch (Exception ex) { AppUtils.LogError("ConnectionManager: cannot write " + name + ": " + ex.Message); }
        }
        var incoming = new List<(string name, Type kind)>();
        foreach (var (name, kind) in messageInMap) incoming.Add((name, kind));
        ThreadPool.UnsafeQueueUserWorkItem(static w => w.Run(), new WarmUpWork(outgoing, incoming), preferLocal: false);
        var flags = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var method in new[] { nameof(SendMessage), nameof(Send), nameof(Log) })
        {
            try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(typeof(ConnectionManager).GetMethod(method, flags)!.MethodHandle); }
            catch (Exception) { }
        }
    }

    /// <summary>The serialiser's side of <see cref="WarmUp"/>: touches nothing of the game, only the message objects it was given.</summary>
    private sealed record WarmUpWork(List<(string name, MessageData data, MessageOut body)> Outgoing, List<(string name, Type kind)> Incoming)
    {
        public void Run()
        {
            foreach (var (name, data, body) in Outgoing)
            {
                try { _ = MessageJson.Serialize(data); _ = MessageJson.Serialize(body); }
                catch (Exception ex) { Clobbix.Platform.Log.Error("ConnectionManager: cannot write " + name + ": " + ex.Message); }
            }
            foreach (var (name, kind) in Incoming)
            {
                try { MessageJson.Deserialize("{}", kind); }
                catch (Exception ex) { Clobbix.Platform.Log.Error("ConnectionManager: cannot read " + name + ": " + ex.Message); }
            }
        }
    }

    public static void MakeConnection()
    {
        if (socketManager != null && socketManager.Connected) return;
        AppUtils.Log("ConnectionManager: MakeConnection");
        socketManager?.Close();
        options = new SocketOptions
        {
            WebSocketOnly = true,
            ConnectionTimeout = TimeSpan.FromSeconds(20),
            Reconnection = true,
        };
        var manager = socketFactory(RemoteConfig.CONFIG.serverUrl, options);
        socketManager = manager;
        socket = manager;
        manager.Once("connect", OnConnect);
        manager.On("disconnect", OnDisconnect);
        manager.On("reconnecting", OnReconnecting);
        manager.On("reconnect", OnReconnect);
        manager.On("msg", OnMessage);
        manager.Open();
    }

    private static void OnConnect(SocketArgs _)
    {
        AppUtils.Log("ConnectionManager: OnConnect");
        connected = true;
        SendInitSession();
    }

    private static void OnDisconnect(SocketArgs _)
    {
        connected = false;
        AppUtils.Log("ConnectionManager: OnDisconnect");
    }

    private static void OnReconnecting(SocketArgs _) => AppUtils.Log("ConnectionManager: OnReconnecting");

    private static void OnReconnect(SocketArgs _)
    {
        AppUtils.Log("ConnectionManager: OnReconnect");
        connected = true;
        SendInitSession();
    }

    private static void SendInitSession() =>
        SendMessage(new CSInitSession { playerInfo = GameManager.data?.GetPlayerInfo() });

    /// <summary>Sends one message; never fails towards the caller and never waits for the network.</summary>
    public static new void SendMessage(MessageOut messageOut)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            Send(messageOut);
        }
        finally
        {
            long took = System.Diagnostics.Stopwatch.GetTimestamp() - started;
            Interlocked.Increment(ref _run.Value._sendCount);
            long seen = Interlocked.Read(ref _run.Value._slowestSendTicks);
            while (took > seen && Interlocked.CompareExchange(ref _run.Value._slowestSendTicks, took, seen) != seen) seen = Interlocked.Read(ref _run.Value._slowestSendTicks);
        }
    }

    private static void Send(MessageOut messageOut)
    {
        if (RemoteConfig.CONFIG != null && !RemoteConfig.CONFIG.enableLogServer) return;
        var s = socket;
        if (s == null) return;
        SendVia(s, messageOut, log: true);
    }

    private static void SendVia(ISocketClient s, MessageOut messageOut, bool log)
    {
        try
        {
            string name = typeByMessageInMap[messageOut.GetType()];
            string json = MessageJson.Serialize(new MessageData(name, messageOut));
            s.Emit("msg", json);
            string line = "ConnectionManager: Send message: " + name + " | " + MessageJson.Serialize(messageOut);
            if (log) Log(line);
        }
        catch (Exception ex)
        {
            Log(ex.ToString());
        }
    }

    /// <summary>"msg" from the server, on the socket's thread: decode here, act on the main thread.</summary>
    public static void OnMessage(SocketArgs args)
    {
        string? raw = args.Count > 0 ? args.Raw(0) : null;
        try
        {
            string text = args.Text(0) ?? throw new JsonException("no argument");
            string? name;
            JsonElement body;
            using (var envelope = JsonDocument.Parse(text, MessageJson.DocumentOptions))
            {
                var root = envelope.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the envelope is not an object");
                name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                body = root.TryGetProperty("body", out var b) ? b.Clone() : default;
            }
            if (name == null || !messageInMap.TryGetValue(name, out var kind))
            {
                Log("ConnectionManager: Could not find handler for message: " + Clip(raw));
                return;
            }
            if (body.ValueKind != JsonValueKind.Object) throw new JsonException("the body is not an object");
            var message = (MessageIn)(MessageJson.Deserialize(body, kind) ?? throw new JsonException("empty body"));
            HandOver(message, raw);
        }
        catch (Exception ex)
        {
            Log("ConnectionManager: Error when handler for message: " + Clip(raw));
            Log(ex.ToString());
        }
    }

    private static void HandOver(MessageIn message, string? raw)
    {
        if (Interlocked.Increment(ref _run.Value._pendingIn) > MaxPendingIn)
        {
            Interlocked.Decrement(ref _run.Value._pendingIn);
            long n = Interlocked.Increment(ref _run.Value._droppedIn);
            if (n == 1 || n % 100 == 0)
                Log($"ConnectionManager: too many messages waiting ({MaxPendingIn}), dropped {message.messageName} ({n} so far)");
            return;
        }
        MainThreadDispatcher.Enqueue(() =>
        {
            Interlocked.Decrement(ref _run.Value._pendingIn);
            try
            {
                ReceiverMessage(message);
            }
            catch (Exception ex)
            {
                Log("ConnectionManager: Error when handler for message: " + Clip(raw));
                Log(ex.ToString());
            }
        });
    }

    public static void ReceiverMessage(MessageIn message)
    {
        if (message.log) Log("ConnectionManager: Receiver message: " + message.messageName + " | " + Clip(MessageJson.Serialize(message)));
        message.Execute();
        message.PushEventThis();
    }

    /// <summary>The connection's own log line, written by the main thread.</summary>
    public static void Log(string message)
    {
        if (!Constant.SHOW_LOG) return;
        MainThreadDispatcher.Enqueue(() => AppUtils.Log(message));
    }

    private static string Clip(string? raw)
    {
        if (raw == null) return "";
        return raw.Length <= MaxLoggedChars ? raw : raw[..MaxLoggedChars] + $"... ({raw.Length} chars)";
    }

    /// <summary>The game is closing: say goodbye to the server (briefly waited for), so the session ends cleanly.</summary>
    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        var s = socketManager;
        socketManager = null;
        socket = null;
        connected = false;
        if (s != null && s.Connected && !s.Close(TimeSpan.FromMilliseconds(500)))
            AppUtils.Log("ConnectionManager: closed without the server's goodbye");
        else s?.Close();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        AppUtils.Log("ConnectionManager: OnDestroy");
        var s = socketManager;
        socketManager = null;
        socket = null;
        connected = false;
        s?.Close();
    }

    /// <summary>Closes the connection and lets go of everything this run kept here (its next use starts afresh).</summary>
    internal static void Release()
    {
        socketManager?.Close();
        _run.Reset();
    }
}

/// <summary>A socket that drops everything (the send path runs through it once at start-up).</summary>
internal sealed class NullSocket : ISocketClient
{
    public static readonly NullSocket Instance = new();

    public bool Connected => false;
    public void On(string eventName, Action<SocketArgs> handler) { }
    public void Once(string eventName, Action<SocketArgs> handler) { }
    public void Emit(string eventName, params object?[] args) { }
    public void Open() { }
    public void Close() { }
    public void Dispose() { }
}

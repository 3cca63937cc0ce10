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
    /// <summary>Received messages waiting for the main thread; more are dropped.</summary>
    public const int MaxPendingIn = 64;

    /// <summary>Longest stretch of a received payload quoted in a log line.</summary>
    public const int MaxLoggedChars = 1024;

    /// <summary>Every message kind of the protocol.</summary>
    public static readonly Type[] AllMessageKinds =
    [
        typeof(CSInitSession), typeof(CSUpdateInfo), typeof(CSLogLevel), typeof(CSLogAds), typeof(CSLogEvent), typeof(SCInitSession),
    ];

    public static ISocketClient? socketManager;
    public static ISocketClient? socket;
    public static SocketOptions? options;
    public static volatile bool connected;
    public static Dictionary<string, Type> messageInMap = new();
    public static Dictionary<Type, string> typeByMessageInMap = new();
    public static Dictionary<string, Type> messageOutMap = new();

    /// <summary>Kinds the table is built from (tests swap it to check the duplicate guard).</summary>
    internal static Type[] kinds = AllMessageKinds;

    /// <summary>Makes the socket; tests put a fake here.</summary>
    internal static Func<string, SocketOptions, ISocketClient> socketFactory = (url, o) => new SocketIoConnection(url, o);

    private static int _pendingIn;
    private static long _droppedIn;

    /// <summary>Received messages dropped because too many were waiting.</summary>
    public static long DroppedIn => Interlocked.Read(ref _droppedIn);

    public static void InitConnection()
    {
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
        if (RemoteConfig.CONFIG != null && !RemoteConfig.CONFIG.enableLogServer) return;
        var s = socket;
        if (s == null) return;
        try
        {
            string name = typeByMessageInMap[messageOut.GetType()];
            string json = MessageJson.Serialize(new MessageData(name, messageOut));
            s.Emit("msg", json);
            Log("ConnectionManager: Send message: " + name + " | " + MessageJson.Serialize(messageOut));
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
            var message = (MessageIn)(body.Deserialize(kind, MessageJson.Options) ?? throw new JsonException("empty body"));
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
        if (Interlocked.Increment(ref _pendingIn) > MaxPendingIn)
        {
            Interlocked.Decrement(ref _pendingIn);
            long n = Interlocked.Increment(ref _droppedIn);
            if (n == 1 || n % 100 == 0)
                Log($"ConnectionManager: too many messages waiting ({MaxPendingIn}), dropped {message.messageName} ({n} so far)");
            return;
        }
        MainThreadDispatcher.Enqueue(() =>
        {
            Interlocked.Decrement(ref _pendingIn);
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

    internal static void Reset()
    {
        socketManager?.Close();
        socketManager = null;
        socket = null;
        options = null;
        connected = false;
        messageInMap = new();
        typeByMessageInMap = new();
        messageOutMap = new();
        kinds = AllMessageKinds;
        socketFactory = (url, o) => new SocketIoConnection(url, o);
        Interlocked.Exchange(ref _pendingIn, 0);
        Interlocked.Exchange(ref _droppedIn, 0);
    }
}

using System.Text.Json;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Clobbix.Platform;

/// <summary>
/// <see cref="ISocketClient"/> over the SocketIOClient package (Socket.IO 4 servers).
/// Emits go through a bounded outbox sent by one background loop, so the caller never waits on
/// the network; while the connection is down they wait there, and after each connect the events
/// emitted by the "connect"/"reconnect" handlers go first, then the rest.
/// </summary>
public sealed class SocketIoConnection : ISocketClient
{
    private readonly record struct Outgoing(string Name, object?[] Args);

    private readonly record struct Handler(Action<SocketArgs> Action, bool Once);

    private readonly SocketIO _io;
    private readonly SocketOptions _options;
    private readonly DropLog _drops = new();
    private readonly RateGate _rate;
    private readonly object _lock = new();
    private readonly Dictionary<string, List<Handler>> _handlers = new();
    private readonly Queue<Outgoing> _first = new();
    private readonly Queue<Outgoing> _outbox = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private bool _ready;
    private bool _everConnected;
    private bool _opened;
    private volatile bool _closed;
    private int _connectThread = -1;
    private long _outboxDropped;

    public string Url { get; }

    /// <summary>Events dropped because the outbox was full (counted for tests and reports).</summary>
    public long OutboxDropped => Interlocked.Read(ref _outboxDropped);

    /// <summary>Incoming packets refused by the caps.</summary>
    public long IncomingDropped => _drops.Total;

    public bool Connected => _io.Connected && !_closed;

    /// <summary>
    /// Prepares a connection to <paramref name="url"/> (http, https, ws or wss). Its path, when it
    /// has one, is the server's engine path, not a namespace. Nothing connects before <see cref="Open"/>.
    /// </summary>
    public SocketIoConnection(string url, SocketOptions? options = null)
    {
        _options = options ?? new SocketOptions();
        Url = url;
        var (origin, path, query) = SplitAddress(url, _options.Path);
        _rate = new RateGate(_options.MaxEventsPerSecond);
        var ioOptions = new SocketIOOptions
        {
            Path = path,
            ConnectionTimeout = _options.ConnectionTimeout,
            Reconnection = _options.Reconnection,
            Transport = _options.WebSocketOnly ? TransportProtocol.WebSocket : TransportProtocol.Polling,
            AutoUpgrade = false,
            EIO = 4,
        };
        if (query.Count > 0) ioOptions.Query = query;
        _io = new SocketIO(origin, ioOptions)
        {
            JsonSerializer = new JsonPayloadEncoder(_options.MaxJsonDepth),
        };
        _io.ClientWebSocketProvider = () => new GuardedWebSocket(_options, _rate, _drops);
        _io.OnConnected += (_, _) => HandleConnected();
        _io.OnDisconnected += (_, reason) => HandleDisconnected(reason);
        _io.OnReconnectAttempt += (_, attempt) => Raise("reconnecting", SocketArgs.Of(attempt));
        _io.OnAny(HandleEvent);
        WarmUp();
        // Once through the real emit path before anything can be sent, then forgotten.
        Emit("warm-up");
        lock (_lock) _outbox.Clear();
        _ = Task.Run(SendLoop);
    }

    private static int _warmedUp;

    /// <summary>
    /// Compiles the emit path now: its first call would otherwise pay the JIT (over a millisecond)
    /// on whatever thread reports first, typically the game's.
    /// </summary>
    private static void WarmUp()
    {
        if (Interlocked.Exchange(ref _warmedUp, 1) == 1) return;
        try
        {
            var q = new Queue<Outgoing>();
            q.Enqueue(new Outgoing("", []));
            q.TryDequeue(out _);
            var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            foreach (var name in new[] { nameof(Emit), nameof(TryTake) })
                System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(typeof(SocketIoConnection).GetMethod(name, flags)!.MethodHandle);
        }
        catch (Exception) { }
    }

    /// <summary>Origin for the client, engine path ("/socket.io" when the URL has none) and query pairs.</summary>
    internal static (Uri Origin, string Path, List<KeyValuePair<string, string>> Query) SplitAddress(string url, string? fallbackPath)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "ws" or "wss"))
            throw new ArgumentException($"Not a socket server address: '{url}'", nameof(url));
        var origin = new Uri(uri.GetLeftPart(UriPartial.Authority));
        string path = uri.AbsolutePath.TrimEnd('/');
        if (path.Length == 0) path = (fallbackPath ?? "/socket.io").TrimEnd('/');
        if (path.Length == 0) path = "/socket.io";
        var query = new List<KeyValuePair<string, string>>();
        foreach (var part in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            query.Add(eq < 0 ? new(part, "") : new(part[..eq], part[(eq + 1)..]));
        }
        return (origin, path, query);
    }

    public void On(string eventName, Action<SocketArgs> handler) => Subscribe(eventName, handler, once: false);

    public void Once(string eventName, Action<SocketArgs> handler) => Subscribe(eventName, handler, once: true);

    private void Subscribe(string eventName, Action<SocketArgs> handler, bool once)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        lock (_lock)
        {
            if (!_handlers.TryGetValue(eventName, out var list)) _handlers[eventName] = list = new List<Handler>();
            list.Add(new Handler(handler, once));
        }
    }

    public void Emit(string eventName, params object?[] args)
    {
        if (_closed || eventName == null) return;
        lock (_lock)
        {
            var item = new Outgoing(eventName, args ?? []);
            if (_connectThread == Environment.CurrentManagedThreadId) _first.Enqueue(item);
            else _outbox.Enqueue(item);
            while (_first.Count + _outbox.Count > Math.Max(1, _options.OutboxCapacity))
            {
                if (_outbox.Count > 0) _outbox.Dequeue();
                else _first.Dequeue();
                if (Interlocked.Increment(ref _outboxDropped) is var n && (n == 1 || n % 100 == 0))
                    Log.Warn($"Socket: outbox full ({_options.OutboxCapacity}), dropped the oldest event ({n} so far)");
            }
        }
        _wake.Release();
    }

    public void Open()
    {
        lock (_lock)
        {
            if (_opened || _closed) return;
            _opened = true;
        }
        _ = Task.Run(async () =>
        {
            try { await _io.ConnectAsync().ConfigureAwait(false); }
            catch (Exception ex) { Log.Warn($"Socket: cannot connect to {Url}: {ex.Message}"); }
        });
    }

    public void Close()
    {
        bool opened;
        lock (_lock)
        {
            if (_closed) return;
            _closed = true;
            _ready = false;
            opened = _opened;
            _handlers.Clear();
            _first.Clear();
            _outbox.Clear();
        }
        _stop.Cancel();
        _wake.Release();
        // The client cannot be disposed before it was ever connected (it throws).
        if (!opened) return;
        // A disconnect still in flight would reconnect after the dispose, inside an async void of the
        // client, where the failure takes the whole process down. With reconnection off it stops instead.
        _io.Options.Reconnection = false;
        _ = Task.Run(async () =>
        {
            try { await _io.DisconnectAsync().ConfigureAwait(false); } catch (Exception) { }
            try { _io.Dispose(); } catch (Exception) { }
        });
    }

    public void Dispose() => Close();

    private void HandleConnected()
    {
        if (_closed) return;
        bool first;
        lock (_lock)
        {
            first = !_everConnected;
            _everConnected = true;
            _first.Clear();
            _connectThread = Environment.CurrentManagedThreadId;
        }
        try
        {
            Raise("connect", SocketArgs.Empty);
            if (!first) Raise("reconnect", SocketArgs.Empty);
        }
        finally
        {
            lock (_lock)
            {
                _connectThread = -1;
                _ready = true;
            }
            _wake.Release();
        }
    }

    private void HandleDisconnected(string reason)
    {
        lock (_lock)
        {
            _ready = false;
            // What a connect handler sent belongs to that connection (a session start must not repeat on the next).
            _first.Clear();
        }
        _drops.Flush(force: true);
        Raise("disconnect", SocketArgs.Of(reason ?? ""));
    }

    private void HandleEvent(string eventName, SocketIOResponse response)
    {
        // Names the client raises itself cannot come from the server.
        if (eventName is "connect" or "disconnect" or "reconnecting" or "reconnect") return;
        var items = new JsonElement[response.Count];
        for (int i = 0; i < items.Length; i++) items[i] = response.GetValue(i);
        Raise(eventName, new SocketArgs(items));
    }

    private void Raise(string eventName, SocketArgs args)
    {
        if (_closed) return;
        Handler[] handlers;
        lock (_lock)
        {
            if (!_handlers.TryGetValue(eventName, out var list) || list.Count == 0) return;
            handlers = [.. list];
            list.RemoveAll(h => h.Once);
        }
        foreach (var h in handlers)
        {
            try { h.Action(args); }
            catch (Exception ex) { Log.Error($"Socket: handler of '{eventName}' failed: {ex}"); }
        }
    }

    private async Task SendLoop()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            try { await _wake.WaitAsync(token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            while (!token.IsCancellationRequested && TryTake(out var item))
            {
                try
                {
                    using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
                    timeout.CancelAfter(_options.SendTimeout);
                    await _io.EmitAsync(item.Name, timeout.Token, item.Args!).ConfigureAwait(false);
                }
                catch (Exception ex) when (!token.IsCancellationRequested)
                {
                    // Sent at most once: a retry could repeat a session start on the next connection.
                    Log.Warn($"Socket: could not send '{item.Name}': {ex.Message}");
                }
                catch (Exception) { return; }
            }
        }
    }

    private bool TryTake(out Outgoing item)
    {
        lock (_lock)
        {
            if (_ready && !_closed && _io.Connected)
            {
                if (_first.TryDequeue(out item)) return true;
                if (_outbox.TryDequeue(out item)) return true;
            }
            item = default;
            return false;
        }
    }
}

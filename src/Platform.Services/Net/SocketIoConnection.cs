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

    /// <summary>One connection attempt: its own client, armed from its start until the server opens a session.</summary>
    private sealed class Attempt
    {
        public SocketIO Io = null!;
        public readonly TaskCompletionSource Connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int DisconnectRaised;
    }

    private readonly SocketOptions _options;
    private readonly Uri _origin;
    private readonly string _path;
    private readonly List<KeyValuePair<string, string>> _query;
    private volatile Attempt _attempt;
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

    public bool Connected => _attempt.Io.Connected && _attempt.Connected.Task.IsCompleted && !_closed;

    /// <summary>
    /// Prepares a connection to <paramref name="url"/> (http, https, ws or wss). Its path, when it
    /// has one, is the server's engine path, not a namespace. Nothing connects before <see cref="Open"/>.
    /// </summary>
    public SocketIoConnection(string url, SocketOptions? options = null)
    {
        _options = options ?? new SocketOptions();
        Url = url;
        (_origin, _path, _query) = SplitAddress(url, _options.Path);
        _rate = new RateGate(_options.MaxEventsPerSecond);
        _attempt = NewAttempt();
        WarmUp();
        // Once through the real emit path before anything can be sent, then forgotten.
        Emit("warm-up");
        lock (_lock) _outbox.Clear();
        _ = Task.Run(SendLoop);
    }

    /// <summary>
    /// A fresh client for one attempt. Its own reconnection is off: the attempts, their time-out and the
    /// back-off between them are ours (the client's would retry at once after a server that drops each
    /// connection as it opens, many times a second).
    /// </summary>
    private Attempt NewAttempt()
    {
        var a = new Attempt();
        var ioOptions = new SocketIOOptions
        {
            Path = _path,
            ConnectionTimeout = _options.ConnectionTimeout,
            Reconnection = false,
            Transport = _options.WebSocketOnly ? TransportProtocol.WebSocket : TransportProtocol.Polling,
            AutoUpgrade = false,
            EIO = 4,
        };
        if (_query.Count > 0) ioOptions.Query = _query;
        var io = new SocketIO(_origin, ioOptions)
        {
            JsonSerializer = new JsonPayloadEncoder(_options.MaxJsonDepth),
        };
        io.ClientWebSocketProvider = () => new GuardedWebSocket(_options, _rate, _drops) { Ended = () => a.Ended.TrySetResult() };
        a.Io = io;
        return a;
    }

    private void Wire(Attempt a)
    {
        a.Io.OnConnected += (_, _) =>
        {
            if (_attempt != a || _closed) return;
            a.Connected.TrySetResult();
            HandleConnected();
        };
        a.Io.OnDisconnected += (_, reason) =>
        {
            bool wasConnected = a.Connected.Task.IsCompleted;
            a.Ended.TrySetResult();
            if (wasConnected && Interlocked.Exchange(ref a.DisconnectRaised, 1) == 0) HandleDisconnected(reason);
        };
        a.Io.OnAny((name, response) =>
        {
            if (_attempt == a) HandleEvent(name, response);
        });
    }

    /// <summary>Wait before the next attempt: doubling from the first delay up to the cap, with some jitter so clients do not retry in step.</summary>
    internal static TimeSpan Backoff(int failures, SocketOptions o, double random)
    {
        double ms = o.ReconnectDelay.TotalMilliseconds;
        if (failures > 1) ms *= Math.Pow(2, Math.Min(failures - 1, 20));
        ms = Math.Min(ms, o.ReconnectDelayMax.TotalMilliseconds);
        return TimeSpan.FromMilliseconds(ms * (0.8 + 0.4 * random));
    }

    private async Task Supervise()
    {
        var token = _stop.Token;
        int failures = 0, attempts = 0;
        var attempt = _attempt;
        while (!token.IsCancellationRequested)
        {
            Wire(attempt);
            _ = ConnectOnce(attempt);
            var timeout = Task.Delay(_options.ConnectionTimeout, token);
            await Task.WhenAny(attempt.Connected.Task, attempt.Ended.Task, timeout).ConfigureAwait(false);
            if (token.IsCancellationRequested) return;
            if (attempt.Connected.Task.IsCompleted)
            {
                long at = Environment.TickCount64;
                attempts = 0;
                try { await attempt.Ended.Task.WaitAsync(token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                // The transport may end before the client says so: the game hears of it once either way.
                if (Interlocked.Exchange(ref attempt.DisconnectRaised, 1) == 0) HandleDisconnected("transport close");
                // A connection that lasted was a good one; one that fell at once still waits before the next try.
                failures = Environment.TickCount64 - at >= _options.StableAfter.TotalMilliseconds ? 0 : 1;
            }
            else
            {
                failures++;
                if (!attempt.Ended.Task.IsCompleted)
                    Log.Warn($"Socket: no session from {Url} within {_options.ConnectionTimeout.TotalSeconds:0.#} s; dropping the attempt");
            }
            _ = Retire(attempt);
            if (!_options.Reconnection || token.IsCancellationRequested) return;
            var delay = Backoff(failures, _options, Random.Shared.NextDouble());
            try { await Task.Delay(delay, token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            attempt = NewAttempt();
            lock (_lock)
            {
                if (_closed) { _ = Retire(attempt); return; }
                _attempt = attempt;
            }
            Raise("reconnecting", SocketArgs.Of(++attempts));
        }
    }

    private async Task ConnectOnce(Attempt a)
    {
        try { await a.Io.ConnectAsync().ConfigureAwait(false); }
        catch (Exception ex)
        {
            if (!_closed) Log.Info($"Socket: cannot connect to {Url}: {NetFailure.Describe(ex)}");
            a.Ended.TrySetResult();
        }
    }

    /// <summary>Ends an attempt in the background; its handlers no longer reach the game.</summary>
    private static Task Retire(Attempt? a)
    {
        if (a == null) return Task.CompletedTask;
        a.Ended.TrySetResult();
        return Task.Run(async () =>
        {
            try { await a.Io.DisconnectAsync().ConfigureAwait(false); } catch (Exception) { }
            try { a.Io.Dispose(); } catch (Exception) { }
        });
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
        _ = Task.Run(Supervise);
    }

    public void Close() => CloseCore();

    public bool Close(TimeSpan linger)
    {
        var gone = CloseCore();
        // Only at exit: a bounded wait for the disconnect packet, polled so no thread blocks on the task itself.
        return SpinWait.SpinUntil(() => gone.IsCompleted, linger);
    }

    private Task CloseCore()
    {
        bool opened;
        lock (_lock)
        {
            if (_closed) return Task.CompletedTask;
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
        if (!opened) return Task.CompletedTask;
        return Retire(_attempt);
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
                    await _attempt.Io.EmitAsync(item.Name, timeout.Token, item.Args!).ConfigureAwait(false);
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
            if (_ready && !_closed && _attempt.Io.Connected)
            {
                if (_first.TryDequeue(out item)) return true;
                if (_outbox.TryDequeue(out item)) return true;
            }
            item = default;
            return false;
        }
    }
}

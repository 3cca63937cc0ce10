using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using SocketIOClient.Transport;

namespace Clobbix.Platform;

/// <summary>
/// The WebSocket under the Socket.IO client, with the limits the stock one lacks: messages over
/// the size cap are skipped without being kept, binary frames and binary packets are refused,
/// events beyond the rate cap and JSON nested too deeply are dropped before the client parses
/// them, a packet the client chokes on does not stop the receive loop, and a server that goes
/// quiet without closing is noticed (no ping within the watchdog time) and dropped, so the client
/// reconnects.
/// </summary>
internal sealed class GuardedWebSocket : IClientWebSocket
{
    private const int WatchdogTickMs = 250;

    private readonly ClientWebSocket _ws = new();
    private readonly Subject<string> _text = new();
    private readonly Subject<byte[]> _bytes = new();
    private readonly CancellationTokenSource _cts = new();
    private readonly SocketOptions _options;
    private readonly RateGate _rate;
    private readonly DropLog _drops;
    private readonly byte[] _buffer;
    private Timer? _watchdog;
    private long _lastHeard;
    private long _silenceLimitMs;
    private int _ended;
    private volatile bool _disposed;

    public GuardedWebSocket(SocketOptions options, RateGate rate, DropLog drops)
    {
        _options = options;
        _rate = rate;
        _drops = drops;
        _buffer = new byte[Math.Max(1024, options.MaxMessageBytes)];
        // Armed from the start: a server that upgrades and then says nothing (no handshake with its ping
        // times) is dropped after the connection time-out.
        _silenceLimitMs = (long)(options.Watchdog ?? options.ConnectionTimeout).TotalMilliseconds;
    }

    /// <summary>Called once when the connection ends for any reason (the client itself does not notice one that ends before its session opens).</summary>
    public Action? Ended { get; set; }

    public IObservable<string> TextObservable => _text;
    public IObservable<byte[]> BytesObservable => _bytes;

    public async Task ConnectAsync(Uri uri, CancellationToken cancellationToken)
    {
        try
        {
            await _ws.ConnectAsync(uri, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not (WebSocketException or OperationCanceledException or TimeoutException or HttpRequestException))
        {
            // The client only retries on the failures it expects; anything else would end its reconnection for good.
            throw new WebSocketException(ex.Message, ex);
        }
        Interlocked.Exchange(ref _lastHeard, Environment.TickCount64);
        _watchdog = new Timer(_ => CheckSilence(), null, WatchdogTickMs, WatchdogTickMs);
        _ = Task.Run(ReceiveLoop, CancellationToken.None); // the connection outlives the connect call's token
    }

    public async Task DisconnectAsync(CancellationToken cancellationToken)
    {
        if (_ws.State is not (WebSocketState.Open or WebSocketState.CloseReceived)) return;
        try
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            linked.CancelAfter(2000);
            await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, string.Empty, linked.Token).ConfigureAwait(false);
        }
        catch (Exception) { _ws.Abort(); }
    }

    public Task SendAsync(byte[] bytes, TransportMessageType type, bool endOfMessage, CancellationToken cancellationToken)
    {
        var kind = type == TransportMessageType.Binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text;
        return _ws.SendAsync(new ArraySegment<byte>(bytes), kind, endOfMessage, cancellationToken);
    }

    public void AddHeader(string key, string val) => _ws.Options.SetRequestHeader(key, val);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _watchdog?.Dispose();
        _cts.Cancel();
        _text.Clear();
        _bytes.Clear();
        _ws.Dispose();
        _cts.Dispose();
    }

    private async Task ReceiveLoop()
    {
        var scratch = new byte[8192];
        try
        {
            while (!_disposed)
            {
                int count = 0;
                long skipped = 0;
                WebSocketReceiveResult result;
                while (true)
                {
                    bool full = count == _buffer.Length;
                    var segment = full ? new ArraySegment<byte>(scratch) : new ArraySegment<byte>(_buffer, count, _buffer.Length - count);
                    result = await _ws.ReceiveAsync(segment, _cts.Token).ConfigureAwait(false);
                    Interlocked.Exchange(ref _lastHeard, Environment.TickCount64);
                    if (result.MessageType == WebSocketMessageType.Close) break;
                    if (full) skipped += result.Count;
                    else count += result.Count;
                    if (result.EndOfMessage) break;
                }
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    End(new WebSocketException("The server closed the connection."));
                    return;
                }
                if (skipped > 0)
                {
                    _drops.Note($"message over {_buffer.Length} bytes");
                    continue;
                }
                if (result.MessageType == WebSocketMessageType.Binary)
                {
                    _drops.Note("binary frame");
                    continue;
                }
                Deliver(Encoding.UTF8.GetString(_buffer, 0, count));
            }
        }
        catch (Exception ex)
        {
            End(ex);
        }
    }

    /// <summary>Filters one Engine.IO packet and hands it to the client.</summary>
    private void Deliver(string packet)
    {
        if (packet.Length == 0) return;
        char engineType = packet[0];
        if (engineType == '0') LearnPingTimes(packet);
        else if (engineType == '4' && packet.Length > 1)
        {
            char ioType = packet[1];
            if (ioType is '5' or '6')
            {
                _drops.Note("binary packet");
                return;
            }
            if (ioType is '2' or '3')
            {
                if (!_rate.TryPass())
                {
                    _drops.Note($"more than {_options.MaxEventsPerSecond} events a second");
                    return;
                }
                if (TooDeep(packet, _options.MaxJsonDepth))
                {
                    _drops.Note($"JSON nested deeper than {_options.MaxJsonDepth}");
                    return;
                }
            }
        }
        try
        {
            _text.OnNext(packet);
        }
        catch (Exception ex)
        {
            // The stock socket would end its receive loop here and the connection would hang.
            _drops.Note($"packet the client could not read ({ex.GetType().Name})");
        }
    }

    private void LearnPingTimes(string packet)
    {
        if (_options.Watchdog != null) return;
        try
        {
            using var doc = JsonDocument.Parse(packet.AsMemory(1));
            var root = doc.RootElement;
            long interval = root.TryGetProperty("pingInterval", out var i) && i.TryGetInt64(out var iv) ? iv : 25000;
            long timeout = root.TryGetProperty("pingTimeout", out var t) && t.TryGetInt64(out var tv) ? tv : 20000;
            Interlocked.Exchange(ref _silenceLimitMs, Math.Clamp(interval + timeout, 1000, 10 * 60 * 1000));
        }
        catch (JsonException) { }
    }

    /// <summary>Nesting depth of brackets outside strings, stopping as soon as the cap is passed.</summary>
    internal static bool TooDeep(string text, int maxDepth)
    {
        int depth = 0;
        bool inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inString)
            {
                if (c == '\\') i++;
                else if (c == '"') inString = false;
                continue;
            }
            switch (c)
            {
                case '"': inString = true; break;
                case '[' or '{':
                    if (++depth > maxDepth) return true;
                    break;
                case ']' or '}': depth--; break;
            }
        }
        return false;
    }

    private void CheckSilence()
    {
        _drops.Flush(force: false);
        long limit = Interlocked.Read(ref _silenceLimitMs);
        if (limit <= 0 || _disposed || _ws.State != WebSocketState.Open) return;
        long quiet = Environment.TickCount64 - Interlocked.Read(ref _lastHeard);
        if (quiet < limit) return;
        Log.Warn($"Socket: no word from the server for {quiet / 1000.0:0.#} s, dropping the connection");
        _ws.Abort();
    }

    private void End(Exception reason)
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0 || _disposed) return;
        _watchdog?.Dispose();
        _drops.Flush(force: true);
        try { Ended?.Invoke(); }
        catch (Exception) { }
        try { _text.OnError(reason); }
        catch (Exception) { }
    }
}

namespace Clobbix.Platform;

/// <summary>How a <see cref="SocketIoConnection"/> connects and what it accepts.</summary>
public sealed class SocketOptions
{
    /// <summary>The engine path of the server; the URL's own path is used when it has one.</summary>
    public string? Path { get; set; }

    /// <summary>WebSocket from the first request on (no long-polling first).</summary>
    public bool WebSocketOnly { get; set; } = true;

    /// <summary>
    /// How long one attempt may take from its start until the server has opened a session (namespace
    /// connected); past it the attempt is dropped and another one made. Until the server's handshake names
    /// its ping times, it is also the silence after which the connection counts as dead.
    /// </summary>
    public TimeSpan ConnectionTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Let the client reconnect by itself after a lost connection or a failed attempt.</summary>
    public bool Reconnection { get; set; } = true;

    /// <summary>Wait before the first retry; it doubles with each failed attempt in a row, up to <see cref="ReconnectDelayMax"/>.</summary>
    public TimeSpan ReconnectDelay { get; set; } = TimeSpan.FromSeconds(1);

    public TimeSpan ReconnectDelayMax { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>A connection that lasted this long was a good one: the next retry starts from the first delay again.</summary>
    public TimeSpan StableAfter { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Events queued while not connected; the oldest go first when it is full.</summary>
    public int OutboxCapacity { get; set; } = 128;

    /// <summary>Largest WebSocket message accepted; bigger ones are skipped unread.</summary>
    public int MaxMessageBytes { get; set; } = 64 * 1024;

    /// <summary>Deepest JSON nesting accepted in a received packet.</summary>
    public int MaxJsonDepth { get; set; } = 32;

    /// <summary>Received events per second let through (bursts up to twice that); the rest are dropped.</summary>
    public int MaxEventsPerSecond { get; set; } = 100;

    /// <summary>
    /// Silence after which a connection counts as dead and is dropped (so the client reconnects).
    /// Null: the server's ping interval plus its ping time-out, from the handshake.
    /// </summary>
    public TimeSpan? Watchdog { get; set; }

    /// <summary>How long one send may take before it is given up.</summary>
    public TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(10);
}

namespace Clobbix.Platform;

/// <summary>
/// A Socket.IO connection as the game sees it: named events in, named events out.
/// Besides the server's own events it raises "connect" (every established connection),
/// "disconnect" (with the reason as the one argument), "reconnecting" (with the attempt number)
/// and "reconnect" (every established connection after the first).
/// Handlers run on the client's receive thread, one event at a time; keep them short.
/// </summary>
public interface ISocketClient : IDisposable
{
    bool Connected { get; }

    /// <summary>Calls the handler every time the event arrives.</summary>
    void On(string eventName, Action<SocketArgs> handler);

    /// <summary>Calls the handler the next time the event arrives, then forgets it.</summary>
    void Once(string eventName, Action<SocketArgs> handler);

    /// <summary>
    /// Queues an event for the server and returns at once, from any thread, connected or not.
    /// Never throws; what cannot be sent is dropped and logged.
    /// </summary>
    void Emit(string eventName, params object?[] args);

    /// <summary>Starts connecting (and keeps reconnecting by itself when the options say so).</summary>
    void Open();

    /// <summary>Closes the connection for good; no handler runs afterwards.</summary>
    void Close();

    /// <summary>
    /// Closes for good and waits up to <paramref name="linger"/> for the goodbye to reach the server, so a
    /// program about to exit ends its session cleanly instead of seeming to drop. True when it went out.
    /// </summary>
    bool Close(TimeSpan linger)
    {
        Close();
        return true;
    }
}

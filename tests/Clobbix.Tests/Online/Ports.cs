using System.Net;
using System.Net.Sockets;

namespace Clobbix.Tests.Online;

/// <summary>
/// Ports for tests that run beside other test runs on the same machine: a port found free can be taken by
/// another run before it is used, so a listener that must own a port retries, and a port where nothing may
/// answer is held bound (without listening) for as long as the test needs it.
/// </summary>
public static class Ports
{
    /// <summary>A port free a moment ago; prefer <see cref="StartHttp"/> or a server that picks its own.</summary>
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Starts <paramref name="listener"/> on a free loopback port (with <paramref name="path"/> after it); another try when one is taken meanwhile.</summary>
    public static string StartHttp(HttpListener listener, string path = "/")
    {
        for (int attempt = 0; ; attempt++)
        {
            string prefix = $"http://127.0.0.1:{Free()}{path}";
            listener.Prefixes.Clear();
            listener.Prefixes.Add(prefix);
            try
            {
                listener.Start();
                return prefix;
            }
            catch (HttpListenerException) when (attempt < 10) { }
        }
    }
}

/// <summary>
/// A loopback port where nothing listens and nothing else can start to while the test runs: the port is bound
/// and never listened on, so every connection to it is refused.
/// </summary>
public sealed class ClosedPort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort()
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public void Dispose() => _socket.Dispose();
}

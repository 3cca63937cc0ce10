/*
 * Listens on a free loopback port and plays the server's side of a WebSocket upgrade, so that
 * client code can be tested against a peer that stalls or hangs up. The constructor starts
 * listening and leaves AcceptLoop running in the background; it hands every accepted client to its
 * own Serve task. Serve reads the request with ReadHeaders, answers it, then acts by mode. The
 * tasks share the connection counter, the bag of clients and the stop token, which Dispose cancels
 * before it closes the sockets.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Clobbix.Tests.Online;

/// <summary>
/// A bare WebSocket server on loopback that misbehaves on purpose: it answers the upgrade and then stays
/// silent, sends only the handshake (no session ever opens), or drops each connection as soon as it opens.
/// It counts the connections made to it.
/// </summary>
public sealed class StubSocketServer : IDisposable
{
    public enum Mode { Silent, HandshakeOnly, DropAtOnce }

    /// <summary>
    /// Port 0 lets the system pick a free port, so Port and Url give the real number only once
    /// Start has run in the constructor.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentBag<TcpClient> _clients = new();
    private readonly Mode _mode;
    private int _connections;

    public StubSocketServer(Mode mode)
    {
        _mode = mode;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url => $"http://127.0.0.1:{Port}/socket.io/";
    public int Connections => Volatile.Read(ref _connections);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _clients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadHeaders(stream);
            var key = request.Split("\r\n").Select(l => l.Split(':', 2)).FirstOrDefault(p => p.Length == 2 && p[0].Trim().Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase))?[1].Trim();
            if (key == null) { client.Close(); return; }
            // The client checks this value against the key it sent; a wrong hash would fail the
            // upgrade before the chosen mode could show.
            var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
            // Counted after the reply is written, so a request without a key is left out. Serve
            // tasks run in parallel, hence the interlocked add.
            Interlocked.Increment(ref _connections);
            switch (_mode)
            {
                case Mode.DropAtOnce:
                    client.Close();
                    return;
                case Mode.HandshakeOnly:
                    await stream.WriteAsync(TextFrame("0{\"sid\":\"stub\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":20000,\"maxPayload\":1000000}"));
                    break;
            }
            // Read and ignore whatever the client says (its namespace connect included) until it goes.
            var sink = new byte[4096];
            while (await stream.ReadAsync(sink, _stop.Token) > 0) { }
        }
        catch (Exception) { }
        finally { client.Close(); }
    }

    private static async Task<string> ReadHeaders(NetworkStream stream)
    {
        var sb = new StringBuilder();
        var one = new byte[1];
        // Reads byte by byte so that nothing after the blank line is swallowed. It also ends at
        // 16,384 characters or when the peer closes, and returns what it has; without a key in it,
        // Serve hangs up.
        while (sb.Length < 16 * 1024 && await stream.ReadAsync(one) == 1)
        {
            sb.Append((char)one[0]);
            if (sb.Length >= 4 && sb[^1] == '\n' && sb[^2] == '\r' && sb[^3] == '\n' && sb[^4] == '\r') break;
        }
        return sb.ToString();
    }

    private static byte[] TextFrame(string text)
    {
        var payload = Encoding.UTF8.GetBytes(text);
        // 0x81 marks a final text frame. A payload under 126 bytes has its length in one byte; a
        // longer one has 126 and two bytes, high byte first: 300 becomes 126, 1, 44. Two bytes
        // reach 65,535 at most.
        var head = payload.Length < 126 ? new byte[] { 0x81, (byte)payload.Length } : [0x81, 126, (byte)(payload.Length >> 8), (byte)payload.Length];
        return [.. head, .. payload];
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in _clients) c.Dispose();
    }
}

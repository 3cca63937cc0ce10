using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Clobbix.Tests.Online;

/// <summary>
/// A server with a certificate this machine does not trust, next to a closed port: the log and the answers say
/// which it was. Both read "Unable to connect to the remote server" before, the words of a closed port.
/// </summary>
public sealed class CertificateTests : IDisposable
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    /// <summary>Accepts TLS connections on loopback with a self-signed certificate (no client ever trusts it).</summary>
    private sealed class SelfSignedServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly X509Certificate2 _cert;
        private readonly CancellationTokenSource _stop = new();

        public SelfSignedServer()
        {
            using var rsa = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var names = new SubjectAlternativeNameBuilder();
            names.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            _cert = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    using (client)
                    using (var tls = new SslStream(client.GetStream()))
                    {
                        try { await tls.AuthenticateAsServerAsync(_cert).WaitAsync(TimeSpan.FromSeconds(10)); }
                        catch (Exception) { } // the client refuses the certificate: that is the point
                    }
                });
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            _cert.Dispose();
        }
    }

    private readonly SelfSignedServer _server = new();
    private readonly ClosedPort _closed = new();
    private readonly LogCapture _log;

    public CertificateTests()
    {
        _log = new LogCapture(); // a run of its own: it hears this test only
    }

    public void Dispose()
    {
        _log.Dispose();
        _server.Dispose();
        _closed.Dispose();
    }

    /// <summary>The address of the self-signed server, or of a port nothing listens on.</summary>
    private string Address(bool selfSigned, string scheme, string path) =>
        $"{scheme}://127.0.0.1:{(selfSigned ? _server.Port : _closed.Port)}{path}";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_socket_log_tells_a_refused_certificate_from_a_closed_port(bool selfSigned)
    {
        using var socket = new SocketIoConnection(Address(selfSigned, "https", "/socket.io/"), new SocketOptions
        {
            ConnectionTimeout = TimeSpan.FromSeconds(5),
            ReconnectDelay = TimeSpan.FromMilliseconds(200),
            ReconnectDelayMax = TimeSpan.FromMilliseconds(400),
        });
        socket.Open();
        string? Said() { return _log.Lines.Find(l => l.StartsWith("Socket: cannot connect to ", StringComparison.Ordinal)); }
        Eventually.True(() => Said() != null, Generous, "a failed attempt logged");
        var line = Said()!;
        if (selfSigned)
        {
            Assert.Contains("the server's certificate was refused", line);
            Assert.Contains("self-signed", line);
        }
        else
        {
            Assert.DoesNotContain("certificate", line);
            Assert.Contains("refused", line); // the closed port says so itself
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_http_request_tells_a_refused_certificate_from_a_closed_port(bool selfSigned)
    {
        var answer = new TaskCompletionSource<HttpAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        HttpRequests.Send(Address(selfSigned, "https", "/config.json"), "GET", null, a => answer.TrySetResult(a), TimeSpan.FromSeconds(20));
        var a = await answer.Task.WaitAsync(Generous);
        Assert.False(a.IsSuccess);
        if (selfSigned) Assert.Contains("the server's certificate was refused", a.Error);
        else Assert.DoesNotContain("certificate", a.Error);
    }
}

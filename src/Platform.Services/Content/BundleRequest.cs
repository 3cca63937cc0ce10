using System.Net;

namespace Clobbix.Platform;

/// <summary>
/// A bundle on its way: from the cache or the network, checked, opened, and stored in the cache when it
/// came from the network. Runs off the game thread; poll <see cref="progress"/> or <see cref="isDone"/>.
/// </summary>
public sealed class BundleRequest : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan DefaultStallTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The longest a whole transfer may take.</summary>
    public static TimeSpan Timeout { get => _runTimeout.Value; set => _runTimeout.Value = value; }
    private static readonly RunLocal<TimeSpan> _runTimeout = new(() => DefaultTimeout);

    /// <summary>The longest a server may send nothing before the transfer is given up.</summary>
    public static TimeSpan StallTimeout { get => _runStallTimeout.Value; set => _runStallTimeout.Value = value; }
    private static readonly RunLocal<TimeSpan> _runStallTimeout = new(() => DefaultStallTimeout);

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private float _progress;

    internal BundleRequest(string url, string name)
    {
        this.url = url;
        this.name = name;
    }

    public string url { get; }

    public string name { get; }

    public bool isDone => _done;

    /// <summary>0 to 1; 1 once the request is done, whether it worked or not.</summary>
    public float progress => _done ? 1f : Volatile.Read(ref _progress);

    /// <summary>Why there is no bundle; null when it worked.</summary>
    public string? error { get; private set; }

    public Bundle? bundle { get; private set; }

    /// <summary>True when the bundle came out of the cache without a transfer.</summary>
    public bool fromCache { get; private set; }

    /// <summary>A transfer that neither reads nor fills the cache.</summary>
    public static BundleRequest Get(string url, string name = "")
    {
        var r = new BundleRequest(url, name);
        r.Start(async ct =>
        {
            var bytes = await r.DownloadAsync(ct).ConfigureAwait(false);
            r.bundle = Bundle.LoadFromMemory(bytes, name);
        });
        return r;
    }

    internal void Start(Func<CancellationToken, Task> work)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                using var overall = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
                overall.CancelAfter(Timeout);
                try
                {
                    await work(overall.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!_cancel.IsCancellationRequested)
                {
                    throw new BundleTransferException($"no complete answer within {Timeout.TotalSeconds:0.#} s");
                }
            }
            catch (BundleException ex) { error = ex.Message; }
            catch (BundleTransferException ex) { error = ex.Message; }
            catch (OperationCanceledException) { error = "cancelled"; }
            catch (HttpRequestException ex) { error = NetFailure.Describe(ex); }
            catch (IOException ex) { error = ex.Message; }
            catch (Exception ex)
            {
                error = ex.Message;
                Log.Error($"Bundle {name}: unexpected failure: {ex}");
            }
            if (error != null) bundle = null;
            _done = true;
        });
    }

    /// <summary>The whole body, refusing an error status, more than the size cap, and a server that stalls.</summary>
    internal async Task<byte[]> DownloadAsync(CancellationToken ct)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new BundleTransferException($"not an http or https address: '{url}'");
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(ct);
        stall.CancelAfter(StallTimeout);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new BundleTransferException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
            long cap = BundleLimits.MaxFileBytes;
            long? length = response.Content.Headers.ContentLength;
            if (length > cap) throw new BundleTransferException($"the bundle is {length} bytes, over the {cap}-byte limit");
            using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            using var ms = new MemoryStream(length is > 0 ? (int)length.Value : 16 * 1024);
            var buffer = new byte[64 * 1024];
            for (; ; )
            {
                stall.CancelAfter(StallTimeout);
                int n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (ms.Length + n > cap) throw new BundleTransferException($"the bundle is over the {cap}-byte limit");
                ms.Write(buffer, 0, n);
                if (length is > 0) Volatile.Write(ref _progress, MathF.Min(0.99f, (float)ms.Length / length.Value));
            }
            if (length.HasValue && ms.Length != length.Value)
                throw new BundleTransferException($"the transfer ended after {ms.Length} of {length} bytes");
            return ms.ToArray();
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested && !ct.IsCancellationRequested)
        {
            throw new BundleTransferException($"the server sent nothing for {StallTimeout.TotalSeconds:0.#} s");
        }
    }

    internal void MarkFromCache() => fromCache = true;

    internal void SetBundle(Bundle b) => bundle = b;

    /// <summary>Stops a transfer still running; the bundle, if it came, stays usable.</summary>
    public void Dispose()
    {
        if (!_done) _cancel.Cancel();
    }

    internal static void Reset()
    {
        Timeout = DefaultTimeout;
        StallTimeout = DefaultStallTimeout;
    }
}

/// <summary>A transfer that failed for a reason worth telling as it is.</summary>
internal sealed class BundleTransferException : Exception
{
    public BundleTransferException(string message) : base(message) { }
    public BundleTransferException() { }
    public BundleTransferException(string message, Exception inner) : base(message, inner) { }
}

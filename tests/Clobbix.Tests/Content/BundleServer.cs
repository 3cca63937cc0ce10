/*
 * Serves the files under Root over HTTP and can hold a reply back on purpose. Serve accepts
 * requests in a loop and hands each to Answer on its own task, so a stalled reply does not block
 * the next request. Answer records the request, then sends the file, a 404 or a stalled reply.
 * Tests read Requests and fill Stall while those tasks run, hence the concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Clobbix.Tests.Content;

/// <summary>A static web server on 127.0.0.1 serving one folder, as a deployer would; it counts what was asked for.</summary>
internal sealed class BundleServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public string Root { get; }
    public string BaseUrl { get; }
    /// <summary>Every request, path and query as received.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();
    /// <summary>Paths that answer with headers and then never send the body.</summary>
    public ConcurrentDictionary<string, bool> Stall { get; } = new();
    /// <summary>Called with each request's path and query before it is answered.</summary>
    public Action<string>? OnRequest { get; set; }

    public BundleServer(string root)
    {
        Root = root;
        Directory.CreateDirectory(root);
        BaseUrl = Clobbix.Tests.Online.Ports.StartHttp(_listener);
        // Started last: the loop ends at the first exception, so the listener must already be
        // running.
        _loop = Task.Run(Serve);
    }

    /// <summary>
    /// The closing "?" or "&amp;" keeps longer names out: "/leveldata2?v=1" does not count for
    /// "leveldata".
    /// </summary>
    public int Count(string fileName) => Requests.Count(r => r.StartsWith("/" + fileName + "?", StringComparison.Ordinal) || r == "/" + fileName
        || r.StartsWith("/?file=" + fileName + "&", StringComparison.Ordinal));


    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending call throw, which is how the loop ends on
            // Dispose.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            var path = ctx.Request.Url!.AbsolutePath;
            OnRequest?.Invoke(ctx.Request.Url.PathAndQuery);
            // Recorded before anything is sent, so a client that has its answer is already
            // counted.
            Requests.Enqueue(ctx.Request.Url.PathAndQuery);
            // A script-like address, "/?file=NAME", serves NAME too.
            if (path == "/" && ctx.Request.QueryString["file"] is { } named) path = "/" + named;
            // The leading slash must go, since Path.Combine drops Root when the second part is
            // rooted.
            var file = Path.Combine(Root, Uri.UnescapeDataString(path.TrimStart('/')));
            if (!File.Exists(file))
            {
                ctx.Response.StatusCode = 404;
                ctx.Response.Close();
                return;
            }
            var bytes = await File.ReadAllBytesAsync(file);
            ctx.Response.ContentLength64 = bytes.Length;
            // Only the key matters, not its value. The full length is already announced, so after
            // at most ten bytes the client still expects more.
            if (Stall.ContainsKey(path.TrimStart('/')))
            {
                await ctx.Response.OutputStream.WriteAsync(bytes.AsMemory(0, Math.Min(10, bytes.Length)));
                await ctx.Response.OutputStream.FlushAsync();
                try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
                ctx.Response.Abort();
                return;
            }
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // The client may have hung up or the response may be closed already, so Abort can
            // throw as well.
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        // Cancelling first releases the stalled replies, which otherwise wait without limit.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
        try { _loop.Wait(2000); } catch (Exception) { }
    }
}

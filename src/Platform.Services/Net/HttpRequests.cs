using System.Net;

namespace Clobbix.Platform;

/// <summary>What came back from an HTTP request.</summary>
public sealed class HttpAnswer
{
    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public int Status { get; init; }

    /// <summary>The body as text (null without a response).</summary>
    public string? Body { get; init; }

    /// <summary>Why there is no usable response (null when the request went through).</summary>
    public string? Error { get; init; }

    public bool IsSuccess => Error == null && Status is >= 200 and < 300;
}

/// <summary>
/// Plain HTTP requests that never block the caller: the answer goes to a callback on a
/// thread-pool thread. Bodies over <see cref="MaxBodyBytes"/> and requests over their time-out end
/// as errors, never as half answers.
/// </summary>
public static class HttpRequests
{
    public const int MaxBodyBytes = 1024 * 1024;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    private static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        MaxResponseContentBufferSize = MaxBodyBytes,
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Sends <paramref name="method"/> to <paramref name="url"/>; with form fields they travel as an
    /// application/x-www-form-urlencoded body. Returns at once.
    /// </summary>
    public static void Send(string url, string method, IEnumerable<KeyValuePair<string, string>>? form, Action<HttpAnswer> done, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        HttpRequestMessage request;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new ArgumentException($"not an http or https address: '{url}'");
            request = new HttpRequestMessage(new HttpMethod(method), uri);
            if (form != null) request.Content = new FormUrlEncodedContent(form);
        }
        catch (Exception ex)
        {
            var failed = new HttpAnswer { Error = ex.Message };
            _ = Task.Run(() => Deliver(done, failed));
            return;
        }
        _ = Task.Run(() => SendAsync(request, done, timeout ?? DefaultTimeout));
    }

    private static async Task SendAsync(HttpRequestMessage request, Action<HttpAnswer> done, TimeSpan timeout)
    {
        HttpAnswer answer;
        using (request)
        using (var cts = new CancellationTokenSource(timeout))
        {
            try
            {
                using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
                string body = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
                answer = new HttpAnswer { Status = (int)response.StatusCode, Body = body };
            }
            catch (OperationCanceledException)
            {
                answer = new HttpAnswer { Error = $"no answer within {timeout.TotalSeconds:0.#} s" };
            }
            catch (Exception ex)
            {
                answer = new HttpAnswer { Error = NetFailure.Describe(ex) };
            }
        }
        Deliver(done, answer);
    }

    private static void Deliver(Action<HttpAnswer> done, HttpAnswer answer)
    {
        try { done(answer); }
        catch (Exception ex) { Log.Error($"HTTP: the answer handler failed: {ex}"); }
    }
}

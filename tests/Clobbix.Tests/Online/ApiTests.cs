/*
 * Runs API.Get and API.Request against an HttpListener in the same process, checking both what was
 * sent and what comes back. Serve works on a background task: it records each request in _seen and
 * replies with the current _status and _answer, which a test sets before it calls. Run makes the
 * call and steps the World until the callback has fired or an error line was logged, since the
 * callback is expected on the main thread.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Clobbix.Tests.Online;

/// <summary>The HTTP helper against a local listener.</summary>
public sealed class ApiTests : IDisposable
{
    /// <summary>
    /// RawUrl keeps the address as it was sent, so the tests can check the escaping itself and not
    /// a decoded form.
    /// </summary>
    private sealed record Seen(string Method, string RawUrl, string? ContentType, string Body);

    private readonly HttpListener _listener = new();
    private readonly ConcurrentQueue<Seen> _seen = new();
    private readonly LogCapture _errors;
    private readonly World _world;
    private readonly string _base;
    /// <summary>
    /// Volatile, like _answer, because the test thread writes it while Serve reads it on another
    /// thread.
    /// </summary>
    private volatile int _status = 200;
    private volatile string _answer = "{\"ok\":true,\"n\":3,\"name\":\"x\",\"list\":[1,\"a\"],\"inner\":{\"k\":null}}";

    public ApiTests()
    {
        GameReset.All();
        _world = new World();
        _base = Ports.StartHttp(_listener);
        // Comes after the listener has been started: Serve loops while IsListening holds and would
        // otherwise end at once.
        _ = Task.Run(Serve);
        // Keeps error lines with the "API: " prefix alone, so the number of lines is the number of
        // reported failures.
        _errors = new LogCapture(ownRun: false, keep: (level, m) => level == LogLevel.Error && m.StartsWith("API: ", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        _errors.Dispose();
        // Closing the listener makes the pending GetContextAsync throw, which Serve takes as its
        // signal to return.
        _listener.Close();
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            // Recorded before the reply is written, so a test that has its answer can rely on the
            // request being in _seen.
            _seen.Enqueue(new Seen(ctx.Request.HttpMethod, ctx.Request.RawUrl ?? "", ctx.Request.ContentType, await reader.ReadToEndAsync()));
            var bytes = Encoding.UTF8.GetBytes(_answer);
            ctx.Response.StatusCode = _status;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    /// <summary>
    /// Returns the parsed answer, or null when the call ended in a logged error instead of a
    /// callback.
    /// </summary>
    private Dictionary<string, object?>? Run(Action<Action<Dictionary<string, object?>>> call, bool expectAnswer = true)
    {
        Dictionary<string, object?>? got = null;
        bool onMain = false;
        call(m => { got = m; onMain = MainThreadDispatcher.IsMainThread; });
        Eventually.Until(() => got != null || _errors.Lines.Count > 0, 10, () => { _world.Step(1f / 60f); Thread.Sleep(5); });
        // onMain stays false if the callback did not run, so this also fails when the answer is
        // missing.
        if (expectAnswer) Assert.True(onMain, "the callback runs on the main thread");
        return got;
    }

    [Fact]
    public void Get_escapes_each_key_and_value_on_its_own()
    {
        // The values hold separators on purpose: unescaped, "1&y=2" would split in two and the
        // query would count five entries instead of four.
        var param = new Dictionary<string, object?> { ["q"] = "a b", ["x"] = "1&y=2", ["k="] = "v", ["n"] = 5 };
        var got = Run(cb => API.Get(_base + "api/find?", param, cb));
        var seen = Assert.Single(_seen);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("/api/find?q=a%20b&x=1%26y%3D2&k%3D=v&n=5", seen.RawUrl);
        Assert.Equal("", seen.Body);
        var query = System.Web.HttpUtility.ParseQueryString(seen.RawUrl[(seen.RawUrl.IndexOf('?') + 1)..]);
        Assert.Equal(4, query.Count);
        Assert.Equal("1&y=2", query["x"]);
        Assert.Equal("v", query["k="]);
        Assert.NotNull(got);
        Assert.Equal(true, got!["ok"]);
        // Whole JSON numbers arrive as long, and a boxed int 3 would not equal a boxed long 3.
        Assert.Equal(3L, got["n"]);
        Assert.Equal(new List<object?> { 1L, "a" }, got["list"]);
        Assert.Null(((Dictionary<string, object?>)got["inner"]!)["k"]);
    }

    [Fact]
    public void Get_with_an_empty_map_asks_for_the_address_alone()
    {
        Assert.NotNull(Run(cb => API.Get(_base + "plain", new Dictionary<string, object?>(), cb)));
        Assert.Equal("/plain", Assert.Single(_seen).RawUrl);
    }

    [Fact]
    public void Request_sends_form_fields()
    {
        var param = new Dictionary<string, object?> { ["user"] = "a b", ["score"] = 12, ["sym"] = "&=" };
        Assert.NotNull(Run(cb => API.Request(_base + "post", HttpMethod.Post, param, cb)));
        var seen = Assert.Single(_seen);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/post", seen.RawUrl);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType);
        // Form encoding writes a space as "+", where the query string above has "%20".
        Assert.Equal("user=a+b&score=12&sym=%26%3D", seen.Body);
    }

    [Theory]
    [InlineData(500, "{\"error\":\"boom\"}", "answered 500")]
    [InlineData(200, "<html>not json</html>", "not a JSON object")]
    [InlineData(200, "[1,2]", "not a JSON object")]
    [InlineData(200, "", "not a JSON object")]
    public void A_bad_answer_ends_in_one_log_line_and_no_callback(int status, string body, string why)
    {
        _status = status;
        _answer = body;
        // The token travels in the query, so the last assertion shows that the log line leaves
        // parameter values out.
        Assert.Null(Run(cb => API.Get(_base + "bad?", new Dictionary<string, object?> { ["token"] = "secret" }, cb), expectAnswer: false));
        // About 100 ms more of stepping, so that a late second log line would break the
        // Assert.Single below.
        for (int i = 0; i < 20; i++) { _world.Step(1f / 60f); Thread.Sleep(5); }
        var line = Assert.Single(_errors.Lines);
        Assert.Contains(why, line);
        Assert.DoesNotContain("secret", line);
    }

    [Fact]
    public void No_server_ends_in_one_log_line()
    {
        using var closed = new ClosedPort();
        string nowhere = $"http://127.0.0.1:{closed.Port}/x?";
        Assert.Null(Run(cb => API.Get(nowhere, new Dictionary<string, object?> { ["a"] = 1 }, cb), expectAnswer: false));
        Assert.Contains("failed", Assert.Single(_errors.Lines));
    }
}

using System.Diagnostics;
using System.Text.Json;

namespace Clobbix.Tests.Online;

/// <summary>A fact that needs the development game server; skipped with the reason when it cannot run here.</summary>
public sealed class DevServerFactAttribute : FactAttribute
{
    public DevServerFactAttribute()
    {
        // xUnit skips a test whose Skip text is not null and shows that text as the reason.
        if (DevServer.Unavailable() is string why) Skip = why;
    }
}

/// <summary>
/// The Node development game server (tools/devserver) as a child process: what it prints is
/// collected as JSON lines, commands go to its stdin.
/// </summary>
public sealed class DevServer : IDisposable
{
    /// <summary>
    /// Null means both "can run" and "not checked yet"; _checked tells the two apart, so Node is
    /// probed once and not for each test.
    /// </summary>
    private static string? _unavailable;
    private static bool _checked;

    private readonly Process _process;
    private readonly List<JsonElement> _lines = new();
    private readonly object _lock = new();

    public int Port { get; private set; }

    private DevServer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public string Url => $"http://127.0.0.1:{Port}/socket.io/";

    public static string RepoRoot()
    {
        // Climbs from the folder of the test binaries until a folder holds Clobbix.slnx.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Clobbix.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    private static string ServerDir => Path.Combine(RepoRoot(), "tools", "devserver");

    /// <summary>Null when the server can run; otherwise why not.</summary>
    public static string? Unavailable()
    {
        if (_checked) return _unavailable;
        _checked = true;
        try
        {
            // Process.Start throws when no node program is found, which the catch below reports as
            // not installed.
            using var p = Process.Start(new ProcessStartInfo("node", "--version") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            p!.WaitForExit(10000);
            if (p.ExitCode != 0) _unavailable = "node does not run here: the development game server cannot start";
        }
        catch (Exception)
        {
            _unavailable = "node is not installed: the development game server tests are skipped";
        }
        if (_unavailable == null && !Directory.Exists(Path.Combine(ServerDir, "node_modules", "socket.io")))
            _unavailable = "tools/devserver has no node_modules (run npm ci there): the development game server tests are skipped";
        return _unavailable;
    }

    /// <summary>Starts the server on <paramref name="port"/>, or (0) on one it picks itself and reports: a port picked here could be taken by another test run before the server binds it.</summary>
    public static DevServer Start(int port = 0, params string[] args)
    {
        var psi = new ProcessStartInfo("node")
        {
            WorkingDirectory = ServerDir,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("server.js");
        psi.ArgumentList.Add("--port");
        psi.ArgumentList.Add(port.ToString());
        foreach (var a in args) psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        var server = new DevServer(process, port);
        process.OutputDataReceived += (_, e) => server.Take(e.Data);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var listening = server.WaitFor(l => l.GetProperty("event").GetString() == "listening", TimeSpan.FromSeconds(15), "server listening");
        server.Port = listening.GetProperty("port").GetInt32();
        return server;
    }

    private void Take(string? line)
    {
        // Null arrives when the output ends.
        if (string.IsNullOrWhiteSpace(line)) return;
        JsonElement e;
        // Clone detaches the element from its document, which is disposed at the end of this
        // block. Lines that are not JSON are ignored.
        try { using var doc = JsonDocument.Parse(line); e = doc.RootElement.Clone(); }
        catch (JsonException) { return; }
        lock (_lock)
        {
            _lines.Add(e);
            Monitor.PulseAll(_lock);
        }
    }

    public List<JsonElement> Lines(string evt)
    {
        // ToList runs the query while the lock is held; a lazy result would read _lines later,
        // while Take may be adding to it.
        lock (_lock) return _lines.Where(l => l.GetProperty("event").GetString() == evt).ToList();
    }

    /// <summary>Every "msg" the server received, as the first argument it got.</summary>
    public List<JsonElement> Messages() => Lines("msg").Select(l => l.GetProperty("arg")).ToList();

    /// <summary>The envelopes of the received messages that carry the given name.</summary>
    public List<JsonElement> Envelopes(string name) =>
        Messages().Where(a => a.ValueKind == JsonValueKind.String).Select(a => JsonDocument.Parse(a.GetString()!).RootElement)
            .Where(e => e.TryGetProperty("name", out var n) && n.GetString() == name).ToList();

    public JsonElement WaitFor(Func<JsonElement, bool> match, TimeSpan timeout, string what)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_lock)
        {
            // Starts at the first line, so an event that arrived before the call also matches. The
            // index survives each wait, so no line is tested twice.
            int seen = 0;
            while (true)
            {
                for (; seen < _lines.Count; seen++)
                    if (match(_lines[seen])) return _lines[seen];
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new TimeoutException($"dev server: no {what} within {timeout.TotalSeconds} s");
                // Wait releases the lock while it sleeps, which lets Take add lines, and holds it
                // again before the loop goes on.
                Monitor.Wait(_lock, left);
            }
        }
    }

    /// <summary>Waits until the count of lines of that event reaches <paramref name="n"/>.</summary>
    public void WaitForCount(string evt, int n, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_lock)
        {
            // Counts from the start of the server, not from this call, so n must include earlier
            // lines of the same event.
            while (_lines.Count(l => l.GetProperty("event").GetString() == evt) < n)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new TimeoutException($"dev server: fewer than {n} '{evt}' lines within {timeout.TotalSeconds} s");
                Monitor.Wait(_lock, left);
            }
        }
    }

    /// <summary>Sends one command and waits for its acknowledgement.</summary>
    public void Command(object command)
    {
        string json = JsonSerializer.Serialize(command);
        string cmd = JsonDocument.Parse(json).RootElement.GetProperty("cmd").GetString()!;
        // An acknowledgement carries only the command's name, so repeats are told apart by number:
        // after two "send" commands, the third waits until there are three.
        bool IsAck(JsonElement l) => l.GetProperty("event").GetString() == "ack" && l.GetProperty("cmd").GetString() == cmd;
        int before;
        // Must be counted before the command is written; otherwise a quick acknowledgement would
        // count as an old one and the wait would time out.
        lock (_lock) before = _lines.Count(IsAck);
        _process.StandardInput.WriteLine(json);
        _process.StandardInput.Flush();
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        lock (_lock)
        {
            while (_lines.Count(IsAck) <= before)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new TimeoutException($"dev server: no ack of {cmd}");
                Monitor.Wait(_lock, left);
            }
        }
    }

    /// <summary>Kills the server at once, as a crash would.</summary>
    public void Kill()
    {
        // May run twice, as when a test kills the server and Dispose follows, so a process that is
        // already gone is accepted.
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit(5000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}

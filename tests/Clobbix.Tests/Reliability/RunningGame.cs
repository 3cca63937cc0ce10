/*
 * Wraps a child process so that tests can wait on it, signal it and read what it said. Output is
 * collected in the background from the moment of construction, and failures in WaitFor quote the
 * error text gathered so far. Dispose kills a game still running.
 */
using System.Diagnostics;
using System.Text;
using Clobbix.Tests.Window;

namespace Clobbix.Tests.Reliability;

/// <summary>The real game (Clobbix.dll) started as a child process, for what only a whole process shows.</summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process _p;
    private readonly StringBuilder _err = new(), _out = new();

    private RunningGame(Process p)
    {
        _p = p;
        // These handlers run on other threads, hence the lock shared with Err; null data marks the
        // end of the stream.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.AppendLine(e.Data); };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
    }

    public static RunningGame Start(params string[] args)
    {
        var psi = ClobbixProcess.StartInfo();
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        return new RunningGame(Process.Start(psi)!);
    }

    public int Id => _p.Id;
    public bool HasExited => _p.HasExited;
    public int ExitCode => _p.ExitCode;
    public string Err { get { lock (_err) return _err.ToString(); } }

    /// <summary>Waits, polling, until <paramref name="condition"/> holds; fails with what the game said.</summary>
    public void WaitFor(Func<bool> condition, string what, int timeoutMs = 60_000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (_p.HasExited) Assert.Fail($"the game ended (exit {_p.ExitCode}) before {what}:\n{Err}");
            // With the default 60,000 ms the message reads "within 60 s"; the division drops any
            // part of a second.
            if (sw.ElapsedMilliseconds > timeoutMs) Assert.Fail($"no {what} within {timeoutMs / 1000} s:\n{Err}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// False means still running after the timeout. The timed wait can return before the last
    /// output lines are handled, so a second wait without a limit follows, and Err is complete on
    /// true.
    /// </summary>
    public bool WaitForExit(int timeoutMs)
    {
        if (!_p.WaitForExit(timeoutMs)) return false;
        _p.WaitForExit(); // drains the output
        return true;
    }

    public void Signal(int signal)
    {
        // Exit 0 from kill shows only that the signal was sent; callers wait for the end
        // themselves.
        using var k = Process.Start("kill", ["-s", signal.ToString(System.Globalization.CultureInfo.InvariantCulture), _p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        k.WaitForExit();
        Assert.Equal(0, k.ExitCode);
    }

    public void Kill()
    {
        // The game may end on its own just before this, which counts as killed.
        try { _p.Kill(); } catch (InvalidOperationException) { }
        _p.WaitForExit();
    }

    public void Dispose()
    {
        if (!_p.HasExited) Kill();
        _p.Dispose();
    }

    public const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;
}

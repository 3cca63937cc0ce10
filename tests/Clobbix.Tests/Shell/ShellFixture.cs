namespace Clobbix.Tests.Shell;

/// <summary>Fresh statics, an empty store, a new world, and the log lines written during the test.</summary>
public abstract class ShellFixture : IDisposable
{
    protected readonly World world;
    protected readonly List<(LogLevel level, string text)> logs = new();

    protected ShellFixture()
    {
        GameReset.All();
        world = new World();
        Log.Written += OnLog;
    }

    private void OnLog(LogLevel level, string text)
    {
        lock (logs) logs.Add((level, text));
    }

    protected bool Logged(string part)
    {
        lock (logs) return logs.Exists(l => l.text.Contains(part, StringComparison.Ordinal));
    }

    protected void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) world.Step(dt);
    }

    public virtual void Dispose()
    {
        Log.Written -= OnLog;
        GameReset.Release();
        GC.SuppressFinalize(this);
    }
}

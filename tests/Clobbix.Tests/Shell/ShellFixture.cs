namespace Clobbix.Tests.Shell;

/// <summary>Fresh statics, an empty store, a new world, and the log lines written during the test.</summary>
public abstract class ShellFixture : IDisposable
{
    protected readonly World world;
    private readonly LogCapture _log;

    protected ShellFixture()
    {
        GameReset.All();
        world = new World();
        _log = new LogCapture(ownRun: false);
    }

    /// <summary>The lines logged so far, with their levels.</summary>
    protected List<(LogLevel level, string text)> logs => _log.Entries;

    protected bool Logged(string part) => _log.Has(part);

    protected void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) world.Step(dt);
    }

    public virtual void Dispose()
    {
        _log.Dispose();
        GameReset.Release();
        GC.SuppressFinalize(this);
    }
}

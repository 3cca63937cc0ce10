using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>The game as the host runs it: registers the scenes and opens the first one.</summary>
public sealed class ClobbixApp : IGameApp
{
    private readonly GameOptions _options;

    public ClobbixApp(GameOptions options)
    {
        _options = options;
        GameOptions.Current = options;
    }

    public bool Finished => false;

    public void Start(World world)
    {
        BuiltInResources.Register(typeof(ClobbixApp).Assembly);
        world.RegisterScene("SPLASH", () => new GameObject("Splash"));
        world.BuildScene("SPLASH");
    }

    public void WriteReport(IDictionary<string, object?> report)
    {
        report["scene"] = World.Current?.ActiveScene;
    }

    public void Stop() { }
}

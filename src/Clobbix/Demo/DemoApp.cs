/*
 * Plugs the demo scene into the host's app interface: Start builds the scene and keeps its zone,
 * WriteReport reads the entry count from it, and Finished stays false, so the app never ends the
 * run itself.
 */
using Clobbix.Platform;

namespace Clobbix.Demo;

/// <summary>Runs the engine demo scene instead of the game (<c>--demo</c>).</summary>
public sealed class DemoApp : IGameApp
{
    private readonly int _seed;
    private DemoZone? _zone;

    public DemoApp(int? seed) { _seed = seed ?? 7; }

    public bool Finished => false;

    public void Start(World world)
    {
        world.RegisterScene(DemoScene.Name, () => DemoScene.Build(_seed));
        world.BuildScene(DemoScene.Name);
        _zone = world.FindFirst<DemoZone>();
    }

    public void WriteReport(IDictionary<string, object?> report)
    {
        report["scene"] = DemoScene.Name;
        report["zoneEntries"] = _zone?.entries ?? 0;
    }

    public void Stop() { }
}

using System.Xml.Linq;
using Clobbix.Platform;
using Clobbix.Tests.Online;

namespace Clobbix.Tests.Shell;

/// <summary>
/// The engine knows nothing of the services (network, store, bundles, SDK stand-ins, data folder) nor of the
/// command line: it is the bottom layer, and its project references no other project of ours.
/// </summary>
public sealed class LayerTests
{
    [Fact]
    public void TheEngineReferencesNoOtherLayer()
    {
        var engine = typeof(World).Assembly;
        var ours = engine.GetReferencedAssemblies().Select(a => a.Name).Where(n => n != null && n.StartsWith("Clobbix", StringComparison.Ordinal));
        Assert.Empty(ours);

        var project = XDocument.Load(Path.Combine(DevServer.RepoRoot(), "src", "Platform", "Platform.csproj"));
        Assert.Empty(project.Descendants("ProjectReference"));
    }

    [Fact]
    public void TheServicesSitOnTheEngineAlone()
    {
        var services = typeof(DataFolder).Assembly;
        Assert.NotEqual(typeof(World).Assembly, services);
        var ours = services.GetReferencedAssemblies().Select(a => a.Name).Where(n => n != null && n.StartsWith("Clobbix", StringComparison.Ordinal));
        Assert.Equal(["Clobbix.Platform"], ours);
    }
}

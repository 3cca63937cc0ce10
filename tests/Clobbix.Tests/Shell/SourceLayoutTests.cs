using System.Text.RegularExpressions;
using Clobbix.Tests.Online;

namespace Clobbix.Tests.Shell;

/// <summary>
/// The scenes compose everything else, so nothing else may lean on them: only the scenes themselves and
/// the app's composition root name a type declared under src/Game/scenes. A screen or an arena part that
/// needs a model or a colour finds it in art/ or arena/.
/// </summary>
public sealed partial class SourceLayoutTests
{
    [Fact]
    public void OnlyTheCompositionRootNamesTheScenes()
    {
        var game = Path.Combine(DevServer.RepoRoot(), "src", "Game");
        var scenes = Path.Combine(game, "scenes");
        var declared = Directory.GetFiles(scenes, "*.cs")
            .SelectMany(f => Declaration().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .ToHashSet();
        Assert.Contains("ArenaScene", declared);

        var offenders = new List<string>();
        foreach (var file in Directory.GetFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(game, file).Replace('\\', '/');
            if (rel.StartsWith("scenes/") || rel.StartsWith("obj/") || rel.StartsWith("bin/") || rel == "ClobbixApp.cs") continue;
            var words = Word().Matches(File.ReadAllText(file)).Select(m => m.Value).ToHashSet();
            foreach (var t in declared)
                if (words.Contains(t)) offenders.Add($"{rel} names {t}");
        }
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }

    [GeneratedRegex(@"\b(?:class|struct|record|enum|interface)\s+([A-Z]\w*)")]
    private static partial Regex Declaration();

    [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
    private static partial Regex Word();
}

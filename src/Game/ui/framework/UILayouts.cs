using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The screen layouts the game is made of, by resource name ("Prefabs/DialogShop"). Each layout is
/// a template that builds the view's object tree and wires the view's fields.
/// </summary>
public static class UILayouts
{
    private static readonly Dictionary<string, Template> _layouts = new();

    public static void Register(string name, Template template) => _layouts[name] = template;

    public static bool TryGet(string name, out Template template) => _layouts.TryGetValue(name, out template!);

    public static IReadOnlyCollection<string> Names => _layouts.Keys;
}

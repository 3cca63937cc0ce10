using System.Reflection;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The screen layouts the game is made of, bound to the view type they build (each view names its
/// resource, "Prefabs/DialogShop", in its <see cref="PrefabAttribute"/>). Each layout is a template that
/// builds the view's object tree and wires the view's fields.
/// </summary>
public static class UILayouts
{
    private static readonly Dictionary<Type, Template> _layouts = new();
    private static readonly object _lock = new();

    /// <summary>Binds the layout of <typeparamref name="TView"/>.</summary>
    public static void Register<TView>(Template template) where TView : Component
    {
        lock (_lock) _layouts[typeof(TView)] = template;
    }

    public static bool TryGet(Type view, out Template template)
    {
        lock (_lock) return _layouts.TryGetValue(view, out template!);
    }

    /// <summary>The view types that have a layout.</summary>
    public static IReadOnlyCollection<Type> Views
    {
        get { lock (_lock) return _layouts.Keys.ToArray(); }
    }

    /// <summary>The resource name a view type gives itself (its class name when it names none).</summary>
    public static string NameOf(Type view) => view.GetCustomAttribute<PrefabAttribute>() is { name: { Length: > 0 } n } ? n : view.Name;
}

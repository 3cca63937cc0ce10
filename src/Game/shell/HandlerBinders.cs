using System.Reflection;

namespace Clobbix.Game;

/// <summary>
/// Turns a handler method that takes one item (an event of the bus, a server message) into the bus's handler,
/// with binding code made when the game is compiled for each kind of item listed here, never at run time: a
/// handler that takes a kind not listed is refused when its class is first made, in every build.
/// </summary>
internal static class HandlerBinders
{
    /// <summary>Binds <c>method</c> on <c>receiver</c>.</summary>
    public delegate EventHandlerFunc Bind(object receiver, MethodInfo method);

    /// <summary>The two ways to hand an item over: cast (a wrong kind fails the push), or only items of the kind.</summary>
    public readonly record struct Binders(Bind Cast, Bind OnlyOfKind);

    private static readonly Dictionary<Type, Binders> Known = new();

    static HandlerBinders()
    {
        // Events of the bus.
        Add<BaseEvent>();
        Add<GameStateChangeEvent>();
        Add<UpdateCoinEvent>();
        Add<StarDisplayEvent>();
        Add<ChangeShopTabEvent>();
        Add<ChangeCharacterEvent>();
        Add<ChangeWeaponEvent>();
        Add<NewCharacterEvent>();
        Add<NewWeaponEvent>();
        Add<BonusUpdateEvent>();
        // Messages from the server.
        Add<MessageIn>();
        Add<SCInitSession>();
    }

    private static void Add<T>() where T : class => Known[typeof(T)] = new(Of<T>.Cast, Of<T>.OnlyOfKind);

    /// <summary>The binders of handlers that take <paramref name="item"/>; throws when the kind is not listed.</summary>
    public static Binders For(Type item, MethodInfo method) =>
        Known.TryGetValue(item, out var b) ? b
            : throw new InvalidOperationException($"Handler {method.DeclaringType?.Name}.{method.Name} takes a {item.Name}, which is not among the kinds of item a handler can take (HandlerBinders).");

    private static class Of<T> where T : class
    {
        public static EventHandlerFunc Cast(object receiver, MethodInfo method)
        {
            var a = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), receiver, method);
            return data => a(data.Length > 0 ? (T)data[0]! : default!);
        }

        public static EventHandlerFunc OnlyOfKind(object receiver, MethodInfo method)
        {
            var a = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), receiver, method);
            return data =>
            {
                if (data.Length > 0 && data[0] is T item) a(item);
            };
        }
    }
}

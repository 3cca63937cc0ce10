namespace Clobbix.Platform;

/// <summary>
/// Counts changes to what objects hold and where they hang: a component added or destroyed, an object
/// moved under another parent. Whatever is worked out from the components of an object and its parents
/// (which rigid body a collider moves with) can be kept while the count stays the same. One count for
/// every world, changed atomically, since worlds may step on several threads: a change in one world only
/// makes the others look again.
/// </summary>
internal static class SceneStructure
{
    private static long _version;

    public static long Version => Interlocked.Read(ref _version);

    public static void Changed() => Interlocked.Increment(ref _version);
}

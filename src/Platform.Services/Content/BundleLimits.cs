namespace Clobbix.Platform;

/// <summary>Caps on what a bundle may hold, so a hostile or broken file cannot exhaust memory or the disk.</summary>
public static class BundleLimits
{
    public const long DefaultMaxFileBytes = 32L * 1024 * 1024;
    public const long DefaultMaxUnpackedBytes = 64L * 1024 * 1024;
    public const int DefaultMaxAssets = 256;

    /// <summary>The largest bundle file accepted (download, cache or memory).</summary>
    public static long MaxFileBytes { get => _runMaxFileBytes.Value; set => _runMaxFileBytes.Value = value; }
    private static readonly RunLocal<long> _runMaxFileBytes = new(() => DefaultMaxFileBytes);

    /// <summary>The most bytes all assets of one bundle may unpack to.</summary>
    public static long MaxUnpackedBytes { get => _runMaxUnpackedBytes.Value; set => _runMaxUnpackedBytes.Value = value; }
    private static readonly RunLocal<long> _runMaxUnpackedBytes = new(() => DefaultMaxUnpackedBytes);

    public static int MaxAssets { get => _runMaxAssets.Value; set => _runMaxAssets.Value = value; }
    private static readonly RunLocal<int> _runMaxAssets = new(() => DefaultMaxAssets);

    internal static void Reset()
    {
        MaxFileBytes = DefaultMaxFileBytes;
        MaxUnpackedBytes = DefaultMaxUnpackedBytes;
        MaxAssets = DefaultMaxAssets;
    }
}

/// <summary>A bundle file that cannot be used: damaged, too large, or holding names that look like paths.</summary>
public sealed class BundleException : Exception
{
    public BundleException(string message) : base(message) { }
    public BundleException(string message, Exception inner) : base(message, inner) { }
    public BundleException() { }
}

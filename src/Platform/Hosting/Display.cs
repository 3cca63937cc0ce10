namespace Clobbix.Platform;

/// <summary>
/// What the game may ask of the window it is shown in. The window host applies a request on its next
/// frame and reports the state back here (F11 toggles it there too); without a window nothing happens.
/// </summary>
public static class Display
{
    private static volatile bool _fullScreen;

    /// <summary>Borderless full screen on the window's monitor (false: a normal window).</summary>
    public static bool fullScreen
    {
        get => _fullScreen;
        set => _fullScreen = value;
    }

    /// <summary>Whether there is a window whose mode can change (false headless).</summary>
    public static bool canChangeMode { get; set; }
}

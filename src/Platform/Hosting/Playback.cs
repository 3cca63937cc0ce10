namespace Clobbix.Platform;

/// <summary>
/// Watching a recorded run in the window: paused or not, and how many times real speed the world steps.
/// The window host reads it (and its keys) while <see cref="Enabled"/>; the world's frames stay 1/60 s each.
/// </summary>
public sealed class Playback
{
    public static readonly float[] Rates = [0.125f, 0.25f, 0.5f, 1f, 2f, 4f, 8f];
    private int _rate = 3;

    /// <summary>The controls answer and the status shows (a replay is being watched).</summary>
    public bool Enabled;
    public bool Paused;
    /// <summary>A line the host shows in a corner while enabled (the game keeps it up to date).</summary>
    public string Status = "";

    public float Rate => Rates[_rate];

    public void Faster() => _rate = Math.Min(_rate + 1, Rates.Length - 1);
    public void Slower() => _rate = Math.Max(_rate - 1, 0);
    public void TogglePause() => Paused = !Paused;
}

namespace Clobbix.Platform;

/// <summary>
/// Marks a screen or dialog whose buttons can be reached without a pointer (keyboard or gamepad).
/// The topmost active scope owns the focus; buttons outside it are never focused, and with no scope
/// up the keys belong to the game (the arena's own controls).
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>The button focus starts on when the scope comes up: the screen's main action.</summary>
    public Button? defaultButton;

    /// <summary>Without a default button, focus starts on the first button of this subtree (in reading order),
    /// for pages whose buttons come and go, such as a list of shop rows.</summary>
    public GameObject? startIn;

    /// <summary>Other subtrees whose buttons belong to this scope (a bar that several screens share).</summary>
    public readonly List<GameObject> alsoIncludes = new();

    /// <summary>Where focus was when another scope covered this one, so it comes back there.</summary>
    internal Button? lastFocused;

    internal override void OnLiveChanged(bool live) => gameObject.World?.UI.SetScope(this, live);
}

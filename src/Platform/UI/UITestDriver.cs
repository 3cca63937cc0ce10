using System.Numerics;

namespace Clobbix.Platform;

/// <summary>
/// A virtual finger for tests: presses, drags and releases at canvas positions or on elements,
/// stepping the world a frame per pointer change so the UI sees each state. Works in headless
/// worlds through the world's own input source.
/// </summary>
public sealed class UITestDriver
{
    public UITestDriver(World world, float frameTime = 1f / 60f)
    {
        World = world;
        FrameTime = frameTime;
        Feed = world.InputSource;
    }

    public World World { get; }
    public InputFeed Feed { get; }
    public float FrameTime { get; }
    /// <summary>Where the finger is, in canvas units of the canvas it last touched.</summary>
    public Vector2 Position { get; private set; }
    public bool IsDown => Feed.PointerDown;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(FrameTime);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of (unscaled) time.</summary>
    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f)));

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/> frames.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"{what ?? "The condition"} did not come true within {maxFrames} frames.");
    }

    /// <summary>Presses and releases a key, a frame each (the back key is <see cref="Key.Escape"/>).</summary>
    public void PressKey(Key key)
    {
        Feed.SetKey(key, true);
        Step();
        Feed.SetKey(key, false);
        Step();
    }

    public void Back() => PressKey(Key.Escape);

    // ---------------- pointer ----------------

    /// <summary>Puts the finger down at a canvas position and runs a frame.</summary>
    public void Press(Vector2 canvas, Canvas? on = null)
    {
        MoveFeed(canvas, on);
        Feed.PointerDown = true;
        Step();
    }

    /// <summary>Puts the finger down on the centre of an element.</summary>
    public void Press(GameObject element)
    {
        var c = Target(element);
        Press(c, UISystem.CanvasOf(element));
    }

    /// <summary>Moves the finger (held or not) in a straight line over <paramref name="frames"/> frames.</summary>
    public void MoveTo(Vector2 canvas, int frames = 1, Canvas? on = null)
    {
        var from = Position;
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++)
        {
            MoveFeed(Vector2.Lerp(from, canvas, i / (float)frames), on);
            Step();
        }
    }

    /// <summary>Lifts the finger where it is and runs a frame.</summary>
    public void Release()
    {
        Feed.PointerDown = false;
        Step();
    }

    /// <summary>Press and release at a canvas position.</summary>
    public void Tap(Vector2 canvas, Canvas? on = null)
    {
        Press(canvas, on);
        Release();
    }

    /// <summary>Press and release on the centre of an element. Fails when the element is hidden or something else covers it.</summary>
    public void Tap(GameObject element)
    {
        Press(element);
        Release();
    }

    /// <summary>Press and release on the centre of an element, both before the next frame (a quick touchpad tap).</summary>
    public void QuickTap(GameObject element) => QuickTap(Target(element), UISystem.CanvasOf(element));

    /// <summary>Press and release at a canvas position, both before the next frame.</summary>
    public void QuickTap(Vector2 canvas, Canvas? on = null)
    {
        MoveFeed(canvas, on);
        Feed.PointerPress();
        Feed.PointerRelease();
        Step();
    }

    /// <summary>Taps the element found by <see cref="Get"/>.</summary>
    public void Tap(string path) => Tap(Get(path));

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames and, unless told not to, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 6, bool release = true, Canvas? on = null)
    {
        Press(from, on);
        MoveTo(to, frames, on);
        if (release) Release();
    }

    /// <summary>Drags from the centre of an element by an offset in canvas units.</summary>
    public void Drag(GameObject element, Vector2 by, int frames = 6, bool release = true)
    {
        var c = Target(element);
        Drag(c, c + by, frames, release, UISystem.CanvasOf(element));
    }

    private void MoveFeed(Vector2 canvas, Canvas? on)
    {
        Position = canvas;
        Feed.PointerPosition = ToScreen(canvas, on ?? TopCanvas());
    }

    private Vector2 Target(GameObject element)
    {
        if (!element.Alive() || !element.activeInHierarchy)
            throw new InvalidOperationException($"'{PathOf(element)}' is not shown.");
        var center = World.UI.CenterOf(element);
        var hit = HitAt(center, UISystem.CanvasOf(element));
        if (hit == null || !hit.transform.IsChildOf(element.transform) && !element.transform.IsChildOf(hit.transform))
            throw new InvalidOperationException($"'{PathOf(element)}' is not under the pointer at {center}: {(hit == null ? "nothing" : $"'{PathOf(hit)}'")} is.");
        return center;
    }

    // ---------------- looking things up ----------------

    /// <summary>The topmost raycast target at a canvas position.</summary>
    public GameObject? HitAt(Vector2 canvas, Canvas? on = null) => World.UI.Raycast(ToScreen(canvas, on ?? TopCanvas()));

    /// <summary>
    /// The first object (depth first, roots in order) whose name path ends with <paramref name="path"/>:
    /// "Close" finds any object called Close, "ShopDialog/Close" only one under ShopDialog.
    /// </summary>
    public GameObject? Find(string path, bool includeInactive = false)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = Find(roots[i], parts, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Like <see cref="Find"/>, but fails with a clear message when nothing matches.</summary>
    public GameObject Get(string path, bool includeInactive = false) =>
        Find(path, includeInactive) ?? throw new InvalidOperationException($"No {(includeInactive ? "" : "active ")}object at '{path}'.");

    public T Get<T>(string path) where T : class =>
        Get(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}.");

    /// <summary>The text shown by an element or its first text below it, or null.</summary>
    public string? TextOf(GameObject element) => element.GetComponentInChildren<Text>()?.text;

    /// <summary>Whether an element is active and not faded out by its canvas groups.</summary>
    public bool IsShown(GameObject element)
    {
        if (!element.Alive() || !element.activeInHierarchy) return false;
        for (var t = element.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { enabled: true, alpha: <= 0.001f }) return false;
        return true;
    }

    public static string PathOf(GameObject go)
    {
        var s = go.name;
        for (var t = go.transform.parent; t != null; t = t.parent) s = t.name + "/" + s;
        return s;
    }

    private static GameObject? Find(GameObject go, string[] parts, bool includeInactive)
    {
        if (!includeInactive && !go.activeInHierarchy) return null;
        if (go.name == parts[^1] && EndsWith(go, parts)) return go;
        var ch = go.transform.ChildList;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = Find(ch[i].gameObject, parts, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    private static bool EndsWith(GameObject go, string[] parts)
    {
        var t = go.transform;
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (t == null || t.name != parts[i]) return false;
            t = t.parent!;
        }
        return true;
    }

    private Canvas? TopCanvas()
    {
        World.UI.UpdateLayout();
        var spans = World.UI.Spans;
        return spans.Count > 0 ? spans[^1].canvas : null;
    }

    private static Vector2 ToScreen(Vector2 canvas, Canvas? on)
    {
        if (on != null) return on.CanvasToScreen(canvas);
        float s = Canvas.ScaleFor(Canvas.ReferenceSize, 0.5f);
        return new Vector2(canvas.X * s + Screen.width / 2f, canvas.Y * s + Screen.height / 2f);
    }
}

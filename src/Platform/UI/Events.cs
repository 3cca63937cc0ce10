using System.Numerics;

namespace Clobbix.Platform;

/// <summary>One pointer event: positions in screen pixels from the bottom left and in canvas units.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    /// <summary>Pointer position in canvas units of the canvas the element belongs to (origin at the centre, y up).</summary>
    public Vector2 canvasPosition;
    /// <summary>The element under the pointer when this event was made.</summary>
    public GameObject? pointerEnter;
    /// <summary>The element that got the press.</summary>
    public GameObject? pointerPress;
    /// <summary>The element that takes the drag of this press.</summary>
    public GameObject? pointerDrag;
    public bool dragging;
    /// <summary>Cleared when the press is handed over to a drag elsewhere; a release then clicks nothing.</summary>
    public bool eligibleForClick;
    public bool used;
    public void Use() => used = true;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>Listeners of a button's click.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = new();
    private Action[]? _snapshot;

    public void AddListener(Action a) { _listeners.Add(a); _snapshot = null; }
    public void RemoveListener(Action a) { if (_listeners.Remove(a)) _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }
    public int Count => _listeners.Count;

    public void Invoke()
    {
        // A snapshot, so a listener may change the list (a dialog closing itself); made again only after a change.
        var copy = _snapshot ??= _listeners.ToArray();
        foreach (var a in copy)
        {
            try { a(); }
            catch (Exception ex) { Log.Error($"Click listener failed: {ex}"); }
        }
    }
}

/// <summary>A clickable element: a click (press and release on it) calls the listeners while interactable.</summary>
public sealed class Button : Behaviour, IPointerClickHandler
{
    public ClickEvent onClick { get; } = new();
    public bool interactable = true;
    /// <summary>Multiplied into the target graphic's colour when not interactable.</summary>
    public Color disabledTint = new(0.6f, 0.6f, 0.6f, 0.8f);
    /// <summary>Whether keys and the gamepad can focus it (a backdrop that closes a dialog cannot).</summary>
    public bool navigable = true;
    /// <summary>What the focus ring frames and where focus moves from; the button itself when null
    /// (a whole-screen button frames its caption).</summary>
    public GameObject? focusFrame;

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable || !isActiveAndEnabled) return;
        onClick.Invoke();
    }
}

using System.Numerics;

namespace Clobbix.Tests.UI;

/// <summary>A world with one canvas at the reference size (one canvas unit per pixel) and a test finger.</summary>
public abstract class UIFixture : IDisposable
{
    protected readonly World World;
    protected readonly UITestDriver Finger;
    protected readonly Canvas Canvas;
    protected readonly List<string> Log = new();

    protected UIFixture()
    {
        Run.Begin(); // a run of its own, so what its listeners hear is this test's
        World = new World { ScreenWidth = Canvas.ReferenceWidth, ScreenHeight = Canvas.ReferenceHeight };
        Finger = new UITestDriver(World);
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
    }

    /// <summary>An element with an image, centred at <paramref name="pos"/> on its parent's centre.</summary>
    protected GameObject Box(string name, Vector2 pos, Vector2 size, Transform? parent = null, bool recorder = true)
    {
        // Without a parent the element hangs directly on the canvas.
        var go = new GameObject(name, parent ?? Canvas.transform);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        go.AddComponent<Image>();
        // Recorders made here write to the fixture's one list, so the order of events across
        // different elements can be checked too.
        if (recorder) go.AddComponent<Recorder>().Log = Log;
        return go;
    }

    /// <summary>Writes "name:Event" for every pointer event it gets.</summary>
    protected sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log = new();
        public readonly List<PointerEventData> Drags = new();
        private void Note(string e) => Log.Add($"{name}:{e}");
        public void OnPointerDown(PointerEventData e) => Note("Down");
        public void OnPointerUp(PointerEventData e) => Note("Up");
        public void OnPointerClick(PointerEventData e) => Note("Click");
        public void OnPointerEnter(PointerEventData e) => Note("Enter");
        public void OnPointerExit(PointerEventData e) => Note("Exit");
        public void OnBeginDrag(PointerEventData e) => Note("BeginDrag");
        public void OnDrag(PointerEventData e)
        {
            Note("Drag");
            // Stores a new object with these four values, so a later change to the event that was
            // passed in does not alter what was recorded. Other members of the event are not
            // carried over.
            Drags.Add(new PointerEventData { position = e.position, delta = e.delta, pressPosition = e.pressPosition, canvasPosition = e.canvasPosition });
        }
        public void OnEndDrag(PointerEventData e) => Note("EndDrag");
    }
}

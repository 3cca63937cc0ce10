using System.Numerics;

namespace Clobbix.Platform;

/// <summary>
/// The UI of one world: its <see cref="UILayout"/> lays the canvases out into a node table that the
/// <see cref="PointerRouter"/> (press, drag, release, click, enter and exit to the topmost element) and the
/// <see cref="FocusNavigator"/> (buttons from keys and gamepads) share. Each frame the pointer pass meets
/// the layout that was drawn, then the focus follows it.
/// </summary>
public sealed class UISystem
{
    private readonly UINodeTable _table = new();
    private readonly UILayout _layout;
    private readonly PointerRouter _pointer;
    private readonly FocusNavigator _focus;

    internal UISystem(World world)
    {
        _layout = new UILayout(world, _table);
        _pointer = new PointerRouter(_table, _layout);
        _focus = new FocusNavigator(_table, _layout, _pointer);
    }

    internal int NodeCount => _table.count;
    internal ref UINode Node(int i) => ref _table.nodes[i];
    /// <summary>Root canvases in drawing order (lowest sorting order first) with their node slices.</summary>
    internal List<UICanvasSpan> Spans => _table.spans;

    // ---------------- layout ----------------

    /// <inheritdoc cref="UILayout.UpdateLayoutForDrawing"/>
    public void UpdateLayoutForDrawing() => _layout.UpdateLayoutForDrawing();

    /// <inheritdoc cref="UILayout.ForgetDrawnLayout"/>
    internal void ForgetDrawnLayout() => _layout.ForgetDrawnLayout();

    /// <summary>Layout passes so far (tests and benchmarks count them).</summary>
    public int layoutPasses => _layout.layoutPasses;

    /// <inheritdoc cref="UILayout.UpdateLayout"/>
    public void UpdateLayout() => _layout.UpdateLayout();

    /// <inheritdoc cref="UILayout.RectOf(GameObject)"/>
    public UIRect RectOf(RectTransform rt) => _layout.RectOf(rt.gameObject);

    /// <inheritdoc cref="UILayout.RectOf(GameObject)"/>
    public UIRect RectOf(GameObject go) => _layout.RectOf(go);

    /// <inheritdoc cref="UILayout.CenterOf"/>
    public Vector2 CenterOf(GameObject go) => _layout.CenterOf(go);

    /// <inheritdoc cref="UILayout.Contains"/>
    public bool Contains(GameObject go, Vector2 canvasPoint) => _layout.Contains(go, canvasPoint);

    /// <inheritdoc cref="UILayout.LocalRectOf"/>
    internal static UIRect LocalRectOf(GameObject go) => UILayout.LocalRectOf(go);

    /// <inheritdoc cref="UILayout.CanvasOf"/>
    public static Canvas? CanvasOf(GameObject go) => UILayout.CanvasOf(go);

    // ---------------- pointer ----------------

    /// <summary>Reads <see cref="Input"/> and delivers pointer events, then key and gamepad focus. Called at the start of each frame.</summary>
    internal void ProcessInput()
    {
        _layout.ForPointer();
        _pointer.Process();
        _focus.Process();
    }

    /// <inheritdoc cref="PointerRouter.dragThreshold"/>
    public float dragThreshold { get => _pointer.dragThreshold; set => _pointer.dragThreshold = value; }

    /// <inheritdoc cref="PointerRouter.pointerCaptured"/>
    public bool pointerCaptured => _pointer.pointerCaptured;

    /// <inheritdoc cref="PointerRouter.Raycast"/>
    public GameObject? Raycast(Vector2 screen) => _pointer.Raycast(screen);

    /// <inheritdoc cref="PointerRouter.TakeOverPress"/>
    public bool TakeOverPress(GameObject target) => _pointer.TakeOverPress(target);

    /// <inheritdoc cref="PointerRouter.ResetPointer"/>
    internal void ResetPointer() => _pointer.ResetPointer();

    // ---------------- focus ----------------

    /// <inheritdoc cref="FocusNavigator.focused"/>
    public Button? focused => _focus.focused;

    /// <inheritdoc cref="FocusNavigator.focusVisible"/>
    public bool focusVisible => _focus.focusVisible;

    /// <inheritdoc cref="FocusNavigator.Focus"/>
    public bool Focus(Button? button) => _focus.Focus(button);

    /// <inheritdoc cref="FocusNavigator.editing"/>
    public TextField? editingField => _focus.editing;

    internal void BeginTextEdit(TextField field) => _focus.BeginTextEdit(field);

    internal void EndTextEdit(TextField field) => _focus.EndTextEdit(field);

    internal void SetScope(FocusScope scope, bool live) => _focus.SetScope(scope, live);

    internal int FocusRingNode() => _focus.FocusRingNode();
}

using System.Numerics;

namespace Clobbix.Platform;

/// <summary>
/// A one-line text the player types into. A click or tap on it (or Enter on it with the keyboard focus)
/// starts editing, with a blinking caret where the next character goes: typed characters go in through
/// the buffer's filter up to its longest length; Backspace and Delete take one away, the left and right
/// arrows, Home and End move the caret, Ctrl+V (or Shift+Insert) pastes what the host's clipboard holds;
/// held keys repeat. Enter submits, Escape puts back the text it had when editing began, a press
/// anywhere else or Tab, up or down (which move on to the next button) keep what was typed. While it
/// edits, the keys are its own: menus neither move nor press, and Escape reaches no dialog behind it.
/// <para>The look is the layout's: it wires <see cref="textComponent"/> inside a <see cref="viewport"/> that
/// clips it (left-aligned, at a fixed size), a <see cref="placeholder"/> shown while the text is empty,
/// a thin <see cref="caret"/> image and the <see cref="frame"/> whose outline lights up while editing.
/// A <see cref="Button"/> on the same object lets the keyboard and the gamepad focus reach it.</para>
/// </summary>
public sealed class TextField : Behaviour, IPointerDownHandler
{
    public readonly TextEditBuffer buffer = new();
    public Text? textComponent;
    public Text? placeholder;
    public Image? caret;
    public RectTransform? viewport;
    public Image? frame;
    public Color outlineIdle = new(0.8f, 0.8f, 0.85f);
    public Color outlineEditing = new(0.2f, 0.55f, 1f);

    /// <summary>Enter was pressed while editing: the text as it stands.</summary>
    public Action<string>? onSubmit;
    /// <summary>The text changed (typing, deleting, pasting or <see cref="text"/> set).</summary>
    public Action<string>? onChanged;
    /// <summary>Editing ended, whichever way (the text is what it ended with).</summary>
    public Action<string>? onEndEdit;
    /// <summary>A typed or pasted character was turned away (the filter's or the longest length's doing).</summary>
    public Action<TextEditBuffer.Refusal>? onRefused;

    /// <summary>Held keys repeat after this long, then every <see cref="RepeatEvery"/> (about what a desktop does).</summary>
    public const float RepeatAfter = 0.5f, RepeatEvery = 0.05f;
    /// <summary>The caret shows this long, then hides as long.</summary>
    public const float BlinkHalf = 0.53f;

    public bool isEditing { get; private set; }

    public string text
    {
        get => buffer.Text;
        set
        {
            if (string.Equals(buffer.Text, value ?? "", StringComparison.Ordinal)) return;
            buffer.SetText(value);
            onChanged?.Invoke(buffer.Text);
        }
    }

    public int maxLength { get => buffer.MaxLength; set => buffer.MaxLength = value; }

    private string _before = "";
    private Key _held;
    private double _repeatAt;
    private double _blinkFrom;
    private long _pressedFrame = -1;
    private long _editFrom = -1;
    private int _shownVersion = -1;
    private float _scroll;
    private bool _capturedBack;

    protected internal override void Awake()
    {
        if (gameObject.GetComponent<Button>() is { } b) b.onClick.AddListener(OnButtonClick);
        Show();
    }

    protected internal override void OnDisable()
    {
        if (isEditing) EndEdit(keep: true);
    }

    protected internal override void OnDestroy()
    {
        if (isEditing) EndEdit(keep: true);
    }

    public void OnPointerDown(PointerEventData e)
    {
        // The focus's Enter arrives here as a press too; only a real pointer places the caret.
        if (!Input.GetMouseButton(0) && !Input.GetMouseButtonDown(0)) return;
        _pressedFrame = Time.frameCount;
        if (!Interactable) return;
        if (!isEditing) BeginEdit();
        buffer.MoveTo(IndexAt(e.canvasPosition));
        _blinkFrom = Time.unscaledTime;
        gameObject.World?.UI.Focus(gameObject.GetComponent<Button>());
    }

    private void OnButtonClick()
    {
        if (!isEditing && Interactable) BeginEdit();
    }

    private bool Interactable => isActiveAndEnabled && gameObject.GetComponent<Button>() is not { interactable: false };

    /// <summary>Starts editing with the caret at the end (a dialog may call it to put the player straight in).</summary>
    public void BeginEdit()
    {
        if (isEditing || gameObject.World is not { } world) return;
        world.UI.BeginTextEdit(this);
        isEditing = true;
        _editFrom = Time.frameCount;
        _before = buffer.Text;
        buffer.End();
        _held = Key.None;
        _blinkFrom = Time.unscaledTime;
        Input.CaptureBack();
        _capturedBack = true;
        Show();
    }

    /// <summary>Stops editing, keeping what was typed or putting back the text from before.</summary>
    public void EndEdit(bool keep)
    {
        if (!isEditing) return;
        isEditing = false;
        gameObject.World?.UI.EndTextEdit(this);
        if (_capturedBack)
        {
            Input.ReleaseBack();
            _capturedBack = false;
        }
        if (!keep) text = _before;
        Show();
        onEndEdit?.Invoke(buffer.Text);
    }

    protected internal override void Update()
    {
        // The keys of the frame that began the edit (the Enter of the field before) are not this field's.
        if (isEditing && _editFrom != Time.frameCount) Edit();
        Show();
    }

    private void Edit()
    {
        // A press somewhere else ends the edit and keeps the text.
        if (Input.GetMouseButtonDown(0) && _pressedFrame != Time.frameCount)
        {
            EndEdit(keep: true);
            return;
        }
        if (Input.BackKeyDown)
        {
            EndEdit(keep: false);
            return;
        }
        if (Input.GetKeyDown(Key.Enter))
        {
            var submitted = buffer.Text;
            EndEdit(keep: true);
            onSubmit?.Invoke(submitted);
            return;
        }
        int version = buffer.Version;
        string before = buffer.Text;
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (!ctrl)
        {
            var typed = Input.TypedText;
            if (typed.Length > 0)
            {
                buffer.Insert(typed);
                if (buffer.LastRefused != TextEditBuffer.Refusal.None) onRefused?.Invoke(buffer.LastRefused);
            }
        }
        if ((ctrl && Input.GetKeyDown(Key.V)) || (shift && Input.GetKeyDown(Key.Insert))) Paste();
        EditingKey(Key.Backspace, ctrl);
        EditingKey(Key.Delete, ctrl);
        EditingKey(Key.LeftArrow, ctrl);
        EditingKey(Key.RightArrow, ctrl);
        if (Input.GetKeyDown(Key.Home)) buffer.Home();
        if (Input.GetKeyDown(Key.End)) buffer.End();
        if (buffer.Version != version) _blinkFrom = Time.unscaledTime;
        if (!ReferenceEquals(before, buffer.Text)) onChanged?.Invoke(buffer.Text);
    }

    private void Paste()
    {
        var pasted = Clipboard.GetText();
        if (string.IsNullOrEmpty(pasted)) return;
        // One line: a pasted line break ends what is taken, as a one-line field would.
        int end = pasted.AsSpan().IndexOfAny('\r', '\n');
        var line = end < 0 ? pasted.AsSpan() : pasted.AsSpan(0, end);
        buffer.Insert(line.Trim());
        if (buffer.LastRefused != TextEditBuffer.Refusal.None) onRefused?.Invoke(buffer.LastRefused);
    }

    /// <summary>A key that acts when it goes down and, held, again after a while at a steady rate (one step a frame at most).</summary>
    private void EditingKey(Key key, bool ctrl)
    {
        double now = Time.unscaledTime;
        bool act;
        if (Input.GetKeyDown(key))
        {
            _held = key;
            _repeatAt = now + RepeatAfter;
            act = true;
        }
        else if (_held == key && Input.GetKey(key))
        {
            act = now >= _repeatAt;
            if (act) _repeatAt = Math.Max(_repeatAt + RepeatEvery, now - RepeatEvery);
        }
        else
        {
            if (_held == key) _held = Key.None;
            return;
        }
        if (!act) return;
        switch (key)
        {
            // Ctrl with a key goes by the whole text: the fields are short.
            case Key.Backspace: if (ctrl) { while (buffer.Backspace()) { } } else buffer.Backspace(); break;
            case Key.Delete: if (ctrl) { while (buffer.Delete()) { } } else buffer.Delete(); break;
            case Key.LeftArrow: if (ctrl) buffer.Home(); else buffer.Left(); break;
            case Key.RightArrow: if (ctrl) buffer.End(); else buffer.Right(); break;
        }
    }

    // ---------------- drawing ----------------

    private float FontSize => textComponent?.fontSize ?? 36;

    /// <summary>The caret's place in the viewport (canvas units from its left edge) and how far the text is scrolled.</summary>
    public float CaretX => TextMetrics.Width(buffer.Span[..buffer.Caret], FontSize) - _scroll;

    /// <summary>The character boundary nearest to a point on the canvas.</summary>
    private int IndexAt(Vector2 canvasPoint)
    {
        var world = gameObject.World;
        var view = viewport != null ? viewport.gameObject : gameObject;
        if (world == null) return buffer.Length;
        var r = world.UI.RectOf(view);
        float x = canvasPoint.X - r.x + _scroll;
        float size = FontSize, at = 0;
        var s = buffer.Span;
        for (int i = 0; i < s.Length; i++)
        {
            float w = TextMetrics.Width(s.Slice(i, 1), size);
            if (x < at + w / 2) return i;
            at += w;
        }
        return s.Length;
    }

    private void Show()
    {
        double now = Time.unscaledTime;
        if (_shownVersion != buffer.Version)
        {
            _shownVersion = buffer.Version;
            if (textComponent != null)
            {
                textComponent.text = buffer.Text;
                textComponent.bestFit = false;
                Place();
            }
            if (placeholder != null && placeholder.gameObject.activeSelf != (buffer.Length == 0)) placeholder.gameObject.SetActive(buffer.Length == 0);
        }
        if (frame != null) frame.outlineColor = isEditing ? outlineEditing : outlineIdle;
        if (caret != null)
        {
            bool on = isEditing && (now - _blinkFrom) % (2 * BlinkHalf) < BlinkHalf;
            if (caret.enabled != on) caret.enabled = on;
        }
    }

    /// <summary>Scrolls the text so the caret stays in view, and puts the text and the caret there.</summary>
    private void Place()
    {
        float size = FontSize;
        float width = viewport != null ? viewport.rect.width : float.PositiveInfinity;
        float textWidth = TextMetrics.Width(buffer.Span, size);
        float caretAt = TextMetrics.Width(buffer.Span[..buffer.Caret], size);
        float margin = MathF.Min(size * 0.5f, width / 4);
        if (caretAt - _scroll > width - margin) _scroll = caretAt - width + margin;
        if (caretAt - _scroll < margin) _scroll = caretAt - margin;
        // Never scrolled further than the text needs, nor to the left of its start.
        _scroll = MathF.Max(0, MathF.Min(_scroll, textWidth + margin - width));
        if (textComponent?.gameObject.GetComponent<RectTransform>() is { } rt)
        {
            rt.anchorMin = new Vector2(0, 0);
            rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0, 0.5f);
            rt.sizeDelta = new Vector2(MathF.Max(textWidth + size, float.IsInfinity(width) ? textWidth + size : width), 0);
            rt.anchoredPosition = new Vector2(-_scroll, 0);
            textComponent.alignment = TextAnchor.MiddleLeft;
        }
        if (caret?.gameObject.GetComponent<RectTransform>() is { } ct)
        {
            ct.anchorMin = ct.anchorMax = new Vector2(0, 0.5f);
            ct.pivot = new Vector2(0.5f, 0.5f);
            ct.sizeDelta = new Vector2(MathF.Max(2, size * 0.09f), size * 1.15f);
            ct.anchoredPosition = new Vector2(caretAt - _scroll, 0);
        }
    }
}

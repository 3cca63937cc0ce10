using System.Numerics;

namespace Clobbix.Tests.UI;

/// <summary>The one-line text field: its editing rules, and the field as a player types into it with keys and the pointer.</summary>
public sealed class TextFieldTests : UIFixture
{
    private static readonly Func<char, char> NameChars = c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '\0';
    private static readonly Func<char, char> LowerCase = c => char.IsAsciiLetter(c) ? char.ToLowerInvariant(c) : c;

    /// <summary>
    /// A script of keys: letters and other characters are typed, '&lt;' '&gt;' move the caret, '^' and '$' go
    /// home and to the end, '#' is Backspace and '~' Delete. The result shows the caret as '|'.
    /// </summary>
    [Theory]
    [InlineData(32, "", "abc", "abc|", "None")]
    [InlineData(32, "", "abc<<x", "ax|bc", "None")]
    [InlineData(32, "", "abc<#", "a|c", "None")]
    [InlineData(32, "", "abc^#", "|abc", "None")]           // nothing before the caret to take
    [InlineData(32, "", "abc^~", "|bc", "None")]
    [InlineData(32, "", "abc~", "abc|", "None")]            // nothing after it
    [InlineData(32, "", "ab<<<<>>>>", "ab|", "None")]       // the caret stays inside the text
    [InlineData(32, "", "abc^$d", "abcd|", "None")]
    [InlineData(3, "", "abcd", "abc|", "TooLong")]
    [InlineData(3, "", "ab<xy", "ax|b", "TooLong")]         // the longest length counts wherever the caret is
    [InlineData(32, "name", "a b!c", "abc|", "Character")]  // turned away, the rest still goes in
    [InlineData(32, "lower", "AbC", "abc|", "None")]        // a filter may change what it lets in
    [InlineData(32, "", "a\tb\n", "ab|", "Character")]      // control characters never go in
    public void Editing_rules(int maxLength, string filter, string script, string expected, string refused)
    {
        var b = new TextEditBuffer(maxLength) { Filter = filter switch { "name" => NameChars, "lower" => LowerCase, _ => null } };
        var last = TextEditBuffer.Refusal.None;
        foreach (char c in script)
        {
            switch (c)
            {
                case '<': b.Left(); break;
                case '>': b.Right(); break;
                case '^': b.Home(); break;
                case '$': b.End(); break;
                case '#': b.Backspace(); break;
                case '~': b.Delete(); break;
                default:
                    b.Insert([c]);
                    if (b.LastRefused != TextEditBuffer.Refusal.None) last = b.LastRefused;
                    break;
            }
        }
        Assert.Equal(expected, b.Text.Insert(b.Caret, "|"));
        Assert.Equal(refused, last.ToString());
    }

    [Fact]
    public void Set_text_is_filtered_and_cut_like_typing_and_a_shorter_longest_length_cuts_what_is_there()
    {
        var b = new TextEditBuffer(5) { Filter = NameChars };
        b.SetText("a b-c_def");
        Assert.Equal(("ab-c_", 5), (b.Text, b.Caret));
        b.MaxLength = 2;
        Assert.Equal(("ab", 2), (b.Text, b.Caret));
    }

    // ---------------- the field on a canvas ----------------

    private readonly TextField _field;
    private readonly Button _other;
    private readonly List<string> _events = new();

    public TextFieldTests()
    {
        _field = Field(Canvas.transform, new Vector2(0, 100), new Vector2(400, 80));
        _field.buffer.Filter = NameChars;
        _field.maxLength = 32;
        _field.onSubmit = t => _events.Add("submit:" + t);
        _field.onEndEdit = t => _events.Add("end:" + t);
        var ob = Box("Other", new Vector2(0, -100), new Vector2(200, 80), recorder: false);
        _other = ob.AddComponent<Button>();
        _other.onClick.AddListener(() => _events.Add("other"));
        Canvas.gameObject.AddComponent<FocusScope>();
        Finger.Step();
    }

    /// <summary>A field built as a layout would: a frame, a clipping viewport with the text, a placeholder and a caret.</summary>
    private static TextField Field(Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject("Field", parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        var frame = go.AddComponent<Image>();
        go.AddComponent<Button>();
        var view = new GameObject("Viewport", go.transform).AddComponent<RectTransform>();
        view.Stretch();
        view.offsetMin = new Vector2(16, 0);
        view.offsetMax = new Vector2(-16, 0);
        view.gameObject.AddComponent<RectMask>();
        var text = new GameObject("Text", view.transform);
        text.AddComponent<RectTransform>();
        var t = text.AddComponent<Text>();
        t.fontSize = 40;
        var ph = new GameObject("Placeholder", view.transform);
        ph.AddComponent<RectTransform>().Stretch();
        var p = ph.AddComponent<Text>();
        p.text = "type here";
        var caret = new GameObject("Caret", view.transform);
        caret.AddComponent<RectTransform>();
        var c = caret.AddComponent<Image>();
        c.raycastTarget = false;
        var field = go.AddComponent<TextField>();
        field.textComponent = t;
        field.placeholder = p;
        field.caret = c;
        field.viewport = view;
        field.frame = frame;
        return field;
    }

    private void Type(string s)
    {
        foreach (char c in s)
        {
            Finger.Feed.Type(c);
            Finger.Step();
        }
    }

    [Fact]
    public void A_tap_starts_editing_Enter_submits_and_Escape_puts_back_the_text_from_before()
    {
        Type("ignored"); // not editing yet: typing goes nowhere
        Assert.Equal("", _field.text);
        Finger.Tap(_field.gameObject);
        Assert.True(_field.isEditing);
        Assert.False(_field.placeholder!.gameObject.activeSelf && _field.text.Length > 0);
        Type("Friday 7");
        Finger.PressKey(Key.Enter);
        Assert.False(_field.isEditing);
        Assert.Equal("Friday7", _field.text);
        Assert.Equal(["end:Friday7", "submit:Friday7"], _events);

        Finger.Tap(_field.gameObject);
        Type("xyz");
        Finger.Back();
        Assert.Equal("Friday7", _field.text);
        Assert.False(_field.isEditing);
        // Escape went to the field: nothing behind it heard the back key.
        Assert.False(Input.BackPressed);
    }

    [Fact]
    public void Held_keys_repeat_at_a_human_rate_and_an_instant_press_acts_once()
    {
        Finger.Tap(_field.gameObject);
        Type("abcdefghijklmnopqrst");
        Finger.Feed.KeyTapped(Key.Backspace); // down and up between two frames
        Finger.Step(2);
        Assert.Equal("abcdefghijklmnopqrs", _field.text);

        Finger.Feed.SetKey(Key.Backspace, true);
        Finger.StepSeconds(0.4f); // shorter than the repeat delay: one
        Assert.Equal(18, _field.text.Length);
        Finger.StepSeconds(0.6f); // one second in all: about ten more
        Finger.Feed.SetKey(Key.Backspace, false);
        Finger.Step();
        Assert.InRange(_field.text.Length, 18 - 12, 18 - 8);

        // Left and right move the caret the same way; Home and End jump.
        Finger.PressKey(Key.Home);
        Type("_");
        Finger.PressKey(Key.End);
        Type("-");
        Assert.StartsWith("_a", _field.text);
        Assert.EndsWith("-", _field.text);
    }

    [Fact]
    public void While_it_edits_menu_keys_neither_move_nor_press_and_Tab_leaves_it_for_the_next_button()
    {
        World.UI.Focus(_field.GetComponent<Button>());
        Finger.PressKey(Key.Enter); // Enter on the focused field starts editing
        Assert.True(_field.isEditing);
        Assert.Same(_field, World.UI.editingField);
        Finger.PressKey(Key.DownArrow); // leaves the field, keeping what it holds
        Assert.False(_field.isEditing);
        World.UI.Focus(_field.GetComponent<Button>());
        Finger.PressKey(Key.Enter);
        Type("ab");
        Finger.Feed.Type(' ');
        Finger.PressKey(Key.Space);
        Finger.PressKey(Key.LeftArrow);
        Finger.PressKey(Key.RightArrow);
        Assert.Same(_field.GetComponent<Button>(), World.UI.focused);
        Assert.DoesNotContain("other", _events);
        Assert.True(_field.isEditing);
        Finger.PressKey(Key.Tab);
        Assert.False(_field.isEditing);
        Assert.Same(_other, World.UI.focused);
        Assert.Equal("ab", _field.text);
    }

    [Fact]
    public void A_paste_takes_the_clipboard_s_first_line_through_the_filter()
    {
        var before = Clipboard.Reader;
        Clipboard.Reader = () => "  room-7 b\nsecond line";
        try
        {
            Finger.Tap(_field.gameObject);
            Finger.Feed.SetKey(Key.LeftControl, true);
            Finger.PressKey(Key.V);
            Finger.Feed.SetKey(Key.LeftControl, false);
            Finger.Step();
            Assert.Equal("room-7b", _field.text);
        }
        finally
        {
            Clipboard.Reader = before;
        }
    }

    [Fact]
    public void The_caret_blinks_where_the_next_character_goes_and_a_long_text_scrolls_to_keep_it_in_view()
    {
        Finger.Tap(_field.gameObject);
        var seen = new HashSet<bool>();
        for (int i = 0; i < 90; i++)
        {
            Finger.Step();
            seen.Add(_field.caret!.enabled);
        }
        Assert.Equal(2, seen.Count); // shown and hidden within a second and a half
        Type("abc");
        float afterThree = _field.CaretX;
        Finger.PressKey(Key.LeftArrow);
        Assert.True(_field.CaretX < afterThree);
        Assert.True(_field.CaretX > 0);

        Type("abcdefghijklmnopqrstuvwxyz");
        Finger.PressKey(Key.End);
        float width = _field.viewport!.rect.width;
        Assert.InRange(_field.CaretX, 0, width);
        Finger.PressKey(Key.Home);
        Assert.InRange(_field.CaretX, 0, width);
        // A press elsewhere ends editing and keeps the text; the caret goes.
        Finger.Tap(new Vector2(0, -400));
        Assert.False(_field.isEditing);
        Assert.False(_field.caret!.enabled);
        Assert.Equal(29, _field.text.Length);
    }

    [Fact]
    public void An_editing_field_with_its_caret_blinking_allocates_nothing_a_frame()
    {
        Finger.Tap(_field.gameObject);
        Type("lobby");
        Finger.Step(240); // warm: every path taken, and compiled, before counting
        long before = GC.GetAllocatedBytesForCurrentThread();
        Finger.Step(120); // two seconds: the caret comes and goes twice
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(_field.isEditing);
        Assert.True(bytes == 0, $"{bytes} bytes in 120 frames");
    }
}

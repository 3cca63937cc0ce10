namespace Clobbix.Platform;

/// <summary>
/// The editing rules of a one-line text field, apart from any screen: the text, a caret between its
/// characters, a longest length, and a filter that lets a character in, changes it, or turns it away.
/// What the filter turns away and what would pass the longest length is dropped, and said so
/// (<see cref="LastRefused"/>), so a field can tell the player why a key did nothing.
/// </summary>
public sealed class TextEditBuffer
{
    private char[] _chars;
    private string? _text = "";

    public TextEditBuffer(int maxLength = 64)
    {
        MaxLength = maxLength;
        _chars = new char[Math.Clamp(maxLength, 1, 256)];
    }

    /// <summary>Characters kept at most (at least 1).</summary>
    public int MaxLength
    {
        get => _max;
        set
        {
            _max = Math.Max(1, value);
            if (Length > _max) { Length = _max; Changed(); }
            if (Caret > Length) Caret = Length;
        }
    }
    private int _max;

    /// <summary>
    /// Decides each character typed or pasted: the character to keep (itself or another, say in lower
    /// case), or '\0' to turn it away. Null keeps every character that is not a control character.
    /// </summary>
    public Func<char, char>? Filter;

    public int Length { get; private set; }
    /// <summary>Where the next character goes: 0 before the first, <see cref="Length"/> after the last.</summary>
    public int Caret { get; private set; }
    /// <summary>Changes so far (a field redraws its text when this moves).</summary>
    public int Version { get; private set; }
    /// <summary>What the last insertion dropped: a character the filter turned away, or one past the longest length.</summary>
    public Refusal LastRefused { get; private set; }

    public enum Refusal { None, Character, TooLong }

    /// <summary>The text as a string (made once per change).</summary>
    public string Text => _text ??= new string(_chars, 0, Length);

    public ReadOnlySpan<char> Span => _chars.AsSpan(0, Length);

    /// <summary>Replaces the whole text (filtered and cut like typing) and puts the caret at its end.</summary>
    public void SetText(string? text)
    {
        Length = 0;
        Caret = 0;
        Changed();
        Insert(text);
        LastRefused = Refusal.None;
    }

    /// <summary>Puts <paramref name="text"/> in at the caret, character by character through the filter. True when anything went in.</summary>
    public bool Insert(ReadOnlySpan<char> text)
    {
        LastRefused = Refusal.None;
        bool any = false;
        foreach (char raw in text)
        {
            char c = Accept(raw);
            if (c == '\0')
            {
                LastRefused = Refusal.Character;
                continue;
            }
            if (Length >= _max)
            {
                LastRefused = Refusal.TooLong;
                break;
            }
            if (Length == _chars.Length) Array.Resize(ref _chars, Math.Min(_max, _chars.Length * 2));
            Array.Copy(_chars, Caret, _chars, Caret + 1, Length - Caret);
            _chars[Caret++] = c;
            Length++;
            any = true;
        }
        if (any) Changed();
        return any;
    }

    private char Accept(char c)
    {
        if (char.IsControl(c) || char.IsSurrogate(c)) return '\0';
        return Filter == null ? c : Filter(c);
    }

    /// <summary>Takes away the character before the caret.</summary>
    public bool Backspace()
    {
        if (Caret == 0) return false;
        Array.Copy(_chars, Caret, _chars, Caret - 1, Length - Caret);
        Caret--;
        Length--;
        Changed();
        return true;
    }

    /// <summary>Takes away the character after the caret.</summary>
    public bool Delete()
    {
        if (Caret == Length) return false;
        Array.Copy(_chars, Caret + 1, _chars, Caret, Length - Caret - 1);
        Length--;
        Changed();
        return true;
    }

    public bool Left() => MoveTo(Caret - 1);
    public bool Right() => MoveTo(Caret + 1);
    public bool Home() => MoveTo(0);
    public bool End() => MoveTo(Length);

    /// <summary>Moves the caret (kept within the text); true when it moved.</summary>
    public bool MoveTo(int index)
    {
        index = Math.Clamp(index, 0, Length);
        if (index == Caret) return false;
        Caret = index;
        Version++;
        return true;
    }

    private void Changed()
    {
        _text = null;
        Version++;
    }
}

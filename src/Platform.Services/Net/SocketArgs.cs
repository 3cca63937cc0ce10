using System.Text.Json;

namespace Clobbix.Platform;

/// <summary>The arguments of one received event.</summary>
public sealed class SocketArgs
{
    public static readonly SocketArgs Empty = new([]);

    private readonly IReadOnlyList<JsonElement> _items;

    public SocketArgs(IReadOnlyList<JsonElement> items) => _items = items;

    public int Count => _items.Count;

    /// <summary>The argument's raw JSON text, or null when there is no such argument.</summary>
    public string? Raw(int index) => index >= 0 && index < _items.Count ? _items[index].GetRawText() : null;

    /// <summary>
    /// The argument's textual form: the text itself for a string, the raw JSON otherwise
    /// (so an object and a string holding the same JSON read the same).
    /// </summary>
    public string? Text(int index)
    {
        if (index < 0 || index >= _items.Count) return null;
        var e = _items[index];
        return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
    }

    public JsonValueKind Kind(int index) => index >= 0 && index < _items.Count ? _items[index].ValueKind : JsonValueKind.Undefined;

    internal static SocketArgs Of(string text)
    {
        using var doc = JsonDocument.Parse(ValueJson.Quote(text));
        return new SocketArgs([doc.RootElement.Clone()]);
    }

    internal static SocketArgs Of(int number)
    {
        using var doc = JsonDocument.Parse(number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new SocketArgs([doc.RootElement.Clone()]);
    }
}

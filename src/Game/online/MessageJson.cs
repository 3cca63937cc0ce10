using System.Text.Encodings.Web;
using System.Text.Json;

namespace Clobbix.Game;

/// <summary>The one JSON form of server messages: compact, fields in declaration order, nulls written out.</summary>
public static class MessageJson
{
    /// <summary>Deepest nesting read from the server; no message of the protocol goes past 3.</summary>
    public const int MaxDepth = 16;

    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        MaxDepth = MaxDepth,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth };

    public static string Serialize(object value) => JsonSerializer.Serialize(value, value.GetType(), Options);
}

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
        // Only the protocol's kinds (MessageJsonContext): a kind left out fails at once, in every build.
        TypeInfoResolver = MessageJsonContext.Default,
    };

    public static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = MaxDepth };

    public static string Serialize(object value) => JsonSerializer.Serialize(value, Options.GetTypeInfo(value.GetType()));

    /// <summary>A message of <paramref name="kind"/> read from <paramref name="body"/> (null for a JSON null).</summary>
    public static object? Deserialize(JsonElement body, Type kind) => body.Deserialize(Options.GetTypeInfo(kind));

    /// <summary>A message of <paramref name="kind"/> read from <paramref name="text"/> (null for a JSON null).</summary>
    public static object? Deserialize(string text, Type kind) => JsonSerializer.Deserialize(text, Options.GetTypeInfo(kind));

    /// <summary>A new message of <paramref name="kind"/>, made as its constructor makes it.</summary>
    public static object Create(Type kind) =>
        Options.GetTypeInfo(kind).CreateObject?.Invoke() ?? throw new NotSupportedException($"{kind.Name} cannot be made without arguments.");
}

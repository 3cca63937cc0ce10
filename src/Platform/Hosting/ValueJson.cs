using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Clobbix.Platform;

/// <summary>
/// JSON of plain values: a dictionary of names to numbers, texts, flags, lists and further dictionaries (the run
/// report, analytics events). The serialiser's code for these is made when the engine is compiled; a value of
/// another kind is refused (NotSupportedException) rather than looked into by reflection.
/// </summary>
public static class ValueJson
{
    /// <summary>Compact, "&lt;", "&amp;" and non-ASCII kept as they are.</summary>
    public static readonly JsonSerializerOptions Compact = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = ValueJsonContext.Default,
    };

    /// <summary>Indented, with the serialiser's usual escaping.</summary>
    public static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        TypeInfoResolver = ValueJsonContext.Default,
    };

    public static string Write(Dictionary<string, object?> values, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(values, (JsonTypeInfo<Dictionary<string, object?>>)options.GetTypeInfo(typeof(Dictionary<string, object?>)));

    /// <summary>A text as a JSON string literal.</summary>
    public static string Quote(string text) => JsonSerializer.Serialize(text, ValueJsonContext.Default.String);
}

[JsonSerializable(typeof(Dictionary<string, object?>))]
[JsonSerializable(typeof(List<object?>))]
[JsonSerializable(typeof(object[]))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(byte))]
[JsonSerializable(typeof(short))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(uint))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(ulong))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(decimal))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(long[]))]
[JsonSerializable(typeof(double[]))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(List<int>))]
[JsonSerializable(typeof(List<long>))]
[JsonSerializable(typeof(List<double>))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(Dictionary<string, int>))]
[JsonSerializable(typeof(Dictionary<string, long>))]
[JsonSerializable(typeof(Dictionary<string, double>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(JsonElement))]
internal sealed partial class ValueJsonContext : JsonSerializerContext
{
}

using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using SocketIOClient.JsonSerializer;

namespace Clobbix.Platform;

/// <summary>
/// The payload encoder of the socket: a plain JSON serialiser. An event's argument list is written
/// as a compact JSON array and read back the same way; no binary attachments.
/// </summary>
public sealed class JsonPayloadEncoder : IJsonSerializer
{
    private readonly JsonSerializerOptions _options;

    public JsonPayloadEncoder(int maxDepth = 32)
    {
        _options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            MaxDepth = maxDepth,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            // Texts, numbers, flags and JSON trees (ValueJson's kinds): what the game sends and reads, with the
            // serialiser's code made at compile time.
            TypeInfoResolver = ValueJson.Compact.TypeInfoResolver,
        };
    }

    public JsonSerializeResult Serialize(object[] data) =>
        new() { Json = JsonSerializer.Serialize(data, (JsonTypeInfo<object[]>)_options.GetTypeInfo(typeof(object[]))), Bytes = new List<byte[]>() };

    public T Deserialize<T>(string json) => JsonSerializer.Deserialize(json, (JsonTypeInfo<T>)_options.GetTypeInfo(typeof(T)))!;

    public T Deserialize<T>(string json, IList<byte[]> incomingBytes) => Deserialize<T>(json);
}

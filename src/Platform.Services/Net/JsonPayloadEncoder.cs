using System.Text.Encodings.Web;
using System.Text.Json;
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
        };
    }

    public JsonSerializeResult Serialize(object[] data) =>
        new() { Json = JsonSerializer.Serialize(data, _options), Bytes = new List<byte[]>() };

    public T Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, _options)!;

    public T Deserialize<T>(string json, IList<byte[]> incomingBytes) => Deserialize<T>(json);
}

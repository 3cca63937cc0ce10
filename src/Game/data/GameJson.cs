using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Clobbix.Game;

/// <summary>
/// The game's JSON form: compact, keys are the public field names in declaration order, enumerations as numbers.
/// Reading starts from a freshly constructed object and overlays the keys present: a nested object merges
/// field by field, an array replaces, unknown keys are ignored.
/// </summary>
public static class GameJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PreferredObjectCreationHandling = JsonObjectCreationHandling.Populate,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads onto a fresh default object; throws <see cref="JsonException"/> on text of the wrong shape.</summary>
    public static T FromJson<T>(string text) where T : class =>
        JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException($"Expected a {typeof(T).Name} object, found null.");
}

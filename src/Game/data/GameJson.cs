using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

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
        // Only the records the game knows (GameJsonContext): a record left out of it fails at once, in every build.
        TypeInfoResolver = GameJsonContext.Default,
    };

    /// <summary>The serialiser's description of <typeparamref name="T"/> under <see cref="Options"/>.</summary>
    public static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Info<T>());

    /// <summary>Reads onto a fresh default object; throws <see cref="JsonException"/> on text of the wrong shape.</summary>
    public static T FromJson<T>(string text) where T : class =>
        JsonSerializer.Deserialize(text, Info<T>()) ?? throw new JsonException($"Expected a {typeof(T).Name} object, found null.");
}

using System.Text.Json.Serialization;

namespace Clobbix.Game;

/// <summary>
/// The serialiser's code for the envelope and every message kind of the protocol, made when the game is
/// compiled: a kind added to <see cref="ConnectionManager.AllMessageKinds"/> is added here too.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(MessageData))]
[JsonSerializable(typeof(CSInitSession))]
[JsonSerializable(typeof(CSUpdateInfo))]
[JsonSerializable(typeof(CSLogLevel))]
[JsonSerializable(typeof(CSLogAds))]
[JsonSerializable(typeof(CSLogEvent))]
[JsonSerializable(typeof(SCInitSession))]
internal sealed partial class MessageJsonContext : JsonSerializerContext
{
}

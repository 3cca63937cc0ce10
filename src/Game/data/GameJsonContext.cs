using System.Text.Json.Serialization;

namespace Clobbix.Game;

/// <summary>
/// The serialiser's code for every record the game stores or reads in its JSON form, written when the game is
/// compiled instead of found by reflection at run time: the first save does not wait for it, and a build
/// compiled ahead to native code (where reflection cannot make it) works the same.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PreferredObjectCreationHandling = JsonObjectCreationHandling.Populate,
    NumberHandling = JsonNumberHandling.Strict,
    WriteIndented = false)]
[JsonSerializable(typeof(DataSave))]
[JsonSerializable(typeof(RemoteConfig))]
[JsonSerializable(typeof(WeaponConfig))]
[JsonSerializable(typeof(MaxConfig))]
[JsonSerializable(typeof(ShopConfig))]
[JsonSerializable(typeof(BonusConfig))]
[JsonSerializable(typeof(ReplayHeader))]
[JsonSerializable(typeof(string[]))]
internal sealed partial class GameJsonContext : JsonSerializerContext
{
}

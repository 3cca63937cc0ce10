using System.Text.Json.Serialization;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The weapon catalogue, looked up by type. A received list takes effect: the index is rebuilt from it,
/// keeping the built-in record of any type the list lacks. A type outside the weapons answers the hammer.
/// </summary>
public sealed class WeaponConfig : IJsonOnDeserialized
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public bool _loggedUnknown;
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    public WeaponData[] listWeapon;
    private readonly Dictionary<WeaponDataType, WeaponData> dicWeapon = new();
    private static bool _loggedUnknown { get => _run.Value._loggedUnknown; set => _run.Value._loggedUnknown = value; }

    public WeaponConfig()
    {
        listWeapon = BuiltIn();
        RebuildIndex();
    }

    /// <summary>The built-in catalogue, in its own order, from the weapons' records.</summary>
    public static WeaponData[] BuiltIn()
    {
        var all = WeaponKinds.All;
        var list = new WeaponData[all.Length];
        for (int i = 0; i < all.Length; i++) list[i] = all[i].Data();
        return list;
    }

    public WeaponData GetWeaponData(int type) => GetWeaponData((WeaponDataType)type);

    public WeaponData GetWeaponData(WeaponDataType type)
    {
        if (dicWeapon.TryGetValue(type, out var d)) return d;
        if (!_loggedUnknown)
        {
            _loggedUnknown = true;
            Log.Warn($"No weapon of type {(int)type}; the hammer stands in.");
        }
        return dicWeapon[WeaponDataType.HAMMER];
    }

    void IJsonOnDeserialized.OnDeserialized() => RebuildIndex();

    /// <summary>Built-in records first, then every usable record of <see cref="listWeapon"/> over them.</summary>
    public void RebuildIndex()
    {
        dicWeapon.Clear();
        var builtIn = BuiltIn();
        for (int i = 0; i < builtIn.Length; i++) dicWeapon[builtIn[i].type] = builtIn[i];
        if (listWeapon == null) return;
        for (int i = 0; i < listWeapon.Length; i++)
        {
            var w = listWeapon[i];
            if (w == null) continue;
            if (w.type < WeaponDataType.HAMMER || w.type >= WeaponDataType.NUM) continue;
            dicWeapon[w.type] = w;
        }
    }
}

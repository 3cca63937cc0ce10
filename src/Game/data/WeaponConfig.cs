using System.Text.Json.Serialization;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The weapon catalogue, looked up by type. A received list takes effect: the index is rebuilt from it,
/// keeping the built-in record of any type the list lacks. A type outside the nine answers the hammer.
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

    public static WeaponData[] BuiltIn() =>
    [
        new("Hammer", WeaponDataType.HAMMER, WeaponDataShapeType.TRIANGLE_45, 1.8f, 2f),
        new("Axe", WeaponDataType.AXE, WeaponDataShapeType.TRIANGLE_45, 2.4f, 3f),
        new("Baseball", WeaponDataType.BASEBALL, WeaponDataShapeType.TRIANGLE_60, 3.15f, 3f),
        new("Hand", WeaponDataType.HAND, WeaponDataShapeType.TRIANGLE_45, 2.4f, 3f),
        new("Pistol", WeaponDataType.PISTOL, WeaponDataShapeType.RECTANGLE, 1f, 5f),
        new("Thor's Hammer", WeaponDataType.HAMMER_THOR, WeaponDataShapeType.TRIANGLE_60, 3.675f, 3.5f),
        new("Rifle", WeaponDataType.RIFLE, WeaponDataShapeType.RECTANGLE, 1f, 6f),
        new("Spray", WeaponDataType.SPRAY_BOTTLE, WeaponDataShapeType.TRIANGLE_90, 6f, 4f),
        new("Bazoka", WeaponDataType.BAZOKA, WeaponDataShapeType.RECTANGLE, 1f, 8f),
    ];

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

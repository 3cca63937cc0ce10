using System.Numerics;

namespace Clobbix.Game;

/// <summary>
/// One character as the network carries it, already quantised: positions in 1/256 unit with an offset (so a
/// 48-tile arena and a fall into the water fit in 16 bits), the facing in 1/256 of a turn, the state and the
/// shield and speed-up flags in one byte, points, weapon and skin.
/// </summary>
public record struct NetCharacter
{
    public ushort x, y, z;
    public byte yaw, flags;
    public ushort points;
    public byte weapon, skin;

    public NetCharacter(ushort x, ushort y, ushort z, byte yaw, byte flags, ushort points, byte weapon, byte skin)
    {
        this.x = x; this.y = y; this.z = z; this.yaw = yaw; this.flags = flags; this.points = points; this.weapon = weapon; this.skin = skin;
    }

    public const float UNIT = 256f;
    /// <summary>The arena lies from 0 to 192 on X and Z; 32 units either side keep a character that slid off.</summary>
    public const float XZ_OFFSET = 32f;
    /// <summary>Characters die 100 units down; 128 either side of the ground holds a fall and a jump.</summary>
    public const float Y_OFFSET = 128f;

    public const byte STATE_MASK = 0x07, SHIELD = 0x08, UP_SPEED = 0x10, PLAYER = 0x20;

    public static ushort QuantiseCoord(float v, float offset)
    {
        float q = MathF.Round((v + offset) * UNIT);
        if (!(q >= 0)) return 0; // NaN lands here too
        return q >= ushort.MaxValue ? ushort.MaxValue : (ushort)q;
    }

    public static float CoordOf(ushort q, float offset) => q / UNIT - offset;

    /// <summary>The facing of a rotation on the ground, in 1/256 of a turn (0 looks along +Z, 64 along +X).</summary>
    public static byte QuantiseYaw(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return QuantiseYaw(MathF.Atan2(f.X, f.Z));
    }

    public static byte QuantiseYaw(float radians)
    {
        if (!float.IsFinite(radians)) return 0;
        float turns = radians / (2 * MathF.PI);
        return (byte)((int)MathF.Round(turns * 256f) & 0xFF);
    }

    public static float YawRadians(byte yaw) => yaw * (2 * MathF.PI / 256f);

    public static Vector3 DirectionOf(byte yaw)
    {
        float a = YawRadians(yaw);
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    public static NetCharacter From(Vector3 position, Quaternion rotation, SurvialCharacterState state, bool shield, bool upSpeed,
                                    bool player, int points, int weapon, int skin)
    {
        byte flags = (byte)((int)state & STATE_MASK);
        if (shield) flags |= SHIELD;
        if (upSpeed) flags |= UP_SPEED;
        if (player) flags |= PLAYER;
        return new NetCharacter(QuantiseCoord(position.X, XZ_OFFSET), QuantiseCoord(position.Y, Y_OFFSET), QuantiseCoord(position.Z, XZ_OFFSET),
            QuantiseYaw(rotation), flags, (ushort)Math.Clamp(points, 0, ushort.MaxValue), (byte)weapon, (byte)skin);
    }

    // Which of the eight values the state bits can hold are states the game has.
    private static readonly bool[] KnownStates = MakeKnownStates();

    private static bool[] MakeKnownStates()
    {
        var known = new bool[STATE_MASK + 1];
        foreach (var s in Enum.GetValues<SurvialCharacterState>()) if ((int)s <= STATE_MASK) known[(int)s] = true;
        return known;
    }

    /// <summary>Whether every field holds something the game has: a state it knows, a weapon or none, a skin.</summary>
    public readonly bool InRange =>
        KnownStates[flags & STATE_MASK] && (weapon == 0xFF || weapon < WeaponKinds.Count) && skin < (int)SurvialCharacterType.NUM;

    public readonly Vector3 Position => new(CoordOf(x, XZ_OFFSET), CoordOf(y, Y_OFFSET), CoordOf(z, XZ_OFFSET));
    public readonly SurvialCharacterState State => (SurvialCharacterState)(flags & STATE_MASK);
    public readonly bool Shield => (flags & SHIELD) != 0;
    public readonly bool UpSpeed => (flags & UP_SPEED) != 0;
    public readonly bool IsPlayer => (flags & PLAYER) != 0;
    /// <summary>The weapon type, -1 for none (sent as 255).</summary>
    public readonly int Weapon => weapon == 0xFF ? -1 : weapon;
}

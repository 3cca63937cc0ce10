using System.Numerics;

namespace Clobbix.Game;

/// <summary>
/// What a player tells its character in one frame: whether it steers, the way it steers (one byte of
/// angle: 256 directions round the compass, 0 toward +Z, 64 toward +X), and how many strikes it has asked
/// for since the match began. The count only grows, so a command read twice can neither lose a strike
/// nor strike twice. Keyboard, stick, gamepad, autoplayer, replay and network all speak this and only this.
/// </summary>
public struct PlayerCommand : IEquatable<PlayerCommand>
{
    public bool steering;
    public byte angle;
    public uint strikes;

    private static readonly Vector3[] Directions = MakeDirections();

    /// <summary>The way the angle points, of length 1 on the ground.</summary>
    public readonly Vector3 Direction => Directions[angle];

    /// <summary>Steers toward <paramref name="direct"/> (its length does not matter); no way at all is no steering.</summary>
    public void Steer(Vector3 direct)
    {
        if (direct.X * direct.X + direct.Z * direct.Z < 1e-12f)
        {
            steering = false;
            return;
        }
        steering = true;
        angle = AngleOf(direct);
    }

    public void Strike() => strikes++;

    /// <summary>The nearest of the 256 directions to <paramref name="direct"/> on the ground.</summary>
    public static byte AngleOf(Vector3 direct)
    {
        double a = Math.Atan2(direct.X, direct.Z) * (256.0 / (2 * Math.PI));
        return (byte)((int)Math.Round(a) & 0xFF);
    }

    private static Vector3[] MakeDirections()
    {
        var d = new Vector3[256];
        for (int i = 0; i < 256; i++)
        {
            double a = i * (2 * Math.PI / 256.0);
            d[i] = new Vector3((float)Math.Sin(a), 0, (float)Math.Cos(a));
        }
        // The keys steer along the axes: those four are exact.
        d[0] = Vector3.UnitZ;
        d[64] = Vector3.UnitX;
        d[128] = -Vector3.UnitZ;
        d[192] = -Vector3.UnitX;
        return d;
    }

    public readonly bool Equals(PlayerCommand other) => steering == other.steering && strikes == other.strikes && (!steering || angle == other.angle);
    public override readonly bool Equals(object? obj) => obj is PlayerCommand c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(steering, steering ? angle : 0, strikes);
    public static bool operator ==(PlayerCommand a, PlayerCommand b) => a.Equals(b);
    public static bool operator !=(PlayerCommand a, PlayerCommand b) => !a.Equals(b);
}

/// <summary>Where a player's commands come from, asked once a frame before the characters move.</summary>
public interface ICommandSource
{
    /// <summary>Fills in the command of match frame <paramref name="frame"/> (counted from 1 when the match is prepared); <paramref name="command"/> holds last frame's.</summary>
    void Fill(PlayerSlot slot, int frame, ref PlayerCommand command);
}

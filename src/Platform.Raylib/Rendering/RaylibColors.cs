/*
 * Scales colour channels from 0..1 to bytes, rounding and then clamping, so 0.5 becomes 128 and
 * 1.2 becomes 255.
 */
using RlColor = Raylib_cs.Color;

namespace Clobbix.Window;

/// <summary>Engine colours (floats 0..1) as Raylib's bytes.</summary>
internal static class RaylibColors
{
    public static RlColor ToRaylib(this Clobbix.Platform.Color c) =>
        new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

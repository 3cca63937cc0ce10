using System.Numerics;

namespace Clobbix.Window;

/// <summary>
/// The world is left-handed (+X right when looking along +Z); Raylib is right-handed. Mirroring X
/// once, here, keeps game coordinates as they are and shows them the right way round.
/// </summary>
internal static class Mirror
{
    public static readonly Matrix4x4 Matrix = Matrix4x4.CreateScale(-1, 1, 1);

    public static Vector3 Point(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>An engine world matrix as the model matrix Raylib expects (mirrored, column-major).</summary>
    public static Matrix4x4 Model(in Matrix4x4 world) => Matrix4x4.Transpose(world * Matrix);
}

/*
 * Draws particles as cubes lined up with the world axes, in Raylib's immediate mode. Draw walks
 * the world's effects, skips empty ones and those on layers the camera leaves out, places each
 * particle in mirrored space and hands it to Cube, which emits six quads through Face and V. It
 * must run between BeginMode3D and EndMode3D, because the vertices rely on the camera matrices set
 * there.
 */
using System.Numerics;
using Clobbix.Platform;
using Raylib_cs;

namespace Clobbix.Window;

/// <summary>
/// Particles as small cubes through raylib's vertex batch (one batch for all effects), each face
/// shaded a little differently so they read as solid without a light pass.
/// </summary>
internal sealed class ParticleDrawer
{
    // Face shades: top, bottom, the four sides.
    private const float Top = 1f, Bottom = 0.55f, SideA = 0.85f, SideB = 0.7f;

    public void Draw(World world, int cullingMask)
    {
        var effects = world.Particles;
        bool any = false;
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            if (fx.particleCount == 0) continue;
            if ((cullingMask & (1 << (fx.gameObject.layer & 31))) == 0) continue;
            if (!any)
            {
                // The batch is flushed before the culling switch and again before it is switched
                // back, because queued vertices are drawn with the state in force at the flush.
                // With nothing to draw, neither happens.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                any = true;
            }
            bool local = fx.settings.localSpace;
            // Only the position goes through the matrix, so a local effect's rotation and scale
            // move its particles but do not turn or resize the cubes.
            var m = local ? fx.transform.localToWorldMatrix : Matrix4x4.Identity;
            var ps = fx.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                ref readonly var p = ref ps[i];
                var pos = local ? Vector3.Transform(p.position, m) : p.position;
                Cube(Mirror.Point(pos), p.size * 0.5f, fx.ColorOf(p));
            }
        }
        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private static void Cube(Vector3 c, float h, Platform.Color col)
    {
        if (h <= 0) return;
        byte a = RaylibColors.ToByte(col.a);
        if (a == 0) return;
        Rlgl.Begin(DrawMode.Quads);
        Face(col, Top, a);
        V(c, -h, h, -h); V(c, -h, h, h); V(c, h, h, h); V(c, h, h, -h);
        Face(col, Bottom, a);
        V(c, -h, -h, -h); V(c, h, -h, -h); V(c, h, -h, h); V(c, -h, -h, h);
        Face(col, SideA, a);
        V(c, -h, -h, h); V(c, h, -h, h); V(c, h, h, h); V(c, -h, h, h);
        V(c, -h, -h, -h); V(c, -h, h, -h); V(c, h, h, -h); V(c, h, -h, -h);
        Face(col, SideB, a);
        V(c, h, -h, -h); V(c, h, h, -h); V(c, h, h, h); V(c, h, -h, h);
        V(c, -h, -h, -h); V(c, -h, -h, h); V(c, -h, h, h); V(c, -h, h, -h);
        Rlgl.End();
    }

    /// <summary>
    /// The shade k scales the colour channels and leaves alpha alone.
    /// </summary>
    private static void Face(Platform.Color c, float k, byte a) =>
        Rlgl.Color4ub(RaylibColors.ToByte(c.r * k), RaylibColors.ToByte(c.g * k), RaylibColors.ToByte(c.b * k), a);

    private static void V(Vector3 c, float x, float y, float z) => Rlgl.Vertex3f(c.X + x, c.Y + y, c.Z + z);
}

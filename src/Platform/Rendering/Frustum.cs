using System.Numerics;

namespace Clobbix.Platform;

/// <summary>
/// A camera's view volume in world space, for skipping what cannot be seen: the window host's drawing, and
/// the posing of animators no camera looks at.
/// </summary>
public struct Frustum
{
    private Vector3 _eye, _forward, _left, _right, _top, _bottom;
    private float _near, _far;
    /// <summary>Spheres found out of view since the volume was made.</summary>
    public int Culled;

    public Frustum(Vector3 eye, Quaternion rotation, float fovDegrees, float aspect, float near, float far)
    {
        _eye = eye;
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        float tanV = MathF.Tan(fovDegrees * MathF.PI / 360f);
        float tanH = tanV * aspect;
        _forward = f;
        // Inward normals of the four side planes through the eye.
        _right = Vector3.Normalize(f * tanH - r);
        _left = Vector3.Normalize(f * tanH + r);
        _top = Vector3.Normalize(f * tanV - u);
        _bottom = Vector3.Normalize(f * tanV + u);
        _near = near;
        _far = far;
        Culled = 0;
    }

    /// <summary>The view of <paramref name="camera"/> as drawn now (its shake included).</summary>
    public static Frustum Of(Camera camera)
    {
        var t = camera.transform;
        return new Frustum(t.position + camera.drawOffset, t.rotation, camera.fieldOfView, camera.aspect, camera.nearClipPlane, camera.farClipPlane);
    }

    /// <summary>Whether a sphere in world space may be in view.</summary>
    public bool Sees(Vector3 center, float radius)
    {
        var c = center - _eye;
        float d = Vector3.Dot(c, _forward);
        bool inside = d + radius >= _near && d - radius <= _far
            && Vector3.Dot(c, _right) >= -radius && Vector3.Dot(c, _left) >= -radius
            && Vector3.Dot(c, _top) >= -radius && Vector3.Dot(c, _bottom) >= -radius;
        if (!inside) Culled++;
        return inside;
    }

    /// <summary>Whether a sphere (given in the space of <paramref name="world"/>) may be in view.</summary>
    public bool Sees(in Matrix4x4 world, Vector3 center, float radius)
    {
        var c = Vector3.Transform(center, world) - _eye;
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        float r = radius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        float d = Vector3.Dot(c, _forward);
        bool inside = d + r >= _near && d - r <= _far
            && Vector3.Dot(c, _right) >= -r && Vector3.Dot(c, _left) >= -r
            && Vector3.Dot(c, _top) >= -r && Vector3.Dot(c, _bottom) >= -r;
        if (!inside) Culled++;
        return inside;
    }
}

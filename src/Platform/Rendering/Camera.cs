using System.Numerics;

namespace Clobbix.Platform;

/// <summary>An image target for a camera (live previews in menus); the window host owns the pixels.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height) { this.width = width; this.height = height; }
    public int width { get; }
    public int height { get; }

    /// <summary>
    /// When set, the window host copies the next image drawn into this texture into the sprite's pixels
    /// (same size), bumps its version, clears this field and calls <see cref="readbackDone"/>. Used to bake
    /// icons from 3D models; headless nothing is drawn, so nothing is copied.
    /// </summary>
    public Sprite? readbackInto;
    public Action? readbackDone;
}

/// <summary>A perspective camera looking along its local +Z. The one with the lowest depth and no target texture is the main camera.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 500f;
    public int depth;
    /// <summary>Layers drawn (bit mask).</summary>
    public int cullingMask = ~0;
    public bool clearColor = true;
    public Color backgroundColor = RenderSettings.backgroundColor;
    /// <summary>When set, the camera draws into this texture instead of the window.</summary>
    public RenderTexture? targetTexture;
    /// <summary>
    /// Moves the drawn view by this much in world units (a shake). Only the picture moves: the transform,
    /// the viewport conversions and everything that reads them stay where they were.
    /// </summary>
    public Vector3 drawOffset;

    internal override void OnLiveChanged(bool live) => gameObject.World?.Cameras.Set(this, live);

    /// <summary>The camera drawing to the window.</summary>
    public static Camera? main
    {
        get
        {
            var w = World.Current;
            if (w == null) return null;
            Camera? best = null;
            for (int i = 0; i < w.Cameras.Count; i++)
            {
                var c = w.Cameras[i];
                if (c.targetTexture != null) continue;
                if (best == null || c.depth < best.depth) best = c;
            }
            return best;
        }
    }

    public float aspect => targetTexture != null ? (float)targetTexture.width / targetTexture.height : (float)Screen.width / Math.Max(1, Screen.height);

    /// <summary>Viewport position of a world point: x and y 0..1 from the bottom left, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => new ViewportProjection(this).ToViewport(world);

    /// <summary>Screen position in pixels, y from the bottom.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.width, v.Y * Screen.height, v.Z);
    }

    /// <summary>Ray from the camera through a viewport point (0..1 from the bottom left).</summary>
    public (Vector3 origin, Vector3 direction) ViewportPointToRay(Vector2 viewport)
    {
        float tan = MathF.Tan(fieldOfView * MathX.Deg2Rad / 2);
        var local = new Vector3((viewport.X * 2 - 1) * tan * aspect, (viewport.Y * 2 - 1) * tan, 1);
        return (transform.position, Vector3.Normalize(Vector3.Transform(local, transform.rotation)));
    }
}

/// <summary>
/// What <see cref="Camera.WorldToViewportPoint"/> takes from the camera, taken once to place many points in one
/// frame (a crowd's arrows): the same figures as asking the camera point by point.
/// </summary>
public readonly struct ViewportProjection
{
    private readonly Vector3 _eye;
    private readonly Quaternion _inverse;
    private readonly float _tan, _aspect;

    public ViewportProjection(Camera camera)
    {
        var t = camera.transform;
        _eye = t.position;
        _inverse = Quaternion.Inverse(t.rotation);
        _tan = MathF.Tan(camera.fieldOfView * MathX.Deg2Rad / 2);
        _aspect = camera.aspect;
    }

    /// <summary>As <see cref="Camera.WorldToViewportPoint"/>.</summary>
    public Vector3 ToViewport(Vector3 world)
    {
        var local = Vector3.Transform(world - _eye, _inverse);
        float z = local.Z;
        float depthForDivide = MathF.Abs(z) < 1e-5f ? 1e-5f : z;
        float x = local.X / (depthForDivide * _tan * _aspect);
        float y = local.Y / (depthForDivide * _tan);
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, z);
    }
}

/// <summary>Size of the current world's window (or of the headless host's virtual screen) in pixels.</summary>
public static class Screen
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public static int width
    {
        get => World.Current?.ScreenWidth ?? DefaultWidth;
        set { if (World.Current is { } w) w.ScreenWidth = value; }
    }

    public static int height
    {
        get => World.Current?.ScreenHeight ?? DefaultHeight;
        set { if (World.Current is { } w) w.ScreenHeight = value; }
    }
}

/*
 * Turns the world's cameras and renderers into raylib draws, once a frame through Render. Each
 * camera pass rebuilds the shared eye position, frustum and overlay list, so passes must run one
 * after another and not nest. Opaque meshes are drawn as they are met, while see-through meshes,
 * shadows and ground shapes are collected, sorted and drawn afterwards. All these paths end in
 * DrawMesh, which culls, sets the one shared material and shader, and mirrors the matrix from the
 * engine's left-handed space.
 */
using System.Numerics;
using Clobbix.Platform;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using EngineMaterial = Clobbix.Platform.Material;
using EngineMesh = Clobbix.Platform.Mesh;

namespace Clobbix.Window;

/// <summary>
/// Draws the world's renderers for each camera: offscreen cameras into their render textures first,
/// then the main camera to the window. Opaque meshes first, then shadows, ground shapes and
/// see-through meshes far to near with depth writes off, then particles; world texts last, flat over
/// the 3D view. Meshes are uploaded once; the draw loop allocates nothing.
/// </summary>
internal sealed unsafe class SceneRenderer
{
    private readonly LitShader _shader;
    /// <summary>
    /// One material serves all meshes: DrawMesh overwrites its colour before drawing, so nothing
    /// may rely on the colour left in it.
    /// </summary>
    private RlMaterial _material;
    private readonly MeshCache _meshes = new();
    private readonly GroundShapeMeshes _groundShapes = new();
    private readonly ParticleDrawer _particles = new();
    private readonly WorldTextDrawer _texts = new();
    private readonly EngineMesh _shadowMesh = BuildShadowMesh();
    /// <summary>
    /// Emptied and refilled by each camera pass; keeping the list keeps its capacity, so a steady
    /// scene stops growing it.
    /// </summary>
    private readonly List<Overlay> _overlays = new();
    private Vector3 _eye;
    private Frustum _frustum;

    /// <summary>Draw calls made last frame (for the benchmark and checks).</summary>
    public int DrawCalls { get; private set; }

    private struct Overlay
    {
        public Renderer renderer;
        public int order;
        /// <summary>
        /// Squared distance from the camera to the object's position, enough for comparing and
        /// cheaper than a root.
        /// </summary>
        public float distance;
    }

    // Render order first, then far to near.
    private static bool DrawsBefore(in Overlay a, in Overlay b) =>
        a.order != b.order ? a.order < b.order : a.distance > b.distance;

    // Insertion sort: a few dozen items and no allocation (List.Sort with a comparer makes a delegate each call).
    private void SortOverlays()
    {
        for (int i = 1; i < _overlays.Count; i++)
        {
            var item = _overlays[i];
            int j = i - 1;
            // DrawsBefore is strict, so items with equal order and distance keep their order in
            // the world's list and do not swap from frame to frame.
            while (j >= 0 && DrawsBefore(item, _overlays[j]))
            {
                _overlays[j + 1] = _overlays[j];
                j--;
            }
            _overlays[j + 1] = item;
        }
    }

    /// <summary>
    /// Needs the window's GL context. If the shader did not compile, the material keeps raylib's
    /// default one.
    /// </summary>
    public SceneRenderer()
    {
        _shader = new LitShader();
        _material = Raylib.LoadMaterialDefault();
        if (_shader.Valid) _material.Shader = _shader.Shader;
    }

    public void Render(World world)
    {
        DrawCalls = 0;
        _frustum.Culled = 0;
        for (int i = 0; i < world.Cameras.Count; i++)
        {
            var cam = world.Cameras[i];
            if (cam.targetTexture == null) continue;
            var target = TextureRegistry.Acquire(cam.targetTexture);
            Raylib.BeginTextureMode(target);
            // The target is cleared either way: without clearColor it starts fully transparent, so
            // only what is drawn shows.
            Raylib.ClearBackground(cam.clearColor ? cam.backgroundColor.ToRaylib() : new Raylib_cs.Color(0, 0, 0, 0));
            DrawCamera(world, cam, cam.targetTexture.width, cam.targetTexture.height);
            Raylib.EndTextureMode();
            // Read only after EndTextureMode, which flushes the batched drawing into the target.
            if (cam.targetTexture.readbackInto != null) ReadBack(cam.targetTexture, target);
        }

        var main = MainCamera(world);
        // With no window camera the frame still gets cleared, to the lighting's background colour.
        Raylib.ClearBackground((main?.backgroundColor ?? world.Lighting.backgroundColor).ToRaylib());
        if (main != null)
        {
            DrawCamera(world, main, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _texts.Draw(world, main);
        }
        // Runs once after all cameras, because they share these caches within the frame.
        _meshes.EndFrame();
        _groundShapes.EndFrame();
    }

    /// <summary>Copies what a camera just drew into the sprite waiting for it (icons baked from models).</summary>
    private static unsafe void ReadBack(Clobbix.Platform.RenderTexture texture, RenderTexture2D target)
    {
        var sprite = texture.readbackInto!;
        // Cleared before the callback runs, so one request is served once and the callback may
        // place a new one.
        texture.readbackInto = null;
        var img = Raylib.LoadImageFromTexture(target.Texture);
        // Render textures are stored bottom-up, and the sprite's rows run from the top.
        Raylib.ImageFlipVertical(ref img);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        int n = img.Width * img.Height * 4;
        // On a size mismatch the sprite's pixels and version stay as they were, but the callback
        // below still runs.
        if (img.Width == sprite.width && img.Height == sprite.height && n == sprite.pixels.Length)
        {
            new ReadOnlySpan<byte>(img.Data, n).CopyTo(sprite.pixels);
            sprite.version++;
        }
        Raylib.UnloadImage(img);
        try { texture.readbackDone?.Invoke(); }
        catch (Exception ex) { Log.Error($"Icon bake callback failed: {ex.Message}"); }
    }

    private static Camera? MainCamera(World world)
    {
        Camera? best = null;
        for (int i = 0; i < world.Cameras.Count; i++)
        {
            var c = world.Cameras[i];
            if (c.targetTexture != null) continue;
            // The lowest depth wins; on a tie the first camera in the list stays.
            if (best == null || c.depth < best.depth) best = c;
        }
        return best;
    }

    private void DrawCamera(World world, Camera cam, int width, int height)
    {
        var t = cam.transform;
        var pos = t.position + cam.drawOffset;
        var rot = t.rotation;
        _eye = pos;
        // BeginMode3D takes the aspect from the current target; culling uses the same one.
        _frustum = new Frustum(pos, rot, cam.fieldOfView, (float)width / Math.Max(1, height), cam.nearClipPlane, cam.farClipPlane);
        var view = new Camera3D
        {
            Position = Mirror.Point(pos),
            Target = Mirror.Point(pos + Vector3.Transform(Vector3.UnitZ, rot)),
            Up = Mirror.Point(Vector3.Transform(Vector3.UnitY, rot)),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.DrawRenderBatchActive();
        // Set before BeginMode3D, which builds the projection from these planes. Near is at least
        // 0.01 and far at least 0.1 beyond the camera's near: near 0.3 with far 0.2 gives far 0.4.
        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 0.1f, cam.farClipPlane));
        Raylib.BeginMode3D(view);

        var light = world.Lighting.lightDirection;
        // A direction of almost no length cannot be normalised, so the light then shines straight
        // down.
        light = light.LengthSquared() > 1e-8f ? Vector3.Normalize(light) : -Vector3.UnitY;
        var lc = world.Lighting.lightColor;
        var am = world.Lighting.ambient;
        _shader.SetLight(Mirror.Point(light), new Vector3(lc.r, lc.g, lc.b), new Vector3(am.r, am.g, am.b));

        int mask = cam.cullingMask;
        _overlays.Clear();
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((mask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            switch (r)
            {
                case MeshRenderer mr:
                    if (mr.mesh == null) break;
                    // Nearly opaque colours count as opaque and write depth at once; anything
                    // below 0.999 waits for the sorted pass.
                    if (mr.material.color.a < 0.999f) AddOverlay(r);
                    else DrawMesh(mr.mesh, mr.material.color, mr.material, mr.transform.localToWorldMatrix);
                    break;
                case BlobShadow or GroundShape:
                    AddOverlay(r);
                    break;
            }
        }

        if (_overlays.Count > 0)
        {
            SortOverlays();
            // Flushes what is batched while depth writes are still on. They must come back on
            // afterwards, since a depth clear is also ignored while they are off.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _overlays.Count; i++) DrawOverlay(_overlays[i].renderer);
            Rlgl.EnableDepthMask();
        }

        _particles.Draw(world, mask);
        Raylib.EndMode3D();
    }

    private void AddOverlay(Renderer r)
    {
        // Shadows and ground shapes lie under everything standing on them.
        int order = r.renderOrder + (r is BlobShadow ? -2000 : r is GroundShape ? -1000 : 0);
        _overlays.Add(new Overlay { renderer = r, order = order, distance = Vector3.DistanceSquared(r.transform.position, _eye) });
    }

    private void DrawOverlay(Renderer r)
    {
        switch (r)
        {
            case BlobShadow s:
            {
                var p = s.transform.position;
                float alpha = s.OpacityAt(p.Y - s.groundY);
                if (alpha <= 0.005f) break;
                // Only the X scale counts, and its sign is dropped: radius 0.5 at scale -2 gives
                // 1.
                float rad = s.radius * MathF.Max(0.01f, MathF.Abs(s.transform.lossyScale.X));
                // Lies flat at groundY under the object, ignoring its rotation and height.
                var world = Matrix4x4.CreateScale(rad, 1, rad) * Matrix4x4.CreateTranslation(p.X, s.groundY, p.Z);
                DrawMesh(_shadowMesh, new Platform.Color(0, 0, 0, alpha), null, world, unlit: true);
                break;
            }
            case GroundShape g:
            {
                var mesh = _groundShapes.Get(g, out var scale);
                // Matrices apply left to right, so height is raised in the shape's own space: 0.1
                // on an object scaled by 2 lifts it 0.2.
                var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(0, g.height, 0) * g.transform.localToWorldMatrix;
                DrawMesh(mesh, g.color, null, world, unlit: true);
                break;
            }
            case MeshRenderer mr when mr.mesh != null:
                DrawMesh(mr.mesh, mr.material.color, mr.material, mr.transform.localToWorldMatrix);
                break;
        }
    }

    private void DrawMesh(EngineMesh mesh, Platform.Color color, EngineMaterial? material, in Matrix4x4 world, bool unlit = false)
    {
        var entry = _meshes.Get(mesh);
        var parts = entry.Parts;
        if (parts.Length == 0 || !_frustum.Sees(world, entry.Center, entry.Radius)) return;
        _material.Maps[0].Color = color.ToRaylib();
        var e = material?.emission ?? Platform.Color.Black;
        // Without a material there is no glow. Emission's fourth value is 0 because the shader
        // takes alpha from the base colour alone.
        _shader.SetSurface(new Vector4(e.r, e.g, e.b, 0), unlit || (material?.unlit ?? false));
        var model = Mirror.Model(world);
        for (int i = 0; i < parts.Length; i++)
        {
            Raylib.DrawMesh(parts[i], _material, model);
            // Counts mesh parts, so a mesh split in three adds 3.
            DrawCalls++;
        }
    }

    /// <summary>A disc of radius 1, dark in the middle and fading out to the rim.</summary>
    private static EngineMesh BuildShadowMesh()
    {
        var b = new MeshBuilder();
        // White vertices leave the hue to the draw colour; their alpha multiplies it, so a shadow
        // at 0.4 has 0.34 where disc and ring meet. Both use the same colour there, which hides
        // the seam.
        var solid = Platform.Color.White;
        var mid = new Platform.Color(1, 1, 1, 0.85f);
        var clear = new Platform.Color(1, 1, 1, 0f);
        b.Disc(Vector3.Zero, 0.6f, 24, solid, mid);
        b.Ring(Vector3.Zero, 0.6f, 1f, 24, mid, clear);
        return b.Build("BlobShadow");
    }

    /// <summary>Draw calls skipped last frame because the object was out of view.</summary>
    public int Culled => _frustum.Culled;

    /// <summary>
    /// Call while the window's GL context exists, and do not render afterwards: the shared material
    /// is gone.
    /// </summary>
    public void Unload()
    {
        _meshes.UnloadAll();
        Raylib.UnloadMaterial(_material); // also frees the shader
    }

    internal MeshCache Meshes => _meshes;
}

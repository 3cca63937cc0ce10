using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// A tall decoration (a tree, a pine, a rock, a bush) that fades to see-through while it stands between
/// the arena camera and the player's character, so the hero is never hidden behind it.
/// </summary>
public sealed class DecorOccluder : Behaviour
{
    public const float FADED_ALPHA = 0.28f;
    public MeshRenderer? meshRenderer;
    /// <summary>Reach around the decoration's axis, and its height, in the decoration's own units.</summary>
    public float radius = 1f, height = 2.6f;

    private Material? _shared, _faded;
    private float _alpha = 1f;

    public bool covering { get; private set; }

    // The see-through copy is made as the decoration first shows, not in the middle of play.
    protected override void Start() => MakeFaded();

    private void MakeFaded()
    {
        if (_faded != null || meshRenderer == null) return;
        _shared = meshRenderer.material;
        _faded = new Material(_shared.color) { name = _shared.name + " faded", emission = _shared.emission, unlit = _shared.unlit };
    }

    protected override void LateUpdate()
    {
        covering = Covers();
        float goal = covering ? FADED_ALPHA : 1f;
        if (_alpha == goal) return;
        float step = Time.unscaledDeltaTime * 5f;
        _alpha = _alpha < goal ? MathF.Min(goal, _alpha + step) : MathF.Max(goal, _alpha - step);
        Apply();
    }

    protected override void OnDisable()
    {
        _alpha = 1f;
        covering = false;
        Apply();
    }

    private void Apply()
    {
        if (meshRenderer == null) return;
        if (_alpha >= 1f)
        {
            if (_shared != null) meshRenderer.material = _shared;
            return;
        }
        MakeFaded();
        var c = _shared!.color;
        _faded!.color = new Color(c.r, c.g, c.b, c.a * _alpha);
        meshRenderer.material = _faded;
    }

    /// <summary>Whether the line from the camera to the player's body passes through this decoration.</summary>
    private bool Covers()
    {
        var game = GameManager.game;
        var player = GameManager.player;
        if (!game.Alive() || game.camera == null || !player.Alive()) return false;
        float s = player.GetScale();
        var target = player.transform.position + new Vector3(0, 0.9f * s, 0);
        return Blocks(game.camera.transform.position, target, transform.position, radius * MathF.Abs(transform.lossyScale.X), height * MathF.Abs(transform.lossyScale.Y));
    }

    /// <summary>
    /// Whether the segment from <paramref name="eye"/> to <paramref name="target"/> passes within <paramref name="radius"/>
    /// of the vertical axis at <paramref name="foot"/> below its <paramref name="height"/>.
    /// </summary>
    public static bool Blocks(Vector3 eye, Vector3 target, Vector3 foot, float radius, float height)
    {
        var d = new Vector2(target.X - eye.X, target.Z - eye.Z);
        float len2 = d.LengthSquared();
        if (len2 < 1e-6f) return false;
        var f = new Vector2(foot.X - eye.X, foot.Z - eye.Z);
        float len = MathF.Sqrt(len2);
        float tc = Vector2.Dot(f, d) / len2;
        // Only what stands in front of the target: a tree behind the hero hides nothing.
        if (tc >= 1f || tc <= 0f) return false;
        float off2 = (f - d * tc).LengthSquared();
        if (off2 > radius * radius) return false;
        // The stretch of the line inside the decoration's reach; the line falls from the camera toward the
        // target, so its lowest point there is the one nearest the target.
        float t = MathF.Min(1f, tc + MathF.Sqrt(radius * radius - off2) / len);
        float y = eye.Y + (target.Y - eye.Y) * t;
        return y < foot.Y + height;
    }
}

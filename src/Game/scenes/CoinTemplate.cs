/*
 * Each Build call assembles a complete coin: a rigid body with a trigger, a spinning body, a
 * shadow and a collect burst, all handed to a SurvialCoin component. The clip and particle
 * settings are static and shared between coins, and the mesh goes through ArenaArt's cache.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>A spinning gold coin with a blob shadow. Its trigger reaches down to the ground from the hover height.</summary>
public static class CoinTemplate
{
    private static Mesh Mesh() => ArenaArt.Cached("coin", b =>
    {
        // Tips the discs onto their edge, so that a turn about Y shows face and rim by turns. The
        // box below is outside this rotation.
        using (b.Push(Vector3.Zero, MathX.Euler(90, 0, 0)))
        {
            b.Cylinder(Vector3.Zero, 0.5f, 0.14f, 16, ArenaArt.GoldDark);
            // Thicker than the dark disc by 0.02 on each side, so the lighter face stands out from
            // the rim.
            b.Cylinder(Vector3.Zero, 0.38f, 0.18f, 16, ArenaArt.Gold);
        }
        b.Box(new Vector3(0, 0, 0), new Vector3(0.1f, 0.42f, 0.22f), Color.Hex("#FFF1A6"));
    });

    /// <summary>
    /// The angle divides by the clip's own length: 0.3 s gives 90 degrees, and 1.2 s gives 360,
    /// which looks like 0, so the loop has no jump. Change both numbers together.
    /// </summary>
    private static readonly ProceduralClip _spin = new(1.2f, true, (a, t, _) =>
    {
        var body = a.Bone("Body");
        if (body != null) body.localRotation = MathX.Euler(0, t / 1.2f * 360f, 0);
    });

    private static readonly ParticleSettings _sparkle = new()
    {
        burst = 10, duration = 0.1f, lifetime = 0.45f, lifetimeJitter = 0.1f, speed = 3f, speedJitter = 1f, spread = 180f,
        gravity = 0f, drag = 2f, startSize = 0.22f, endSize = 0.02f,
        startColor = Color.Hex("#FFF3A0"), endColor = ArenaArt.Gold.WithAlpha(0f),
    };

    public static GameObject Build()
    {
        var root = new GameObject("Coin") { tag = Tags.COIN, layer = ArenaLayers.COIN };
        var rb = root.AddComponent<Rigidbody>();
        rb.freezeRotation = true;
        var trigger = root.AddComponent<CapsuleCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.6f;
        trigger.height = 3.1f;
        // Centred 0.3 above the midpoint between the root and the ground, so the 3.1 tall capsule
        // runs from 1.25 below that midpoint to 1.85 above it.
        trigger.center = new Vector3(0, -SurvialCoin.HOVER_HEIGHT / 2 + 0.3f, 0);
        var body = ArenaArt.Piece("Body", Mesh(), root.transform, ArenaArt.Glow);
        var shadow = ArenaArt.Shadow(root, 0.45f, 0.25f);
        shadow.groundY = 0.03f;
        var anim = root.AddComponent<Animator>();
        anim.AddState("Spin", _spin);
        var fx = new GameObject("FxCollect", root.transform).AddComponent<ParticleEffect>();
        fx.settings = _sparkle;

        var coin = root.AddComponent<SurvialCoin>();
        coin.rigidbody = rb;
        coin.collider = trigger;
        coin.body = body;
        coin.anim = anim;
        coin.fxCollect = fx;
        anim.Play("Spin");
        return root;
    }
}

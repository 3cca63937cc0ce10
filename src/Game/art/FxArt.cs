/*
 * Holds the particle settings for running, dying and attacking, and builds the objects and clips
 * that show effects on a character. Effect hangs a particle effect with given settings on a
 * parent, while Shield builds a bubble with its own animator and returns it switched off.
 * HitBoxClip and RestClip drive the GroundShape on the animator's own object, one for the strike's
 * flash and one for the look between strikes. The skins' death bursts and the bubble mesh are made
 * on first use and kept, both under the same lock.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Effects of the characters: run dust, sped-up dust, the death burst, the shield bubble, an attack
/// effect per kind of weapon and the flash of the weapon's reach on the ground. Settings are shared.
/// </summary>
internal static class FxArt
{
    public const string HIT_BOX = "HitBox";
    public const string REST = "Rest";
    public const string FX_SHIELD = "FxShield";

    /// <summary>
    /// The negative Z of the direction throws dust behind a model that faces +Z. At 16 a second
    /// living about 0.45 s, some 7 particles are alive at once, well below the cap of 24.
    /// </summary>
    public static readonly ParticleSettings RunDust = new()
    {
        burst = 2, rate = 16, loop = true, lifetime = 0.45f, lifetimeJitter = 0.1f, speed = 0.8f, speedJitter = 0.3f,
        direction = new Vector3(0, 1, -0.6f), spread = 35, gravity = 0.6f, drag = 2.5f, startSize = 0.2f, endSize = 0.34f,
        startColor = new Color(0.93f, 0.88f, 0.78f, 0.75f), endColor = new Color(0.93f, 0.88f, 0.78f, 0f), maxParticles = 24,
        shape = ParticleShape.Sphere, shapeRadius = 0.12f,
    };

    public static readonly ParticleSettings RunDustFast = new()
    {
        burst = 3, rate = 34, loop = true, lifetime = 0.5f, lifetimeJitter = 0.1f, speed = 1.4f, speedJitter = 0.5f,
        direction = new Vector3(0, 0.8f, -1f), spread = 40, gravity = 0.3f, drag = 2f, startSize = 0.2f, endSize = 0.05f,
        startColor = new Color(1f, 0.85f, 0.2f, 0.95f), endColor = new Color(0.3f, 0.9f, 1f, 0f), maxParticles = 40,
        shape = ParticleShape.Sphere, shapeRadius = 0.2f,
    };

    public static readonly ParticleSettings DeathConfetti = DeathBurst(Color.Hex("#FFD23F"));

    /// <summary>
    /// Each call makes new settings, so DeathBurstOf can change its own without touching
    /// DeathConfetti.
    /// </summary>
    public static ParticleSettings DeathBurst(Color shirt) => new()
    {
        burst = 34, rate = 0, duration = 0.1f, lifetime = 0.75f, lifetimeJitter = 0.25f, speed = 5.5f, speedJitter = 2f,
        direction = Vector3.UnitY, spread = 95, gravity = -11f, drag = 0.8f, startSize = 0.24f, endSize = 0.06f,
        startColor = shirt, endColor = new Color(1f, 1f, 1f, 0f), maxParticles = 40, shape = ParticleShape.Sphere, shapeRadius = 0.3f,
    };

    /// <summary>
    /// One slot per skin, filled on demand. Skins from number 16 on would get DeathConfetti unless
    /// this grows.
    /// </summary>
    private static readonly ParticleSettings?[] _deathBursts = new ParticleSettings?[16];

    /// <summary>The death burst of a skin: its shirt, trousers, hair and skin colours.</summary>
    public static ParticleSettings DeathBurstOf(int skin)
    {
        // Cast to uint, a negative index becomes a huge number, so one comparison rejects both
        // ends: with seven skins, -1 and 7 both get the plain confetti.
        if ((uint)skin >= (uint)Math.Min(_deathBursts.Length, CharacterArt.SkinCount)) return DeathConfetti;
        lock (_lock)
        {
            if (_deathBursts[skin] is { } made) return made;
            var s = DeathBurst(CharacterArt.ShirtColor(skin));
            s.burst = 46;
            // Raised along with the burst, because the default cap of 40 is below the 46 particles
            // released at once.
            s.maxParticles = 52;
            s.startSize = 0.28f;
            s.palette = CharacterArt.Palette(skin);
            return _deathBursts[skin] = s;
        }
    }

    public static readonly ParticleSettings DeathPuff = new()
    {
        burst = 14, rate = 0, duration = 0.1f, lifetime = 0.6f, lifetimeJitter = 0.15f, speed = 2.2f, speedJitter = 0.6f,
        direction = Vector3.UnitY, spread = 180, gravity = 0.8f, drag = 2.5f, startSize = 0.45f, endSize = 0.75f,
        startColor = new Color(1f, 1f, 1f, 0.85f), endColor = new Color(0.9f, 0.9f, 0.95f, 0f), maxParticles = 16,
        shape = ParticleShape.Sphere, shapeRadius = 0.35f,
    };

    /// <summary>
    /// Settings for a single short burst. Jitter is 30% of lifetime and speed, and the cap follows
    /// the count: HammerHit's 18 particles at speed 3.2 get a cap of 22 and a speed jitter of 0.96.
    /// </summary>
    private static ParticleSettings Burst(int n, float life, float speed, Vector3 dir, float spread, float size, Color a, Color b,
        float gravity = -4f, ParticleShape shape = ParticleShape.Point, float radius = 0.1f, float endSize = 0.04f) => new()
    {
        burst = n, rate = 0, duration = 0.05f, lifetime = life, lifetimeJitter = life * 0.3f, speed = speed, speedJitter = speed * 0.3f,
        direction = dir, spread = spread, gravity = gravity, drag = 2f, startSize = size, endSize = endSize,
        startColor = a, endColor = b, maxParticles = n + 4, shape = shape, shapeRadius = radius,
    };

    // Attack effects, placed in front of the character (in its scaled model space).
    public static readonly ParticleSettings HammerHit = Burst(18, 0.45f, 3.2f, Vector3.UnitY, 70, 0.22f,
        new Color(0.95f, 0.9f, 0.75f, 0.95f), new Color(0.8f, 0.7f, 0.55f, 0f), -6f, ParticleShape.Ring, 0.35f, 0.1f);
    /// <summary>
    /// Flies towards -X, away from the right arm's side, as the bat sweeps across the body.
    /// </summary>
    public static readonly ParticleSettings BatSwoosh = Burst(16, 0.3f, 4.5f, new Vector3(-1, 0.2f, 0.4f), 25, 0.16f,
        new Color(1f, 1f, 1f, 0.95f), new Color(1f, 0.95f, 0.5f, 0f), 0f, ParticleShape.Sphere, 0.3f);
    public static readonly ParticleSettings ThorBolt = Burst(28, 0.35f, 6f, Vector3.UnitY, 110, 0.2f,
        new Color(0.55f, 0.85f, 1f, 1f), new Color(0.3f, 0.4f, 1f, 0f), -2f, ParticleShape.Sphere, 0.4f);
    public static readonly ParticleSettings PistolFlash = Burst(10, 0.16f, 4f, Vector3.UnitZ, 18, 0.16f,
        new Color(1f, 0.95f, 0.45f, 1f), new Color(1f, 0.45f, 0.1f, 0f), 0f);
    /// <summary>
    /// Narrower and faster than the pistol's flash: 11 for 0.22 s is about 2.4 units before drag,
    /// against 4 for 0.16 s or about 0.64.
    /// </summary>
    public static readonly ParticleSettings RifleFlash = Burst(16, 0.22f, 11f, Vector3.UnitZ, 6, 0.14f,
        new Color(1f, 1f, 0.6f, 1f), new Color(1f, 0.5f, 0.1f, 0f), 0f);
    /// <summary>
    /// The end size of 0.45 is larger than the start size of 0.2, so the mist spreads out as it
    /// fades.
    /// </summary>
    public static readonly ParticleSettings SprayMist = Burst(34, 0.55f, 5.5f, Vector3.UnitZ, 32, 0.2f,
        new Color(0.6f, 1f, 0.7f, 0.75f), new Color(0.8f, 1f, 0.9f, 0f), 0f, ParticleShape.Point, 0.1f, 0.45f);
    public static readonly ParticleSettings BazokaBlast = Burst(30, 0.5f, 7f, Vector3.UnitZ, 28, 0.3f,
        new Color(1f, 0.75f, 0.2f, 1f), new Color(0.35f, 0.3f, 0.3f, 0f), 0.5f, ParticleShape.Sphere, 0.15f, 0.5f);

    public static ParticleEffect Effect(string name, Transform parent, Vector3 at, ParticleSettings settings)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        var fx = go.AddComponent<ParticleEffect>();
        fx.settings = settings;
        return fx;
    }

    private static readonly Material ShieldMaterial = new(new Color(0.45f, 0.85f, 1f, 0.32f)) { name = "shield", emission = new Color(0.1f, 0.25f, 0.35f) };
    private static Mesh? _bubble;
    private static readonly object _lock = new();

    private static Mesh Bubble()
    {
        lock (_lock)
        {
            if (_bubble != null) return _bubble;
            var b = new MeshBuilder();
            // A sphere of radius 1, so the scale set in Shield is the bubble's radius in model
            // units.
            b.Sphere(Vector3.Zero, 1f, Color.White, 18, 12);
            return _bubble = b.Build("shield_bubble");
        }
    }

    /// <summary>
    /// Pulses the scale between 0.95 and 1.05: at t = 0.225 it is at its largest. The weight is
    /// ignored, so the scale is written in full even during a blend.
    /// </summary>
    private static readonly IAnimationClip ShieldClip = new ProceduralClip(0.9f, true, (a, t, w) =>
    {
        _ = w;
        float s = 1f + 0.05f * MathF.Sin(t / 0.9f * MathF.Tau);
        a.transform.localScale = new Vector3(s, s, s);
    });

    /// <summary>The shield bubble around a character of scale 1 (it grows with the model).</summary>
    public static Animator Shield(Transform parent)
    {
        var go = new GameObject("FxShield", parent);
        go.transform.localPosition = new Vector3(0, 0.9f, 0);
        var inner = new GameObject("Bubble", go.transform);
        // The bubble's own shape sits on a child, because the clip overwrites the scale of the
        // object that holds the animator. Centred at 0.9 with a vertical radius of 1.05, it spans
        // from -0.15 to 1.95.
        inner.transform.localScale = new Vector3(0.9f, 1.05f, 0.9f);
        var r = inner.AddComponent<MeshRenderer>();
        r.mesh = Bubble();
        r.material = ShieldMaterial;
        r.renderOrder = 10;
        var anim = go.AddComponent<Animator>();
        anim.AddState(FX_SHIELD, ShieldClip);
        // Handed back hidden; the caller has to activate it when the shield should show.
        go.SetActive(false);
        return anim;
    }

    /// <summary>The flash of the reach shape on the ground at a strike: up to bright, then back to the resting look.</summary>
    public static IAnimationClip HitBoxClip(Color color, float restAlpha) => new ProceduralClip(0.32f, false, (a, t, w) =>
    {
        _ = w;
        var g = a.GetComponent<GroundShape>();
        // Without a GroundShape beside the animator the clip does nothing.
        if (g == null) return;
        float u = t / 0.32f;
        // Rises over the first fifth of the clip (0.064 s) and falls over the rest, so k is 0 at
        // both ends and 1 at the peak.
        float k = u < 0.2f ? u / 0.2f : 1f - (u - 0.2f) / 0.8f;
        // Blends from the resting alpha to 0.62: with a restAlpha of 0.1, t = 0.16 gives u = 0.5,
        // k = 0.625 and an alpha of 0.425.
        float alpha = restAlpha + (0.62f - restAlpha) * MathX.Clamp01(k);
        g.color = color.WithAlpha(alpha);
        // A shape that is all but transparent is switched off, so a restAlpha of 0 shows only
        // during the flash.
        g.enabled = alpha > 0.01f;
    });

    /// <summary>
    /// Holds the look on which HitBoxClip ends; give both the same colour and restAlpha, or the
    /// shape jumps when one follows the other.
    /// </summary>
    public static IAnimationClip RestClip(Color color, float restAlpha) => new ProceduralClip(1f, true, (a, t, w) =>
    {
        _ = t; _ = w;
        var g = a.GetComponent<GroundShape>();
        if (g == null) return;
        g.color = color.WithAlpha(restAlpha);
        g.enabled = restAlpha > 0.01f;
    });
}

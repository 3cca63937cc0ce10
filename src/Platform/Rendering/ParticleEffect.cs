using System.Numerics;

namespace Clobbix.Platform;

public enum ParticleShape { Point, Sphere, Ring, Cone }

/// <summary>How an effect emits and how its particles look. Plain data; build once per kind of effect.</summary>
public sealed class ParticleSettings
{
    /// <summary>Particles emitted at once when played.</summary>
    public int burst = 12;
    /// <summary>Particles per second while playing (0 for a pure burst).</summary>
    public float rate;
    /// <summary>How long a play lasts; ignored when looping.</summary>
    public float duration = 0.5f;
    public bool loop;
    public float lifetime = 0.6f;
    public float lifetimeJitter = 0.2f;
    public float speed = 3f;
    public float speedJitter = 1f;
    public Vector3 direction = Vector3.UnitY;
    /// <summary>Spread around <see cref="direction"/> in degrees (180 = all around).</summary>
    public float spread = 60f;
    public ParticleShape shape = ParticleShape.Point;
    public float shapeRadius = 0.2f;
    public float gravity = -6f;
    public float drag = 1f;
    public float startSize = 0.25f;
    public float endSize = 0.05f;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>When set, each particle starts in one of these colours, picked at random, instead of <see cref="startColor"/>.</summary>
    public Color[]? palette;
    /// <summary>Particles move with the object (false: they stay where they were emitted).</summary>
    public bool localSpace;
    public int maxParticles = 64;
}

/// <summary>
/// A particle effect simulated by the engine (so it runs headless too) and drawn by the window host
/// as small lit cubes or soft dots. Particle storage is allocated once.
/// </summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public Vector3 position, velocity;
        public float age, life, size;
        /// <summary>The particle's colour in the settings' palette.</summary>
        public int tint;
    }

    private ParticleSettings _settings = new();
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _playTime, _emitDebt;
    private bool _emitting;
    private uint _rng = 0x9E3779B9u;

    public ParticleSettings settings
    {
        get => _settings;
        set
        {
            _settings = value;
            if (_particles.Length < value.maxParticles) _particles = new Particle[value.maxParticles];
        }
    }

    public bool playOnAwake;
    /// <summary>Multiplies the size of every particle (effects scale with their character).</summary>
    public float sizeScale = 1f;

    public bool isPlaying => _emitting || _count > 0;
    public bool isEmitting => _emitting;
    public int particleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Place in the world's list of effects to tick; -1 while it has nothing to do.</summary>
    internal int AstirSlot = -1;

    public void Play()
    {
        _emitting = true;
        _playTime = 0;
        _emitDebt = 0;
        for (int i = 0; i < _settings.burst; i++) Emit();
        Stir();
    }

    private void Stir()
    {
        var w = gameObject.World;
        if (w != null && w.Particles.Contains(this)) w.StirParticles(this);
    }

    /// <summary>Stops emitting; particles in the air fade out. Pass true to clear them too.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
    }

    internal override void OnLiveChanged(bool live)
    {
        gameObject.World?.Particles.Set(this, live);
        if (live && playOnAwake && !_emitting) Play();
        else if (live && isPlaying) Stir();
        if (!live) { _emitting = false; _count = 0; }
    }

    private float Rand01()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / (float)0x1000000;
    }

    private void Emit()
    {
        var s = _settings;
        if (_count >= Math.Min(_particles.Length, s.maxParticles)) return;
        ref var p = ref _particles[_count++];
        var dir = RandomDirection(s.direction, s.spread);
        var origin = s.localSpace ? Vector3.Zero : transform.position;
        Vector3 offset = s.shape switch
        {
            ParticleShape.Sphere => RandomDirection(Vector3.UnitY, 180) * s.shapeRadius * Rand01(),
            ParticleShape.Ring => RingPoint(s.shapeRadius),
            _ => Vector3.Zero,
        };
        if (!s.localSpace) offset = Vector3.Transform(offset, transform.rotation) * transform.lossyScale.X;
        p.position = origin + offset;
        var worldDir = s.localSpace ? dir : Vector3.Transform(dir, transform.rotation);
        p.velocity = worldDir * (s.speed + (Rand01() * 2 - 1) * s.speedJitter) * (s.localSpace ? 1 : MathF.Max(0.2f, transform.lossyScale.X));
        p.age = 0;
        p.life = MathF.Max(0.05f, s.lifetime + (Rand01() * 2 - 1) * s.lifetimeJitter);
        p.size = s.startSize;
        p.tint = s.palette is { Length: > 0 } pal ? Math.Min((int)(Rand01() * pal.Length), pal.Length - 1) : 0;
    }

    private Vector3 RingPoint(float r)
    {
        float a = Rand01() * MathF.Tau;
        return new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
    }

    private Vector3 RandomDirection(Vector3 axis, float spreadDeg)
    {
        float cosMax = MathF.Cos(Math.Clamp(spreadDeg, 0, 180) * MathX.Deg2Rad);
        float cz = 1 - Rand01() * (1 - cosMax);
        float sz = MathF.Sqrt(MathF.Max(0, 1 - cz * cz));
        float phi = Rand01() * MathF.Tau;
        var local = new Vector3(MathF.Cos(phi) * sz, MathF.Sin(phi) * sz, cz);
        var rot = MathX.LookRotation(axis.LengthSquared() > 0 ? axis : Vector3.UnitY, MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        return Vector3.Transform(local, rot);
    }

    internal void Tick(float dt)
    {
        var s = _settings;
        if (_emitting)
        {
            if (!s.loop) _playTime += dt; // only a play of fixed length counts its time
            if (s.rate > 0)
            {
                _emitDebt += s.rate * dt;
                while (_emitDebt >= 1) { _emitDebt -= 1; Emit(); }
            }
            if (!s.loop && _playTime >= s.duration) _emitting = false;
        }
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.life)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity.Y += s.gravity * dt;
            p.velocity *= MathF.Max(0, 1 - s.drag * dt);
            p.position += p.velocity * dt;
            float t = p.age / p.life;
            p.size = (s.startSize + (s.endSize - s.startSize) * t) * sizeScale;
        }
    }

    /// <summary>Colour of a particle at its age.</summary>
    public Color ColorOf(in Particle p)
    {
        var pal = _settings.palette;
        var start = pal is { Length: > 0 } ? pal[Math.Min(p.tint, pal.Length - 1)] : _settings.startColor;
        return Color.Lerp(start, _settings.endColor, p.age / p.life);
    }
}

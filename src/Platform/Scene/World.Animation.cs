using System.Numerics;

namespace Clobbix.Platform;

/// <summary>
/// The animation step of a frame, after the late pass: animators advance their states (posing only what a
/// camera may see, when they say how far they reach) and particle effects that play move their particles.
/// </summary>
public sealed partial class World
{
    private void TickAnimation(float dt)
    {
        // After the late pass, so the cameras stand where this frame draws them.
        int views = TakeViews();
        for (int i = 0; i < Animators.Count; i++)
        {
            var a = Animators[i];
            bool seen = a.viewRadius <= 0 || views == 0 || InView(a, views);
            try { a.Tick(dt, seen); }
            catch (Exception ex) { Log.Error($"Animator of {a.gameObject.name} failed: {ex.Message}"); }
            // One that stopped at the end of its state (put to sleep, hidden) gave its place to the last: tick that one too.
            if (i < Animators.Count && !ReferenceEquals(Animators[i], a)) i--;
        }
        TickParticles(dt);
    }

    // Effects with particles in the air or still emitting: most of a crowd's effects wait unplayed.
    private readonly List<ParticleEffect> _astir = new();

    /// <summary>Keeps a live effect that plays ticking until it has nothing in the air.</summary>
    internal void StirParticles(ParticleEffect fx)
    {
        if (fx.AstirSlot >= 0) return;
        fx.AstirSlot = _astir.Count;
        _astir.Add(fx);
    }

    private void TickParticles(float dt)
    {
        for (int i = 0; i < _astir.Count; i++)
        {
            var fx = _astir[i];
            if (fx.isPlaying && Particles.Contains(fx)) fx.Tick(dt);
            if (fx.isPlaying && Particles.Contains(fx)) continue;
            // Settled or gone: the last one takes its place, and is ticked in this pass too.
            fx.AstirSlot = -1;
            int last = _astir.Count - 1;
            if (i != last)
            {
                _astir[i] = _astir[last];
                _astir[i].AstirSlot = i;
            }
            _astir.RemoveAt(last);
            i--;
        }
    }

    private Frustum[] _views = new Frustum[4];

    /// <summary>The views of the live cameras this frame; none (nothing to judge by, as in a bare test world) poses everything.</summary>
    private int TakeViews()
    {
        int n = Cameras.Count;
        if (_views.Length < n) Array.Resize(ref _views, n * 2);
        for (int i = 0; i < n; i++) _views[i] = Frustum.Of(Cameras[i]);
        return n;
    }

    private bool InView(Animator a, int views)
    {
        var t = a.viewAnchor ?? a.transform;
        var at = t.PeekWorldPoint(Vector3.Zero);
        float r = a.viewRadius * t.PeekWorldScale();
        for (int v = 0; v < views; v++)
            if (_views[v].Sees(at, r)) return true;
        return false;
    }
}

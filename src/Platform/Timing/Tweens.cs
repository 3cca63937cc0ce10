using System.Numerics;

namespace Clobbix.Platform;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    InBack,
    OutBack,
    OutElastic,
    OutBounce,
}

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InBack: { const float c1 = 1.70158f, c3 = c1 + 1; return c3 * t * t * t - c1 * t * t; }
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1; return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2); }
            case Ease.OutElastic:
                if (t == 0 || t == 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.OutBounce:
                {
                    const float n1 = 7.5625f, d1 = 2.75f;
                    if (t < 1 / d1) return n1 * t * t;
                    if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                    if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                    t -= 2.625f / d1; return n1 * t * t + 0.984375f;
                }
            default: return t;
        }
    }
}

/// <summary>A reference to a running tween; default is "nothing".</summary>
public readonly struct TweenHandle
{
    internal readonly Tweens? Owner;
    internal readonly long Id;
    internal TweenHandle(Tweens owner, long id) { Owner = owner; Id = id; }
    public bool IsPlaying => Owner != null && Owner.IsPlaying(Id);
    /// <summary>Stops the tween where it is; its completion callback is not called.</summary>
    public void Kill() => Owner?.Kill(Id);
}

/// <summary>
/// Tweens of one world: scale of a transform to a value, or any float through a setter.
/// A tween whose target object is destroyed stops silently.
/// </summary>
public sealed class Tweens
{
    private struct Entry
    {
        public long Id;
        public Transform? Target;
        public GameObject? Anchor;
        public Vector3 From, To;
        public float FromValue, ToValue;
        public Action<float>? Setter;
        public float Duration, Elapsed, Delay;
        public Ease Ease;
        public bool Unscaled;
        public Action? OnComplete;
        public bool Started;
    }

    private Entry[] _items = new Entry[64];
    private int _count;
    private long _nextId = 1;

    public int Count => _count;

    /// <summary>Scales <paramref name="target"/> to <paramref name="to"/> over <paramref name="duration"/> seconds.
    /// A scale tween already running on the same transform is replaced.</summary>
    public TweenHandle ScaleTo(Transform target, Vector3 to, float duration, Ease ease = Ease.OutQuad, Action? onComplete = null, bool unscaled = false, float delay = 0f)
    {
        Kill(target);
        var e = new Entry
        {
            Id = _nextId++, Target = target, Anchor = target.gameObject, To = to, Duration = MathF.Max(0, duration),
            Ease = ease, Unscaled = unscaled, OnComplete = onComplete, Delay = delay,
        };
        return Push(e);
    }

    /// <summary>Drives a float from one value to another through <paramref name="setter"/>; stops if <paramref name="anchor"/> is destroyed.</summary>
    public TweenHandle Value(GameObject? anchor, float from, float to, float duration, Action<float> setter, Ease ease = Ease.OutQuad, Action? onComplete = null, bool unscaled = false, float delay = 0f)
    {
        var e = new Entry
        {
            Id = _nextId++, Anchor = anchor, FromValue = from, ToValue = to, Setter = setter, Duration = MathF.Max(0, duration),
            Ease = ease, Unscaled = unscaled, OnComplete = onComplete, Delay = delay, Started = true,
        };
        return Push(e);
    }

    private TweenHandle Push(Entry e)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = e;
        return new TweenHandle(this, e.Id);
    }

    public bool IsPlaying(long id)
    {
        for (int i = 0; i < _count; i++) if (_items[i].Id == id) return true;
        return false;
    }

    /// <summary>True while a scale tween runs on this transform.</summary>
    public bool IsPlaying(Transform target)
    {
        for (int i = 0; i < _count; i++) if (_items[i].Target == target) return true;
        return false;
    }

    public void Kill(long id)
    {
        for (int i = 0; i < _count; i++) if (_items[i].Id == id) { RemoveAt(i); return; }
    }

    /// <summary>Stops every scale tween on this transform, leaving the scale where it is.</summary>
    public void Kill(Transform target)
    {
        for (int i = _count - 1; i >= 0; i--) if (_items[i].Target == target) RemoveAt(i);
    }

    private void RemoveAt(int i)
    {
        _count--;
        for (int k = i; k < _count; k++) _items[k] = _items[k + 1];
        _items[_count] = default;
    }

    internal void Tick(float dt, float unscaledDt)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _items[i];
            if (e.Anchor != null && (e.Anchor.IsDestroyed || e.Anchor.PendingDestroy)) { RemoveAt(i); i--; continue; }
            float step = e.Unscaled ? unscaledDt : dt;
            if (e.Delay > 0) { e.Delay -= step; if (e.Delay > 0) continue; step = -e.Delay; e.Delay = 0; }
            if (!e.Started) { e.From = e.Target!.localScale; e.Started = true; }
            e.Elapsed += step;
            float t = e.Duration <= 0 ? 1f : MathF.Min(1f, e.Elapsed / e.Duration);
            float k = Easing.Apply(e.Ease, t);
            if (e.Setter != null) e.Setter(e.FromValue + (e.ToValue - e.FromValue) * k);
            else e.Target!.localScale = e.From + (e.To - e.From) * k;
            if (t >= 1f)
            {
                var done = e.OnComplete;
                long id = e.Id;
                // Remove before calling back, so the callback may start a new tween on the same target.
                int idx = IndexOf(id);
                if (idx >= 0) { RemoveAt(idx); i--; }
                if (done != null)
                {
                    try { done(); }
                    catch (Exception ex) { Log.Error($"Tween completion failed: {ex}"); }
                }
            }
        }
    }

    private int IndexOf(long id)
    {
        for (int i = 0; i < _count; i++) if (_items[i].Id == id) return i;
        return -1;
    }

    internal void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }
}

namespace Clobbix.Platform;

/// <summary>A named animation state: poses the animator's object tree for a time into the state.</summary>
public interface IAnimationClip
{
    float length { get; }
    bool loop { get; }
    /// <summary>Poses the tree at <paramref name="time"/> seconds into the clip; <paramref name="weight"/> 0..1 blends from the previous pose.</summary>
    void Sample(Animator animator, float time, float weight);
}

/// <summary>A clip whose pose is computed by a function (all of the game's animation is procedural).</summary>
public sealed class ProceduralClip : IAnimationClip
{
    private readonly Action<Animator, float, float> _sample;

    public ProceduralClip(float length, bool loop, Action<Animator, float, float> sample)
    {
        this.length = length; this.loop = loop; _sample = sample;
    }

    public float length { get; }
    public bool loop { get; }
    public void Sample(Animator animator, float time, float weight) => _sample(animator, time, weight);
}

/// <summary>
/// Plays one named state at a time at a settable speed. Clips are registered per state name; playing
/// an unknown state logs once and keeps the current one. An animator of a thing in the arena may give its
/// <see cref="viewRadius"/>: then its clips pose the tree only while a camera may see it (a crowd spread over a
/// large arena is mostly out of view); its time, blends and the end of its states go on all the same.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, IAnimationClip> _states = new();
    private readonly HashSet<string> _warned = new();
    private IAnimationClip? _clip;
    private float _blend = 1f;

    public float speed = 1f;
    /// <summary>Seconds a change of state blends over.</summary>
    public float crossFade = 0.12f;
    public string currentState { get; private set; } = "";
    public float stateTime { get; private set; }
    /// <summary>Time into the state divided by its length (a looping state's time is kept within one loop).</summary>
    public float normalizedTime => _clip == null || _clip.length <= 0 ? 0 : stateTime / _clip.length;
    /// <summary>Game objects the clips move, found by name once (bones).</summary>
    public Dictionary<string, Transform> bones { get; } = new();
    /// <summary>
    /// How far from this object what the clips move reaches, in its own units (its world scale counts). Above 0,
    /// the pose is left alone while no camera's view comes within that sphere, and set in full as soon as one
    /// does; 0 poses it every frame, wherever it is (a screen's element, for one).
    /// </summary>
    public float viewRadius;
    /// <summary>
    /// Where the sphere of <see cref="viewRadius"/> is centred, and whose scale it takes; none: this object. A part
    /// of something that moves as one is best judged by its top (the physics keeps its place worked out).
    /// </summary>
    public Transform? viewAnchor;
    private string[]? _boundNames;
    private Transform?[] _bound = [];
    private bool _wasPosed = true;
    /// <summary>Called with the state name when a non-looping state reaches its end.</summary>
    public event Action<string>? StateFinished;

    public void AddState(string name, IAnimationClip clip) => _states[name] = clip;
    public bool HasState(string name) => _states.ContainsKey(name);

    public void Play(string state, float normalizedStart = 0f)
    {
        if (!_states.TryGetValue(state, out var clip))
        {
            if (_warned.Add(state)) Log.Warn($"Animator on '{gameObject.name}' has no state '{state}'.");
            return;
        }
        bool changed = clip != _clip;
        _clip = clip;
        currentState = state;
        stateTime = normalizedStart * clip.length;
        _finished = false;
        if (changed) _blend = crossFade > 0 ? 0f : 1f;
        clip.Sample(this, stateTime, _blend);
    }

    public bool IsInState(string state) => currentState == state;

    public Transform? Bone(string name)
    {
        if (bones.TryGetValue(name, out var t)) return t;
        t = FindDeep(transform, name);
        if (t != null) bones[name] = t;
        return t;
    }

    /// <summary>
    /// The bones of <paramref name="names"/>, in that order (null where none is found), looked up once: clips
    /// that pose the same rig every frame index into this instead of asking by name. Pass the same array each
    /// time; a name not found yet is looked for again at the next call.
    /// </summary>
    public Transform?[] BoneSet(string[] names)
    {
        if (ReferenceEquals(names, _boundNames)) return _bound;
        if (_bound.Length != names.Length) _bound = new Transform?[names.Length];
        bool all = true;
        for (int i = 0; i < names.Length; i++)
        {
            _bound[i] = Bone(names[i]);
            all &= _bound[i] != null;
        }
        _boundNames = all ? names : null;
        return _bound;
    }

    private static Transform? FindDeep(Transform root, string name)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            var c = root.GetChild(i);
            if (c.name == name) return c;
            var r = FindDeep(c, name);
            if (r != null) return r;
        }
        return null;
    }

    private bool _finished;

    internal override void OnLiveChanged(bool live) => gameObject.World?.Animators.Set(this, live);

    /// <summary>Advances the state; <paramref name="seen"/> false leaves the pose as it is (see <see cref="viewRadius"/>).</summary>
    internal void Tick(float dt, bool seen = true)
    {
        if (_clip == null) return;
        // A looping state keeps its time within one loop: an idle character stands for days, and a float that
        // only grows stops moving. A state that plays once stops counting at its end.
        if (_clip.loop && _clip.length > 0) stateTime = MathX.AdvancePhase(stateTime, dt * speed, _clip.length);
        else stateTime = MathF.Min(stateTime + dt * speed, MathF.Max(_clip.length, 0));
        if (_blend < 1f) _blend = crossFade > 0 ? MathF.Min(1f, _blend + dt / crossFade) : 1f;
        float t = stateTime;
        // Back in view: the pose it would have now, whatever it was blending from while out of sight.
        float weight = _wasPosed ? _blend : 1f;
        _wasPosed = seen;
        if (!(_clip.loop && _clip.length > 0) && t >= _clip.length)
        {
            t = _clip.length;
            if (!_finished)
            {
                _finished = true;
                if (seen) _clip.Sample(this, t, weight);
                StateFinished?.Invoke(currentState);
                return;
            }
        }
        if (seen) _clip.Sample(this, t, weight);
    }
}

using System.Collections;

namespace Clobbix.Platform;

/// <summary>
/// A behaviour that hears the solid contacts its object's colliders begin. Only contacts someone hears are
/// followed from step to step, so a crowd whose behaviours do not ask for them costs the physics nothing here.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);
}

/// <summary>
/// A component the engine calls. The calls, in the order the engine makes them:
/// <list type="number">
/// <item><see cref="Awake"/> — creation step: once, when the component is added to an active object, or when a
/// template copy that holds it is complete, or when its object first becomes active.</item>
/// <item><see cref="OnEnable"/> — whenever the component becomes enabled and active.</item>
/// <item><see cref="Start"/> — first-frame step: once, before its first <see cref="FixedUpdate"/> or <see cref="Update"/>.</item>
/// <item><see cref="FixedUpdate"/> — per physics step, at a fixed 50 Hz of game time, then the physics step itself, which
/// calls <see cref="OnTriggerEnter"/>, <see cref="OnTriggerExit"/> and, on behaviours that are an
/// <see cref="ICollisionHandler"/>, <see cref="ICollisionHandler.OnCollisionEnter"/>.</item>
/// <item><see cref="Update"/> — once per frame; then delayed calls and routines, then tweens, then <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/> — whenever it stops being enabled and active; its delayed calls and routines stop.</item>
/// <item><see cref="OnDestroy"/> — destruction step, at the end of the frame in which it was destroyed.</item>
/// </list>
/// Only behaviours whose class overrides <see cref="Update"/>, <see cref="LateUpdate"/> or <see cref="FixedUpdate"/>
/// are visited each frame. Objects added or destroyed during a frame take effect between steps.
/// </summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(StepMethods)]
public abstract class Behaviour : Component
{
    /// <summary>What a trimmed build keeps of every behaviour's class: its methods, so the steps it overrides can be seen.</summary>
    public const System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes StepMethods =
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool IsEnabledState;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    /// <summary>Delayed calls and routines of this behaviour not finished yet.</summary>
    internal int ScheduledCount;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>The window lost (true) or regained (false) focus; the desktop's pause notification.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    private World W => gameObject.World ?? throw new InvalidOperationException("Object has no world.");

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds (game time unless unscaled).
    /// The call is dropped if this behaviour is destroyed or deactivated first.</summary>
    public ScheduleHandle Invoke(Action action, float delay, bool unscaled = false) =>
        W.Scheduler.Delay(this, action, delay, unscaled);

    /// <summary>Runs a routine; yield null for the next frame, <see cref="WaitForSeconds"/>, <see cref="WaitUntil"/>,
    /// another enumerator, or a <see cref="ScheduleHandle"/> of a routine to wait for.</summary>
    public ScheduleHandle StartCoroutine(IEnumerator routine) => W.Scheduler.Start(this, routine);

    public void StopCoroutine(ScheduleHandle handle) => handle.Cancel();

    /// <summary>Cancels every delayed call and routine this behaviour owns.</summary>
    public void StopAllCoroutines() => gameObject.World?.Scheduler.CancelOwned(this);

    public void CancelInvoke() => StopAllCoroutines();
}

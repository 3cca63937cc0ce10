/*
 * Places the camera each LateUpdate relative to GameManager.player, in one of three modes held in
 * the following, zoomIn and zoomOut flags. ZoomIn and ZoomOut set the flags and a starting point,
 * and Follow then glides to the goal and runs the callback on arrival. After a zoom-in the camera
 * holds still, since only a finished zoom-out turns following back on. Without a living player
 * object nothing moves and a zoom waits.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The arena camera: a close-up zoom-in while a level is prepared, a zoom-out to the playing view when
/// the player starts, and during play a fixed offset from the player that pulls back as it grows.
/// </summary>
public class SurvialCameraFollow : BaseBehaviour
{
    /// <summary>Arrival: closer than this to the goal.</summary>
    public const float ARRIVE_DISTANCE = 0.1f;

    public Vector3 offset;
    public Vector3 direct = new(0, 0, 1);
    public Vector3 offsetIn;
    public float speedMoveCamera = 10f;
    public float speedJumpIn = 5f;
    public float speedJumpOut = 10f;
    public float maxFar = 30f;
    public bool following = true;
    public bool zoomIn;
    public bool zoomOut;
    public Action? jumpInFinish;
    public Action? jumpOutFinish;
    public Vector3 curretOffset;
    public float currentFar;
    public bool changeFarCamera;

    protected override void Awake()
    {
        base.Awake();
        curretOffset = offset;
    }

    /// <summary>
    /// Raises and pulls back the offset equally, up to maxFar: with maxFar 30, far 12 adds (0, 12,
    /// -12) and far 45 adds (0, 30, -30). An unchanged value returns early, so it starts no new
    /// glide.
    /// </summary>
    public void SetFar(float far)
    {
        if (far == currentFar) return;
        currentFar = far;
        float d = MathF.Min(maxFar, far);
        curretOffset = offset + new Vector3(0, d, -d);
        changeFarCamera = true;
    }

    public void ZoomIn(Action? callback)
    {
        var p = GameManager.player;
        if (p.Alive()) transform.position = p.transform.position + offset;
        transform.rotation = MathX.LookRotation(direct, Vector3.UnitY);
        following = false;
        zoomIn = true;
        zoomOut = false;
        jumpInFinish = callback;
    }

    public void ZoomOut(Action? callback)
    {
        var p = GameManager.player;
        if (p.Alive()) transform.position = p.transform.position + offsetIn;
        zoomOut = true;
        following = false;
        zoomIn = false;
        jumpOutFinish = callback;
    }

    protected override void LateUpdate() => Follow(Time.deltaTime);

    /// <summary>One frame of following; runs after the characters have moved.</summary>
    public void Follow(float dt)
    {
        var player = GameManager.player;
        if (!player.Alive()) return;
        var P = player.transform.position;
        var look = P - transform.position + Vector3.UnitY;

        if (following && player.state != SurvialCharacterState.DIE)
        {
            if (changeFarCamera)
            {
                RotationStep(look, dt);
                var goal = P + curretOffset;
                // Covers a share of the remaining way each frame, about a sixth at speed 10 and 60
                // frames a second, so arrival needs a tolerance.
                transform.position = MathX.Lerp(transform.position, goal, speedMoveCamera * dt);
                if (Vector3.Distance(transform.position, goal) < ARRIVE_DISTANCE) changeFarCamera = false;
            }
            else transform.position = P + curretOffset;
        }
        if (zoomIn)
        {
            RotationStep(look, dt);
            var goal = P + offsetIn;
            transform.position = MathX.Lerp(transform.position, goal, speedJumpIn * dt);
            if (Vector3.Distance(transform.position, goal) < ARRIVE_DISTANCE)
            {
                zoomIn = false;
                // The field is cleared before the call, so a callback that starts another zoom
                // keeps the callback it sets.
                var cb = jumpInFinish;
                jumpInFinish = null;
                cb?.Invoke();
            }
        }
        if (zoomOut)
        {
            RotationStep(look, dt);
            // The goal is the base offset, not curretOffset; a pending changeFarCamera glides the
            // rest once following resumes.
            var goal = P + offset;
            transform.position = MathX.Lerp(transform.position, goal, speedJumpOut * dt);
            if (Vector3.Distance(transform.position, goal) < ARRIVE_DISTANCE)
            {
                following = true;
                zoomOut = false;
                var cb = jumpOutFinish;
                jumpOutFinish = null;
                cb?.Invoke();
            }
        }
    }

    /// <summary>
    /// Turns at speedJumpIn in every mode. The look vector is not normalized, so a distant player
    /// outweighs the current forward and the turn is quicker.
    /// </summary>
    private void RotationStep(Vector3 look, float dt)
    {
        var f = MathX.Lerp(transform.forward, look, speedJumpIn * dt);
        transform.rotation = MathX.LookRotation(f, Vector3.UnitY);
    }
}

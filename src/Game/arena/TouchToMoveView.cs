using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The floating stick: a press anywhere in the play area puts the base under the finger, dragging moves
/// the knob and steers, lifting the finger strikes. A gamepad's left stick drives the same stick, its
/// base under the character: leaving the dead zone presses, the knob follows the stick, letting go
/// (or the south button) strikes. It steers nothing itself: it is read into the local player's commands
/// (<see cref="DeviceCommands"/>).
/// </summary>
public class TouchToMoveView : BaseBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform dot = null!;
    public RectTransform plate = null!;
    /// <summary>How far the knob may leave the base's centre, in canvas units.</summary>
    public float maxDistanceToDot = 1f;
    public Vector2 touchDownPos;
    public bool isTouch;
    public Vector3 directMove;
    /// <summary>Stick travel (0..1) inside which a gamepad's stick counts as let go.</summary>
    public float padDeadZone = 0.25f;
    /// <summary>The gamepad, not a finger, holds the stick now.</summary>
    public bool padSteering;

    protected override void Awake()
    {
        base.Awake();
        var g = GameManager.game;
        if (g.Alive()) g.deviceCommands.stick = this;
    }

    public void OnPointerDown(PointerEventData e) => Press(e.canvasPosition);

    public void OnDrag(PointerEventData e) => Drag(e.canvasPosition);

    public void OnPointerUp(PointerEventData e) => Release();

    public void Press(Vector2 p)
    {
        plate.gameObject.SetActive(true);
        dot.gameObject.SetActive(true);
        dot.anchoredPosition = p;
        plate.anchoredPosition = p;
        touchDownPos = p;
        var g = GameManager.game;
        if (g.Alive() && g.viewInGame.Alive()) g.viewInGame!.HideMoveTip();
        isTouch = true;
    }

    public void Drag(Vector2 p)
    {
        var d = p - touchDownPos;
        float len = d.Length();
        dot.anchoredPosition = len < maxDistanceToDot ? p : touchDownPos + d * (maxDistanceToDot / len);
        directMove = new Vector3(d.X, 0, d.Y);
    }

    public void Release()
    {
        plate.gameObject.SetActive(false);
        dot.gameObject.SetActive(false);
        isTouch = false;
        Strike();
    }

    private void Strike()
    {
        var g = GameManager.game;
        if (g.Alive()) g.deviceCommands.Strike();
    }

    /// <summary>
    /// A finger already down when play starts (pressed during the zoom-out, on the ready screen or on
    /// nothing) is the stick's from then on, so it steers without being lifted and pressed again.
    /// </summary>
    [HandlesEvent(EventConstant.GAME_STATE_CHANGE)]
    public void OnGameStateChange(GameStateChangeEvent e)
    {
        if (e.newState != SurvialController.GameState.PLAY || isTouch || !isActiveAndEnabled) return;
        gameObject.World?.UI.TakeOverPress(gameObject);
    }

    /// <summary>Reads the gamepad into the stick; once a frame, before the stick is read.</summary>
    public void PollGamepad()
    {
        if (padSteering && !Input.gamepadConnected)
        {
            // A pad pulled out mid-run lets go of the stick without a strike.
            padSteering = false;
            isTouch = false;
            plate.gameObject.SetActive(false);
            dot.gameObject.SetActive(false);
            return;
        }
        if (!Input.gamepadConnected || isTouch && !padSteering) return; // a finger on the stick wins
        var g = GameManager.game;
        var p = GameManager.player;
        if (!g.Alive() || !p.Alive() || g.state != SurvialController.GameState.PLAY)
        {
            if (padSteering) { padSteering = false; isTouch = false; plate.gameObject.SetActive(false); dot.gameObject.SetActive(false); }
            return;
        }
        if (Input.GetGamepadButtonDown(GamepadButton.South))
        {
            if (padSteering) { padSteering = false; Release(); }
            else Strike();
            return;
        }
        var s = Input.gamepadLeftStick;
        float len = s.Length();
        if (len < padDeadZone)
        {
            if (padSteering) { padSteering = false; Release(); }
            return;
        }
        if (!padSteering)
        {
            padSteering = true;
            Press(PlayerOnCanvas(p!));
        }
        // The knob sits where a finger dragged that far would have put it.
        var k = len > 1f ? s / len : s;
        Drag(touchDownPos + k * maxDistanceToDot);
    }

    /// <summary>Where the character stands on this stick's canvas, so the base shows under it.</summary>
    private Vector2 PlayerOnCanvas(SurvialPlayer p)
    {
        var cam = Camera.main;
        var canvas = GetComponentInParent<Canvas>();
        if (cam == null || canvas == null) return Vector2.Zero;
        var sp = cam.WorldToScreenPoint(p.transform.position);
        return canvas.ScreenToCanvas(new Vector2(sp.X, sp.Y));
    }
}

/// <summary>A plain area that takes presses and does nothing with them.</summary>
public class TouchView : BaseBehaviour, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData e) { }
}

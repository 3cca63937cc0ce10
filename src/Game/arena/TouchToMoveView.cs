using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The floating stick: a press anywhere in the play area puts the base under the finger, dragging moves
/// the knob and steers, lifting the finger strikes.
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
        if (g.Alive() && g!.viewInGame.Alive()) g.viewInGame!.HideMoveTip();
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
        var p = GameManager.player;
        if (p.Alive()) p!.TouchStop();
    }

    protected override void Update()
    {
        if (!isTouch) return;
        var p = GameManager.player;
        if (p.Alive()) p!.TouchDrag(directMove);
    }
}

/// <summary>A plain area that takes presses and does nothing with them.</summary>
public class TouchView : BaseBehaviour, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData e) { }
}

using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// An arrow at the screen edge on the line from the player toward an off-screen bot, turned to point at it.
/// </summary>
public class RadaArrow : BaseBehaviour
{
    /// <summary>Targets this close outside the canvas still count as visible.</summary>
    public const float MARGIN = 20f;
    /// <summary>How far inside the edge the arrow sits, along each axis.</summary>
    public const float INSET = 15f;

    public GameObject body = null!;
    public SurvialCharacter? target;
    public Canvas? canvas;
    public bool running;
    public float canvasWidth, canvasHeight;
    private RectTransform? _rect;
    private Image? _image;

    /// <summary>Where the ray from the player toward the target meets the edge, before the layer keeps the arrow whole and apart from the others.</summary>
    public Vector2 rayPosition;
    /// <summary>How the target compares with the player: 1 bigger, -1 smaller, 0 the same size.</summary>
    public int sizeCompare;

    public static readonly Color Bigger = Color.Hex("#FF4A3D"), Smaller = Color.Hex("#3FD67A"), Same = Color.Hex("#FFB02E");

    public void Init(SurvialCharacter target, Canvas canvas)
    {
        this.target = target;
        this.canvas = canvas;
        var size = canvas.windowSize; // the whole window: beside a fitted layout the arena shows too
        canvasWidth = size.X;
        canvasHeight = size.Y;
        running = true;
    }

    protected override void Update()
    {
        if (!running) return;
        if (!target.Alive() || target!.state == SurvialCharacterState.DIE)
        {
            running = false;
            Destroy(gameObject);
            return;
        }
        var player = GameManager.player;
        var T = AppUtils.WorldToCanvasPosition(canvas!, target.transform.position);
        if (!player.Alive() || IsInside(T, canvasWidth, canvasHeight))
        {
            body.SetActive(false);
            return;
        }
        var Q = AppUtils.WorldToCanvasPosition(canvas!, player!.transform.position);
        var (pos, angle) = Place(Q, T, canvasWidth, canvasHeight);
        rayPosition = new Vector2(pos.X, pos.Y);
        var rt = _rect ??= GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = rayPosition;
        else transform.localPosition = pos;
        body.transform.localRotation = MathX.Euler(0, 0, angle);
        // Red and larger for a bot that would win a clash, green and smaller for one the player can take.
        sizeCompare = Math.Sign(target.point - player.point);
        _image ??= body.GetComponent<Image>();
        if (_image != null) _image.color = sizeCompare > 0 ? Bigger : sizeCompare < 0 ? Smaller : Same;
        float k = sizeCompare > 0 ? 1.2f : sizeCompare < 0 ? 0.85f : 1f;
        body.transform.localScale = new Vector3(k, k, 1);
        body.SetActive(true);
    }

    /// <summary>Inside the canvas widened by the margin on every side (strictly).</summary>
    public static bool IsInside(Vector3 t, float w, float h) =>
        -w / 2 - MARGIN < t.X && t.X < w / 2 + MARGIN && -h / 2 - MARGIN < t.Y && t.Y < h / 2 + MARGIN;

    /// <summary>Where the arrow goes for a player at <paramref name="q"/> and a target at <paramref name="t"/> (canvas
    /// points), and its turn in degrees.</summary>
    public static (Vector3 position, float angle) Place(Vector3 q, Vector3 t, float w, float h)
    {
        var dir = t - q;
        float len = dir.Length();
        if (len > 0) dir /= len;
        float x = dir.X, y = dir.Y;

        float v = MathF.Abs((y > 0 ? 0.5f : -0.5f) * h - q.Y);
        // Straight sideways the top or bottom line is never met: infinitely far.
        float a = y == 0 ? float.PositiveInfinity : MathF.Abs(x * v / y);
        float hd = MathF.Abs((x > 0 ? 0.5f : -0.5f) * w - q.X);

        float px, py;
        if (a > hd)
        {
            px = hd;
            py = x == 0 ? 0 : MathF.Abs(y * hd / x);
        }
        else
        {
            px = a;
            py = v;
        }
        float ox = px - INSET, oy = py - INSET;
        ox = x > 0 ? MathF.Abs(ox) : -MathF.Abs(ox);
        oy = y > 0 ? MathF.Abs(oy) : -MathF.Abs(oy);
        return (new Vector3(q.X + ox, q.Y + oy, q.Z), MathF.Atan2(y, x) * 57.29578f);
    }
}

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
    /// <summary>An arrow's size in canvas units at scale 1.</summary>
    public const float SIZE = 100f;

    public GameObject body = null!;
    public SurvialCharacter? target;
    public Canvas? canvas;
    public bool running;
    public float canvasWidth, canvasHeight;
    private Image? _image;

    /// <summary>Where the ray from the player toward the target meets the edge, before the layer keeps the arrow whole and apart from the others.</summary>
    public Vector2 rayPosition;
    /// <summary>How the target compares with the player: 1 bigger, -1 smaller, 0 the same size.</summary>
    public int sizeCompare;
    /// <summary>From the player to the target on the ground, in world units.</summary>
    public float distance;
    /// <summary>The disc with the number of bots a merged arrow stands for, and its text (set by the template).</summary>
    public Image? countBadge;
    public Text? countText;
    private float _angle;
    private Vector2 _pointing;
    private int _count = 1;
    private RectTransform? _badgeRect;

    /// <summary>Nearer bots get bigger arrows: full size up to <see cref="NEAR"/>, shrinking to <see cref="FAR_SCALE"/> at <see cref="FAR"/>.</summary>
    public const float NEAR = 15f, FAR = 80f, FAR_SCALE = 0.7f;
    private static readonly string[] CountTexts = MakeCountTexts(100);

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

    /// <summary>Off the screen this frame: an arrow stands for the target (drawn, or merged into a crowd's).</summary>
    public bool offScreen => body.activeSelf;

    /// <summary>
    /// Follows the target for this frame, as the layer asks, with the player at canvas point <paramref name="q"/>
    /// and the main camera's <paramref name="view"/> (null: no camera, every target counts as on screen) on a canvas of
    /// <paramref name="canvasSize"/> (this arrow's canvas, measured once for all of them): where
    /// the ray toward it meets the edge, how far it is, how it compares. False once the target is gone (the arrow
    /// goes with it). The look is set only for the arrows the layer draws (<see cref="SetCrowd"/>).
    /// </summary>
    public bool Track(SurvialCharacter? player, Vector3 q, in ViewportProjection? view, Vector2 canvasSize)
    {
        if (!running) return false;
        if (!target.Alive() || target.state == SurvialCharacterState.DIE)
        {
            running = false;
            Destroy(gameObject);
            return false;
        }
        var T = view is { } v ? AppUtils.WorldToCanvasPosition(canvasSize, v, target.transform.position) : Vector3.Zero;
        bool off = player.Alive() && !IsInside(T, canvasWidth, canvasHeight);
        if (body.activeSelf != off) body.SetActive(off);
        if (!off) return true;
        var pos = OnEdge(q, T, canvasWidth, canvasHeight, out _pointing);
        rayPosition = new Vector2(pos.X, pos.Y);
        var flat = target.transform.position - player!.transform.position;
        distance = MathF.Sqrt(flat.X * flat.X + flat.Z * flat.Z);
        sizeCompare = Math.Sign(target.point - player.point);
        return true;
    }

    public static float DistanceScale(float distance) =>
        1f + (FAR_SCALE - 1f) * MathX.Clamp01((distance - NEAR) / (FAR - NEAR));

    /// <summary>
    /// The layer's word on this arrow after it has looked at all of them: drawn or not (another arrow of its
    /// crowd, or one of the nearest few, stands for it), and how many bots it stands for. Only a drawn arrow is
    /// shown (turned toward its bot, coloured and sized by the comparison); the others are left out of the
    /// screen's layout altogether, so a crowd of a thousand costs the layout nothing.
    /// </summary>
    public void SetCrowd(bool drawn, int count)
    {
        if (gameObject.activeSelf != drawn) gameObject.SetActive(drawn);
        _image ??= body.GetComponent<Image>();
        if (_image != null && _image.enabled != drawn) _image.enabled = drawn;
        if (drawn)
        {
            _angle = Turn(_pointing);
            body.transform.localRotation = MathX.Euler(0, 0, _angle);
            // Red and larger for a bot that would win a clash, green and smaller for one the player can take.
            if (_image != null) _image.color = sizeCompare > 0 ? Bigger : sizeCompare < 0 ? Smaller : Same;
            float k = (sizeCompare > 0 ? 1.2f : sizeCompare < 0 ? 0.9f : 1f) * DistanceScale(distance);
            body.transform.localScale = new Vector3(k, k, 1);
        }
        bool badge = drawn && count > 1;
        if (countBadge != null)
        {
            if (countBadge.gameObject.activeSelf != badge) countBadge.gameObject.SetActive(badge);
            if (badge)
            {
                // Beside the head, on the side of the screen's middle, so it never covers the point.
                float a = _angle * MathX.Deg2Rad, r = SIZE * 0.5f * body.transform.localScale.X;
                _badgeRect ??= countBadge.GetComponent<RectTransform>();
                if (_badgeRect != null) _badgeRect.anchoredPosition = new Vector2(-MathF.Cos(a) * r, -MathF.Sin(a) * r);
                // The number shown; one that changed while the badge was hidden is written when it shows again.
                if (count != _count && countText != null)
                {
                    countText.text = count < CountTexts.Length ? CountTexts[count] : "99+";
                    _count = count;
                }
            }
        }
    }

    /// <summary>Out of view with its target on screen (or no player): nothing of it is laid out.</summary>
    public void Hide()
    {
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    /// <summary>Drawn by the layer this frame (not merged into another arrow's crowd).</summary>
    public bool Drawn => _image == null || _image.enabled;

    private static string[] MakeCountTexts(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString();
        return a;
    }

    /// <summary>Inside the canvas widened by the margin on every side (strictly).</summary>
    public static bool IsInside(Vector3 t, float w, float h) =>
        -w / 2 - MARGIN < t.X && t.X < w / 2 + MARGIN && -h / 2 - MARGIN < t.Y && t.Y < h / 2 + MARGIN;

    /// <summary>Where the arrow goes for a player at <paramref name="q"/> and a target at <paramref name="t"/> (canvas
    /// points), and its turn in degrees.</summary>
    public static (Vector3 position, float angle) Place(Vector3 q, Vector3 t, float w, float h)
    {
        var position = OnEdge(q, t, w, h, out var dir);
        return (position, Turn(dir));
    }

    /// <summary>The turn in degrees of an arrow pointing along <paramref name="dir"/>.</summary>
    private static float Turn(Vector2 dir) => MathF.Atan2(dir.Y, dir.X) * 57.29578f;

    // Where the arrow goes, and the way it points: the turn is worked out only for the few arrows drawn.
    private static Vector3 OnEdge(Vector3 q, Vector3 t, float w, float h, out Vector2 pointing)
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
        pointing = new Vector2(x, y);
        return new Vector3(q.X + ox, q.Y + oy, q.Z);
    }
}

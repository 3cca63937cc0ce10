using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// A room player's strike seen the way its player saw it: the others are drawn in the past on the player's
/// screen (the snapshots' way there, and about 100 ms of interpolation), so while a player's strike area is
/// open the server also tests it against where each other character stood that long ago, at most
/// <see cref="MAX_FRAMES"/> frames (150 ms) back. A character the area caught there is struck as if the area
/// had touched it now; the live trigger still strikes what the area touches in the present. Positions of the
/// last <see cref="HISTORY"/> frames are kept in a fixed ring, so a frame allocates nothing.
/// </summary>
public sealed class StrikeRewind
{
    public const int MAX_FRAMES = 9;
    public const int HISTORY = 16;

    private readonly Vector3[] _past = new Vector3[HISTORY * Snapshot.MAX_SLOTS];
    private readonly bool[] _stood = new bool[HISTORY * Snapshot.MAX_SLOTS];
    private readonly Vector2[] _corners = new Vector2[64];
    private uint _newest;

    /// <summary>Frames the server looks back at most (0: never: strikes hit only what the area touches now).</summary>
    public int MaxFrames { get; init; } = MAX_FRAMES;

    /// <summary>Where every character of <paramref name="slots"/> stands at the end of frame <paramref name="frame"/>.</summary>
    public void Record(uint frame, SurvialCharacter?[] slots)
    {
        int row = (int)(frame % HISTORY) * Snapshot.MAX_SLOTS;
        for (int i = 0; i < Snapshot.MAX_SLOTS; i++)
        {
            var c = slots[i];
            bool stands = c.Alive() && c!.state != SurvialCharacterState.DIE;
            _stood[row + i] = stands;
            if (stands) _past[row + i] = c!.transform.position;
        }
        _newest = frame;
    }

    /// <summary>
    /// Tests the open strike area of <paramref name="striker"/> (in slot <paramref name="strikerSlot"/>) against the
    /// others as they stood <paramref name="viewFrames"/> frames ago (capped), and strikes those it caught there.
    /// </summary>
    public void Strike(SurvialCharacter striker, int strikerSlot, int viewFrames, SurvialCharacter?[] slots)
    {
        int back = Math.Min(viewFrames, MaxFrames);
        if (back <= 0 || _newest < (uint)back) return;
        var attack = striker.weapon != null ? striker.weapon.weaponAttack : null;
        if (attack == null || !attack.attack || attack.currentCollider == null || !attack.currentCollider.gameObject.activeInHierarchy) return;
        var area = attack.currentCollider.GetComponent<FlatShapeCollider>();
        if (area == null || area.points.Length > _corners.Length) return;
        int n = area.points.Length;
        var t = area.transform;
        for (int i = 0; i < n; i++)
        {
            var w = t.TransformPoint(new Vector3(area.points[i].X, 0, area.points[i].Y));
            _corners[i] = new Vector2(w.X, w.Z);
        }
        int row = (int)((_newest - (uint)back) % HISTORY) * Snapshot.MAX_SLOTS;
        for (int k = 0; k < Snapshot.MAX_SLOTS; k++)
        {
            var victim = slots[k];
            if (k == strikerSlot || !_stood[row + k] || !victim.Alive() || victim!.state == SurvialCharacterState.DIE || victim.inShield) continue;
            var then = _past[row + k];
            float r = victim.collider != null ? victim.collider.radius : 0.5f;
            if (Touches(_corners, n, new Vector2(then.X, then.Z), r)) attack.OnStrikeEnter(victim.gameObject);
        }
    }

    /// <summary>Whether the circle touches the convex polygon (corners in either winding) on the ground.</summary>
    public static bool Touches(Vector2[] corners, int count, Vector2 centre, float radius)
    {
        bool inside = true;
        float sign = 0;
        for (int i = 0; i < count; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % count];
            var edge = b - a;
            float cross = edge.X * (centre.Y - a.Y) - edge.Y * (centre.X - a.X);
            if (cross != 0)
            {
                if (sign == 0) sign = MathF.Sign(cross);
                else if (MathF.Sign(cross) != sign) inside = false;
            }
            // Near an edge counts too: the character's body reaches into the area.
            float len2 = edge.LengthSquared();
            float u = len2 > 0 ? Math.Clamp(Vector2.Dot(centre - a, edge) / len2, 0f, 1f) : 0f;
            if (Vector2.DistanceSquared(a + edge * u, centre) <= radius * radius) return true;
        }
        return inside;
    }
}

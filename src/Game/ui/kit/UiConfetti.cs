using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Paper confetti over a screen: a burst of small coloured pieces thrown up from the top, turning as they
/// fall and fading near the bottom. The pieces are made once and reused; their draws come from the
/// cosmetics' random stream, never the match's.
/// </summary>
public sealed class UiConfetti : Behaviour
{
    public const int PIECES = 48;
    public const float LIFE = 2.6f, GRAVITY = -900f;

    private sealed class Piece
    {
        public Image image = null!;
        public RectTransform rect = null!;
        public Vector2 at, velocity;
        public float spin, angle, age = LIFE;
        public Color color;
    }

    private readonly Piece[] _pieces = new Piece[PIECES];
    private static readonly Color[] Colors =
        [Color.Hex("#FFD23F"), Color.Hex("#FF5A5F"), Color.Hex("#4FD1FF"), Color.Hex("#7CFF6B"), Color.Hex("#C77DFF"), Color.Hex("#FF9F1C")];

    public static UiConfetti Create(Transform parent)
    {
        var go = UiKit.Fill(parent, "Confetti");
        go.GetComponent<RectTransform>()!.bleed = true;
        var c = go.AddComponent<UiConfetti>();
        for (int i = 0; i < PIECES; i++)
        {
            var img = UiKit.Panel(go.transform, "Piece" + i, Color.White, new Vector2(i % 3 == 0 ? 14 : 18, i % 3 == 0 ? 22 : 10), Vector2.Zero, 3);
            img.raycastTarget = false;
            img.gameObject.SetActive(false);
            c._pieces[i] = new Piece { image = img, rect = img.GetComponent<RectTransform>()! };
        }
        return c;
    }

    /// <summary>Pieces in the air now.</summary>
    public int Flying
    {
        get
        {
            int n = 0;
            foreach (var p in _pieces) if (p.age < LIFE) n++;
            return n;
        }
    }

    public void Burst()
    {
        var r = AppUtils.UiRandom;
        // Across the whole window: beside a fitted layout the arena shows too.
        var canvas = GetComponentInParent<Canvas>();
        float half = canvas != null ? MathF.Max(340f, canvas.windowSize.X / 2 - 20f) : 340f;
        float top = canvas != null ? canvas.windowSize.Y / 2 : 640f;
        for (int i = 0; i < _pieces.Length; i++)
        {
            var p = _pieces[i];
            p.age = -r.Float(0f, 0.35f); // not all at once
            p.at = new Vector2(r.Float(-half, half), r.Float(top - 80f, top + 40f));
            p.velocity = new Vector2(r.Float(-160f, 160f), r.Float(-80f, 260f));
            p.spin = r.Float(-540f, 540f);
            p.angle = r.Float(0f, 360f);
            p.color = Colors[i % Colors.Length];
            p.image.color = p.color.WithAlpha(0f);
            p.rect.anchoredPosition = p.at;
            p.image.gameObject.SetActive(true);
        }
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < _pieces.Length; i++)
        {
            var p = _pieces[i];
            if (p.age >= LIFE) continue;
            p.age += dt;
            if (p.age >= LIFE)
            {
                p.image.gameObject.SetActive(false);
                continue;
            }
            if (p.age < 0) continue;
            // Paper drifts: gravity, but a fall no faster than air lets it.
            p.velocity.Y = MathF.Max(p.velocity.Y + GRAVITY * dt, -320f);
            p.velocity.X *= MathF.Max(0, 1 - 1.2f * dt);
            p.at += p.velocity * dt + new Vector2(MathF.Sin(p.age * 5f + i) * 40f * dt, 0);
            p.angle += p.spin * dt;
            p.rect.anchoredPosition = p.at;
            // A flat piece turning in the air: its width swings.
            float turn = MathF.Cos(p.angle * MathX.Deg2Rad);
            p.image.transform.localScale = new Vector3(0.35f + 0.65f * MathF.Abs(turn), 1, 1);
            p.image.transform.localRotation = MathX.Euler(0, 0, p.angle * 0.5f);
            float fade = p.age < 0.15f ? p.age / 0.15f : p.age > LIFE - 0.5f ? (LIFE - p.age) / 0.5f : 1f;
            p.image.color = p.color.WithAlpha(MathX.Clamp01(fade));
        }
    }
}

using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// A short word that pops up over a character that took a pick-up ("SHIELD!", "SPEED!", the weapon's name),
/// rises a little and fades, so the player sees what was taken and by whom. A few words are kept and reused.
/// </summary>
public sealed class PickPops : Behaviour
{
    public const float LIFE = 1.1f;
    private const int POOL = 10;

    private sealed class Pop
    {
        public Text text = null!;
        public RectTransform rect = null!;
        public SurvialCharacter? who;
        public Vector3 lastAt;
        public float age = LIFE;
        public float size = 1f;
    }

    private readonly Pop[] _pops = new Pop[POOL];
    private Canvas _canvas = null!;
    private static readonly string[] Words = ["", "SHIELD!", "SPEED!", "HEART!", "COINS!"];
    private static string[]? _weaponWords;

    public static PickPops Create(Canvas canvas)
    {
        var go = UiKit.Fill(canvas.transform, "PickPops");
        var pops = go.AddComponent<PickPops>();
        pops._canvas = canvas;
        for (int i = 0; i < POOL; i++)
        {
            var t = UiKit.Label(go.transform, "Pop" + i, "", 44, Color.White, new Vector2(360, 70), Vector2.Zero, TextAnchor.MiddleCenter, 5);
            t.outlineColor = Color.Hex("#2B2140");
            t.gameObject.SetActive(false);
            pops._pops[i] = new Pop { text = t, rect = t.gameObject.GetComponent<RectTransform>()! };
        }
        return pops;
    }

    /// <summary>The word for a pick-up kind (a weapon pick-up says which weapon).</summary>
    public static string WordFor(SurvialPickItemType type, int weaponType)
    {
        if (type != SurvialPickItemType.WEAPON) return Words[Math.Clamp((int)type, 0, Words.Length - 1)];
        _weaponWords ??= MakeWeaponWords();
        return _weaponWords[Math.Clamp(weaponType, 0, _weaponWords.Length - 1)];
    }

    private static string[] MakeWeaponWords()
    {
        var words = new string[(int)WeaponDataType.NUM];
        for (int i = 0; i < words.Length; i++)
        {
            var name = RemoteConfig.CONFIG.weaponConfig?.GetWeaponData(i)?.name;
            words[i] = (string.IsNullOrWhiteSpace(name) ? ((WeaponDataType)i).ToString().Replace('_', ' ') : name).ToUpperInvariant() + "!";
        }
        return words;
    }

    public void Show(SurvialCharacter who, SurvialPickItemType type, int weaponType)
    {
        var c = (int)type < ArenaArt.PickRingColors.Length ? ArenaArt.PickRingColors[(int)type] : Color.White;
        ShowText(who, WordFor(type, weaponType), Color.Lerp(new Color(c.r, c.g, c.b, 1f), Color.White, 0.25f), 1f);
    }

    /// <summary>Pops <paramref name="word"/> over <paramref name="who"/> (a kill's "+points"), <paramref name="size"/> times the usual size.</summary>
    public void ShowText(SurvialCharacter who, string word, Color color, float size)
    {
        // The oldest word makes way when all are in the air.
        var pop = _pops[0];
        for (int i = 0; i < _pops.Length; i++)
            if (_pops[i].age > pop.age) pop = _pops[i];
        pop.who = who;
        pop.lastAt = who.transform.position;
        pop.age = 0;
        pop.size = size;
        pop.text.text = word;
        pop.text.color = new Color(color.r, color.g, color.b, 1f);
        pop.text.gameObject.SetActive(true);
        Place(pop);
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < _pops.Length; i++)
        {
            var pop = _pops[i];
            if (pop.age >= LIFE) continue;
            pop.age += dt;
            if (pop.age >= LIFE)
            {
                pop.text.gameObject.SetActive(false);
                pop.who = null;
                continue;
            }
            Place(pop);
        }
    }

    private void Place(Pop pop)
    {
        if (pop.who.Alive()) pop.lastAt = pop.who.transform.position;
        float scale = pop.who.Alive() ? pop.who.GetScale() : 1f;
        float t = pop.age;
        // Over the head, rising; a quick swell at the start, a fade at the end.
        var world = pop.lastAt + new Vector3(0, 2.3f * scale + 0.5f + t * 1.2f, 0);
        var at = AppUtils.WorldToCanvasPosition(_canvas, world);
        pop.rect.anchoredPosition = new Vector2(at.X, at.Y);
        // Over someone off the screen it would only clutter the edge.
        var size = _canvas.size;
        pop.text.enabled = MathF.Abs(at.X) < size.X / 2 && MathF.Abs(at.Y) < size.Y / 2;
        float swell = t < 0.12f ? 0.6f + t / 0.12f * 0.55f : t < 0.22f ? 1.15f - (t - 0.12f) / 0.1f * 0.15f : 1f;
        swell *= pop.size;
        pop.text.transform.localScale = new Vector3(swell, swell, 1);
        float fade = t < LIFE - 0.35f ? 1f : (LIFE - t) / 0.35f;
        var c = pop.text.color;
        pop.text.color = new Color(c.r, c.g, c.b, fade);
        pop.text.outlineColor = new Color(0.17f, 0.13f, 0.25f, fade);
    }

    /// <summary>Words in the air now (tests).</summary>
    public string ShownWords()
    {
        var s = "";
        for (int i = 0; i < _pops.Length; i++)
            if (_pops[i].age < LIFE) s += (s.Length > 0 ? "," : "") + _pops[i].text.text;
        return s;
    }
}

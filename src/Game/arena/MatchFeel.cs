using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// What a kill and the player's own knock-out feel like: a short freeze of every animation, a camera shake
/// that grows with the victim, a "+points" over the victim and, when the player falls, a flash and a slow beat
/// while the camera stays on the spot. Everything here changes only what is drawn: the match, its timers, its
/// random draws and the camera the autoplayer looks through run exactly as without it.
/// </summary>
public sealed class MatchFeel : Behaviour
{
    /// <summary>How long every animation holds still at a kill.</summary>
    public const float HIT_STOP = 0.07f;
    /// <summary>The player's own knock-out: the freeze, then animations at this pace for this long.</summary>
    public const float SLOW_PACE = 0.3f, SLOW_SECONDS = 0.6f;
    public const float SHAKE_SECONDS = 0.28f;
    /// <summary>Shake in world units for a victim of scale 1, growing with its scale up to the cap.</summary>
    public const float SHAKE_PER_SCALE = 0.09f, SHAKE_MAX = 0.45f;
    /// <summary>Kills farther from the player than this (world units) neither stop nor shake the picture.</summary>
    public const float FEEL_RADIUS = 18f;
    public const float FLASH_SECONDS = 0.45f;

    /// <summary>Off turns every effect here off (tests compare a match with and without them).</summary>
    public bool effectsOn = true;
    public Image? flash;
    public PickPops? pops;

    private float _shakeAge = SHAKE_SECONDS, _shakeSize, _flashAge = FLASH_SECONDS;
    private double _slowAt = -1;
    private Camera? _camera;

    /// <summary>Who knocked the player out in this match, for the game-over screen; null after a fall.</summary>
    public string? knockedOutBy;
    public int knockedOutByPoints;

    private static readonly string[] PlusTexts;

    // Stated, so that the texts are made with the arena's layer (the class's first use), not at the first kill.
    static MatchFeel() => PlusTexts = MakePlusTexts(200);

    public static MatchFeel Create(Canvas canvas, PickPops? pops)
    {
        var go = UiKit.Fill(canvas.transform, "MatchFeel");
        var feel = go.AddComponent<MatchFeel>();
        feel.pops = pops;
        feel.effectsOn = !GameOptions.Current.NoMatchFeel;
        // The whole window, not only the layout: the arena shows beside a fitted layout too.
        go.GetComponent<RectTransform>()!.bleed = true;
        var img = go.AddComponent<Image>();
        img.color = new Color(1, 1, 1, 0);
        img.raycastTarget = false;
        img.enabled = false;
        feel.flash = img;
        return feel;
    }

    /// <summary>A strike of <paramref name="killer"/> knocked <paramref name="victim"/> out for <paramref name="gained"/> points.</summary>
    public void OnKill(SurvialCharacter killer, SurvialCharacter victim, int gained)
    {
        if (victim.isPlayer)
        {
            knockedOutBy = KillerName(killer);
            knockedOutByPoints = killer.point + gained;
        }
        if (!effectsOn) return;
        var player = GameManager.player;
        bool near = victim.isPlayer || killer.isPlayer
                    || (player.Alive() && Vector3.Distance(player.transform.position, victim.transform.position) < FEEL_RADIUS);
        pops?.ShowText(victim, PlusText(gained), killer.isPlayer ? Color.Hex("#FFE14D") : Color.Hex("#FFFFFF"), killer.isPlayer ? 1.25f : 0.85f);
        if (!near) return;
        Time.PaceAnimation(0f, HIT_STOP);
        float size = MathF.Min(SHAKE_MAX, SHAKE_PER_SCALE * victim.GetScale() * (victim.isPlayer || killer.isPlayer ? 1.4f : 0.7f));
        if (_shakeAge >= SHAKE_SECONDS || size > _shakeSize * (1 - _shakeAge / SHAKE_SECONDS))
        {
            _shakeSize = size;
            _shakeAge = 0;
        }
        if (victim.isPlayer)
        {
            _flashAge = 0;
            // The slow beat follows the freeze.
            _slowAt = Time.unscaledTime + HIT_STOP;
        }
    }

    /// <summary>The player's knock-out starts over for a new level or a revive.</summary>
    public void ResetMatch()
    {
        knockedOutBy = null;
        knockedOutByPoints = 0;
    }

    protected override void LateUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        if (_slowAt >= 0 && Time.unscaledTime >= _slowAt)
        {
            _slowAt = -1;
            Time.PaceAnimation(SLOW_PACE, SLOW_SECONDS);
        }
        var cam = _camera.Alive() ? _camera : _camera = Camera.main;
        if (cam != null)
        {
            if (_shakeAge < SHAKE_SECONDS)
            {
                _shakeAge += dt;
                cam.drawOffset = ShakeOffset(_shakeAge, _shakeSize);
            }
            else if (cam.drawOffset != Vector3.Zero) cam.drawOffset = Vector3.Zero;
        }
        if (flash != null)
        {
            if (_flashAge < FLASH_SECONDS)
            {
                _flashAge += dt;
                float u = MathX.Clamp01(_flashAge / FLASH_SECONDS);
                // White at once, through red, gone.
                var c = Color.Lerp(new Color(1f, 1f, 1f, 0.75f), new Color(1f, 0.25f, 0.2f, 0f), u);
                flash.color = c;
                flash.enabled = c.a > 0.01f;
            }
            else if (flash.enabled) flash.enabled = false;
        }
    }

    /// <summary>The shake at <paramref name="age"/> seconds: a few quick swings that die away, the same every time.</summary>
    public static Vector3 ShakeOffset(float age, float size)
    {
        float u = MathX.Clamp01(age / SHAKE_SECONDS);
        float k = size * (1 - u) * (1 - u);
        return new Vector3(MathF.Sin(age * 97f) * k, MathF.Sin(age * 71f + 1.3f) * k * 0.6f, MathF.Cos(age * 83f) * k * 0.5f);
    }

    public static string PlusText(int points) => points >= 1 && points < PlusTexts.Length ? PlusTexts[points] : "+" + points;

    private static string[] MakePlusTexts(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = "+" + i;
        return a;
    }

    /// <summary>How the game-over screen names the one who knocked the player out: its weapon.</summary>
    public static string KillerName(SurvialCharacter killer)
    {
        var name = RemoteConfig.CONFIG.weaponConfig?.GetWeaponData(killer.weaponEquiped)?.name;
        if (string.IsNullOrWhiteSpace(name)) name = ((WeaponDataType)killer.weaponEquiped).ToString().Replace('_', ' ');
        return "A BOT WITH " + (name.StartsWith("THE ", StringComparison.OrdinalIgnoreCase) ? name[4..] : name).ToUpperInvariant();
    }
}

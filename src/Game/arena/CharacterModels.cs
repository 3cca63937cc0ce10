using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The character model: every skin with every weapon in hand, each skin's rig and animation states made at
/// its first show. The arena's fighters wear it, and so do the menus' previews.
/// </summary>
public static class CharacterModels
{
    /// <summary>The model is drawn a little larger than the capsule, so that it reads from the playing view.</summary>
    public const float MODEL_SCALE = 1.4f;

    // Names made once: copying a character should cost object creation and nothing else.
    private static readonly string[] SkinNames = MakeNames(CharacterArt.SkinCount, i => "Skin_" + CharacterArt.SkinName(i));
    private static readonly string[] WeaponNames = MakeNames((int)WeaponDataType.NUM, i => "Weapon_" + (WeaponDataType)i);

    /// <summary>A character model on its own (every skin, weapons in hand), for the menus' previews.</summary>
    public static SurvialCharacterBody PreviewBody(Transform parent)
    {
        var bodyGo = new GameObject("Body", parent);
        var body = bodyGo.AddComponent<SurvialCharacterBody>();
        for (int i = 0; i < CharacterArt.SkinCount; i++) body.listBody.Add(Skin(bodyGo.transform, i));
        return body;
    }

    internal static SurvialCharacterBodyItem Skin(Transform body, int skin)
    {
        var go = new GameObject(SkinNames[skin], body);
        go.transform.localScale = new Vector3(MODEL_SCALE, MODEL_SCALE, MODEL_SCALE);
        var item = go.AddComponent<SurvialCharacterBodyItem>();
        var anim = go.AddComponent<Animator>();
        anim.viewRadius = CharacterAnimations.RIG_VIEW_RADIUS;
        anim.viewAnchor = body.parent ?? body; // the character, whose place the physics keeps
        item.animator = anim;
        // States and model come with the skin's first show; a character wears one skin of the seven.
        item.build = it =>
        {
            CharacterAnimations.AddStates(anim);
            var hand = CharacterArt.BuildRig(it.transform, skin);
            var holder = new GameObject("Weapons", hand);
            var wb = holder.AddComponent<SurvialWeaponBody>();
            for (int w = 0; w < (int)WeaponDataType.NUM; w++)
            {
                var wgo = new GameObject(WeaponNames[w], holder.transform);
                var wi = wgo.AddComponent<SurvialWeaponItem>();
                wi.animIdle = CharacterAnimations.IdleOf(w);
                wi.animRun = CharacterAnimations.RunOf(w);
                wi.animAttack = CharacterAnimations.AttackOf(w);
                wi.animDie = CharacterAnimations.DIE;
                wi.animWin = CharacterAnimations.WIN;
                int type = w;
                wi.build = x => WeaponArt.Create(type, x.transform);
                wgo.SetActive(false);
                wb.listWeapon.Add(wi);
            }
            it.weaponBody = wb;
        };
        go.SetActive(false);
        return item;
    }

    private static string[] MakeNames(int n, Func<int, string> name)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = name(i);
        return a;
    }
}

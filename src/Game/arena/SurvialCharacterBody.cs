using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The visible model of a character: one skin of the list shown, with the carried weapon's model in its
/// hand. The shop and reward dialogs use it as a preview too.
/// </summary>
public class SurvialCharacterBody : BaseBehaviour
{
    /// <summary>One entry per skin, in <see cref="SurvialCharacterType"/> order.</summary>
    public List<SurvialCharacterBodyItem> listBody = new();
    public SurvialCharacterBodyItem? currentBody;
    public int type;
    public Animator? animator;
    /// <summary>Weapon model shown; -1 while none was chosen, -2 hides the weapon holder.</summary>
    public int weaponType = -1;

    /// <summary>Animation names of the weapon shown in the shown skin.</summary>
    public SurvialWeaponItem? CurrentWeaponItem => currentBody?.weaponBody?.currentWeapon;

    public void Init(int type)
    {
        this.type = type;
        SurvialCharacterBodyItem? shown = null;
        for (int i = 0; i < listBody.Count; i++)
        {
            bool on = i == type;
            var item = listBody[i];
            if (on)
            {
                item.EnsureBuilt();
                shown = item;
            }
            item.gameObject.SetActive(on);
        }
        currentBody = shown;
        if (weaponType != -1) InitWeapon(weaponType);
        animator = shown?.animator;
    }

    public void InitWeapon(int weaponType)
    {
        if (currentBody == null) return;
        this.weaponType = weaponType;
        var holder = currentBody.weaponBody;
        if (holder == null) return;
        if (weaponType == (int)WeaponDataType.NON)
        {
            holder.gameObject.SetActive(false);
            return;
        }
        holder.gameObject.SetActive(true);
        holder.InitWeapon(weaponType);
    }

    /// <summary>Makes every weapon model of the shown skin now, hidden (see <see cref="SurvialCharacter.PrepareWeapons"/>).</summary>
    public void PrepareWeapons()
    {
        var holder = currentBody?.weaponBody;
        if (holder == null) return;
        for (int i = 0; i < holder.listWeapon.Count; i++) holder.listWeapon[i].EnsureBuilt();
    }

    public void PlayAnim(string name) => animator?.Play(name);

    public void OnAnim(bool on)
    {
        if (animator != null) animator.speed = on ? 1f : 0f;
    }
}

/// <summary>One skin of a body: its model (built the first time it is shown) and the weapon holder in its hand.</summary>
public class SurvialCharacterBodyItem : Component
{
    public SurvialWeaponBody? weaponBody;
    public Animator? animator;
    /// <summary>Builds the skin's model under this object on first show, so unseen skins cost nothing.</summary>
    public Action<SurvialCharacterBodyItem>? build;

    public void EnsureBuilt()
    {
        if (build == null) return;
        var b = build;
        build = null;
        b(this);
    }
}

/// <summary>The weapon models held in a skin's hand, one per weapon type; only the carried one is shown.</summary>
public class SurvialWeaponBody : Component
{
    public List<SurvialWeaponItem> listWeapon = new();
    public SurvialWeaponItem? currentWeapon;

    public void InitWeapon(WeaponData data) => InitWeapon((int)data.type);

    public void InitWeapon(int type)
    {
        currentWeapon = null;
        for (int i = 0; i < listWeapon.Count; i++)
        {
            var w = listWeapon[i];
            bool on = i == type;
            if (on)
            {
                w.EnsureBuilt();
                currentWeapon = w;
            }
            w.gameObject.SetActive(on);
        }
    }
}

/// <summary>A weapon model in a skin's hand and the animation states the skin plays with it.</summary>
public class SurvialWeaponItem : Component
{
    public string animIdle = "";
    public string animRun = "";
    public string animAttack = "";
    public string animDie = "";
    public string animWin = "";
    public Action<SurvialWeaponItem>? build;

    public void EnsureBuilt()
    {
        if (build == null) return;
        var b = build;
        build = null;
        b(this);
    }
}

using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>A pick-up lying in the arena: a weapon, a shield, a speed-up, a heart or a chest of coins.</summary>
public class SurvialPickItem : BaseBehaviour
{
    public SurvialPickItemType type;
    public int weaponType;
    /// <summary>Model per pick-up kind, in <see cref="SurvialPickItemType"/> order.</summary>
    public GameObject?[] listBody = new GameObject?[(int)SurvialPickItemType.NUM];
    /// <summary>Weapon model per weapon type.</summary>
    public GameObject?[] listWeaponBody = new GameObject?[WeaponKinds.Count];
    public float[] probShows = [70, 10, 10, 10, 10];
    public GameObject? fxItem;
    public ParticleEffect? fxCollect;
    public Template? coinPrefab;
    public AppRangeFloat rangeChestCoin = new(5, 8);
    public bool collected;
    /// <summary>Shown for the room server, which alone decides who takes it: nothing here picks it up.</summary>
    public bool shownOnly;

    /// <summary>The shadow under the floating model and the ground ring (our additions): they go with the model.</summary>
    public BlobShadow? shadow;
    /// <summary>Shapes on the ground under it, coloured by kind (each keeps its own opacity) so kinds read apart at a glance.</summary>
    public GroundShape[] rings = [];
    public Color[] ringColors = [];

    /// <summary>Builds the weapon model of a type the first time it is shown (most are never needed).</summary>
    public Func<SurvialPickItem, int, GameObject>? weaponBodyBuilder;

    private Action? _timeUp;

    /// <summary>True once its creation step ran (it was laid out at least once).</summary>
    public bool Woken { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Woken = true;
        _timeUp = TimeUp;
        ChooseKind();
    }

    /// <summary>Makes every weapon model it may show now, hidden (see <see cref="SurvialPickItemManager.Prepare"/>).</summary>
    public void PrepareBodies()
    {
        if (weaponBodyBuilder == null) return;
        for (int t = 1; t < listWeaponBody.Length; t++) listWeaponBody[t] ??= weaponBodyBuilder(this, t);
    }

    /// <summary>A pooled pick-up laid out again: it takes a new kind as a new one would.</summary>
    public virtual void Respawn()
    {
        collected = false;
        for (int i = 0; i < listBody.Length; i++) listBody[i]?.SetActive(false);
        for (int i = 0; i < listWeaponBody.Length; i++) listWeaponBody[i]?.SetActive(false);
        fxItem?.SetActive(true);
        if (shadow != null) shadow.enabled = true;
        ChooseKind();
    }

    private void ChooseKind()
    {
        var mapData = GameManager.game.Alive() && GameManager.game.map != null ? GameManager.game.map.mapData : null;
        if (mapData != null)
        {
            probShows = mapData.pickItem.probShow;
            rangeChestCoin.min = mapData.pickItem.rangeChestCoin.min;
            rangeChestCoin.max = mapData.pickItem.rangeChestCoin.max;
        }
        int t = AppUtils.Probs(probShows);
        type = t < (int)SurvialPickItemType.NUM ? (SurvialPickItemType)t : SurvialPickItemType.WEAPON;
        if (type == SurvialPickItemType.WEAPON) weaponType = AppUtils.RandomInt(1, WeaponKinds.Count - 1);
        ShowKind();
    }

    /// <summary>Shows this pick-up as <paramref name="kind"/> (with <paramref name="weapon"/> for a weapon), whatever it drew.</summary>
    public void ShowAs(SurvialPickItemType kind, int weapon)
    {
        for (int i = 0; i < listBody.Length; i++) listBody[i]?.SetActive(false);
        for (int i = 0; i < listWeaponBody.Length; i++) listWeaponBody[i]?.SetActive(false);
        type = (uint)kind < (uint)SurvialPickItemType.NUM ? kind : SurvialPickItemType.SHIELD;
        weaponType = Math.Clamp(weapon, 0, WeaponKinds.Count - 1);
        ShowKind();
    }

    private void ShowKind()
    {
        if (type == SurvialPickItemType.WEAPON)
        {
            if (listWeaponBody[weaponType] == null && weaponBodyBuilder != null) listWeaponBody[weaponType] = weaponBodyBuilder(this, weaponType);
            listWeaponBody[weaponType]?.SetActive(true);
        }
        listBody[(int)type]?.SetActive(true);
        if ((int)type < ringColors.Length)
        {
            var c = ringColors[(int)type];
            for (int i = 0; i < rings.Length; i++) rings[i].color = new Color(c.r, c.g, c.b, rings[i].color.a);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (collected || shownOnly) return;
        var go = other.gameObject;
        if (go.tag != Tags.BOT && go.tag != Tags.PLAYER) return;
        var character = go.GetComponentInParent<SurvialCharacter>();
        if (character == null) return;
        collected = true;
        if (character.IsLocalPlayer) SoundManager.PlaySound(ESound.COLLECT_ITEM);
        character.PickItem(this);
        var manager = GameManager.game.Alive() ? GameManager.game.pickItemManager : null;
        if (manager != null) manager.numItemInMap -= 1;
        // Everything it showed goes at once: the model of its kind, the weapon beside it, the ring and the shadow.
        for (int i = 0; i < listBody.Length; i++) listBody[i]?.SetActive(false);
        for (int i = 0; i < listWeaponBody.Length; i++) listWeaponBody[i]?.SetActive(false);
        fxItem?.SetActive(false);
        if (shadow != null) shadow.enabled = false;
        if (GameManager.game.Alive()) GameManager.game.pickPops?.Show(character, type, weaponType);
        if (fxCollect != null)
        {
            fxCollect.gameObject.SetActive(true);
            fxCollect.Play();
        }
        if (type == SurvialPickItemType.CHEST) BurstCoins();
        Invoke(_timeUp!, 3.0f);
    }

    // Gone 3 s after it was taken: back to the spawner's pool, or removed when it has none.
    private void TimeUp()
    {
        var manager = transform.parent != null ? transform.parent.gameObject.GetComponent<SurvialPickItemManager>() : null;
        if (manager != null) manager.Recycle(this);
        else Destroy(gameObject);
    }

    /// <summary>A chest always holds 5 to 8 coins; the level's range is carried but does not decide it.</summary>
    protected virtual void BurstCoins()
    {
        if (coinPrefab == null) return;
        int n = AppUtils.RandomInt(5, 8);
        var at = transform.position + new Vector3(0, 1, 0);
        for (int i = 0; i < n; i++)
        {
            SurvialCoin.Throw(coinPrefab, transform.parent, at);
        }
    }
}

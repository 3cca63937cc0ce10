using Clobbix.Platform;

namespace Clobbix.Game;

public enum RewardType { COIN = 0, CHARACTER = 1, WEAPON = 2 }

/// <summary>The short confirmation of a gift: coins, a character or a weapon. Closes itself 2 s after opening.</summary>
public sealed class GetReward : AbstractDialogData
{
    public int num;
    public int type;
    public int characterType;
    public int weaponType;
    public string? content;
    public Action? actionClose;

    public GetReward(Action? actionClose, string? content)
    {
        this.actionClose = actionClose;
        this.content = content;
        // Makes Close destroy the view at once instead of playing the scale-out.
        ignoreEffectClose = true;
    }

    public GetReward SetTypeCoin(int numCoin)
    {
        num = numCoin;
        type = (int)RewardType.COIN;
        return this;
    }

    public GetReward SetTypeCharacter(SurvialCharacterType t)
    {
        characterType = (int)t;
        type = (int)RewardType.CHARACTER;
        return this;
    }

    public GetReward SetTypeWeapon(WeaponDataType t)
    {
        weaponType = (int)t;
        type = (int)RewardType.WEAPON;
        return this;
    }

    public override void ShowDialog() => GetRewardPrefab.Instance.ShowDialog(this);
}

[Prefab("Prefabs/GetReward", 100, "ui")]
public sealed class GetRewardPrefab : BaseDialog<GetReward, GetRewardPrefab>
{
    public Text? textNum, textContent;
    public Button? btnClose;
    public Image? iconCoin;
    public SurvialCharacterBody? characterBody;
    public SurvialWeaponBody? weaponBody;
    /// <summary>The live picture the models are shown in (the coin icon is a plain image).</summary>
    public GameObject? modelView;
    /// <summary>The prize's frame and its two heights: with an amount or a name under it, and without (layout-set).</summary>
    public RectTransform? prize;
    public float prizeY, prizeYAlone;
    private ScheduleHandle _autoClose;

    protected override void Awake()
    {
        base.Awake();
        btnClose?.onClick.AddListener(() =>
        {
            data?.actionClose?.Invoke();
            Close();
        });
    }

    public override void Prepare()
    {
        // Every gift is heard as well as seen, from the moment it opens.
        SoundManager.PlaySound(ESound.REWARD);
        var d = data!;
        bool coin = d.type == (int)RewardType.COIN;
        bool character = d.type == (int)RewardType.CHARACTER;
        bool weapon = d.type == (int)RewardType.WEAPON;
        iconCoin?.gameObject.SetActive(coin);
        modelView?.SetActive(character || weapon);
        characterBody?.gameObject.SetActive(character);
        weaponBody?.gameObject.SetActive(weapon);
        if (character && characterBody != null)
        {
            characterBody.Init(InArt(d.characterType, (int)SurvialCharacterType.NUM));
            characterBody.InitWeapon((int)WeaponDataType.NON);
            characterBody.PlayAnim(CharacterAnimations.IDLE_NORMAL);
        }
        if (weapon) weaponBody?.InitWeapon(InArt(d.weaponType, (int)WeaponDataType.NUM));
        if (textNum != null)
        {
            textNum.text = "+" + AppUtils.FormatNumber(d.num);
            textNum.gameObject.SetActive(d.num > 0);
        }
        if (textContent != null)
        {
            textContent.text = d.content ?? "";
            textContent.gameObject.SetActive(!string.IsNullOrEmpty(d.content));
        }
        bool captioned = d.num > 0 || !string.IsNullOrEmpty(d.content);
        if (prize != null) prize.anchoredPosition = new System.Numerics.Vector2(0, captioned ? prizeY : prizeYAlone);
    }

    /// <summary>A type outside the models (a bad remote catalogue) shows the last one, like the icons do.</summary>
    private static int InArt(int type, int count) => type >= 0 && type < count ? type : count - 1;

    public override void Init()
    {
        // The view can be shown again with new data while an earlier timer still runs; without the
        // cancel, that timer would close the newer gift too soon.
        _autoClose.Cancel();
        _autoClose = DelayToCallFunc(2f, () =>
        {
            // Reads data when the timer fires, so the gift shown at that moment gets its callback.
            data?.actionClose?.Invoke();
            Close();
        });
    }
}

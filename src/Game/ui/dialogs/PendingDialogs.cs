/*
 * Answers for five dialogs without opening a view, so a caller waiting for a result can go on at
 * once. The shop and rate objects call back inside ShowDialog, and GetReward runs its actionClose
 * there. The bonus object does nothing, and settings only writes a log line.
 */
using Clobbix.Platform;

namespace Clobbix.Game;

// Placeholders of the shop, bonus, reward, rate and settings dialogs, so the views that open them
// build today; the dialogs themselves replace this file (each in a file of its own).

public sealed class DialogShop : AbstractDialogData
{
    public int tabType;
    public DialogShop(int tabType, Action<int?>? callbackAction) { this.tabType = tabType; this.callbackAction = callbackAction; }
    /// <summary>
    /// Sends 0, the same answer a closed shop gives, before ShowDialog returns.
    /// </summary>
    public override void ShowDialog() => callbackAction?.Invoke(0);
}

public sealed class DialogBonus : AbstractDialogData
{
    public override void ShowDialog() { }
}

public static class DialogBonusPrefab
{
    public static bool GetBonusAble() => false;
}

/// <summary>
/// GetReward.type holds these numbers as a plain int, and its default of 0 means coins.
/// </summary>
public enum RewardType { COIN = 0, CHARACTER = 1, WEAPON = 2 }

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
        ignoreEffectClose = true;
    }

    public GetReward SetTypeCoin(int numCoin) { num = numCoin; type = (int)RewardType.COIN; return this; }
    public GetReward SetTypeCharacter(SurvialCharacterType t) { characterType = (int)t; type = (int)RewardType.CHARACTER; return this; }
    public GetReward SetTypeWeapon(WeaponDataType t) { weaponType = (int)t; type = (int)RewardType.WEAPON; return this; }
    public override void ShowDialog() => actionClose?.Invoke();
}

public sealed class DialogRate : AbstractDialogData
{
    public DialogRate(Action<int?>? callbackAction) { this.callbackAction = callbackAction; }
    /// <summary>
    /// The base class describes 1 as cancelled, so the caller continues as if the player had
    /// declined.
    /// </summary>
    public override void ShowDialog() => callbackAction?.Invoke(1);
}

public sealed class DialogSetting : AbstractDialogData
{
    public override void ShowDialog() => Log.Info("Settings are not available yet.");
}

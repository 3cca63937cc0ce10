namespace Clobbix.Game;

/// <summary>Closes whatever dialog is open the way a player turning it down would (the autoplayer's hand).</summary>
public static class DialogDismisser
{
    /// <summary>True when a dialog was open and has been asked to close.</summary>
    public static bool DismissOne()
    {
        // A full-screen ad lies over everything (the interstitial after NEXT comes up over the next ready screen).
        if (AdOverlayCloser.CloseWhenAllowed()) return true;
        if (DialogSelectWeaponPrefab.IsAwake && DialogSelectWeaponPrefab.Instance.data != null) { DialogSelectWeaponPrefab.Instance.OnNoThankClick(); return true; }
        if (DialogBonusPrefab.IsAwake && !DialogBonusPrefab.Instance.closing) { DialogBonusPrefab.Instance.Close(); return true; }
        if (DialogShopPrefab.IsAwake && !DialogShopPrefab.Instance.closing) { DialogShopPrefab.Instance.OnCloseClick(); return true; }
        if (DialogSettingPrefab.IsAwake && !DialogSettingPrefab.Instance.closing) { DialogSettingPrefab.Instance.OnCloseClick(); return true; }
        if (DialogRatePrefab.IsAwake && !DialogRatePrefab.Instance.closing) { DialogRatePrefab.Instance.OnCancelClick(); return true; }
        if (DialogConfirmPrefab.IsAwake && !DialogConfirmPrefab.Instance.closing) { DialogConfirmPrefab.Instance.OnCancelClick(); return true; }
        return false;
    }
}

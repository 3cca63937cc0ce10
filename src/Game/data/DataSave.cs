using System.Text.Json;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>One owned character.</summary>
public sealed class CharacterDataSave
{
    public SurvialCharacterType type;

    public CharacterDataSave() { }

    public CharacterDataSave(SurvialCharacterType type) { this.type = type; }
}

/// <summary>One owned weapon (-1: no weapon chosen).</summary>
public sealed class WeaponDataSave
{
    public WeaponDataType type;

    public WeaponDataSave() { }

    public WeaponDataSave(WeaponDataType type) { this.type = type; }
}

/// <summary>
/// The player's progress record, stored as compact JSON under "pref_data" in the scrambled store. Every change of
/// equipped items, ownership or coins is announced on the event bus. Partial: the server side adds its
/// description of the player.
/// </summary>
public sealed partial class DataSave
{
    public const string PREF_DATA = "pref_data";
    /// <summary>Where a stored record that could not be read is kept, untouched, for a later version.</summary>
    public const string PREF_DATA_BACKUP = "pref_data_backup";

    public string playerId = "";
    public SurvialCharacterType characterEquiped;
    public int levelPlay;
    public int coin;
    public WeaponDataType weaponEquiped;
    public List<CharacterDataSave> listCharacter;
    public List<WeaponDataSave> listWeapon;

    /// <summary>A new player: level 1, no coins, the configured default character and weapon owned and equipped.</summary>
    public DataSave()
    {
        levelPlay = 1;
        coin = 0;
        characterEquiped = RemoteConfig.CONFIG.characterDef;
        weaponEquiped = RemoteConfig.CONFIG.weaponDef;
        listCharacter = [new CharacterDataSave(characterEquiped)];
        listWeapon = [new WeaponDataSave(weaponEquiped)];
    }

    public bool EnoughCoin(int dCoin) => coin >= dCoin;

    public void SetCharacterEquiped(SurvialCharacterType type)
    {
        characterEquiped = type;
        Save();
        EventManager.PushEvent(new ChangeCharacterEvent(type));
    }

    public void SetWeaponEquiped(WeaponDataType type)
    {
        weaponEquiped = type;
        Save();
        EventManager.PushEvent(new ChangeWeaponEvent(type));
    }

    /// <summary>On to the next level; the last level repeats.</summary>
    public void UpLevel()
    {
        if (levelPlay >= GameManager.GetMaxLevel()) return;
        levelPlay++;
        Save();
    }

    public void DownLevel()
    {
        if (levelPlay <= 1) return;
        levelPlay--;
        Save();
    }

    /// <summary>Adds (or, negative, spends) coins; the next save stores them.</summary>
    /// <summary>Adds (or takes) coins; the balance stops at the ends of the int range instead of wrapping round.</summary>
    public void UpdateCoin(int dCoin)
    {
        coin = (int)Math.Clamp((long)coin + dCoin, int.MinValue, int.MaxValue);
        EventManager.PushEvent(new UpdateCoinEvent());
    }

    public void AddCharacter(SurvialCharacterType type)
    {
        listCharacter ??= [new CharacterDataSave(characterEquiped)];
        if (IsMyCharacter(type)) return;
        listCharacter.Add(new CharacterDataSave(type));
        Save();
        EventManager.PushEvent(new NewCharacterEvent(type));
    }

    public bool IsMyCharacter(SurvialCharacterType type)
    {
        if (listCharacter == null) return false;
        for (int i = 0; i < listCharacter.Count; i++) if (listCharacter[i].type == type) return true;
        return false;
    }

    public void AddWeapon(WeaponDataType type)
    {
        listWeapon ??= [new WeaponDataSave(weaponEquiped)];
        if (IsMyWeapon(type)) return;
        listWeapon.Add(new WeaponDataSave(type));
        Save();
        EventManager.PushEvent(new NewWeaponEvent(type));
    }

    public bool IsMyWeapon(WeaponDataType type)
    {
        if (listWeapon == null) return false;
        for (int i = 0; i < listWeapon.Count; i++) if (listWeapon[i].type == type) return true;
        return false;
    }

    // ---------------- store ----------------

    /// <summary>Stores the live record (whatever record this is called through).</summary>
    public static void Save()
    {
        var live = GameManager.data;
        if (live == null) return;
        AntiCheatPref.SetString(PREF_DATA, GameJson.ToJson(live));
    }

    /// <summary>Loads the stored record over a new one, or makes a new one; the result becomes the live record.</summary>
    public static void Load()
    {
        var text = AntiCheatPref.GetString(PREF_DATA, null);
        DataSave record;
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                record = GameJson.FromJson<DataSave>(text);
                record.Repair();
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
            {
                KeepDamaged($"not a progress record ({ex.Message})");
                record = new DataSave();
            }
        }
        else
        {
            if (!string.IsNullOrEmpty(AntiCheatPref.GetRaw(PREF_DATA))) KeepDamaged("cannot be deciphered");
            record = new DataSave();
        }
        GameManager.data = record;
        if (string.IsNullOrEmpty(record.playerId)) record.playerId = "PID_" + AppUtils.RandomStr(10);
    }

    /// <summary>Erases the stored record and starts a new player.</summary>
    public static void Reset()
    {
        AntiCheatPref.SetString(PREF_DATA, "");
        Load();
    }

    private static void KeepDamaged(string why)
    {
        AntiCheatPref.CopyRaw(PREF_DATA, PREF_DATA_BACKUP);
        Log.Warn($"The stored progress record is damaged ({why}); it is kept under {PREF_DATA_BACKUP} and a new record is made.");
    }

    /// <summary>
    /// After a read: the stored lists were appended to the new record's, so keep each type once (new record's
    /// entries first); values no screen could show fall back to the new-player values.
    /// </summary>
    private void Repair()
    {
        var fresh = new DataSave();
        listCharacter ??= fresh.listCharacter;
        listWeapon ??= fresh.listWeapon;
        if (characterEquiped < SurvialCharacterType.BOY1 || characterEquiped >= SurvialCharacterType.NUM)
        {
            Log.Warn($"Stored character {(int)characterEquiped} is unknown; the default is equipped.");
            characterEquiped = fresh.characterEquiped;
        }
        if (weaponEquiped < WeaponDataType.UNKNOWN || weaponEquiped >= WeaponDataType.NUM)
        {
            Log.Warn($"Stored weapon {(int)weaponEquiped} is unknown; the default is equipped.");
            weaponEquiped = fresh.weaponEquiped;
        }
        if (levelPlay < 1) levelPlay = 1;
        var seenC = new HashSet<SurvialCharacterType>();
        listCharacter.RemoveAll(c => c == null || c.type < SurvialCharacterType.BOY1 || c.type >= SurvialCharacterType.NUM || !seenC.Add(c.type));
        var seenW = new HashSet<WeaponDataType>();
        listWeapon.RemoveAll(w => w == null || w.type < WeaponDataType.UNKNOWN || w.type >= WeaponDataType.NUM || !seenW.Add(w.type));
    }
}

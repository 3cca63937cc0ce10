/*
 * Defines the event objects the game pushes on the bus. Each constructor hands a name from
 * EventConstant to BaseEvent, and EventManager.PushEvent uses that name to find the handlers, then
 * passes them the object itself. Handlers of one push therefore share a single instance, and a
 * change one makes to its fields is seen by those after it. Payloads come from constructor
 * arguments or from GameManager.data at the moment of construction.
 */
namespace Clobbix.Game;

/// <summary>Base of every event pushed on the bus; each class carries one fixed name.</summary>
public abstract class BaseEvent
{
    /// <summary>
    /// The bus looks up handlers by this text when the event is pushed, so it has to equal the name
    /// given in their HandlesEvent attribute.
    /// </summary>
    public string messageName;

    protected BaseEvent(string name) { messageName = name; }
}

public sealed class GameStateChangeEvent : BaseEvent
{
    public GameState oldState;
    public GameState newState;

    /// <summary>
    /// Leaves both states at the enum's zero value until the caller sets them.
    /// </summary>
    public GameStateChangeEvent() : base(EventConstant.GAME_STATE_CHANGE) { }

    public GameStateChangeEvent(GameState oldState, GameState newState) : this()
    {
        this.oldState = oldState;
        this.newState = newState;
    }
}

public sealed class UpdateCoinEvent : BaseEvent
{
    public UpdateCoinEvent() : base(EventConstant.UPDATE_COIN) { }
}

public sealed class StarDisplayEvent : BaseEvent
{
    public StarDisplayEvent() : base(EventConstant.STAR_DISPLAY) { }
}

public sealed class ChangeShopTabEvent : BaseEvent
{
    public ShopTabViewType tabType;

    public ChangeShopTabEvent() : base(EventConstant.CHANGE_SHOP_TAB) { }

    public ChangeShopTabEvent(ShopTabViewType tabType) : this() { this.tabType = tabType; }
}

public sealed class ChangeCharacterEvent : BaseEvent
{
    public SurvialCharacterType characterType;

    /// <summary>Carries the character equipped right now.</summary>
    public ChangeCharacterEvent() : base(EventConstant.CHANGE_CHARACTER)
    {
        // Read once, here: equipping another character later does not alter an event already
        // built. UNKNOWN stands in while no save data is loaded.
        characterType = GameManager.data?.characterEquiped ?? SurvialCharacterType.UNKNOWN;
    }

    public ChangeCharacterEvent(SurvialCharacterType characterType) : base(EventConstant.CHANGE_CHARACTER)
    {
        this.characterType = characterType;
    }
}

public sealed class ChangeWeaponEvent : BaseEvent
{
    public WeaponDataType weaponType;

    /// <summary>Carries the weapon equipped right now.</summary>
    public ChangeWeaponEvent() : base(EventConstant.CHANGE_WEAPON)
    {
        weaponType = GameManager.data?.weaponEquiped ?? WeaponDataType.UNKNOWN;
    }

    public ChangeWeaponEvent(WeaponDataType weaponType) : base(EventConstant.CHANGE_WEAPON)
    {
        this.weaponType = weaponType;
    }
}

public sealed class NewCharacterEvent : BaseEvent
{
    public SurvialCharacterType characterType;

    public NewCharacterEvent() : base(EventConstant.NEW_CHARACTER)
    {
        // Takes the equipped character, so announcing one that is not equipped needs the
        // constructor with an argument.
        characterType = GameManager.data?.characterEquiped ?? SurvialCharacterType.UNKNOWN;
    }

    public NewCharacterEvent(SurvialCharacterType characterType) : base(EventConstant.NEW_CHARACTER)
    {
        this.characterType = characterType;
    }
}

public sealed class NewWeaponEvent : BaseEvent
{
    public WeaponDataType weaponType;

    public NewWeaponEvent() : base(EventConstant.NEW_WEAPON)
    {
        // Same rule as for characters: this is the equipped weapon, or UNKNOWN without save data.
        weaponType = GameManager.data?.weaponEquiped ?? WeaponDataType.UNKNOWN;
    }

    public NewWeaponEvent(WeaponDataType weaponType) : base(EventConstant.NEW_WEAPON)
    {
        this.weaponType = weaponType;
    }
}

public sealed class BonusUpdateEvent : BaseEvent
{
    public BonusUpdateEvent() : base(EventConstant.BONUS_UPDATE) { }
}

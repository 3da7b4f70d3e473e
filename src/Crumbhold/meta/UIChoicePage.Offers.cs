using Crumbhold.Engine;

namespace Crumbhold;

// The hub's wave rewards, its side offers and its buttons to the character and weapon pages.
public partial class UIChoicePage
{
    public const string CHARACTER_BUTTON = "MenuCharacter", WEAPON_BUTTON = "MenuWeapon", MODES_BUTTON = "Modes";

    public HubRoundRewards? RoundRewards;
    public HubSideOffers? SideOffers;
    public Button? CharacterButton, WeaponButton;

    private void SetupOffers()
    {
        Bind(CharacterButton, OnClickCharacter);
        Bind(WeaponButton, OnClickWeapon);
        RoundRewards?.BindButtons();
        SideOffers?.BindButtons();
        SideOffers?.Created();
        SetupSweep();
        SetupTickets();
    }

    /// <summary>Every unlocked difficulty's rewards are promoted and the kept gift offers become buttons.</summary>
    private void InitOffers()
    {
        Crumbhold.RoundRewards.PromoteAll(GameData.Instance);
        SideOffers?.InitGift();
        RoundRewards?.ChangeRedPoint();
    }

    private void SelectLevelRewards(int level)
    {
        RoundRewards?.InitRoundReward(level);
        RoundRewards?.ChangeRedPoint();
        UpdateSweepButton();
    }

    public void OnClickCharacter() => UIManagers.Instance?.PushMenu<LevelUp>(MenuType.MenuLevelUp);

    public void OnClickWeapon() => UIManagers.Instance?.PushMenu<MenuWeapon>(MenuType.MenuWeapon);
}

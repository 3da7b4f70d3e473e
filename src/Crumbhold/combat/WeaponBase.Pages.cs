namespace Crumbhold;

public partial class WeaponBase
{
    /// <summary>The weapon's card, as the pages name it.</summary>
    public WeaponCard? WeaponStats_ => WeaponStats;
}

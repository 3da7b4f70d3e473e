namespace Crumbhold;

/// <summary>A shop offer: the card, the wave it was drawn for, whether it was bought.</summary>
public partial class ShopItem
{
    public CardBase? Card;
    public int WaveValue;
    public bool IsBought;
}

namespace Crumbhold;

// The run's gold.
public partial class RunData
{
    public void AddGold(int value)
    {
        Gold += value;
        GoldChanged();
    }

    /// <summary>Takes gold away, never below 0.</summary>
    public void RemoveGold(int value)
    {
        Gold = Math.Max(0, Gold - value);
        GoldChanged();
    }

    private void GoldChanged()
    {
        if (mLinkedStats.UpdateOnGoldChance) mLinkedStats.Reset();
        if (IsLocal) EventHelper.DispatchOnGoldChanged(Gold);
    }
}

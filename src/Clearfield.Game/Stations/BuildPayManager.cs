using Clearfield.Platform.Scene;

namespace Clearfield.Game.Stations;

/// <summary>An income station that lays out bills for the vehicle to pick up.</summary>
public sealed class BuildPayManager : Component
{
    public List<GameObject> MoneyPrefs = new();

    public void AddMoneyPref(GameObject bill)
    {
        if (!MoneyPrefs.Contains(bill)) MoneyPrefs.Add(bill);
    }

    public void RemoveMoneyPref(GameObject bill) => MoneyPrefs.Remove(bill);
}

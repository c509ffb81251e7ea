using Clearfield.Game.Vehicle;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Stations;

/// <summary>
/// The income station of a finished building: every 2 s it lays a bill of value 1 on its next slot,
/// up to <see cref="moneyLimit"/> bills lying at once. It is switched on when its site is complete.
/// </summary>
public sealed class BuildPayManager : Component
{
    public static float SpawnPeriod => Data.Economy.Current.incomePeriod;

    public int moneyLimit = 6;
    public List<GameObject> MoneyPrefs = new();
    public float callFuncTime;
    public GameObject[] MoneyRefs = [];

    /// <summary>
    /// The slot for the next bill. A counter, not a record of which slots are taken: it steps back
    /// by one whenever a bill is collected, whichever bill that was.
    /// </summary>
    public int _refIndex;

    protected override void Update()
    {
        if (World.Clock.time < callFuncTime) return;
        SpawnMoney();
        callFuncTime = (float)World.Clock.time + SpawnPeriod;
    }

    public void SpawnMoney()
    {
        if (MoneyPrefs.Count >= moneyLimit || MoneyRefs.Length == 0) return;
        ItemPool.instance?.SpawnMoneyBuild(MoneyRefs[_refIndex], Data.Economy.Current.incomeBill, this);
        if (_refIndex < MoneyRefs.Length - 1) _refIndex += 1;
    }

    public void AddMoneyPref(GameObject bill)
    {
        if (!MoneyPrefs.Contains(bill)) MoneyPrefs.Add(bill);
    }

    public void RemoveMoneyPref(GameObject bill)
    {
        if (!MoneyPrefs.Contains(bill)) return;
        if (_refIndex > 0) _refIndex -= 1;
        MoneyPrefs.Remove(bill);
    }
}

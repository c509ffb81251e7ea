using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;

namespace Clearfield.Game.Tools;

/// <summary>Closed machines: the pilot buys one on its buy zone once the money covers its price.</summary>
public sealed partial class Autopilot
{
    private const string StationButton = "UpgradeStationButton";

    /// <summary>
    /// Drives onto the buy zone of the day's first closed machine it can afford, waits for the
    /// station-buy panel and clicks its button, as a person would; a blade step the day still needs
    /// comes first, so that buying a machine never holds the day up.
    /// </summary>
    private Vector3? BuyingStation(GameManager gm, DayManager day, Vector3 v, bool bladeFirst, double time)
    {
        if (time < _stationAgainAt) return null;
        foreach (var m in day.ScrapMachines)
        {
            var sm = m.GetComponent<ScrapMachineManager>();
            if (sm == null || sm.opened || sm._buyZone is not { activeInHierarchy: true } zone || !_sight.Knows(zone)) continue;
            if (gm.money < _sight.StationCost(sm) + (bladeFirst ? BladeReserve(gm) : 0)) continue;
            var at = Flat(zone.transform.position);
            Activity = "buying a machine";
            if (Vector3.Distance(v, at) > 0.6f) return at - v;
            if (ActiveNamed(gm.World, StationButton)) _click = StationButton;
            return Stand(time, ref _stationAgainAt, PadPatience);
        }
        return null;
    }

    private double _stationAgainAt = -1;

    /// <summary>What the cheaper blade step costs, kept back while the day has pieces above the vehicle's level.</summary>
    private float BladeReserve(GameManager gm)
    {
        var player = Vehicle.PlayerController.instance;
        if (player == null) return 0;
        float step = CheaperBlade(gm, player, out _);
        return float.IsInfinity(step) ? 0 : step;
    }
}

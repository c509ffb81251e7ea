using System.Numerics;
using Clearfield.Game.Builders;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Cameras;

/// <summary>What kind of thing a sighting is, so that a reader need not parse its name.</summary>
public enum SightKind { Vehicle, Marker, Grinder, MoneyMachine, MachineBuyZone, Pad, Scrap, Item, Brick, Bill, Site, Gate, Bridge, Tree }

/// <summary>One named object inside the camera's view this frame, and where it stood.</summary>
public readonly record struct Sighting(string Name, SightKind Kind, GameObject Object, Vector3 Position);

/// <summary>
/// Which of the game's named objects the main camera shows this frame: a point counts when it
/// projects inside the screen (the window's size, or --width/--height headless) and lies between
/// the camera's clip planes. Objects are visited in the scene's own order (days, then each day's
/// lists), never a hash order, so two runs list them alike.
/// </summary>
public static class ViewQuery
{
    /// <summary>The main camera of <paramref name="world"/>, or null before one is placed.</summary>
    public static Camera? MainCamera(World world) => world.Feature<CameraBrain>().Main;

    /// <summary>Whether the camera shows <paramref name="p"/>; <paramref name="inset"/> pixels shrink the screen on every side.</summary>
    public static bool InView(Camera cam, Vector3 p, float inset = 0f)
    {
        var s = cam.WorldToScreenPoint(p);
        var screen = cam.Screen;
        if (!float.IsFinite(s.X) || !float.IsFinite(s.Y) || !float.IsFinite(s.Z)) return false;
        if (s.Z < cam.nearClipPlane || s.Z > cam.farClipPlane) return false;
        return s.X >= inset && s.X <= screen.Width - inset && s.Y >= inset && s.Y <= screen.Height - inset;
    }

    /// <summary>Every named object the main camera shows now, in a stable order; empty with no camera.</summary>
    public static List<Sighting> Visible(World world, float inset = 0f)
    {
        var seen = new List<Sighting>();
        var cam = MainCamera(world);
        if (cam == null || !cam.isActiveAndEnabled) return seen;
        foreach (var s in Candidates(world))
            if (InView(cam, s.Position, inset)) seen.Add(s);
        return seen;
    }

    /// <summary>Every named object that could be seen, shown or not, in a stable order.</summary>
    public static IEnumerable<Sighting> Candidates(World world)
    {
        var pc = PlayerController.instance;
        if (pc != null && pc.World == world && pc.gameObject.activeInHierarchy)
            yield return new("vehicle", SightKind.Vehicle, pc.gameObject, pc.transform.position);
        var marker = TargetRefController.instance;
        if (marker != null && marker.World == world && marker.gameObject.activeInHierarchy && marker.Armed)
            yield return new("marker", SightKind.Marker, marker.gameObject, marker.transform.position);
        var gm = GameManager.instance;
        if (gm == null || gm.World != world) yield break;
        foreach (var day in gm.Days)
            foreach (var s in OfDay(day))
                yield return s;
    }

    private static IEnumerable<Sighting> OfDay(DayManager day)
    {
        string d = "day" + day.dayIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < day.ScrapMachines.Count; i++)
        {
            var m = day.ScrapMachines[i];
            var sm = m.GetComponent<ScrapMachineManager>();
            if (sm == null) continue;
            if (m.activeInHierarchy && sm.opened)
                yield return new($"{(sm.moneyStation ? "money machine" : "grinder")} {d} #{i}", sm.moneyStation ? SightKind.MoneyMachine : SightKind.Grinder, m, m.transform.position);
            if (sm._buyZone is { activeInHierarchy: true } zone)
                yield return new($"machine to buy {d} #{i}", SightKind.MachineBuyZone, zone, zone.transform.position);
            var recycle = sm._recycleZone;
            if (recycle == null) continue;
            for (int k = 0; k < recycle.Items.Count; k++)
            {
                var item = recycle.Items[k];
                if (item.gameObject.activeInHierarchy && !item.placed)
                    yield return new($"item {d} #{i}.{k}", SightKind.Item, item.gameObject, item.transform.position);
            }
            for (int k = 0; k < recycle.Bricks.Count; k++)
            {
                var b = recycle.Bricks[k];
                if (b.gameObject.activeInHierarchy && b.site == null)
                    yield return new($"brick {d} #{i}.{k}", SightKind.Brick, b.gameObject, b.transform.position);
            }
        }
        for (int i = 0; i < day._upgradeZone.Length; i++)
        {
            var z = day._upgradeZone[i];
            if (z.gameObject.activeInHierarchy)
                yield return new($"pad {PadCaption(z)}", SightKind.Pad, z.gameObject, z.transform.position);
        }
        int piece = 0;
        foreach (var g in day.AllGroups)
            foreach (var s in g.Scraps)
            {
                int n = piece++;
                if (s.gameObject.activeInHierarchy && !s.collected)
                    yield return new($"scrap {d} #{n}", SightKind.Scrap, s.gameObject, s.transform.position);
            }
        for (int i = 0; i < day.Builds.Length; i++)
        {
            var site = day.Builds[i];
            if (!site.gameObject.activeInHierarchy) continue;
            if (site.buildOpened) yield return new($"site {d} #{i}", SightKind.Site, site.gameObject, site.transform.position);
            if (site._buildPay is { } pay && pay.gameObject.activeInHierarchy)
                for (int k = 0; k < pay.MoneyPrefs.Count; k++)
                    if (pay.MoneyPrefs[k].activeInHierarchy)
                        yield return new($"bill {d} site #{i}.{k}", SightKind.Bill, pay.MoneyPrefs[k], pay.MoneyPrefs[k].transform.position);
        }
        int t = 0;
        foreach (var tree in DayTemplates.MoneyTrees(day))
        {
            int n = t++;
            if (!tree.gameObject.activeInHierarchy) continue;
            yield return new($"money tree {d} #{n}", SightKind.Tree, tree.gameObject, tree.transform.position);
            for (int k = 0; k < tree.Thrown.Count; k++)
                if (tree.Thrown[k].gameObject.activeInHierarchy)
                    yield return new($"bill {d} tree #{n}.{k}", SightKind.Bill, tree.Thrown[k].gameObject, tree.Thrown[k].transform.position);
        }
        if (day._nextLevel is { activeInHierarchy: true } gate)
            yield return new($"gate {d}", SightKind.Gate, gate, gate.transform.position);
        foreach (var (b, what) in new[] { (day._bridge, "bridge"), (day._buildProp, "build pad") })
            if (b != null && b.gameObject.activeInHierarchy)
                yield return new($"{what} {d}", SightKind.Bridge, b.gameObject, b.transform.position);
    }

    /// <summary>The words a pad shows on its plate ("Wider blade", "Vehicle"), or its kind when it has none.</summary>
    public static string PadCaption(UpgradeZoneManger z)
    {
        var caption = z.transform.Find("Caption")?.gameObject.GetComponent<WorldUi>();
        if (caption != null && caption.title.Length > 0) return caption.title;
        return z._zoneType.ToString();
    }
}

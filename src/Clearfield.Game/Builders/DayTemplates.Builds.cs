using Clearfield.Game.Construction;
using Clearfield.Game.Data;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Builders;

/// <summary>A day's construction: its building sites and money trees, and its grinders in brick mode while a site stands unfinished.</summary>
public static partial class DayTemplates
{
    private static void Construction(World w, Transform root, DayManager day, DayLayout layout)
    {
        day.Builds = layout.builds.Select((b, i) => BuildTemplates.Site(w, root, b, i)).ToArray();
        if (day.Builds.Length > 0)
            foreach (var m in day.ScrapMachines)
            {
                // The day switches them back to items once every site is complete (BuildControl).
                var sm = m.GetComponent<ScrapMachineManager>();
                if (sm == null || sm.moneyStation) continue;
                sm.scrapBuild = true;
                if (m.GetComponentInChildren<RecycleZoneController>(includeInactive: true) is { } zone) zone.mix = true;
            }
        for (int i = 0; i < layout.moneyTrees.Length; i++) BuildTemplates.MoneyTree(w, root, layout.moneyTrees[i], i);
    }

    /// <summary>The money trees of a day, in layout order.</summary>
    public static IEnumerable<TreePayStation> MoneyTrees(DayManager day) =>
        day.transform.Children.Select(c => c.gameObject.GetComponent<TreePayStation>()).OfType<TreePayStation>();
}

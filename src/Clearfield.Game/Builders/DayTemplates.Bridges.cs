using Clearfield.Game.Construction;
using Clearfield.Game.Data;
using Clearfield.Game.Days;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Builders;

public static partial class DayTemplates
{
    /// <summary>
    /// The day's props from its layout: trees and the golden key under "Props", the bridge or prop pad
    /// (named after the day, since the name is part of their saved keys), the next-level gate and the
    /// resource sources; the clean ground learns to turn the trees it grows over.
    /// </summary>
    private static void Landmarks(World w, Transform root, DayManager day, DayLayout layout)
    {
        var p = layout.landmarks;
        var props = w.CreateObject("Props", root);
        for (int i = 0; i < p.trees.Length; i++)
            day.Props.Add(PropTemplates.Tree(w, props.transform, "Tree" + i, p.trees[i], i + layout.index));
        if (p.goldenKey != null)
        {
            day.goldenKey = PropTemplates.GoldenKey(w, props.transform, p.goldenKey);
            day.Props.Add(day.goldenKey);
        }
        if (p.bridge != null) day._bridge = PropTemplates.Bridge(w, root, layout.name + "Bridge", p.bridge, day.goldenKey);
        if (p.buildProp != null)
        {
            day._buildProp = PropTemplates.Bridge(w, root, layout.name + "Prop", p.buildProp, null);
            // What the opening camera shows of an empty day, and where the guidance arrow points.
            day._buildFrame = day._buildProp.gameObject;
        }
        if (p.nextLevel is { } next) day._nextLevel = PropTemplates.NextLevel(w, root, next);
        day.finish = p.finish;
        if (p.sources.Length > 0)
        {
            var group = w.CreateObject("Sources", root).AddComponent<SourceGroupManager>();
            group.Sources = p.sources.Select((s, i) => PropTemplates.Source(w, group.transform, "Source" + i, s)).ToArray();
        }
        // Child 0 of a clean area is the ground that grows over the day as it is cleared.
        foreach (var area in day.AreaClean)
            if (area.childCount > 0 && area.GetChild(0).gameObject.GetComponent<AreaController>() == null)
                area.GetChild(0).gameObject.AddComponent<AreaController>().day = day;
    }
}

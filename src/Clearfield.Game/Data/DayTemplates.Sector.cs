/*
 * Paints the renderers under a day's border, inactive ones included: objects named exactly "Post"
 * take the look's post colour, all others its fence colour. A null colour leaves those materials
 * as they are.
 */
using Clearfield.Game.Days;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Data;

/// <summary>A sector's own fence, so that a player sees a new region begin.</summary>
public static partial class DayTemplates
{
    private static void SectorLook(DayManager day, DayLayout layout)
    {
        if (day.border == null) return;
        var renderers = new List<MeshRenderer>();
        day.border.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            var c = r.gameObject.name == "Post" ? layout.look.post : layout.look.fence;
            if (c is { } v) r.material.color = new Color(v.X, v.Y, v.Z);
        }
    }
}

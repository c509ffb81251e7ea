using Clearfield.Game.Data;
using Clearfield.Game.Days;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Builders;

/// <summary>A sector's own ground and fence, so that a player sees a new region begin.</summary>
public static partial class DayTemplates
{
    /// <summary>The land colour the dirt's own colour was made for; another land colour tints the dirt by their ratio.</summary>
    private static readonly System.Numerics.Vector3 FirstSectorGround = new(0.5f, 0.42f, 0.32f);

    /// <summary>The sum of red, green and blue of the first sector's middle leaf colour.</summary>
    private static readonly float LeafTone = PropPalette.Leaves[0].color.r + PropPalette.Leaves[0].color.g + PropPalette.Leaves[0].color.b;

    /// <summary>A sector's leaf colour at the brightness of the crown part it replaces, so that a crown keeps its light and deep parts.</summary>
    private static Color Foliage(System.Numerics.Vector3 leaves, Color was)
    {
        float k = (was.r + was.g + was.b) / LeafTone;
        // A part brighter than white can be keeps the hue and stops at its brightest.
        k = MathF.Min(k, 1f / MathF.Max(leaves.X, MathF.Max(leaves.Y, leaves.Z)));
        return new Color(leaves.X * k, leaves.Y * k, leaves.Z * k, was.a);
    }

    private static float Luma(System.Numerics.Vector3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    private static void SectorLook(DayManager day, DayLayout layout)
    {
        day.lightTint = new Color(layout.look.light.X, layout.look.light.Y, layout.look.light.Z);
        var renderers = new List<MeshRenderer>();
        var tint = layout.landColor / FirstSectorGround;
        foreach (var area in System.Numerics.Vector3.Distance(tint, System.Numerics.Vector3.One) < 1e-3f ? [] : day.AreaDirty)
        {
            renderers.Clear();
            area.gameObject.GetComponentsInChildren(renderers, includeInactive: true);
            foreach (var r in renderers)
            {
                var c = r.material.color;
                r.material.color = new Color(MathF.Min(1, c.r * tint.X), MathF.Min(1, c.g * tint.Y), MathF.Min(1, c.b * tint.Z), c.a);
            }
        }
        if (Luma(layout.landColor) < Luma(FirstSectorGround) && day.ScrapsParent != null)
        {
            renderers.Clear();
            day.ScrapsParent.GetComponentsInChildren(renderers, includeInactive: true);
            foreach (var r in renderers)
                if (r.sharedMaterial is { } m) r.sharedMaterial = ScrapTemplates.OnDarkGround(m);
        }
        if (layout.look.foliage is { } leaves)
            foreach (var tree in day.Props)
            {
                if (tree._newObj == null) continue;
                renderers.Clear();
                tree._newObj.GetComponentsInChildren(renderers, includeInactive: true);
                foreach (var r in renderers)
                    if (r.gameObject.name.StartsWith("Crown", StringComparison.Ordinal)) r.material.color = Foliage(leaves, r.material.color);
            }
        if (day.border == null) return;
        renderers.Clear();
        day.border.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            var c = r.gameObject.name == "Post" ? layout.look.post : layout.look.fence;
            if (c is { } v) r.material.color = new Color(v.X, v.Y, v.Z);
        }
    }
}

/*
 * Lays out each building as fixed coordinates, block by block, with no randomness or shared state,
 * so a design comes out the same on every call. The For method picks the builder, which creates a
 * Blueprint, fills it and returns it. A builder must call Part() before its first block, because
 * blocks go to the last part added, and the order of the calls is the order in which the building
 * rises. Positions are block centres relative to the middle of the plot, with y up from the
 * ground; sizes are full extents and angles are degrees. Where a building has a front, it faces
 * -z.
 */
using System.Numerics;
using Design = Clearfield.Game.Data.DayLayout.BuildDesign;

namespace Clearfield.Game.Builders;

/// <summary>The buildings the sites raise, each a blueprint of 60 to 250 blocks.</summary>
public static class BuildDesigns
{
    /// <summary>
    /// Builds a new blueprint on each call, so changing one result leaves the others alone. There
    /// is no default arm: a value without its own arm throws SwitchExpressionException, so a new
    /// design needs an arm here as well as a builder.
    /// </summary>
    public static Blueprint For(Design design) => design switch
    {
        Design.cottage => Cottage(),
        Design.windmill => Windmill(),
        Design.waterTower => WaterTower(),
        Design.greenhouse => Greenhouse(),
        Design.well => Well(),
        Design.marketStall => MarketStall(),
    };

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A brick cottage with a tiled gable roof, a chimney, a door and windows.</summary>
    public static Blueprint Cottage()
    {
        // Width, depth, wall thickness, course height and plinth height; the walls, openings and
        // roof below are all worked out from these.
        const float w = 4.4f, d = 3.4f, t = 0.3f, ch = 0.42f, plinth = 0.22f;
        // The 0.6 leaves 0.3 on each side of the walls. The eaves reach hz + 0.3 = 2.0, which is
        // just the edge of the 4.0 deep plot, so a wider overhang needs a larger footprint.
        var b = new Blueprint("Cottage", new Vector2(w + 0.6f, d + 0.6f), 3.6f);
        // The 4 is the number of plaster courses passed to the Wall calls below, giving 0.22 + 4 *
        // 0.42 = 1.90. Beam, gables, tiles and chimney all start from wallTop, so the two must
        // change together.
        float hx = w / 2, hz = d / 2, wallTop = plinth + 4 * ch;

        b.Part();
        // With a thickness of 0.42 centred 0.2 in, the stone's outer face stands 0.01 proud of the
        // plaster above it.
        b.Wall(BlockLook.stone, V(-hx, 0, -hz + 0.2f), true, w, 1, plinth, 0.42f, 1.1f);
        b.Wall(BlockLook.stone, V(-hx, 0, hz - 0.2f), true, w, 1, plinth, 0.42f, 1.1f);
        // The side runs start 0.42 in and are 0.84 shorter than the depth, so they fit between the
        // front and back stones instead of overlapping them at the corners.
        b.Wall(BlockLook.stone, V(-hx + 0.2f, 0, -hz + 0.42f), false, d - 0.84f, 1, plinth, 0.42f, 1.3f);
        b.Wall(BlockLook.stone, V(hx - 0.2f, 0, -hz + 0.42f), false, d - 0.84f, 1, plinth, 0.42f, 1.3f);
        // Front: a door in the middle and a window either side.
        b.Wall(BlockLook.plaster, V(-hx, plinth, -hz + t / 2), true, w, 4, ch, t, 0.74f,
            (1.75f, 2.65f, 0, 2), (0.55f, 1.25f, 1, 2), (3.15f, 3.85f, 1, 2));
        // Openings are measured from the wall's left end at -hx, not from the middle: 1.0 to 1.8
        // centres on 1.4 - 2.2 = -0.8, and 2.6 to 3.4 on 0.8. The panes in the last part sit at
        // those two places, so move both together.
        b.Wall(BlockLook.plaster, V(-hx, plinth, hz - t / 2), true, w, 4, ch, t, 0.74f, (1.0f, 1.8f, 1, 2), (2.6f, 3.4f, 1, 2));
        // The side walls run between the inner faces of the front and back walls: 3.4 - 0.6 = 2.8
        // long, which Wall rounds to four blocks of 0.7.
        b.Wall(BlockLook.plaster, V(-hx + t / 2, plinth, -hz + t), false, d - 2 * t, 4, ch, t, 0.72f, (1.0f, 1.8f, 1, 2));
        b.Wall(BlockLook.plaster, V(hx - t / 2, plinth, -hz + t), false, d - 2 * t, 4, ch, t, 0.72f, (1.0f, 1.8f, 1, 2));
        // Timber corner posts and a beam over the front, so the walls read as a frame.
        foreach (float x in new[] { -hx + 0.08f, hx - 0.08f })
            foreach (float z in new[] { -hz + 0.08f, hz - 0.08f })
                b.Box(BlockLook.darkWood, V(x, plinth + 2 * ch, z), V(0.2f, 4 * ch, 0.2f));
        b.Box(BlockLook.darkWood, V(0, wallTop - 0.06f, -hz + 0.04f), V(w, 0.14f, 0.12f));

        b.Part();
        // Gables at both ends under the ridge, stepped to the slope.
        const float rise = 1.25f, steps = 4, stepH = rise / steps;
        // Half the roof's span, with 0.3 of overhang past the wall. Gables and tiles share it, so
        // both follow the same slope.
        float run = hz + 0.3f;
        foreach (float x in new[] { -hx + t / 2, hx - t / 2 })
            for (int k = 0; k < steps; k++)
            {
                // The slope's width at the middle of the step, capped so that the lowest step
                // stays inside the walls. For k = 0 to 3 it gives 3.5 (capped to 3.3), 2.5, 1.5
                // and 0.5.
                float width = MathF.Min(d - 0.1f, 2f * run * (1f - (k + 0.5f) / steps));
                // Rounding up keeps each block at 0.95 or shorter; the four steps get 4, 3, 2 and
                // 1 blocks.
                int n = Math.Max(1, (int)MathF.Ceiling(width / 0.95f));
                for (int i = 0; i < n; i++)
                {
                    float z0 = -width / 2 + width * i / n, z1 = -width / 2 + width * (i + 1) / n;
                    b.Box(BlockLook.plaster, V(x, wallTop + stepH * (k + 0.5f), (z0 + z1) / 2), V(t, stepH - 0.02f, z1 - z0 - 0.02f));
                }
            }
        // Tiles, three rows a side from the eaves up, five along the ridge.
        float slope = MathF.Sqrt(rise * rise + run * run), pitch = MathF.Atan2(rise, run) * 180f / MathF.PI;
        foreach (int side in new[] { -1, 1 })
            for (int row = 0; row < 3; row++)
                for (int i = 0; i < 5; i++)
                {
                    // The tile's middle as a fraction of the way from eaves to ridge. Row 0 gives
                    // 1/6, so z is 2.0 * 5/6 = 1.67 out from the ridge and the tile lies 0.21 up
                    // the rise, plus 0.08 to clear the gable steps.
                    float s = (row + 0.5f) / 3f;
                    float z = side * run * (1f - s), y = wallTop + rise * s + 0.08f;
                    float x = -hx - 0.25f + (w + 0.5f) * (i + 0.5f) / 5f;
                    // A positive turn about x lowers the +z end, so multiplying the pitch by side
                    // makes both halves fall away from the ridge.
                    b.Box(BlockLook.roofTile, V(x, y, z), V((w + 0.5f) / 5f - 0.03f, 0.1f, slope / 3f - 0.02f), V(side * pitch, 0, 0));
                }
        for (int i = 0; i < 5; i++)
            b.Box(BlockLook.darkWood, V(-hx - 0.25f + (w + 0.5f) * (i + 0.5f) / 5f, wallTop + rise + 0.12f, 0), V((w + 0.5f) / 5f - 0.02f, 0.14f, 0.26f));

        b.Part();
        b.Box(BlockLook.darkWood, V(0.0f, plinth + 0.62f, -hz + 0.12f), V(0.82f, 1.2f, 0.1f));
        b.Box(BlockLook.trim, V(0.0f, plinth + 1.3f, -hz + 0.1f), V(1.0f, 0.14f, 0.16f));
        b.Sphere(BlockLook.trim, V(0.28f, plinth + 0.62f, -hz + 0.05f), V(0.08f, 0.08f, 0.08f));
        foreach (float x in new[] { -1.3f, 1.3f })
        {
            // The height plinth + 2 * ch is the middle of courses 1 and 2, which the wall openings
            // leave out, and 0.8 nearly fills their 0.84.
            b.Box(BlockLook.glass, V(x, plinth + ch * 2, -hz + 0.12f), V(0.66f, 0.8f, 0.06f));
            b.Box(BlockLook.trim, V(x, plinth + ch - 0.04f, -hz + 0.08f), V(0.8f, 0.08f, 0.2f));
            b.Box(BlockLook.leaf, V(x, plinth + ch + 0.08f, -hz - 0.06f), V(0.7f, 0.16f, 0.18f));
        }
        foreach (float x in new[] { -0.8f, 0.8f })
            b.Box(BlockLook.glass, V(x, plinth + ch * 2, hz - 0.12f), V(0.74f, 0.8f, 0.06f));
        foreach (float x in new[] { -hx + 0.12f, hx - 0.12f })
            b.Box(BlockLook.glass, V(x, plinth + ch * 2, -0.1f), V(0.06f, 0.8f, 0.74f));
        // At z = 0.75 the roof is about 0.78 above the wall top, so the first brick, centred at
        // 0.6, starts below the tiles and the stack comes out through them without a gap.
        for (int k = 0; k < 5; k++)
            b.Box(BlockLook.brick, V(1.3f, wallTop + 0.6f + 0.34f * k, 0.75f), V(0.5f, 0.31f, 0.5f));
        b.Box(BlockLook.stone, V(1.3f, wallTop + 0.6f + 0.34f * 5 - 0.1f, 0.75f), V(0.62f, 0.1f, 0.62f));
        return b;
    }

    /// <summary>A whitewashed tower mill: a stone foot, a tapering tower, a gallery, a slate cap and four cloth sails.</summary>
    public static Blueprint Windmill()
    {
        var b = new Blueprint("Windmill", new Vector2(4.2f, 4.2f), 8.6f);
        const int sides = 8;
        const float ch = 0.42f;
        b.Part();
        for (int c = 0; c < 2; c++) b.Ring(BlockLook.stone, Vector3.Zero, 1.75f, c * 0.3f, 0.28f, sides, 0.4f, c);
        // Carries the height of the next course through both tower loops: 0.6 above the foot, 4.8
        // after ten courses and 7.32 after sixteen. The second loop must follow the first and go
        // on counting c from 10, or the taper and the half-block turn of odd courses would break
        // at the join.
        float y = 0.6f;
        for (int c = 0; c < 10; c++, y += ch)
            b.Ring(c % 3 == 2 ? BlockLook.brick : BlockLook.plaster, Vector3.Zero, 1.6f - 0.05f * c, y, ch - 0.02f, sides, 0.3f, c, lean: 4f);

        b.Part();
        for (int c = 10; c < 16; c++, y += ch)
            b.Ring(BlockLook.plaster, Vector3.Zero, 1.6f - 0.05f * c, y, ch - 0.02f, sides, 0.28f, c, lean: 4f);
        float top = y;
        // The deck reaches from 1.1 to 1.8 off the axis, so its inner edge is buried in the tower
        // wall, which is about 1.26 to its outer face at this height.
        b.Ring(BlockLook.timber, Vector3.Zero, 1.45f, top - 2.6f, 0.12f, sides, 0.7f);
        for (int i = 0; i < sides; i += 2)
        {
            // The half step puts the posts at the corners between deck blocks, on every other
            // corner. They end at top - 1.95, inside the rail that is laid next.
            float a = (i + 0.5f) * MathF.Tau / sides;
            b.Box(BlockLook.darkWood, V(MathF.Sin(a) * 1.75f, top - 2.25f, MathF.Cos(a) * 1.75f), V(0.08f, 0.6f, 0.08f));
        }
        b.Ring(BlockLook.darkWood, Vector3.Zero, 1.75f, top - 1.98f, 0.07f, sides, 0.06f);

        b.Part();
        b.Ring(BlockLook.slate, Vector3.Zero, 0.95f, top, 0.5f, sides, 0.2f, lean: 38f);
        b.Ring(BlockLook.slate, Vector3.Zero, 0.55f, top + 0.42f, 0.45f, sides, 0.2f, 1, lean: 48f);
        b.Sphere(BlockLook.trim, V(0, top + 1.0f, 0), V(0.22f, 0.22f, 0.22f));
        // The tower's front face, where the door and the windows sit, recedes as it tapers.
        float Face(float y) => 1.75f - 0.05f * ((y - 0.6f) / ch) + 0.03f;
        // Face starts from the lowest course's outer face (1.6 + 0.15), takes off 0.05 for each
        // course height climbed and adds 0.03 to stand proud. At 1.25 that is about 1.70. The 4
        // degree tilt matches the lean of the tower's rings.
        b.Box(BlockLook.darkWood, V(0, 1.25f, -Face(1.25f)), V(0.7f, 1.2f, 0.1f), V(4f, 0, 0));
        for (int k = 0; k < 2; k++)
        {
            float wy = 3.0f + 1.9f * k;
            b.Box(BlockLook.glass, V(0, wy, -Face(wy)), V(0.4f, 0.5f, 0.08f), V(4f, 0, 0));
        }
        // On the sides the tilt is about z, with opposite signs, so that both panes lean toward
        // the axis as the wall does.
        b.Box(BlockLook.glass, V(-Face(3.4f), 3.4f, 0), V(0.08f, 0.5f, 0.4f), V(0, 0, -4f));
        b.Box(BlockLook.glass, V(Face(3.4f), 3.4f, 0), V(0.08f, 0.5f, 0.4f), V(0, 0, 4f));
        foreach (float x in new[] { -0.8f, 0.8f })
            b.Cylinder(BlockLook.cloth, V(x, 0.22f, -1.8f), V(0.34f, 0.44f, 0.34f));

        b.Part();
        // The sails turn on a hub out in front of the cap, clear of the gallery.
        var hub = V(0, top - 0.3f, -1.95f);
        // Must come after this section's Part() call, since the index is that of the part just
        // opened. Everything added from here on turns with the sails, so a fixed block belongs in
        // an earlier part.
        b.Spinner = (b.Parts.Count - 1, hub, Vector3.UnitZ);
        // Turned to lie along z and centred 0.55 behind the hub, the 1.1 long axle runs from the
        // hub back to z = -0.85, into the cap.
        b.Cylinder(BlockLook.steel, hub + V(0, 0, 0.55f), V(0.22f, 1.1f, 0.22f), V(90, 0, 0));
        b.Cylinder(BlockLook.darkWood, hub, V(0.4f, 0.2f, 0.4f), V(90, 0, 0));
        for (int arm = 0; arm < 4; arm++)
        {
            float deg = arm * 90f + 20f, a = deg * MathF.PI / 180f;
            // dir points out along the arm and side across it. A turn of -deg about z carries a
            // box's y axis onto dir and its x axis onto side, so the slats below line up with
            // their arm. The 20 degrees keep the sails from standing as an upright cross.
            var dir = V(MathF.Sin(a), MathF.Cos(a), 0);
            var side = V(MathF.Cos(a), -MathF.Sin(a), 0);
            b.Beam(BlockLook.timber, hub + dir * 0.15f, hub + dir * 3.0f, 0.12f, 0.12f);
            for (int k = 0; k < 7; k++)
            {
                // Seven slats at 0.32 spacing have their middles from 0.75 to 2.67, so the last
                // ends at 2.81, inside the 3.0 long arm.
                var at = hub + dir * (0.75f + 0.32f * k) + V(0, 0, -0.04f);
                b.Box(k % 2 == 0 ? BlockLook.cloth : BlockLook.trim, at + side * 0.27f, V(0.42f, 0.28f, 0.04f), V(0, 0, -deg));
                b.Box(BlockLook.darkWood, at + side * 0.52f, V(0.05f, 0.3f, 0.05f), V(0, 0, -deg));
            }
        }
        return b;
    }

    /// <summary>A timber water tank on four braced legs, with a cone roof and a ladder.</summary>
    public static Blueprint WaterTower()
    {
        var b = new Blueprint("WaterTower", new Vector2(4.0f, 4.0f), 8.2f);
        const float leg = 1.35f, legTop = 4.0f;
        // The order goes round the plan, so that a corner and the next one, wrapping at the end,
        // always share a side; the bracing relies on it.
        var corners = new[] { V(-leg, 0, -leg), V(leg, 0, -leg), V(leg, 0, leg), V(-leg, 0, leg) };
        b.Part();
        foreach (var c in corners) b.Box(BlockLook.stone, c + V(0, 0.12f, 0), V(0.6f, 0.24f, 0.6f));
        // The height is the outer loop, so the four legs rise together rather than one after
        // another.
        for (int k = 0; k < 10; k++)
            foreach (var c in corners)
            {
                // The legs lean in a little toward the top.
                float f = 1f - 0.12f * (k + 0.5f) / 10f;
                b.Box(BlockLook.timber, V(c.X * f, 0.24f + (legTop - 0.24f) * (k + 0.5f) / 10f, c.Z * f), V(0.26f, (legTop - 0.24f) / 10f - 0.02f, 0.26f));
            }

        b.Part();
        for (int level = 0; level < 2; level++)
        {
            float y0 = 0.5f + level * 1.75f, y1 = y0 + 1.6f;
            for (int s = 0; s < 4; s++)
            {
                var a = corners[s];
                var c = corners[(s + 1) % 4];
                // The same 12 percent lean as the legs, taken at each end's height, so braces meet
                // the legs: at y1 = 3.85 the factor is about 0.88 and the corner is 1.19 out
                // instead of 1.35.
                float f0 = 1f - 0.12f * y0 / legTop, f1 = 1f - 0.12f * y1 / legTop;
                b.Beam(BlockLook.darkWood, V(a.X * f0, y0, a.Z * f0), V(c.X * f1, y1, c.Z * f1), 0.1f, 0.1f);
                b.Beam(BlockLook.darkWood, V(c.X * f0, y0, c.Z * f0), V(a.X * f1, y1, a.Z * f1), 0.1f, 0.1f);
                b.Beam(BlockLook.timber, V(a.X * f1, y1, a.Z * f1), V(c.X * f1, y1, c.Z * f1), 0.14f, 0.14f);
            }
        }
        for (int i = 0; i < 12; i++)
            b.Box(BlockLook.timber, V(-1.5f + 3f * (i + 0.5f) / 12f, legTop + 0.06f, 0), V(3f / 12f - 0.03f, 0.12f, 3.1f));

        b.Part();
        const int staves = 14;
        for (int c = 0; c < 4; c++)
            b.Ring(BlockLook.timber, V(0, 0, 0), 1.35f, legTop + 0.12f + 0.55f * c, 0.53f, staves, 0.16f, c);
        // The hoops' inner face, at 1.425, sits just inside the staves' outer face at 1.43, so
        // they hug the tank without a gap.
        foreach (float y in new[] { legTop + 0.5f, legTop + 1.9f })
            b.Ring(BlockLook.steel, V(0, 0, 0), 1.45f, y, 0.1f, staves, 0.05f);

        b.Part();
        float roof = legTop + 0.12f + 0.55f * 4;
        b.Ring(BlockLook.roofTile, V(0, 0, 0), 1.0f, roof, 0.75f, staves, 0.12f, lean: 52f);
        b.Cone(BlockLook.roofTile, V(0, roof + 0.9f, 0), V(0.5f, 0.5f, 0.5f));
        b.Sphere(BlockLook.steel, V(0, roof + 1.2f, 0), V(0.16f, 0.16f, 0.16f));
        // The ladder up the front from the ground to the tank.
        for (int k = 0; k < 7; k++)
        {
            float y = 0.3f + 0.6f * k;
            foreach (float x in new[] { -0.3f, 0.3f })
                b.Box(BlockLook.steel, V(x, y + 0.3f, -1.55f), V(0.06f, 0.58f, 0.06f));
            b.Box(BlockLook.steel, V(0, y + 0.3f, -1.55f), V(0.6f, 0.05f, 0.05f));
        }
        for (int k = 0; k < 6; k++)
            b.Cylinder(BlockLook.steel, V(0.9f, 0.35f + 0.6f * k, 0.9f), V(0.18f, 0.58f, 0.18f));
        return b;
    }

    /// <summary>A glasshouse on a brick base, with a white frame, a glass roof and plants inside.</summary>
    public static Blueprint Greenhouse()
    {
        const float w = 4.2f, d = 2.8f, baseH = 0.3f, wallH = 1.3f;
        var b = new Blueprint("Greenhouse", new Vector2(w + 0.6f, d + 0.6f), 3.0f);
        float hx = w / 2, hz = d / 2;
        b.Part();
        b.Wall(BlockLook.brick, V(-hx, 0, -hz + 0.1f), true, w, 2, baseH / 2, 0.2f, 0.84f);
        b.Wall(BlockLook.brick, V(-hx, 0, hz - 0.1f), true, w, 2, baseH / 2, 0.2f, 0.84f);
        b.Wall(BlockLook.brick, V(-hx + 0.1f, 0, -hz + 0.2f), false, d - 0.4f, 2, baseH / 2, 0.2f, 0.8f);
        b.Wall(BlockLook.brick, V(hx - 0.1f, 0, -hz + 0.2f), false, d - 0.4f, 2, baseH / 2, 0.2f, 0.8f);
        foreach (float x in new[] { -1.2f, 1.2f })
            for (int k = 0; k < 3; k++)
                b.Box(BlockLook.timber, V(x, 0.12f, -0.75f + 0.75f * k), V(1.1f, 0.24f, 0.6f));

        b.Part();
        // The frame lines along x. Neighbouring pairs bound the four bays, so posts, wall panes,
        // roof panes and rafters all line up through this array.
        float[] xs = [-hx, -hx / 2, 0, hx / 2, hx];
        foreach (float x in xs)
            foreach (float z in new[] { -hz, hz })
                b.Box(BlockLook.trim, V(x, baseH + wallH / 2, z), V(0.08f, wallH, 0.08f));
        foreach (float x in new[] { -hx, hx })
            b.Box(BlockLook.trim, V(x, baseH + wallH / 2, 0), V(0.08f, wallH, 0.08f));
        for (int i = 0; i < 4; i++)
            for (int row = 0; row < 2; row++)
            {
                float x = (xs[i] + xs[i + 1]) / 2, y = baseH + wallH * (row + 0.5f) / 2;
                // The lower front pane of the third bay is left out for the door, which is set in
                // the same place further down.
                if (i != 2 || row == 1) b.Box(BlockLook.glass, V(x, y, -hz), V(hx / 2 - 0.1f, wallH / 2 - 0.05f, 0.04f));
                b.Box(BlockLook.glass, V(x, y, hz), V(hx / 2 - 0.1f, wallH / 2 - 0.05f, 0.04f));
            }
        foreach (float x in new[] { -hx, hx })
            for (int j = 0; j < 2; j++)
                for (int row = 0; row < 2; row++)
                    b.Box(BlockLook.glass, V(x, baseH + wallH * (row + 0.5f) / 2, (j - 0.5f) * hz), V(0.04f, wallH / 2 - 0.05f, hz - 0.1f));
        // Fills the pane skipped above: hx / 4 is the middle of the third bay and wallH / 4 the
        // middle of the lower row. If the skipped bay changes, this has to move with it.
        b.Box(BlockLook.leaf, V(hx / 4, baseH + wallH / 4, -hz - 0.02f), V(hx / 2 - 0.12f, wallH / 2 - 0.06f, 0.05f));
        b.Box(BlockLook.trim, V(0, baseH + wallH, -hz), V(w, 0.08f, 0.1f));
        b.Box(BlockLook.trim, V(0, baseH + wallH, hz), V(w, 0.08f, 0.1f));

        b.Part();
        const float rise = 1.0f;
        // The slope runs over hz alone, so this roof ends at the wall without an overhang. With a
        // rise of 1.0 over 1.4 it is about 1.72 long at 35.5 degrees.
        float eave = baseH + wallH, slope = MathF.Sqrt(rise * rise + hz * hz), pitch = MathF.Atan2(rise, hz) * 180f / MathF.PI;
        foreach (int side in new[] { -1, 1 })
        {
            for (int i = 0; i < 4; i++)
                for (int row = 0; row < 2; row++)
                {
                    float s = (row + 0.5f) / 2f;
                    b.Box(BlockLook.glass, V((xs[i] + xs[i + 1]) / 2, eave + rise * s + 0.03f, side * hz * (1 - s)), V(hx / 2 - 0.08f, 0.04f, slope / 2 - 0.06f), V(side * pitch, 0, 0));
                }
            foreach (float x in xs)
                b.Box(BlockLook.trim, V(x, eave + rise / 2 + 0.05f, side * hz / 2), V(0.08f, 0.08f, slope), V(side * pitch, 0, 0));
        }
        b.Box(BlockLook.trim, V(0, eave + rise + 0.06f, 0), V(w + 0.1f, 0.1f, 0.12f));

        b.Part();
        foreach (float x in new[] { -1.2f, 1.2f })
            for (int k = 0; k < 3; k++)
            {
                // The top of the matching bed from the first part, which is 0.24 high; x and z
                // repeat that loop's values, so beds and plants must move together.
                var at = V(x, 0.24f, -0.75f + 0.75f * k);
                b.Cylinder(BlockLook.roofTile, at + V(-0.25f, 0.1f, 0), V(0.3f, 0.2f, 0.3f));
                b.Sphere(BlockLook.leaf, at + V(-0.25f, 0.4f, 0), V(0.42f, 0.42f, 0.42f));
                b.Cone(BlockLook.leaf, at + V(0.25f, 0.3f, 0), V(0.36f, 0.5f, 0.36f));
            }
        b.Cylinder(BlockLook.steel, V(hx + 0.45f, 0.45f, 0.8f), V(0.55f, 0.9f, 0.55f));
        b.Cylinder(BlockLook.darkWood, V(hx + 0.45f, 0.92f, 0.8f), V(0.6f, 0.06f, 0.6f));
        return b;
    }

    /// <summary>A stone well with a little roof, a winch and a bucket.</summary>
    public static Blueprint Well()
    {
        var b = new Blueprint("Well", new Vector2(3.2f, 3.2f), 3.2f);
        b.Part();
        // The top course is wider, as a coping. Courses are 0.3 apart and 0.28 high, so the well
        // ends at 0.9 + 0.28 = 1.18, where the posts begin.
        for (int c = 0; c < 4; c++) b.Ring(c == 3 ? BlockLook.trim : BlockLook.stone, Vector3.Zero, 0.95f, 0.3f * c, 0.28f, 10, c == 3 ? 0.42f : 0.34f, c);

        b.Part();
        foreach (float x in new[] { -0.95f, 0.95f })
            for (int k = 0; k < 3; k++) b.Box(BlockLook.timber, V(x, 1.18f + 0.4f * k + 0.2f, 0), V(0.16f, 0.38f, 0.16f));
        b.Cylinder(BlockLook.darkWood, V(0, 2.2f, 0), V(0.14f, 1.95f, 0.14f), V(0, 0, 90));
        b.Box(BlockLook.darkWood, V(1.15f, 2.2f, 0), V(0.08f, 0.08f, 0.35f));
        b.Box(BlockLook.darkWood, V(1.15f, 2.2f, -0.2f), V(0.06f, 0.3f, 0.06f));
        // The rope spans 1.325 to 2.175, so its ends are hidden in the bucket, whose top is at
        // 1.35, and in the drum, whose underside is at 2.13. Moving either means changing the
        // rope's length.
        b.Cylinder(BlockLook.cloth, V(0, 1.75f, 0), V(0.03f, 0.85f, 0.03f));
        b.Cylinder(BlockLook.timber, V(0, 1.2f, 0), V(0.34f, 0.3f, 0.34f));
        b.Cylinder(BlockLook.steel, V(0, 1.36f, 0), V(0.36f, 0.04f, 0.36f));

        b.Part();
        const float rise = 0.7f, run = 0.85f;
        float slope = MathF.Sqrt(rise * rise + run * run), pitch = MathF.Atan2(rise, run) * 180f / MathF.PI;
        foreach (int side in new[] { -1, 1 })
            for (int i = 0; i < 4; i++)
                b.Box(BlockLook.roofTile, V(-1.1f + 2.2f * (i + 0.5f) / 4, 2.55f + rise / 2, side * run / 2), V(2.2f / 4 - 0.03f, 0.08f, slope), V(side * pitch, 0, 0));
        b.Box(BlockLook.darkWood, V(0, 2.58f + rise, 0), V(2.3f, 0.1f, 0.16f));
        foreach (float x in new[] { -1.05f, 1.05f })
            b.Box(BlockLook.timber, V(x, 2.55f + rise * 0.35f, 0), V(0.06f, rise * 0.6f, 1.0f));
        return b;
    }

    /// <summary>A market stall: a plank counter under a striped awning, with crates of produce.</summary>
    public static Blueprint MarketStall()
    {
        var b = new Blueprint("MarketStall", new Vector2(4.0f, 2.8f), 2.8f);
        b.Part();
        var posts = new[] { V(-1.5f, 0, -0.9f), V(1.5f, 0, -0.9f), V(1.5f, 0, 0.9f), V(-1.5f, 0, 0.9f) };
        // All four posts gain a piece before any gets its next, so the frame goes up level.
        for (int k = 0; k < 4; k++)
            foreach (var p in posts) b.Box(BlockLook.timber, p + V(0, 0.3f + 0.56f * k, 0), V(0.14f, 0.54f, 0.14f));
        for (int k = 0; k < 5; k++)
            b.Box(k % 2 == 0 ? BlockLook.timber : BlockLook.darkWood, V(-1.2f + 0.6f * k, 0.45f, -0.85f), V(0.58f, 0.9f, 0.08f));
        foreach (float x in new[] { -1.45f, 1.45f })
            for (int k = 0; k < 2; k++) b.Box(BlockLook.timber, V(x, 0.45f, -0.55f + 0.5f * k), V(0.08f, 0.9f, 0.48f));
        for (int k = 0; k < 5; k++)
            b.Box(BlockLook.trim, V(-1.2f + 0.6f * k, 0.93f, -0.6f), V(0.58f, 0.06f, 0.7f));

        b.Part();
        // The awning falls from the back posts toward the customers.
        const float pitch = 14f;
        // The second row is 1.15 further back and 0.29 higher, a slope of about 14 degrees, which
        // is what pitch holds. The 1.18 long strips then meet end to end; changing the pitch means
        // changing those steps too.
        for (int i = 0; i < 8; i++)
            for (int row = 0; row < 2; row++)
                b.Box(i % 2 == 0 ? BlockLook.cloth : BlockLook.roofTile, V(-1.75f + 3.5f * (i + 0.5f) / 8, 2.16f + 0.29f * row, -0.85f + 1.15f * row),
                    V(3.5f / 8 - 0.02f, 0.05f, 1.18f), V(-pitch, 0, 0));
        // The valance hangs from the awning's front edge, near z = -1.42 and y = 2.02, with the
        // stripe colours swapped against the strips above.
        for (int i = 0; i < 8; i++)
            b.Box(i % 2 == 0 ? BlockLook.roofTile : BlockLook.cloth, V(-1.75f + 3.5f * (i + 0.5f) / 8, 1.9f, -1.43f), V(3.5f / 8 - 0.02f, 0.22f, 0.04f));
        b.Box(BlockLook.trim, V(0, 2.62f, 0.92f), V(1.4f, 0.34f, 0.06f));

        b.Part();
        for (int k = 0; k < 3; k++)
        {
            // The counter's top is at 0.96, so a crate 0.2 high centred at 1.06 stands on it. The
            // produce, 0.14 above that centre, shows over the rim.
            var at = V(-1.0f + 1.0f * k, 1.06f, -0.55f);
            b.Box(BlockLook.timber, at, V(0.5f, 0.2f, 0.4f));
            for (int j = 0; j < 3; j++)
                b.Sphere(k == 1 ? BlockLook.leaf : BlockLook.roofTile, at + V(-0.15f + 0.15f * j, 0.14f, 0), V(0.14f, 0.14f, 0.14f));
        }
        b.Box(BlockLook.timber, V(1.0f, 0.2f, 0.4f), V(0.5f, 0.4f, 0.4f));
        b.Box(BlockLook.timber, V(1.0f, 0.6f, 0.4f), V(0.5f, 0.4f, 0.4f));
        return b;
    }
}

using Clearfield.Game.Stations;
using Clearfield.Platform.Painting;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Builders;

/// <summary>The scene's ground: the outer ground as a ground layer, and the painter that paints where knocked scrap came to rest.</summary>
public static partial class Scenes
{
    private static void Ground(World w, GameObject outer)
    {
        outer.AddComponent<GroundLayer>();
        var painter = w.CreateObject("Painter");
        var pc = painter.AddComponent<PainterController>();
        pc.paintSphere = painter.AddComponent<PaintSphere>();
        var hits = painter.AddComponent<HitCollisions>();
        // Idle until a piece is queued.
        hits.enabled = false;
        pc.hitCollisions = hits;
    }
}

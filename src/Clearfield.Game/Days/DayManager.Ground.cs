using Clearfield.Platform.Painting;

namespace Clearfield.Game.Days;

/// <summary>The day's painted ground, as the state report and the benchmarks read it.</summary>
public sealed partial class DayManager
{
    /// <summary>The paintable textures of the day's dirty areas, active or not.</summary>
    public IEnumerable<PaintableTexture> PaintedGround =>
        AreaDirty.Select(a => a.gameObject.GetComponent<DirtyAreaManager>()?.paintable?.GetComponent<PaintableTexture>())
            .OfType<PaintableTexture>();

    /// <summary>Share of the day's dirty ground that is painted, 0 to 1 (0 for a day without any).</summary>
    public float PaintedFraction
    {
        get
        {
            long painted = 0, cells = 0;
            foreach (var t in PaintedGround)
            {
                painted += t.Mask.PaintedCells;
                cells += (long)t.Mask.Width * t.Mask.Height;
            }
            return cells == 0 ? 0f : (float)((double)painted / cells);
        }
    }
}

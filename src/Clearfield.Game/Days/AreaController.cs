using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>
/// A trigger volume of a day that swallows the day's own pieces (counting them as cleaned) and
/// regrows trees that enter it. The days put one round the outside of their fence, so a piece
/// squeezed over it is not lost for good.
/// </summary>
public sealed class AreaController : Component
{
    public DayManager? day;

    protected override void OnTriggerEnter(Clearfield.Platform.Physics.Collider other)
    {
        var go = other.gameObject;
        if (go.CompareTag("Tree"))
        {
            go.GetComponent<Clearfield.Game.Construction.TreeController>()?.ReTree();
            return;
        }
        if (!go.CompareTag("Scrap")) return;
        day ??= transform.parent?.parent?.gameObject.GetComponent<DayManager>();
        var piece = go.GetComponent<ScrapController>();
        if (day == null || piece == null || piece._group == null || day.ScrapsParent == null) return;
        if (piece._group.transform.parent == day.ScrapsParent.transform) piece.BacktoPool();
    }
}

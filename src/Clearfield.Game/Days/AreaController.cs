using Clearfield.Game.Construction;
using Clearfield.Game.Core;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>
/// A trigger volume of a day that swallows the day's own pieces (counting them as cleaned) and turns
/// the trees (and the golden key) that enter it. The days put one round the outside of their fence, so
/// a piece squeezed over it is not lost for good, and one on the clean ground that grows over the day
/// as it is cleared, which turns its props as it reaches them. A river's banks carry one each that
/// takes any day's piece (<see cref="anyDay"/>): the vehicle cannot get between a piece and the water
/// to push it back, so a piece pressed against the fence by the water slips in with a splash.
/// </summary>
public sealed class AreaController : Component
{
    public DayManager? day;

    /// <summary>Swallows a piece of whichever day it belongs to.</summary>
    public bool anyDay;

    /// <summary>A piece it takes goes with a splash of dust.</summary>
    public bool splash;

    /// <summary>
    /// Takes no piece (props still turn): the clean ground of a bridge's short clearing show, which
    /// grows over the day whatever scrap is left on it; that scrap stays to be pushed in.
    /// </summary>
    public bool leavesScrap;

    /// <summary>
    /// Also hands loose bricks and items back to the grinder that threw them out: set on the areas
    /// outside the fences and under the world, which only something that has left the land reaches.
    /// A brick or item lost there would take a site's material or the player's money with it.
    /// </summary>
    public bool strays;

    protected override void OnTriggerEnter(Clearfield.Platform.Physics.Collider other)
    {
        var go = other.gameObject;
        if (strays)
        {
            // A brick frozen in a site and an item on a money station's stack are already delivered.
            if (go.CompareTag(Tags.Brick) && go.GetComponent<BrickPrefabController>() is { site: null } brick)
            {
                brick.Recover();
                return;
            }
            if (go.CompareTag(Tags.Item) && go.GetComponent<ItemController>() is { placed: false } item)
            {
                item.Recover();
                return;
            }
        }
        if (go.CompareTag(Tags.Tree) || go.CompareTag(Tags.GoldenKey))
        {
            go.GetComponent<TreeController>()?.ReTree();
            return;
        }
        if (!go.CompareTag(Tags.Scrap) || leavesScrap) return;
        var piece = go.GetComponent<ScrapController>();
        if (piece == null || piece._group == null) return;
        if (anyDay)
        {
            if (piece.collected || piece._group._day is not { opened: true }) return;
            if (splash) ItemPool.instance?.SpawnScrapDust(go);
            piece.BacktoPool();
            return;
        }
        day ??= transform.parent?.parent?.gameObject.GetComponent<DayManager>();
        if (day == null || day.ScrapsParent == null) return;
        if (piece._group.transform.parent == day.ScrapsParent.transform) piece.BacktoPool();
    }
}

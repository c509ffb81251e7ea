using Clearfield.Platform.Physics;

namespace Clearfield.Game.Days;

public sealed partial class DayManager
{
    /// <summary>
    /// A day loaded from the store shows its bridges and props as they were left, without any show: a
    /// cleared day its turned props and its bridges' saved state (an opened one open, a closed one with
    /// <c>openedBridge</c> usable again); any other day the pads it had opened (a pad opened just before
    /// the game stopped, before its day's clearing show ended). An empty day not yet left offers its prop
    /// pad again while it is the current day, as when it first opened: it is the only way on from it.
    /// </summary>
    private void LoadBridges()
    {
        if (cleared)
        {
            _bridge?.LoadBridge();
            _buildProp?.LoadBridge();
            foreach (var p in Props) p.LoadTree();
            return;
        }
        _bridge?.LoadOpened();
        _buildProp?.LoadOpened();
        if (empty && IsCurrent && _buildProp is { opened: false }) OfferPropPad();
    }

    /// <summary>An empty day's prop pad becomes usable, with the caption that asks for it.</summary>
    public void OfferPropPad()
    {
        if (_buildProp == null) return;
        var cap = _buildProp.gameObject.GetComponent<CapsuleCollider>();
        if (cap != null) cap.enabled = true;
        _buildProp.ShowEmptyText();
    }
}

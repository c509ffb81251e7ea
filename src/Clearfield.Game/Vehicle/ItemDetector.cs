using Clearfield.Game.Core;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Vehicle;

/// <summary>A trigger volume on the vehicle that picks up items (or, as the money detector, loose bills).</summary>
public sealed class ItemDetector : Component
{
    public bool mD;

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (mD)
        {
            if (go.CompareTag(Tags.Money) && go.GetComponent<MoneyController>() is { } bill)
                PlayerController.instance?.CollectMoney(bill);
        }
        else if (go.CompareTag(Tags.Item) && go.GetComponent<ItemController>() is { } item)
            item.GetCollect2(transform.position);
    }
}

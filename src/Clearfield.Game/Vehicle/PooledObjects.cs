using System.Numerics;
using Clearfield.Game.Stations;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Vehicle;

/// <summary>An item a grinder throws out: its tier, what it is worth and into how many bills it bursts.</summary>
public sealed class ItemController : Component
{
    public int index;
    public float value;
    public float moneyCount = 1f;
    public RecycleZoneController? _recycleZone;

    /// <summary>Places the item at <paramref name="_ref"/> and throws it along <paramref name="direction"/>.</summary>
    public void SetItem(GameObject _ref, Vector3 direction)
    {
        transform.position = _ref.transform.position;
        var rb = GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.isKinematic = false;
            rb.AddForce(direction, ForceMode.Impulse);
        }
    }

    public void BacktoPool() => ItemPool.instance?.BackToPoolItem(gameObject, index);
}

/// <summary>A brick for construction sites, with its raw look (child 0) and its mixed look (child 1).</summary>
public sealed class BrickPrefabController : Component
{
    public int index;
    public RecycleZoneController? _recycleZone;

    public void SetBrick(GameObject _ref, Vector3 direction)
    {
        transform.position = _ref.transform.position;
        GetComponent<RigidBody>()?.AddForce(direction, ForceMode.Impulse);
    }

    public void BacktoPool() => ItemPool.instance?.BackToPoolBrick(gameObject, index);
}

/// <summary>A money bill: flies to the money counter, pays out, lies in a pile or hangs on a tree.</summary>
public sealed class MoneyController : Component
{
    public float value;
    public GameObject? _currentForm;

    public void SetItem(GameObject _ref, float realValue, GameObject? parent)
    {
        transform.position = _ref.transform.position;
        value = realValue;
    }

    public void SetItem4(GameObject _ref, Vector3 direction, float realValue)
    {
        transform.position = _ref.transform.position;
        value = realValue;
    }

    public void SetItem5(GameObject _ref, float realValue, BuildPayManager build)
    {
        transform.position = _ref.transform.position;
        value = realValue;
    }

    public void SetItem6(GameObject _ref, float realValue, TreePayStation tree, GameObject? parent)
    {
        transform.position = _ref.transform.position;
        value = realValue;
        if (parent != null) transform.SetParent(parent.transform, keepWorld: true);
    }

    public void BacktoPool()
    {
        transform.SetParent(null, keepWorld: true);
        ItemPool.instance?._moneyPool?.SetObjectToPool(gameObject);
    }
}

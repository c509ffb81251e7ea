using Clearfield.Platform.Scene;

namespace Clearfield.Game.Vehicle;

/// <summary>
/// Deactivated copies of one template in a last-in-first-out stack. Grows to the largest number of
/// copies in use at once; never destroys one.
/// </summary>
public sealed class ObjectPool
{
    private readonly World _world;
    public readonly Template prefab;
    public readonly Stack<GameObject> objectPool = new();

    public ObjectPool(World world, Template prefab)
    {
        _world = world;
        this.prefab = prefab;
    }

    public int Count => objectPool.Count;

    public void FillPool(int count)
    {
        for (int i = 0; i < count; i++) SetObjectToPool(Make());
    }

    public GameObject GetObjectFromPool()
    {
        if (objectPool.Count > 0)
        {
            var o = objectPool.Pop();
            o.SetActive(true);
            return o;
        }
        // A fresh copy is not recorded: it joins the stack when it is returned.
        return Make();
    }

    public void SetObjectToPool(GameObject obje)
    {
        obje.SetActive(false);
        objectPool.Push(obje);
    }

    // Copies keep the template's own position and rotation and have no parent.
    private GameObject Make() => _world.Instantiate(prefab);
}

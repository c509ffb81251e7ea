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

    /// <summary>The one way back into the pool: <see cref="Retire"/>, then onto the stack.</summary>
    public void SetObjectToPool(GameObject obje)
    {
        Retire(obje);
        objectPool.Push(obje);
    }

    /// <summary>
    /// Takes an object out of play: deactivating it stops its routines, and its tweens (its own and
    /// its children's) are killed here, so nothing it started goes on moving it while it waits or
    /// acts on it once it is handed out again. Nothing else happens on the way back: whatever a
    /// return means to the game (a credit, a count) is the caller's own step.
    /// </summary>
    public static void Retire(GameObject obje)
    {
        obje.SetActive(false);
        obje.World.Tweens.KillTree(obje);
    }

    // Copies keep the template's own position and rotation and have no parent.
    private GameObject Make() => _world.Instantiate(prefab);
}

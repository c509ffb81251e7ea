using System.Numerics;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Construction;

/// <summary>
/// Sends the flying copies of placed blocks on their way. The copies are pooled: a landed copy goes
/// back to the pool rather than staying behind deactivated, so a long build makes no garbage and a
/// site building at full speed never holds more than the eighteen or so copies in flight at once.
/// </summary>
public sealed class CollectManager : Component
{
    public static CollectManager? instance;

    public Template? _blockPref;
    private ObjectPool? _pool;

    /// <summary>Copies made so far: the most that were ever in flight at once.</summary>
    public int CopiesMade => _made;
    private int _made;

    protected override void Awake()
    {
        instance = this;
        if (_blockPref != null) _pool = new ObjectPool(World, _blockPref);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Copies flying now.</summary>
    public int InFlight => _made - (_pool?.Count ?? 0);

    public void AddBlock(int id, Transform target, MeshRenderer mesh, GameObject? ghost, Vector3 position)
    {
        if (_pool == null) return;
        bool fresh = _pool.Count == 0;
        var copy = _pool.GetObjectFromPool();
        if (fresh) _made++;
        copy.transform.SetPositionAndRotation(position, target.rotation);
        copy.GetComponent<BlockPrefabController>()?.SetBlock(id, target.position, mesh, ghost);
    }

    /// <summary>A copy that has landed.</summary>
    public void BackToPool(GameObject copy) => _pool?.SetObjectToPool(copy);
}

/*
 * Builds one pool per template at Awake and lends pieces out by template index; a piece must come
 * back under the index it was taken with.
 */
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>One object pool per piece template, for the pool-based group layout.</summary>
public sealed class ScrapPool : Component
{
    public static ScrapPool? instance;
    public Template[] ScrapPrefaps = [];
    public ObjectPool[] ScrapPools = [];

    protected override void Awake()
    {
        instance = this;
        // Pool i serves ScrapPrefaps[i], so the templates must be set before Awake runs.
        ScrapPools = ScrapPrefaps.Select(t => new ObjectPool(World, t)).ToArray();
    }

    protected override void OnDestroy()
    {
        // If another pool woke later, instance already points to that one and must survive this
        // destruction.
        if (instance == this) instance = null;
    }

    public void SpawnScrap(int _index, Transform _ref, ScrapGroupManager _group, int f, int t, bool selected, Transform? parent)
    {
        var piece = ScrapPools[_index].GetObjectFromPool();
        piece.transform.SetParent(parent, keepWorld: true);
        piece.GetComponent<ScrapController>()?.SetForm(f, t, selected);
    }

    public void BackToPoolScrap(GameObject _scrap, int _index) => ScrapPools[_index].SetObjectToPool(_scrap);
}

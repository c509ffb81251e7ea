/*
 * Lends out ready-made game objects so that play seldom has to build new ones. Awake fills one
 * ObjectPool per template and publishes this component through the static instance, by which bills
 * and effects find their way back. A spawn takes an active copy from its pool and passes it to the
 * controller on it, which does the placing. A return must name the index or effect kind the copy
 * was spawned with, because a pool accepts whatever is pushed onto it. The counts in Awake are
 * starting sizes, not limits: an empty pool makes another copy.
 */
using System.Collections;
using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Vehicle;

/// <summary>
/// Owns one pool per kind of frequent object (items, bricks, bills, grass tufts, five effects), fills
/// them when created, and offers a spawn and a return operation per use. Effect spawns marked guarded
/// do nothing until the game has started.
/// </summary>
public sealed class ItemPool : Component
{
    public static ItemPool? instance;

    /// <summary>
    /// Template arrays must be set before Awake runs; entry i of a template array fills entry i of
    /// its pool array, so one index serves both.
    /// </summary>
    public Template[] BrickPrefaps = [];
    public ObjectPool[] BrickPools = [];
    public Template[] ItemPrefaps = [];
    public ObjectPool[] ItemPools = [];
    public Template? _monePrefap;
    public ObjectPool? _moneyPool;
    public Template? _dustPrefap, _dustConsPrefap, _dustScrapPrefap, _confettiPrefap, _leafPrefap;
    public ObjectPool? _dustPool, _dustConsPool, _dustScrapPool, _confettiPool, _leafPool;
    public Template[] _grassPrefap = [];
    public ObjectPool[] _grassPool = [];

    protected override void Awake()
    {
        instance = this;
        BrickPools = Fill(BrickPrefaps, 50);
        ItemPools = Fill(ItemPrefaps, 50);
        _moneyPool = Fill(_monePrefap, 10);
        _dustPool = Fill(_dustPrefap, 10);
        _dustConsPool = Fill(_dustConsPrefap, 10);
        _dustScrapPool = Fill(_dustScrapPrefap, 10);
        _confettiPool = Fill(_confettiPrefap, 10);
        _leafPool = Fill(_leafPrefap, 10);
        _grassPool = Fill(_grassPrefap, 100);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so destroying an older pool leaves a
        // newer one in place.
        if (instance == this) instance = null;
    }

    private ObjectPool[] Fill(Template[] templates, int count) => templates.Select(t => Fill(t, count)!).ToArray();

    private ObjectPool? Fill(Template? t, int count)
    {
        // An unset template gives no pool, and the effect and bill spawns then do nothing, thanks
        // to their null checks.
        if (t == null) return null;
        var pool = new ObjectPool(World, t);
        pool.FillPool(count);
        return pool;
    }

    /// <summary>
    /// False while there is no GameManager as well as before the game has started.
    /// </summary>
    private static bool Started => GameManager.instance is { gameStarted: true };

    // ---- effects -------------------------------------------------------------------------------

    public void SpawnDust(GameObject _ref)
    {
        if (!Started) return;
        Effect(_dustPool, EffectKind.Dust)?.LifeTime(_ref);
    }

    public void SpawnConfetti(GameObject _ref, Vector3 scale)
    {
        if (!Started) return;
        var e = Effect(_confettiPool, EffectKind.Confetti);
        if (e == null) return;
        // Set on each spawn, since Reset puts the scale back to one when the effect is returned.
        e.transform.localScale = scale;
        e.LifeTime(_ref);
        World.Services.Sound.Play(Builders.Sounds.Confetti);
    }

    public void SpawnScrapDust(GameObject _ref) => Effect(_dustScrapPool, EffectKind.ScrapDust)?.LifeTime(_ref);

    public void SpawnLeaf(GameObject _ref, Vector3 scale)
    {
        if (!Started) return;
        var e = Effect(_leafPool, EffectKind.Leaf);
        if (e == null) return;
        e.transform.localScale = scale;
        e.LifeTime(_ref);
    }

    /// <summary>
    /// Has no started check, and uses LifeTime2, which scatters the effect around the reference
    /// instead of placing it exactly there.
    /// </summary>
    public void SpawnDustCons(GameObject _ref, Vector3 scale)
    {
        var e = Effect(_dustConsPool, EffectKind.DustCons);
        if (e == null) return;
        e.transform.localScale = scale;
        e.LifeTime2(_ref);
    }

    private static ParticlePrefabController? Effect(ObjectPool? pool, EffectKind kind)
    {
        var e = pool?.GetObjectFromPool().GetComponent<ParticlePrefabController>();
        // Must be set before the effect's life starts: the same copy passes it to
        // BackToPoolParticle later to choose the pool.
        if (e != null) e.index = kind;
        return e;
    }

    // ---- grass, items, bricks, bills -----------------------------------------------------------

    public void SpawnGrass(GameObject _ref, int index, GameObject? parent)
    {
        // Whole tenths from 1.0 to 1.4; a serves both x and z, so the tuft stays square. With a =
        // 12 and b = 14 the scale is (1.2, 1.4, 1.2).
        var (a, b) = (World.Random.RangeInclusive(10, 14), World.Random.RangeInclusive(10, 14));
        _grassPool[index].GetObjectFromPool().GetComponent<GrassPrefabController>()?.CreateGrass(_ref, new Vector3(a * 0.1f, b * 0.1f, a * 0.1f), parent);
    }

    public void SpawnGrassLoad(Vector3 pos, int index, GameObject? parent)
    {
        var (a, b) = (World.Random.RangeInclusive(10, 14), World.Random.RangeInclusive(10, 14));
        _grassPool[index].GetObjectFromPool().GetComponent<GrassPrefabController>()?.CreateGrass2(pos, new Vector3(a * 0.1f, b * 0.1f, a * 0.1f), parent);
    }

    public void SpawnBrick(int _index, GameObject _ref, Vector3 direction, RecycleZoneController recycleZone)
    {
        var brick = BrickPools[_index].GetObjectFromPool().GetComponent<BrickPrefabController>()!;
        // The zone is told of the brick before SetBrick sets it going, as SpawnItem also does with
        // its item.
        recycleZone.AddBricks(brick);
        brick.SetBrick(_ref, direction);
    }

    public void SpawnItem(int _index, GameObject _ref, Vector3 direction, RecycleZoneController recycleZone)
    {
        var item = ItemPools[_index].GetObjectFromPool().GetComponent<ItemController>()!;
        recycleZone.AddItem(item);
        item.SetItem(_ref, direction);
    }

    /// <summary>
    /// The bill is given its build manager so that it can sign on there now and sign off when it is
    /// reset.
    /// </summary>
    public void SpawnMoneyBuild(GameObject _ref, float realValue, BuildPayManager build)
    {
        if (!Started || _moneyPool == null) return;
        _moneyPool.GetObjectFromPool().GetComponent<MoneyController>()?.SetItem5(_ref, realValue, build);
    }

    public void SpawnMoneyPay(GameObject _ref, Vector3 direction, float realValue) =>
        _moneyPool?.GetObjectFromPool().GetComponent<MoneyController>()?.SetItem4(_ref, direction, realValue);

    /// <summary>
    /// Returns the bill so the caller can keep hold of it, for example to launch it later; null
    /// when there is no bill pool.
    /// </summary>
    public GameObject? GetTreeMoney(GameObject _ref, float value, TreePayStation tree, GameObject? _parent)
    {
        if (_moneyPool == null) return null;
        var bill = _moneyPool.GetObjectFromPool();
        bill.GetComponent<MoneyController>()?.SetItem6(_ref, value, tree, _parent);
        return bill;
    }

    /// <summary>Releases ⌈count⌉ bills of realValue / count each, one every 0.1 s. Runs on the pool, so it outlives the item.</summary>
    public IEnumerator MoneyBrust(GameObject _ref, float realValue, float count, GameObject? parent)
    {
        World.Services.Sound.Play(Builders.Sounds.Burst);
        for (float i = 0; i < count; i += 1)
        {
            // A burst of 100 in 4 bills gives each 25, with the last released 0.3 s after the
            // first. A count of zero never enters the loop, so nothing is divided by it.
            _moneyPool?.GetObjectFromPool().GetComponent<MoneyController>()?.SetItem(_ref, realValue / count, parent);
            yield return Wait.Seconds(0.1f);
        }
    }

    // ---- returns -------------------------------------------------------------------------------

    public void BackToPoolItem(GameObject _scrap, int _index) => ItemPools[_index].SetObjectToPool(_scrap);

    public void BackToPoolBrick(GameObject _brick, int _index) => BrickPools[_index].SetObjectToPool(_brick);

    public void BackToPoolGrass(GameObject _grass, int index) => _grassPool[index].SetObjectToPool(_grass);

    public void BackToPoolParticle(GameObject _particle, EffectKind index)
    {
        switch (index)
        {
            // Dust skips Reset because SpawnDust never changes its scale.
            case EffectKind.Dust: _dustPool?.SetObjectToPool(_particle); break;
            case EffectKind.Confetti: Reset(_particle, _confettiPool); break;
            case EffectKind.ScrapDust: Reset(_particle, _dustScrapPool); break;
            case EffectKind.Leaf: Reset(_particle, _leafPool); break;
            case EffectKind.DustCons: Reset(_particle, _dustConsPool); break;
        }
    }

    private static void Reset(GameObject particle, ObjectPool? pool)
    {
        // Pooling itself leaves the scale alone, so a resized effect is put back to normal size
        // here.
        particle.transform.localScale = Vector3.One;
        pool?.SetObjectToPool(particle);
    }
}

using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Clearfield.Game.Construction;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Storage;

namespace Clearfield.Game.Stations;

/// <summary>
/// The trigger under a machine into which scrap drops. It keeps a credit of scrap value and every 2 s
/// spends the largest affordable tier of it on one product (an item, or a brick in brick mode), which
/// it throws out. A money station's zone swallows the items that reach it instead.
/// </summary>
public sealed class RecycleZoneController : Component
{
    public static float ProductionPeriod => Data.Economy.Current.grinderPeriod;

    public bool mix;
    public List<BrickPrefabController> Bricks = new();
    public List<ItemController> Items = new();
    public ScrapMachineManager? _scrapMachine;
    public int[] ItemCounts = new int[2];
    public Transform? _refItem;
    public Transform? _refDir;
    public float callFuncTime;
    public bool moneyZone;

    /// <summary>Value of the items a money zone has swallowed.</summary>
    public int _moneyCount;

    private bool BrickMode => _scrapMachine != null && _scrapMachine.scrapBuild;

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (moneyZone)
        {
            if (!go.CompareTag(Tags.Item)) return;
            var item = go.GetComponent<ItemController>();
            if (item == null) return;
            _moneyCount += item.value;
            PaySale(item);
            item.BacktoPool();
            return;
        }
        if (!go.CompareTag(Tags.Scrap)) return;
        var scrap = go.GetComponent<ScrapController>();
        if (scrap == null || !go.activeInHierarchy) return;
        if (!BrickMode) ItemCounts[0] += scrap.scrapValue;
        else if (GameManager.instance is { } gm) ItemCounts[1] += gm.economy.BrickAmount(gm.dayIndex);
        _taken++;
        ItemPool.instance?.SpawnDust(go);
        scrap.BacktoPool();
    }

    /// <summary>
    /// A sold item becomes money: its value bursts into bills at the zone that fly to the counter, as
    /// a picked-up item's would, so that a money station is worth building.
    /// </summary>
    private void PaySale(ItemController item)
    {
        var pool = ItemPool.instance;
        if (pool == null || item.moneyCount <= 0) return;
        pool.StartRoutine(pool.MoneyBrust(gameObject, item.value, item.moneyCount, null));
    }

    protected override void Update()
    {
        if (moneyZone) return;
        Salvage();
        if (World.Clock.time < callFuncTime) return;
        int credit = BrickMode ? ItemCounts[1] : ItemCounts[0];
        var economy = GameManager.instance?.economy;
        if (economy == null) return;
        var (index, value) = economy.TierFor(credit);
        if (index >= 0) SpawnItem(index, value);
        callFuncTime = (float)World.Clock.time + ProductionPeriod;
    }

    // Pieces this zone took in since the day's field was last looked at, and how many the field held then.
    private int _taken;
    private int _fieldLeft = -1;
    private DayManager? _day;
    private bool _primary;

    /// <summary>
    /// On a building day every piece that leaves the field brings its brick material to the day's
    /// first grinder, ground or not: a big piece pressed against the fence slips out and counts as
    /// cleaned, and without its bricks a site sized to the day's scrap could not be finished. The
    /// grinder's zone sees the field's count fall by more than it took in and credits the rest.
    /// </summary>
    private void Salvage()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        if (_day == null)
        {
            _day = GetComponentInParent<DayManager>();
            if (_day == null) return;
            var all = Zones(_day);
            _primary = Array.FindIndex(all, z => z is { moneyZone: false }) == Array.IndexOf(all, this);
        }
        if (!_primary) return;
        var zones = Zones(_day);
        int left = _day.totalScrapCount, taken = 0;
        foreach (var z in zones)
        {
            if (z == null) continue;
            taken += z._taken;
            z._taken = 0;
        }
        int slipped = _fieldLeft - left - taken;
        if (BrickMode && _fieldLeft >= 0 && slipped > 0) ItemCounts[1] += slipped * gm.economy.BrickAmount(gm.dayIndex);
        _fieldLeft = left;
    }

    public void SpawnItem(int index, int value)
    {
        bool bricks = BrickMode;
        if (bricks) ItemCounts[1] -= value;
        else ItemCounts[0] -= value;
        var pool = ItemPool.instance;
        if (pool == null || _refItem == null) return;
        var dir = ThrowDirection(_refItem);
        if (bricks) pool.SpawnBrick(Math.Min(index, pool.BrickPools.Length - 1), _refItem.gameObject, dir, this);
        else pool.SpawnItem(index, _refItem.gameObject, dir, this);
    }

    private Vector3 ThrowDirection(Transform from)
    {
        if (_refDir == null) return Vector3.Zero;
        var d = _refDir.position + 2f * Vector3.UnitY - from.position;
        return d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    /// <summary>
    /// Throws out again a brick of this zone that left the land. It stays the same brick in
    /// <see cref="Bricks"/>, so it is stored as before and the material meant for the day's sites is
    /// all still there. False when the zone has no spout to throw from.
    /// </summary>
    public bool Rethrow(BrickPrefabController brick)
    {
        if (_refItem == null || !Bricks.Contains(brick)) return false;
        brick.Rethrow(_refItem.gameObject, ThrowDirection(_refItem));
        return true;
    }

    /// <summary>Throws out again an item of this zone that left the land, so its money can still be picked up.</summary>
    public bool Rethrow(ItemController item)
    {
        if (_refItem == null) return false;
        item.Rethrow(_refItem.gameObject, ThrowDirection(_refItem));
        return true;
    }

    /// <summary>A stray brick or item made still, solid and dynamic again at the spout, where a fresh throw starts.</summary>
    internal static void PutAtSpout(Transform t, RigidBody? rb, Collider? collider, Vector3 spout)
    {
        if (collider != null) collider.enabled = true;
        if (rb != null)
        {
            rb.isKinematic = false;
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        t.SetPositionAndRotation(spout, Quaternion.Identity);
    }

    /// <summary>
    /// Says where a stray brick or item was caught off the land; one its grinder could not throw out
    /// again is paid out, as a closing day pays for its loose bricks. False when the caller must put it away.
    /// </summary>
    internal static bool StrayCaught(World world, string what, float value, Vector3 at, bool thrownAgain)
    {
        world.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Stray {what} (value {value}) caught at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0}); {(thrownAgain ? "thrown out again by its grinder" : "paid out")}"));
        if (!thrownAgain) GameManager.instance?.MoneyUp(value);
        return thrownAgain;
    }

    public void AddBricks(BrickPrefabController brick)
    {
        if (!Bricks.Contains(brick)) Bricks.Add(brick);
        brick.recycleZone = this;
    }

    public void RemoveBricks(BrickPrefabController brick) => Bricks.Remove(brick);

    public void AddItem(ItemController item)
    {
        if (!Items.Contains(item)) Items.Add(item);
        item.recycleZone = this;
    }

    public void RemoveItem(ItemController item) => Items.Remove(item);

    /// <summary>Closing a day leaves the items it threw out where they lie.</summary>
    public void ClearItems() { }

    public void ClearBricks()
    {
        foreach (var b in Bricks)
        {
            GameManager.instance?.MoneyUp(b.value);
            b.BacktoPool2();
        }
        Bricks.Clear();
    }

    /// <summary>
    /// The day counts as cleaned: the item credit is paid out, and with a site of the day still
    /// unfinished the brick material left comes out as bricks, one every 0.3 s, before the clearing
    /// closes the grinder, so that the site can still be finished from the bricks on the land.
    /// </summary>
    public void OpenPay()
    {
        GameManager.instance?.MoneyUp(ItemCounts[0]);
        if (BrickMode && GameManager.instance?.economy is { } economy && economy.TierFor(ItemCounts[1]).index >= 0)
            ItemPool.instance?.StartRoutine(Spilling(economy));
    }

    public const float SpillPeriod = 0.3f;

    private IEnumerator Spilling(Clearfield.Game.Data.Economy economy)
    {
        while (BrickMode && economy.TierFor(ItemCounts[1]) is { index: >= 0 } tier)
        {
            SpawnItem(tier.index, tier.value);
            yield return Wait.Seconds(SpillPeriod);
        }
    }

    /// <summary>Loose bricks of this zone: thrown out and not frozen in a site.</summary>
    public int LooseBricks => Bricks.Count(b => b.site == null);

    // ---- saving --------------------------------------------------------------------------------
    //
    // A zone keeps, under its day's name and its machine's place in the day's layout, its two
    // credits and every brick it threw out that is not back in its pool: the tier, the look, where
    // it lies and, for one frozen in a building site, which site. The scrap ground into them is
    // stored gone with the frame, so they must be stored with the frame too, or a restart loses
    // bricks a site needs.

    private const byte BrickRecordVersion = 1;
    // A record: tier, look, the site's two bytes, then the pose: position x, y, z and rotation x, y, z, w.
    private const int PoseFloats = 7;
    private const int BrickRecordSize = 4 + 4 * PoseFloats;
    private const byte NoSite = 0xFF;

    private string _saveName = "";
    private byte[] _scratch = [];
    private byte[]? _savedBricks;
    private WrittenInt _itemWritten, _brickWritten;

    /// <summary>The recycle zone of each of the day's machines, in layout order (null for a machine without one).</summary>
    public static RecycleZoneController?[] Zones(DayManager day) =>
        // Found once per day, as before; the day holds the answer because the progress save asks every frame.
        day._recycleZones ??= day.ScrapMachines
            .Select(m => m.GetComponentInChildren<RecycleZoneController>(includeInactive: true))
            .ToArray();

    private static string SaveName(DayManager day, int i) => SaveKeys.Grinder(day.name, i);

    public string ItemCreditKey => Keys()._item;
    public string BrickCreditKey => Keys()._brick;
    public string BricksKey => Keys()._bricks;

    // The zone saves every frame: its keys are made once for its name, not a string each a frame.
    private string? _keysOf;
    private string _item = "", _brick = "", _bricks = "";

    private RecycleZoneController Keys()
    {
        if (ReferenceEquals(_keysOf, _saveName)) return this;
        _keysOf = _saveName;
        _item = SaveKeys.ItemCredit(_saveName);
        _brick = SaveKeys.BrickCredit(_saveName);
        _bricks = SaveKeys.Bricks(_saveName);
        return this;
    }

    /// <summary>Stores what changed in the day's zones this frame.</summary>
    public static void SaveZones(DayManager day)
    {
        var zones = Zones(day);
        for (int i = 0; i < zones.Length; i++)
        {
            var z = zones[i];
            if (z == null || z.moneyZone) continue;
            if (z._saveName.Length == 0) z._saveName = SaveName(day, i);
            z.SaveZone();
        }
    }

    /// <summary>Puts back the credits and bricks of the day's zones as a stopped game left them.</summary>
    public static void LoadZones(DayManager day)
    {
        var zones = Zones(day);
        for (int i = 0; i < zones.Length; i++)
        {
            var z = zones[i];
            if (z == null || z.moneyZone) continue;
            z._saveName = SaveName(day, i);
            z.LoadZone();
        }
    }

    private void SaveZone()
    {
        var store = World.Store;
        // An untouched zone adds no keys to the save.
        _itemWritten.SetUnlessZeroAndAbsent(store, ItemCreditKey, ItemCounts[0]);
        if (ItemCounts.Length > 1) _brickWritten.SetUnlessZeroAndAbsent(store, BrickCreditKey, ItemCounts[1]);
        int length = WriteBricks();
        var now = _scratch.AsSpan(0, length);
        if (_savedBricks != null ? now.SequenceEqual(_savedBricks) : Bricks.Count == 0) return;
        if (Bricks.Count == 0)
        {
            store.DeleteKey(BricksKey);
            _savedBricks = null;
            return;
        }
        _savedBricks = now.ToArray();
        store.SetBlob(BricksKey, _savedBricks);
    }

    /// <summary>Writes the brick record into the scratch buffer and returns its length.</summary>
    private int WriteBricks()
    {
        int length = 1 + BrickRecordSize * Bricks.Count;
        if (_scratch.Length < length) _scratch = new byte[Math.Max(length, 2 * _scratch.Length)];
        var span = _scratch.AsSpan();
        span[0] = BrickRecordVersion;
        int at = 1;
        foreach (var b in Bricks)
        {
            var r = span.Slice(at, BrickRecordSize);
            r[0] = (byte)b.index;
            r[1] = (byte)b.Look;
            (r[2], r[3]) = SiteRef(b.site);
            var p = b.transform.position;
            var q = b.transform.rotation;
            WriteFloats(r[4..], p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W);
            at += BrickRecordSize;
        }
        return length;
    }

    private static (byte, byte) SiteRef(BuildManager? site)
    {
        if (site?.day is not { } day) return (NoSite, 0);
        int i = Array.IndexOf(day.Builds, site);
        return i < 0 ? (NoSite, (byte)0) : ((byte)day.dayIndex, (byte)i);
    }

    private static void WriteFloats(Span<byte> to, params ReadOnlySpan<float> values)
    {
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(to[(4 * i)..], values[i]);
    }

    private void LoadZone()
    {
        ItemCounts[0] = ReadCredit(ItemCreditKey);
        if (ItemCounts.Length > 1) ItemCounts[1] = ReadCredit(BrickCreditKey);
        LoadBricks();
    }

    /// <summary>A stored credit; a negative one (a damaged or hand-made save) is said in the log, put right and written back.</summary>
    private int ReadCredit(string key)
    {
        var store = World.Store;
        if (!store.HasKey(key)) return 0;
        int n = store.GetInt(key);
        if (n >= 0) return n;
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Stored {key} {n} is below 0; using 0"));
        store.SetInt(key, 0);
        return 0;
    }

    private void LoadBricks()
    {
        var store = World.Store;
        var data = store.GetBlob(BricksKey);
        var pool = ItemPool.instance;
        if (data == null || pool == null) return;
        if (data.Length == 0 || data[0] != BrickRecordVersion || (data.Length - 1) % BrickRecordSize != 0)
        {
            World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Stored {BricksKey} ({data.Length} bytes) is not a list of bricks; using none"));
            store.DeleteKey(BricksKey);
            return;
        }
        int count = (data.Length - 1) / BrickRecordSize, dropped = 0, loose = 0;
        for (int k = 0; k < count; k++)
        {
            var r = data.AsSpan(1 + k * BrickRecordSize, BrickRecordSize);
            int tier = r[0], look = r[1];
            var f = new float[PoseFloats];
            for (int i = 0; i < PoseFloats; i++) f[i] = BinaryPrimitives.ReadSingleLittleEndian(r[(4 + 4 * i)..]);
            var rot = new Quaternion(f[3], f[4], f[5], f[6]);
            if (tier >= pool.BrickPools.Length || look > 1 || !f.All(float.IsFinite) || rot.LengthSquared() < 0.5f || rot.LengthSquared() > 2f)
            {
                dropped++;
                continue;
            }
            var site = FindSite(r[2], r[3]);
            if (site == null && r[2] != NoSite) loose++;
            var brick = pool.BrickPools[tier].GetObjectFromPool().GetComponent<BrickPrefabController>()!;
            AddBricks(brick);
            brick.Restore(new Vector3(f[0], f[1], f[2]), Quaternion.Normalize(rot), look, frozen: site != null);
            site?.AdoptBrick(brick);
        }
        if (dropped == 0 && loose == 0)
        {
            _savedBricks = data;
            return;
        }
        World.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Stored {BricksKey} holds {count} bricks, {dropped} unreadable and {loose} in a site this game does not have; using the {count - dropped} readable ones, {loose} of them loose"));
        _savedBricks = null;
        if (Bricks.Count == 0) store.DeleteKey(BricksKey);
        else SaveZone();
    }

    private static BuildManager? FindSite(byte dayIndex, byte siteIndex)
    {
        if (dayIndex == NoSite || GameManager.instance is not { } gm) return null;
        foreach (var d in gm.Days)
            if (d.dayIndex == dayIndex) return siteIndex < d.Builds.Length ? d.Builds[siteIndex] : null;
        return null;
    }
}

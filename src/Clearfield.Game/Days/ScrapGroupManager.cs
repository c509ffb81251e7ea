using System.Globalization;
using Clearfield.Game.Core;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>
/// A cluster of scrap pieces of one day: remembers how many are left between runs, places them on
/// their reference points, switches their physics by the vehicle's distance every 0.5 s and
/// re-evaluates their lock state after a level-up.
/// </summary>
public sealed class ScrapGroupManager : Component
{
    public static float CheckPeriod => Data.Economy.Current.wakeCheckPeriod;

    public bool _tutGroup;
    public bool _typeSelected;
    public int[] scrapForms = [];
    public int[] scrapTypes = [];
    public GameObject? _lock;
    public int scrapCountFirst;
    /// <summary>Pieces left. A change is told to the day that stores the count, so that a frame in which no group changed costs the day no look at its groups.</summary>
    public int scrapCount
    {
        get => _scrapCount;
        set
        {
            if (_scrapCount == value) return;
            _scrapCount = value;
            if (_savedBy != null) _savedBy._groupChanges++;
        }
    }

    private int _scrapCount;

    /// <summary>The day whose progress save last stored this group's count.</summary>
    internal DayManager? _savedBy;
    public List<ScrapController> Scraps = new();
    public int index;
    public Transform? ScrapsParent;
    public Transform? RefsParent;
    public List<Transform> Refs = new();
    public GameObject? _border;
    public DayManager? _day;
    /// <summary>The key the count is stored under; a new one is told to the day as a new count is.</summary>
    public string _saveTag
    {
        get => _tag;
        set
        {
            if (ReferenceEquals(_tag, value)) return;
            _tag = value;
            if (_savedBy != null) _savedBy._groupChanges++;
        }
    }

    private string _tag = "";
    public float callFuncTime;

    /// <summary>The group's key: the day name and trunc(100 × world x), as in "Day00-399".</summary>
    public static string SaveTag(string dayName, float worldX) =>
        SaveKeys.Group(dayName, worldX);

    public void SetGroup2(DayManager day)
    {
        _day = day;
        _saveTag = SaveTag(day.name, transform.position.X);
        int children = ScrapsParent?.childCount ?? 0;
        var store = World.Store;
        scrapCount = store.HasKey(_saveTag) ? StoredCount(_saveTag, children) : children;
        scrapCountFirst = children;
        if (!day.cleared && ScrapsParent != null)
        {
            if (scrapCount < children)
            {
                World.Log.Info("Dif:" + (children - scrapCount).ToString(CultureInfo.InvariantCulture));
                int remove = children - Math.Max(scrapCount, 0);
                for (int i = 0; i < remove; i++)
                {
                    var piece = ScrapsParent.GetChild(0).gameObject.GetComponent<ScrapController>();
                    if (piece == null) break;
                    piece._group = this;
                    piece.BacktoPool1();
                }
            }
            for (int i = 0; i < Scraps.Count && i < Refs.Count; i++) Scraps[i].SetScrap2(day, Refs[i], this);
        }
        _border?.SetActive(false);
    }

    /// <summary>
    /// A stored count. Below 0 or above the group's pieces it can only come from a damaged or
    /// hand-edited save: the group then keeps none or all of its pieces, said in one line. The count
    /// itself stays as stored, as the pieces count it down from there.
    /// </summary>
    private int StoredCount(string key, int pieces)
    {
        int n = World.Store.GetInt(key);
        if (n >= 0 && n <= pieces) return n;
        int kept = Math.Clamp(n, 0, pieces);
        World.Log.Info($"Stored {key} {n} is outside the group's 0..{pieces} pieces; using {kept} of them");
        return n;
    }

    public void SetGroup(DayManager day)
    {
        if (_typeSelected && ScrapsParent != null)
        {
            foreach (var c in ScrapsParent.Children.ToArray())
            {
                var sc = c.gameObject.GetComponent<ScrapController>();
                if (sc != null && !Scraps.Contains(sc)) Scraps.Add(sc);
            }
            foreach (var s in Scraps.ToArray()) s.BacktoPoolEarly();
            Scraps.Clear();
            for (int i = 0; i < Refs.Count; i++)
            {
                var mr = Refs[i].gameObject.GetComponent<MeshRenderer>();
                if (mr != null) mr.enabled = false;
                int f = World.Random.RangeExclusive(0, Math.Max(1, scrapForms.Length));
                int t = World.Random.RangeExclusive(0, Math.Max(1, scrapTypes.Length));
                World.Log.Info("f:" + f.ToString(CultureInfo.InvariantCulture));
                World.Log.Info("t:" + t.ToString(CultureInfo.InvariantCulture));
                if (scrapForms.Length > 0 && scrapTypes.Length > 0)
                    ScrapPool.instance?.SpawnScrap(index, Refs[i], this, scrapForms[f], scrapTypes[t], _typeSelected, ScrapsParent);
            }
        }
        _day = day;
        var p = transform.position;
        _saveTag = SaveKeys.LooseGroup(p.X, p.Z);
        int children = ScrapsParent?.childCount ?? 0;
        scrapCount = World.Store.HasKey(_saveTag) ? World.Store.GetInt(_saveTag) : children;
        scrapCountFirst = children;
        if (ScrapsParent != null)
        {
            var extra = ScrapsParent.Children.Skip(Math.Max(scrapCount, 0)).ToArray();
            foreach (var c in extra) c.gameObject.GetComponent<ScrapController>()?.BacktoPoolEarly();
            for (int i = 0; i < Math.Min(scrapCount, ScrapsParent.childCount); i++)
            {
                var sc = ScrapsParent.GetChild(i).gameObject.GetComponent<ScrapController>();
                if (sc != null && !Scraps.Contains(sc)) Scraps.Add(sc);
            }
        }
        for (int i = 0; i < Scraps.Count && i < Refs.Count; i++) Scraps[i].SetScrap(day, Refs[i], this);
        _border?.SetActive(false);
    }

    public void SetScrapRb(DayManager day)
    {
        foreach (var s in Scraps) s.SetRb(day.opened);
    }

    /// <summary>Groups of a cleared day are never set up and have no key; they write nothing.</summary>
    public void SaveGroup()
    {
        if (_saveTag.Length > 0) World.Store.SetInt(_saveTag, scrapCount);
    }

    public void ScrapsLvControl()
    {
        if (_tutGroup || _day == null) return;
        foreach (var s in Scraps)
            if (s.gameObject.activeSelf) s.SetRb(_day.opened);
    }

    public void OpenScraps()
    {
        LockClose();
        foreach (var s in Scraps)
            if (s.gameObject.activeSelf) s.OpenScrap();
    }

    public void LockClose()
    {
        if (_lock != null && _lock.activeSelf) _lock.SetActive(false);
    }

    public void SetCollider()
    {
        int lv = PlayerController.instance?.lv ?? 0;
        _border?.SetActive(lv < index);
    }

    public void ScrapDown()
    {
        scrapCount -= 1;
        if (_day != null) _day.totalScrapCount -= 1;
        if (scrapCount <= 0) TakeDownSigns();
    }

    /// <summary>The group is done (its last piece gone, or its day cleaned): its level sign and ring go with it.</summary>
    public void TakeDownSigns()
    {
        LockClose();
        if (_border != null && _border.activeSelf) _border.SetActive(false);
    }

    public void ScrapDown1()
    {
        if (_day != null) _day.totalScrapCount -= 1;
    }

    protected override void Update()
    {
        if (_day == null || !_day.opened || _tutGroup || World.Clock.time < callFuncTime) return;
        foreach (var s in Scraps) s.RbControl();
        callFuncTime = (float)World.Clock.time + CheckPeriod;
    }
}

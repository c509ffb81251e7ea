using System.Globalization;
using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>
/// Keeps every planted grass tuft as a child of its transform, stores their positions, replants
/// them when the game starts and takes them all back when a day is cleared. Every tuft planted or
/// taken away goes into a small <see cref="GrassJournal"/> stored in the same frame under
/// <see cref="JournalKey"/>, so that a kill loses at most the frame in progress; the whole field is
/// stored under the designed keys when the game asks for a save, at most once a second while it
/// changes and when the game quits, and that empties the journal. Loading replays the journal over
/// the stored field.
/// </summary>
public sealed class GrassManager : Component
{
    /// <summary>How many tufts are saved and loaded at most; the rest live for the run only.</summary>
    public const int Capacity = 1500;

    /// <summary>Shortest time between two saves of changing grass, in game seconds.</summary>
    public const double SaveEvery = 1.0;

    /// <summary>Key of what happened to the tufts since they were last stored whole: "grassCount" + "Journal".</summary>
    public const string JournalKey = SaveKeys.GrassJournal;

    public static GrassManager? instance;

    public Transform? grassParent;
    public float _y = 0.02f;
    public float[] PosesX = new float[Capacity];
    public float[] PosesZ = new float[Capacity];
    public int grassCount;
    public int countIndex;
    public string[] saveXTags = new string[Capacity];
    public string[] saveZTags = new string[Capacity];

    private bool _loaded;
    private bool _changed;
    private bool _resetting;
    private double _nextSave;
    private readonly GrassJournal _journal = new();
    private readonly List<Vector2> _stored = new(Capacity);

    /// <summary>Whether the saved tufts have been replanted (the start delay is over).</summary>
    public bool Loaded => _loaded;

    /// <summary>Entries the journal holds now (the changes since the tufts were last stored whole).</summary>
    public int JournalCount => _journal.Count;

    protected override void Awake() => grassParent ??= transform;

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The kind a creator plants for a draw of 0 to 20.</summary>
    public static int PlantingKind(int a) => a switch
    {
        <= 10 => 0,
        <= 17 => 1,
        18 => 2,
        19 => 3,
        _ => 4,
    };

    /// <summary>The kind a saved tuft is replanted as for a draw of 0 to 20.</summary>
    public static int ReplantingKind(int a) => a switch
    {
        <= 10 => 0,
        <= 15 => 1,
        <= 17 => 2,
        <= 19 => 3,
        _ => 4,
    };

    /// <summary>A tuft was planted under <paramref name="parent"/>, or moved there: journalled when it is among the manager's tufts.</summary>
    public void Planted(Transform tuft)
    {
        _changed = true;
        var parent = grassParent ?? transform;
        if (!_loaded || tuft.parent != parent) return;
        int last = parent.childCount - 1;
        int index = parent.GetChild(last) == tuft ? last : tuft.GetSiblingIndex();
        var p = tuft.position;
        Journal(GrassJournal.Op.Put, index, p.X, p.Z);
    }

    /// <summary>A tuft is about to leave the manager: journalled with its place among the tufts and where it stands.</summary>
    public void Removing(Transform tuft)
    {
        _changed = true;
        var parent = grassParent ?? transform;
        if (!_loaded || _resetting || tuft.parent != parent) return;
        var p = tuft.position;
        Journal(GrassJournal.Op.Remove, tuft.GetSiblingIndex(), p.X, p.Z);
    }

    private void Journal(GrassJournal.Op op, int index, float x, float z)
    {
        // A scene load is on its way (a restart, a wiped game): these tufts are not the game's any more.
        if (World.Scenes?.HasPendingLoad == true) return;
        _journal.Add(op, index, x, z);
        World.Store.SetBlob(JournalKey, _journal.Bytes);
    }

    public void LoadGrasses()
    {
        var store = World.Store;
        grassCount = store.GetInt(SaveKeys.GrassCount);
        for (int i = 0; i < saveXTags.Length; i++) saveXTags[i] = SaveKeys.GrassX(i);
        for (int i = 0; i < saveZTags.Length; i++) saveZTags[i] = SaveKeys.GrassZ(i);
        int capacity = Math.Min(Math.Min(PosesX.Length, PosesZ.Length), Math.Min(saveXTags.Length, saveZTags.Length));
        bool putRight = false;
        if (grassCount < 0)
        {
            World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"The stored grassCount {grassCount} is not a number of tufts; it is read as 0."));
            putRight = true;
        }
        else if (grassCount > capacity)
        {
            World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"The stored grassCount {grassCount} is more than the {capacity} tufts a save holds; it is read as {capacity}."));
            putRight = true;
        }
        int n = Math.Clamp(grassCount, 0, capacity);
        var tufts = _stored;
        tufts.Clear();
        for (int i = 0; i < n; i++)
        {
            float x = store.GetFloat(saveXTags[i]), z = store.GetFloat(saveZTags[i]);
            if (GrassJournal.InReach(x) && GrassJournal.InReach(z))
            {
                tufts.Add(new Vector2(x, z));
                continue;
            }
            var (key, v) = GrassJournal.InReach(x) ? (saveZTags[i], z) : (saveXTags[i], x);
            var what = float.IsFinite(v) ? "lies beyond every day's land" : "is not a number";
            World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"The stored grass {key} {v:R} {what}; that tuft is not replanted."));
            putRight = true;
        }
        bool replayed = ReplayJournal(tufts);
        n = Math.Min(tufts.Count, capacity);
        for (int i = 0; i < n; i++)
        {
            PosesX[i] = tufts[i].X;
            PosesZ[i] = tufts[i].Y;
        }
        var parent = grassParent ?? transform;
        // Tufts a creator planted before this moment come first: they are not in the stored field.
        int early = parent.childCount;
        var pool = ItemPool.instance;
        for (int i = 0; i < n; i++)
        {
            int kind = ReplantingKind(World.Random.RangeInclusive(0, 20));
            pool?.SpawnGrassLoad(new Vector3(PosesX[i], _y, PosesZ[i]), kind, grassParent?.gameObject);
        }
        grassCount = n;
        _loaded = true;
        // Replanting is not a change: the store already holds these tufts, unless it held them only in
        // its journal, put some right, or lacks tufts planted before they came back.
        _changed = false;
        if (replayed || putRight || early > 0) SaveGrasses();
    }

    /// <summary>Replays the stored journal over the stored field; true when it held anything.</summary>
    private bool ReplayJournal(List<Vector2> tufts)
    {
        _journal.Clear();
        var stored = World.Store.GetBlob(JournalKey);
        if (stored == null) return false;
        var problem = _journal.Replay(stored, tufts, out bool refused);
        if (problem != null)
            World.Log.Info(refused
                ? string.Create(CultureInfo.InvariantCulture, $"The stored grass journal '{JournalKey}' cannot be used ({problem}); its entries are dropped.")
                : string.Create(CultureInfo.InvariantCulture, $"The stored grass journal '{JournalKey}' is damaged ({problem}); those are dropped and the other {_journal.Count} replayed."));
        return true;
    }

    public void SaveGrasses()
    {
        // Before the saved tufts are replanted there are no tag names, and saving now would store an empty field over them.
        if (!_loaded) return;
        var parent = grassParent ?? transform;
        int n = Math.Min(parent.childCount, Math.Min(saveXTags.Length, saveZTags.Length));
        grassCount = n;
        for (int i = 0; i < n; i++) AddGrass(parent.GetChild(i), i);
        World.Store.SetInt(SaveKeys.GrassCount, grassCount);
        // In the same frame's commit as the field it was kept for.
        if (_journal.Count > 0 || World.Store.HasKey(JournalKey)) World.Store.DeleteKey(JournalKey);
        _journal.Clear();
        _changed = false;
        _nextSave = World.Clock.time + SaveEvery;
    }

    public void AddGrass(Transform grass, int index)
    {
        if (index < 0 || index >= saveXTags.Length || index >= saveZTags.Length) return;
        var p = grass.position;
        World.Store.SetFloat(saveXTags[index], p.X);
        World.Store.SetFloat(saveZTags[index], p.Z);
    }

    public void ResetGrasses()
    {
        var parent = grassParent ?? transform;
        // One entry for the lot, not one a tuft.
        _resetting = true;
        try
        {
            while (parent.childCount > 0)
            {
                var tuft = parent.GetChild(parent.childCount - 1);
                var c = tuft.gameObject.GetComponent<GrassPrefabController>();
                if (c != null) c.BackToPool();
                // Anything else under the manager must not keep the loop going.
                else tuft.SetParent(null, keepWorld: true);
            }
        }
        finally
        {
            _resetting = false;
        }
        if (_loaded)
        {
            // Whatever came before a clearing replays as nothing.
            _journal.Clear();
            Journal(GrassJournal.Op.Clear, 0, 0, 0);
        }
        grassCount = 0;
        _changed = true;
    }

    protected override void Update()
    {
        if (!_changed || !_loaded || World.Clock.time < _nextSave) return;
        // A scene load is on its way (a restart, a wiped game): these tufts are not the game's any more.
        if (World.Scenes?.HasPendingLoad == true) return;
        SaveGrasses();
    }

    protected override void OnApplicationQuit()
    {
        if (_changed) SaveGrasses();
    }
}

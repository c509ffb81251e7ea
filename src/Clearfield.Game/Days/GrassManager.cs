using System.Globalization;
using System.Numerics;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>
/// Keeps every planted grass tuft as a child of its transform, stores their positions, replants
/// them when the game starts and takes them all back when a day is cleared. Besides the saves the
/// game asks for, it stores the tufts itself at most once a second while they change, so that the
/// grass is kept like the rest of the progress.
/// </summary>
public sealed class GrassManager : Component
{
    /// <summary>How many tufts are saved and loaded at most; the rest live for the run only.</summary>
    public const int Capacity = 1500;

    /// <summary>Shortest time between two saves of changing grass, in game seconds.</summary>
    public const double SaveEvery = 1.0;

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
    private double _nextSave;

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

    /// <summary>A tuft was planted or taken back: the next save is due.</summary>
    public void Changed() => _changed = true;

    public void LoadGrasses()
    {
        var store = World.Store;
        grassCount = store.GetInt("grassCount");
        for (int i = 0; i < saveXTags.Length; i++) saveXTags[i] = "X" + i.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < saveZTags.Length; i++) saveZTags[i] = "Z" + i.ToString(CultureInfo.InvariantCulture);
        _loaded = true;
        if (grassCount <= 0) return;
        int n = Math.Min(grassCount, Math.Min(Math.Min(PosesX.Length, PosesZ.Length), Math.Min(saveXTags.Length, saveZTags.Length)));
        if (n < grassCount)
            World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"The saved game holds {grassCount} grass tufts; {n} are replanted"));
        for (int i = 0; i < n; i++)
        {
            PosesX[i] = store.GetFloat(saveXTags[i]);
            PosesZ[i] = store.GetFloat(saveZTags[i]);
        }
        var pool = ItemPool.instance;
        for (int i = 0; i < n; i++)
        {
            int kind = ReplantingKind(World.Random.RangeInclusive(0, 20));
            pool?.SpawnGrassLoad(new Vector3(PosesX[i], _y, PosesZ[i]), kind, grassParent?.gameObject);
        }
        grassCount = n;
        // Replanting is not a change: the store already holds these tufts.
        _changed = false;
    }

    public void SaveGrasses()
    {
        // Before the saved tufts are replanted there are no tag names, and saving now would store an empty field over them.
        if (!_loaded) return;
        var parent = grassParent ?? transform;
        int n = Math.Min(parent.childCount, Math.Min(saveXTags.Length, saveZTags.Length));
        grassCount = n;
        for (int i = 0; i < n; i++) AddGrass(parent.GetChild(i), i);
        World.Store.SetInt("grassCount", grassCount);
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
        while (parent.childCount > 0)
        {
            var tuft = parent.GetChild(parent.childCount - 1);
            var c = tuft.gameObject.GetComponent<GrassPrefabController>();
            if (c != null) c.BackToPool();
            // Anything else under the manager must not keep the loop going.
            else tuft.SetParent(null, keepWorld: true);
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

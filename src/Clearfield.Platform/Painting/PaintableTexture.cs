using System.Globalization;
using System.Numerics;
using Clearfield.Platform.Rendering;

namespace Clearfield.Platform.Painting;

/// <summary>
/// Paint over its object's unit plane (local x and z from −0.5 to 0.5, as a plane mesh lies), held
/// as a <see cref="PaintMask"/> of about <see cref="cellsPerUnit"/> cells a world unit. Keeps its
/// paint between runs in the saved game: every stamp that changes the mask goes into a small
/// <see cref="PaintJournal"/> stored in the same frame under <see cref="JournalKey"/>, so that a kill
/// loses at most the frame in progress; the whole mask is written under <see cref="storageKey"/> at
/// most once a second while it changes, and when the game quits, and that write empties the journal.
/// Loading takes the stored mask and replays the journal over it. A stored mask that cannot be read
/// is reported in the log and the texture starts unpainted (under what the journal holds); a damaged
/// journal entry is dropped with a line in the log and the rest replayed. The host draws the object's
/// renderer look where the mask is unpainted and <see cref="paintedMaterial"/> where it is painted.
/// </summary>
public sealed class PaintableTexture : Scene.Component
{
    /// <summary>Shortest time between two writes of a changing mask, in game seconds.</summary>
    public const double SaveEvery = 1.0;

    private PaintMask? _mask;
    private PaintJournal? _journal;
    private PaintableSurface? _surface;
    private bool _unsaved;
    private double _nextSave;
    private int _savedVersion = -1;

    /// <summary>Cells a world unit; fixed once the mask exists.</summary>
    public float cellsPerUnit { get; set; } = 10f;

    /// <summary>Key of the saved paint, read when the mask is first needed; empty keeps the paint for this run only.</summary>
    public string storageKey { get; set; } = "";

    /// <summary>Key of the stamps since the mask was last written: <see cref="storageKey"/> + "Journal".</summary>
    public string JournalKey => storageKey + "Journal";

    /// <summary>Stamps the journal holds now (the mask's changes since its last write).</summary>
    public int JournalCount => _journal?.Count ?? 0;

    /// <summary>The look of painted ground (the renderer on this object has the look of unpainted ground).</summary>
    public Material? paintedMaterial { get; set; }

    /// <summary>The mask, sized from the object's world scale and filled from the saved game when first needed.</summary>
    public PaintMask Mask
    {
        get
        {
            if (_mask != null) return _mask;
            _mask = MakeMask();
            _journal = new PaintJournal(_mask.Width, _mask.Height);
            LoadStored(_mask);
            return _mask;
        }
    }

    /// <summary>Share of the surface painted, 0 to 1.</summary>
    public float PaintedFraction => Mask.PaintedFraction;

    /// <summary>Whether a paint sphere that touches it paints it now: its surface is enabled and its object active.</summary>
    public bool TakesPaint
    {
        get
        {
            _surface ??= GetComponent<PaintableSurface>();
            return _surface != null && _surface.isActiveAndEnabled && isActiveAndEnabled;
        }
    }

    /// <summary>Whether the mask has changes its stored blob does not have yet (its journal holds them).</summary>
    public bool HasUnsavedPaint => _unsaved;

    protected override void OnEnable() => PaintRegistry.Of(World).Add(this);

    protected override void OnDisable() => PaintRegistry.Of(World).Remove(this);

    private PaintMask MakeMask()
    {
        var s = transform.lossyScale;
        int w = Math.Clamp((int)MathF.Ceiling(MathF.Abs(s.X) * cellsPerUnit), 1, 4096);
        int h = Math.Clamp((int)MathF.Ceiling(MathF.Abs(s.Z) * cellsPerUnit), 1, 4096);
        return new PaintMask(w, h);
    }

    /// <summary>
    /// Stamps a disc of <paramref name="radius"/> world units at <paramref name="center"/> if the brush
    /// touches the surface (its centre within <paramref name="radius"/> of the plane). Returns the cells
    /// that became painted. Paints whether or not the surface takes paint; brushes ask <see cref="TakesPaint"/>.
    /// </summary>
    public int Paint(Vector3 center, float radius)
    {
        var t = transform;
        var local = t.InverseTransformPoint(center);
        var s = t.lossyScale;
        if (MathF.Abs(local.Y * s.Y) > radius) return 0;
        var mask = Mask;
        var (cellW, cellH) = CellSize(mask);
        float cx = (local.X + 0.5f) * mask.Width, cy = (local.Z + 0.5f) * mask.Height;
        int version = mask.Version;
        int painted = mask.Stamp(cx, cy, radius, cellW, cellH);
        if (mask.Version == version) return painted;
        if (mask.Version != _savedVersion) _unsaved = true;
        Journal(cx, cy, radius);
        return painted;
    }

    private (float w, float h) CellSize(PaintMask mask)
    {
        var s = transform.lossyScale;
        return (MathF.Abs(s.X) / mask.Width, MathF.Abs(s.Z) / mask.Height);
    }

    // Only a stamp that changed the mask: one that did not would replay as nothing.
    private void Journal(float cx, float cy, float radius)
    {
        if (storageKey.Length == 0 || _journal == null) return;
        // A scene load is on its way (a restart, a wiped game): what this world holds is not the game's any more.
        if (World.Scenes?.HasPendingLoad == true) return;
        _journal.Add(cx, cy, radius);
        World.Store.SetBlob(JournalKey, _journal.Bytes);
    }

    /// <summary>Makes the whole texture unpainted, in the saved game too.</summary>
    public void ClearTexture()
    {
        Mask.Clear();
        // A stored mask is written over at once, unpainted: a reload must not bring back what was cleared.
        if (storageKey.Length > 0 && World.Store.HasKey(storageKey)) Save();
        else
        {
            DropJournal();
            _unsaved = false;
        }
    }

    /// <summary>Drops the paint the saved game holds for this texture, journal and all; the texture itself keeps its paint.</summary>
    public void ClearStoredPaint()
    {
        if (storageKey.Length > 0) World.Store.DeleteKey(storageKey);
        DropJournal();
        _savedVersion = -1;
        _unsaved = Mask.PaintedCells > 0;
    }

    private void DropJournal()
    {
        _journal?.Clear();
        if (storageKey.Length > 0) World.Store.DeleteKey(JournalKey);
    }

    protected override void Update()
    {
        if (!_unsaved || World.Clock.time < _nextSave) return;
        // A scene load is on its way (a restart, a wiped game): what this world holds is not the game's any more.
        if (World.Scenes?.HasPendingLoad == true) return;
        Save();
    }

    protected override void OnApplicationQuit()
    {
        if (_unsaved) Save();
    }

    /// <summary>Writes the mask to the saved game now, in place of its journal.</summary>
    public void Save()
    {
        if (storageKey.Length == 0) return;
        World.Store.SetBlob(storageKey, Mask.Encode());
        // In the same frame's commit as the blob; and were it not, the journal replays over the blob as nothing.
        if (_journal is { Count: > 0 } || World.Store.HasKey(JournalKey)) DropJournal();
        _savedVersion = Mask.Version;
        _unsaved = false;
        _nextSave = World.Clock.time + SaveEvery;
    }

    private void LoadStored(PaintMask mask)
    {
        if (storageKey.Length == 0) return;
        var blob = World.Store.GetBlob(storageKey);
        if (blob != null)
        {
            var problem = mask.Decode(blob);
            if (problem == null) _savedVersion = mask.Version;
            else World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"The stored paint '{storageKey}' cannot be used ({problem}); that ground starts unpainted."));
        }
        LoadJournal(mask);
    }

    private void LoadJournal(PaintMask mask)
    {
        var stored = World.Store.GetBlob(JournalKey);
        if (stored == null || _journal == null) return;
        var (cellW, cellH) = CellSize(mask);
        int version = mask.Version;
        var problem = _journal.Replay(stored, mask, cellW, cellH, out bool refused);
        // The next write of the mask takes in what the journal brought and empties it.
        if (mask.Version != version || _journal.Count > 0) _unsaved = true;
        if (problem == null) return;
        World.Log.Info(refused
            ? string.Create(CultureInfo.InvariantCulture, $"The stored paint journal '{JournalKey}' cannot be used ({problem}); its stamps are dropped.")
            : string.Create(CultureInfo.InvariantCulture, $"The stored paint journal '{JournalKey}' is damaged ({problem}); those are dropped and the other {_journal.Count} replayed."));
        // What is stored from now on is the journal without them.
        if (_journal.Count == 0) World.Store.DeleteKey(JournalKey);
        else World.Store.SetBlob(JournalKey, _journal.Bytes);
    }
}

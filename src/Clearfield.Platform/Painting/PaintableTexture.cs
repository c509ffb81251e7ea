using System.Globalization;
using System.Numerics;
using Clearfield.Platform.Rendering;

namespace Clearfield.Platform.Painting;

/// <summary>
/// Paint over its object's unit plane (local x and z from −0.5 to 0.5, as a plane mesh lies), held
/// as a <see cref="PaintMask"/> of about <see cref="cellsPerUnit"/> cells a world unit. Keeps its
/// paint between runs in the saved game under <see cref="storageKey"/>: written at most once a
/// second while it changes, and when the game quits. A stored mask that cannot be read is reported
/// in the log and the texture starts unpainted. The host draws the object's renderer look where the
/// mask is unpainted and <see cref="paintedMaterial"/> where it is painted.
/// </summary>
public sealed class PaintableTexture : Scene.Component
{
    /// <summary>Shortest time between two writes of a changing mask, in game seconds.</summary>
    public const double SaveEvery = 1.0;

    private PaintMask? _mask;
    private PaintableSurface? _surface;
    private bool _unsaved;
    private double _nextSave;
    private int _savedVersion = -1;

    /// <summary>Cells a world unit; fixed once the mask exists.</summary>
    public float cellsPerUnit { get; set; } = 10f;

    /// <summary>Key of the saved paint, read when the mask is first needed; empty keeps the paint for this run only.</summary>
    public string storageKey { get; set; } = "";

    /// <summary>The look of painted ground (the renderer on this object has the look of unpainted ground).</summary>
    public Material? paintedMaterial { get; set; }

    /// <summary>The mask, sized from the object's world scale and filled from the saved game when first needed.</summary>
    public PaintMask Mask
    {
        get
        {
            if (_mask != null) return _mask;
            _mask = MakeMask();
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

    /// <summary>Whether the mask has changes the saved game does not have yet.</summary>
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
        float cellW = MathF.Abs(s.X) / mask.Width, cellH = MathF.Abs(s.Z) / mask.Height;
        int painted = mask.Stamp((local.X + 0.5f) * mask.Width, (local.Z + 0.5f) * mask.Height, radius, cellW, cellH);
        if (mask.Version != _savedVersion) _unsaved = true;
        return painted;
    }

    /// <summary>Makes the whole texture unpainted (the stored paint stays until the next write).</summary>
    public void ClearTexture()
    {
        Mask.Clear();
        _unsaved = storageKey.Length > 0 && World.Store.HasKey(storageKey);
    }

    /// <summary>Drops the paint the saved game holds for this texture; the texture itself keeps its paint.</summary>
    public void ClearStoredPaint()
    {
        if (storageKey.Length > 0) World.Store.DeleteKey(storageKey);
        _savedVersion = -1;
        _unsaved = Mask.PaintedCells > 0;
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

    /// <summary>Writes the mask to the saved game now.</summary>
    public void Save()
    {
        if (storageKey.Length == 0) return;
        World.Store.SetBlob(storageKey, Mask.Encode());
        _savedVersion = Mask.Version;
        _unsaved = false;
        _nextSave = World.Clock.time + SaveEvery;
    }

    private void LoadStored(PaintMask mask)
    {
        if (storageKey.Length == 0) return;
        var blob = World.Store.GetBlob(storageKey);
        if (blob == null) return;
        var problem = mask.Decode(blob);
        if (problem == null)
        {
            _savedVersion = mask.Version;
            return;
        }
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"The stored paint '{storageKey}' cannot be used ({problem}); that ground starts unpainted."));
    }
}

using System.Collections;
using System.Numerics;
using Clearfield.Platform.Painting;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Stations;

/// <summary>
/// Paints the ground where knocked scrap came to rest: the pieces queue themselves, and in each
/// physics step the painter jumps to the oldest queued piece (keeping its own height) and lets its
/// hit collisions paint there, one position per step at most and at least 0.02 s apart. With
/// nothing queued its hit collisions are off.
/// </summary>
public sealed class PainterController : Component
{
    public static PainterController? instance;
    public PaintSphere? paintSphere;
    public HitCollisions? hitCollisions;
    public List<Transform> Scraps = new();

    /// <summary>The radius each queued piece asked for, in queue order; the sphere paints with the latest.</summary>
    public List<float> Radii = new();

    public bool _painting;

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void AddScrap(Transform scrap, float r)
    {
        if (paintSphere != null) paintSphere.radius = r;
        Scraps.Add(scrap);
        Radii.Add(r);
    }

    protected override void FixedUpdate()
    {
        if (Scraps.Count == 0)
        {
            if (hitCollisions != null) hitCollisions.enabled = false;
            return;
        }
        if (hitCollisions != null) hitCollisions.enabled = true;
        if (!_painting) StartRoutine(PaintDelay());
    }

    public IEnumerator PaintDelay()
    {
        _painting = true;
        // Where the piece is now: one that moved since it was queued is painted where it lies.
        var p = Scraps[0].position;
        transform.position = new Vector3(p.X, transform.position.Y, p.Z);
        Scraps.RemoveAt(0);
        if (Radii.Count > 0) Radii.RemoveAt(0);
        yield return Wait.Seconds(0.02f);
        _painting = false;
    }
}

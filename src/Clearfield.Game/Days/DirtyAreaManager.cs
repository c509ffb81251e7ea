using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Platform.Painting;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>
/// A day's dirty ground: the paintable surface the vehicle and the painter paint clean. Painting is
/// off until the day opens or loads; a game that starts over at day 0 drops the paint it had.
/// </summary>
public sealed class DirtyAreaManager : Component
{
    public PaintableSurface? paintable;
    public Transform? _closedArea;
    public Transform? _closedAreaMesh;

    protected override void Start()
    {
        // Each area's closed mesh sits a hair apart from its neighbours', so that overlapping ones do not flicker.
        int a = World.Random.RangeInclusive(10, 32);
        if (_closedAreaMesh != null) _closedAreaMesh.localPosition += new Vector3(0, 0, a * 0.0001f);
    }

    /// <summary>A day that was already in play is set up again: painting on, and at day 0 a fresh game's ground is wiped.</summary>
    public void LoadArea()
    {
        if (paintable != null) paintable.enabled = true;
        if (StartsOver) Wipe();
    }

    /// <summary>A day opens: at day 0 its ground is wiped first, then painting goes on.</summary>
    public void OpenArea()
    {
        if (GameManager.instance?.dayIndex == 0) Wipe();
        if (paintable != null) paintable.enabled = true;
    }

    /// <summary>
    /// Whether the game is starting over at day 0. The game keeps day 0's progress between runs, its
    /// paint with the rest, so day 0 starts over only when the saved game never had it open (a new
    /// game, a wiped one): paint left from an earlier game must not show on its fresh ground.
    /// </summary>
    private bool StartsOver
    {
        get
        {
            if (GameManager.instance?.dayIndex != 0) return false;
            var day = GetComponentInParent<DayManager>();
            return day == null || World.Store.GetInt(SaveKeys.Opened(day.name)) != 1;
        }
    }

    private void Wipe()
    {
        var texture = paintable?.GetComponent<PaintableTexture>();
        if (texture == null) return;
        texture.ClearStoredPaint();
        texture.ClearTexture();
    }
}

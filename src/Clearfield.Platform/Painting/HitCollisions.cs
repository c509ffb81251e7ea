using System.Collections;
using Clearfield.Platform.Routines;

namespace Clearfield.Platform.Painting;

/// <summary>
/// Paints where its paint sphere touches paintable ground, once after every physics step while it is
/// enabled: after the step, so that whatever moved the brush in that step's FixedUpdate (the vehicle,
/// the painter's jump) has moved it, whichever component ran first. Its owners only switch
/// <c>enabled</c>.
/// </summary>
public sealed class HitCollisions : Scene.Component
{
    private Routine? _touching;

    /// <summary>The brush; the paint sphere on the same object when the scene sets none.</summary>
    public PaintSphere? paintSphere { get; set; }

    protected override void OnEnable()
    {
        // One routine for the object's life: switching the component off and on every frame (the
        // vehicle does) must not start a new one each time. Deactivating the object ends it.
        if (_touching is not { IsRunning: true }) _touching = StartRoutine(Touching());
    }

    private IEnumerator Touching()
    {
        while (true)
        {
            yield return Wait.FixedStep;
            if (isActiveAndEnabled) PaintNow();
        }
    }

    /// <summary>Stamps the brush once where it is now; returns the cells that became painted.</summary>
    public int PaintNow()
    {
        paintSphere ??= GetComponent<PaintSphere>();
        if (paintSphere == null) return 0;
        return PaintRegistry.Of(World).Paint(paintSphere.transform.position, paintSphere.WorldRadius, World.Clock.fixedStepCount);
    }
}

/*
 * Shows a pooled effect at a reference object, then returns it through ItemPool, with index
 * choosing the pool.
 */
using System.Collections;
using System.Numerics;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Vehicle;

/// <summary>A pooled effect: placed, left to play for <see cref="_t"/> seconds, then returned.</summary>
public sealed class ParticlePrefabController : Component
{
    public EffectKind index;
    public float _t = 1f;

    public void LifeTime(GameObject _ref)
    {
        transform.position = _ref.transform.position;
        StartRoutine(Life());
    }

    public void LifeTime2(GameObject _ref)
    {
        var r = World.Random;
        int rx = r.RangeExclusive(-10, 10), rz = r.RangeExclusive(-5, 5), ry = r.RangeExclusive(-2, 2);
        // The draws become tenths, shifting the effect by at most 1 unit in x, 0.2 in y and 0.5 in
        // z.
        transform.position = _ref.transform.position + new Vector3(rx / 10f, ry / 10f, rz / 10f);
        StartRoutine(Life());
    }

    private IEnumerator Life()
    {
        yield return Wait.Seconds(_t);
        ItemPool.instance?.BackToPoolParticle(gameObject, index);
    }
}

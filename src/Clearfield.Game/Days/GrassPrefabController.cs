using System.Collections;
using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>
/// A planted grass tuft of one kind (its pool): placed with a random turn, its blades grow in, and
/// it goes back to its pool when a resting scrap piece lies on it or a "GrassOff" object touches it.
/// </summary>
public sealed class GrassPrefabController : Component
{
    public Transform? _grassParent;
    public Transform[] Grasses = [];
    public float[] _randomT = [];
    public int _index;
    public Vector3 _scale;

    /// <summary>Plants the tuft where <paramref name="_ref"/> stands, its blades growing in.</summary>
    public void CreateGrass(GameObject _ref, Vector3 scale, GameObject? parent)
    {
        Place(_ref.transform.position, scale, parent);
        if (_index < 2)
        {
            if (Grasses.Length > 0) StartRoutine(Creating(0, 0f));
            return;
        }
        for (int k = 0; k < _randomT.Length && k < Grasses.Length; k++)
        {
            _randomT[k] = World.Random.RangeInclusive(1, 9) * 0.1f;
            StartRoutine(Creating(k, _randomT[k]));
        }
    }

    /// <summary>Replants a saved tuft at <paramref name="pos"/>, fully grown.</summary>
    public void CreateGrass2(Vector3 pos, Vector3 scale, GameObject? parent)
    {
        Place(pos, scale, parent);
        foreach (var g in Grasses) g.localScale = Vector3.One;
    }

    private void Place(Vector3 pos, Vector3 scale, GameObject? parent)
    {
        _scale = scale;
        transform.SetParent(parent?.transform, keepWorld: false);
        transform.localScale = _scale;
        transform.position = pos;
        if (_grassParent != null) _grassParent.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, World.Random.RangeInclusive(0, 359) * (MathF.PI / 180f));
        GrassManager.instance?.Planted(transform);
    }

    private IEnumerator Creating(int index, float t)
    {
        yield return Wait.Seconds(t);
        World.Tweens.Scale(Grasses[index], Vector3.One, 0.2f);
    }

    public void BackToPool()
    {
        GrassManager.instance?.Removing(transform);
        transform.localScale = Vector3.One;
        transform.SetParent(null, keepWorld: true);
        foreach (var g in Grasses)
        {
            // A blade still growing in must not finish growing inside the pool.
            World.Tweens.KillAll(g.gameObject);
            g.localScale = Vector3.Zero;
        }
        ItemPool.instance?.BackToPoolGrass(gameObject, _index);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag(Tags.GrassOff))
        {
            BackToPool();
            return;
        }
        // Sliding over the tuft leaves it; lying on it, or frozen on it, does not.
        if (!other.CompareTag(Tags.Scrap)) return;
        var piece = other.gameObject.GetComponent<ScrapController>();
        if (piece?._rb != null && piece._rb.velocity == Vector3.Zero) BackToPool();
    }
}

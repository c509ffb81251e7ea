using System.Numerics;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>A grass tuft of one kind: grows in at a place and goes back to its pool when removed.</summary>
public sealed class GrassPrefabController : Component
{
    public int index;

    public void CreateGrass(GameObject _ref, Vector3 scale, GameObject? parent) => CreateGrass2(_ref.transform.position, scale, parent);

    public void CreateGrass2(Vector3 pos, Vector3 scale, GameObject? parent)
    {
        if (parent != null) transform.SetParent(parent.transform, keepWorld: false);
        transform.position = pos;
        transform.localScale = Vector3.Zero;
        World.Tweens.Scale(transform, scale, 0.2f);
    }

    public void BacktoPool()
    {
        transform.SetParent(null, keepWorld: true);
        ItemPool.instance?.BackToPoolGrass(gameObject, index);
    }
}

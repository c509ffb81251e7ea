using Clearfield.Platform.Scene;

namespace Clearfield.Game.Cameras;

/// <summary>The tutorial target: a marker placed on a point of the world.</summary>
public sealed class TargetRefController : Component
{
    public static TargetRefController? instance;

    public Transform[] Refs2 = [];
    public Transform? current;
    public int tutIndex;

    public void TreeTut() { }

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetTarget(Transform? target)
    {
        current = target;
        if (target != null && target != transform) transform.position = target.position;
    }
}

using System.Numerics;
using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Cameras;

/// <summary>
/// A camera pose the brain can show: its transform is its pose, <see cref="orthographicSize"/> its
/// zoom (half the view height in world units). With <see cref="Follow"/> set it keeps
/// <see cref="followOffset"/> from that target every frame.
/// </summary>
public sealed class VirtualCamera : Component
{
    private int _priority;

    public int priority
    {
        get => _priority;
        set
        {
            _priority = value;
            // Equal priorities go to the camera raised last.
            RaisedAt = World.Feature<CameraBrain>().NextRaise();
        }
    }

    public float orthographicSize { get; set; } = 10f;
    public Transform? Follow { get; set; }
    public Vector3 followOffset { get; set; }

    internal long RaisedAt;

    protected override void OnEnable()
    {
        var brain = World.Feature<CameraBrain>();
        RaisedAt = brain.NextRaise();
        brain.Cameras.Add(this);
    }

    protected override void OnDisable() => World.Feature<CameraBrain>().Cameras.Remove(this);
}

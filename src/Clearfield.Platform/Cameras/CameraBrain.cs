using System.Numerics;
using Clearfield.Platform.Mathematics;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Tweens;

namespace Clearfield.Platform.Cameras;

/// <summary>
/// Puts the main camera at the live virtual camera: the highest priority wins, ties go to the one
/// raised last. A change of live camera blends pose and size over <see cref="blendTime"/> seconds
/// with ease in-out. Runs after every LateUpdate.
/// </summary>
public sealed class CameraBrain
{
    private long _raise;
    private VirtualCamera? _live;
    private Vector3 _fromPos;
    private Quaternion _fromRot = Quaternion.Identity;
    private float _fromSize;
    private double _blendStart = double.NegativeInfinity;
    private World? _world;

    public List<VirtualCamera> Cameras { get; } = new();
    public Camera? Main { get; set; }
    public float blendTime { get; set; } = 1f;

    public VirtualCamera? Live => _live;
    public bool IsBlending => _world != null && _world.Clock.time - _blendStart < blendTime;

    internal long NextRaise() => ++_raise;

    /// <summary>Hooks the brain into a world's frame; called once by whoever sets up the main camera.</summary>
    public static CameraBrain Attach(World world)
    {
        var brain = world.Feature<CameraBrain>();
        if (brain._world == null)
        {
            brain._world = world;
            world.AddAfterLateUpdate(brain.Settle);
        }
        return brain;
    }

    public VirtualCamera? Pick() => Pick(listedIsLive: false);

    private VirtualCamera? Pick(bool listedIsLive)
    {
        VirtualCamera? best = null;
        foreach (var c in Cameras)
        {
            if (!(listedIsLive ? c.EnabledCalled : c.isActiveAndEnabled)) continue;
            if (best == null || c.priority > best.priority || (c.priority == best.priority && c.RaisedAt > best.RaisedAt)) best = c;
        }
        return best;
    }

    /// <summary>
    /// Moves the main camera; after the first camera appears it blends between changes. It runs after
    /// the frame's LateUpdates, when no object is being switched on or off: a listed camera is then
    /// one whose OnEnable ran and whose OnDisable has not, which says as much as a walk up its
    /// hierarchy would, for every camera every frame.
    /// </summary>
    public void Settle()
    {
        if (Main == null || _world == null) return;
        foreach (var c in Cameras)
        {
            if (c.Follow != null && c.EnabledCalled) c.transform.SetPositionUnlessSame(c.Follow.position + c.followOffset);
        }
        var pick = Pick(listedIsLive: true);
        if (pick == null) return;
        var mt = Main.transform;
        if (pick != _live)
        {
            if (_live == null) _blendStart = double.NegativeInfinity; // the first camera cuts in
            else
            {
                _fromPos = mt.position;
                _fromRot = mt.rotation;
                _fromSize = Main.orthographicSize;
                _blendStart = _world.Clock.time;
            }
            _live = pick;
        }
        var pt = pick.transform;
        float k = blendTime <= 0 ? 1f : MathX.Clamp01((float)((_world.Clock.time - _blendStart) / blendTime));
        if (k >= 1f)
        {
            // Settled on a camera that stands still, the main camera stays as it is, unmarked.
            mt.SetRotationUnlessSame(pt.rotation);
            mt.SetPositionUnlessSame(pt.position);
            Main.orthographicSize = pick.orthographicSize;
        }
        else
        {
            float e = Easing.Evaluate(Ease.InOutSine, k);
            mt.SetPositionAndRotation(Vector3.Lerp(_fromPos, pt.position, e), Quaternion.Slerp(_fromRot, pt.rotation, e));
            Main.orthographicSize = MathX.Lerp(_fromSize, pick.orthographicSize, e);
        }
    }
}

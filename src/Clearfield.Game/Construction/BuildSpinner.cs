using System.Numerics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Construction;

/// <summary>
/// Turns one part of a finished building about a pivot (a windmill's sails). It waits until every
/// block of that part has landed, then gathers them under a pivot of its own and turns it.
/// </summary>
public sealed class BuildSpinner : Component
{
    public BuildManager? site;
    public int part;
    public Vector3 pivot;
    public Vector3 axis = Vector3.UnitZ;
    public float degreesPerSecond = 40f;

    private Transform? _hub;

    protected override void Update()
    {
        if (_hub != null)
        {
            _hub.Rotate(axis * (degreesPerSecond * World.Clock.deltaTime));
            return;
        }
        if (site is not { buildComplete: true } || part < 0 || part >= site.BuildParts.Length) return;
        var blocks = site.BuildParts[part].RealBlocks;
        foreach (var b in blocks)
            if (b.GetComponent<MeshRenderer>() is { enabled: false }) return;
        var hub = World.CreateObject("Spinner", transform);
        hub.transform.localPosition = pivot;
        foreach (var b in blocks) b.transform.SetParent(hub.transform, keepWorld: true);
        _hub = hub.transform;
    }
}

using System.Numerics;
using Clearfield.Game.Cameras;

namespace Clearfield.Game.Core;

/// <summary>The pilot follows the tutorial: while a hint asks for the marker, it drives there first.</summary>
public sealed partial class Autopilot
{
    /// <summary>Game seconds the pilot tries one marker before it lets it be for a while (a target it cannot reach).</summary>
    private const double GuideTries = 45, GuideRest = 90;

    private Vector3 _guideAt = new(float.NaN);
    private double _guideSince, _guideRestUntil;

    private Vector3? FollowGuide(Vector3 v, double time)
    {
        var tr = TargetRefController.instance;
        if (tr == null || tr.AskingHint == null || time < _guideRestUntil) return null;
        var at = Flat(tr.transform.position);
        if (at != _guideAt)
        {
            _guideAt = at;
            _guideSince = time;
        }
        else if (time - _guideSince > GuideTries)
        {
            _guideRestUntil = time + GuideRest;
            _guideAt = new Vector3(float.NaN);
            return null;
        }
        Activity = "following the guide";
        _pushing = false;
        return at - v;
    }
}

using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Game.Days;

namespace Clearfield.Game.Tools;

/// <summary>
/// The pilot follows the tutorial: while a hint asks for the marker, it drives there first, as long
/// as the marker stands on the current day or the one before (a game loaded far past the day of a
/// tutorial it never finished would otherwise send it back across the whole chain).
/// </summary>
public sealed partial class Autopilot
{
    /// <summary>Game seconds the pilot tries one marker before it lets it be for a while (a target it cannot reach).</summary>
    private const double GuideTries = 45, GuideRest = 90;

    private Vector3 _guideAt = new(float.NaN);
    private double _guideSince, _guideRestUntil;

    private Vector3? FollowGuide(GameManager gm, Vector3 v, double time)
    {
        var tr = TargetRefController.instance;
        if (tr == null || tr.AskingHint == null || time < _guideRestUntil) return null;
        var at = Flat(tr.transform.position);
        int d = gm.Days.IndexOf(gm.currentDay!);
        if (!(OnLand(gm.currentDay, at) || d > 0 && OnLand(gm.Days[d - 1], at))) return null;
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

    private static bool OnLand(DayManager? day, Vector3 p)
    {
        var land = day?.land?.transform;
        if (land == null) return false;
        var c = land.position;
        var half = land.lossyScale / 2f + new Vector3(3f);
        return MathF.Abs(p.X - c.X) <= half.X && MathF.Abs(p.Z - c.Z) <= half.Z;
    }
}

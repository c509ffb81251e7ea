using System.Collections;
using System.Numerics;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Tweens;

namespace Clearfield.Game.Core;

/// <summary>Motions that several kinds of object make the same way.</summary>
public static class Motions
{
    /// <summary>
    /// The glide of a taken object onto a stack: straighten in 0.1 s, move to the stacking point in
    /// 0.4 s, then take its collider back and hang under the stack's parent.
    /// </summary>
    public static IEnumerator GlideOnto(World world, Transform t, Vector3 pos, Transform? parent, Collider? collider)
    {
        world.Tweens.LocalRotate(t, Vector3.Zero, 0.1f);
        yield return Wait.Seconds(0.1f);
        world.Tweens.Move(t, pos, 0.4f);
        yield return Wait.Seconds(0.4f);
        if (collider != null) collider.enabled = true;
        t.SetParent(parent, keepWorld: true);
    }

    /// <summary>
    /// The hop of an object's visible form as it lands on a stack: wait 0.1 s, up to local y 1 in
    /// 0.2 s, back to 0 in 0.2 s, then a 0.4 s rest.
    /// </summary>
    public static IEnumerator TransferJump(World world, GameObject? form)
    {
        yield return Wait.Seconds(0.1f);
        if (form != null) world.Tweens.LocalMoveAxis(form.transform, Axis.Y, 1f, 0.2f);
        yield return Wait.Seconds(0.2f);
        if (form != null) world.Tweens.LocalMoveAxis(form.transform, Axis.Y, 0f, 0.2f);
        yield return Wait.Seconds(0.4f);
    }
}

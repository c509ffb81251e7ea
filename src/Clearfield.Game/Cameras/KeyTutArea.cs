using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Cameras;

/// <summary>
/// The land of the day with the second golden key: the first time the vehicle drives onto it, the
/// tutorial marker comes back (the day-3 clearing switched it off) and the second key tutorial starts.
/// </summary>
public sealed class KeyTutArea : Component
{
    private bool _done;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_done || other.gameObject.GetComponent<PlayerController>() == null) return;
        _done = true;
        var marker = TargetRefController.instance;
        if (marker == null || World.Store.GetInt(TargetRefController.KeyTut2Key) == 1) return;
        marker.gameObject.SetActive(true);
        marker.KeyTut2();
    }
}

using Clearfield.Game.Core;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>
/// The scene events of a danger area: the vehicle driving onto it starts the blink and switches its
/// grass creators off (raising the area alert); driving off ends both.
/// </summary>
public sealed class DangerAreaTrigger : Component
{
    private DangerAreaManager? _area;
    private int _inside;

    protected override void Awake() => _area = GetComponent<DangerAreaManager>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        // The area is made of several volumes: only the first one entered starts it.
        if (_inside++ > 0) return;
        _area?.BodyEnter();
        Body(other)?.CloseGrassCreators();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Tags.Player) || _inside == 0) return;
        if (--_inside > 0) return;
        _area?.BodyExit();
        Body(other)?.OpenGrassCreators1();
    }

    protected override void OnDisable()
    {
        // A cleared day hides its dirty area with the vehicle still on it: the alert must not stay up.
        if (_inside == 0) return;
        _inside = 0;
        _area?.BodyExit();
        PlayerController()?.OpenGrassCreators1();
    }

    private static BodyController? Body(Collider other) =>
        other.gameObject.GetComponent<BodyController>() ?? other.attachedRigidbody?.gameObject.GetComponent<BodyController>();

    private static BodyController? PlayerController() => Clearfield.Game.Vehicle.PlayerController.instance?.GetComponent<BodyController>();
}

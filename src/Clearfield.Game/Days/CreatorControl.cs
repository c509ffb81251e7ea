using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>
/// Plants a grass tuft where it stands every <see cref="Period"/> seconds while its object is active,
/// unless it already touches one (so a standing vehicle leaves one tuft, a driving one a trail).
/// </summary>
public sealed class CreatorControl : Component
{
    public const float Period = 0.3f;

    public bool contact2;
    public bool contact;
    public float callFuncTime;
    public GameObject? contactObj;

    protected override void OnEnable() => contact = false;

    protected override void Update() => Creator();

    public void Creator()
    {
        double now = World.Clock.time;
        if (now < callFuncTime) return;
        if (!contact)
        {
            int kind = GrassManager.PlantingKind(World.Random.RangeInclusive(0, 20));
            ItemPool.instance?.SpawnGrass(gameObject, kind, GrassManager.instance?.grassParent?.gameObject);
        }
        callFuncTime = (float)now + Period;
    }

    // From the first step of the touch on, not the second: a tuft planted here must count before the next planting.
    protected override void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    protected override void OnTriggerStay(Collider other)
    {
        if (other.gameObject.GetComponent<GrassPrefabController>() != null) contact = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.GetComponent<GrassPrefabController>() != null) contact = false;
    }
}

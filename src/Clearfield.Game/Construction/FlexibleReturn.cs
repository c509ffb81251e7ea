using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Platform.Mathematics;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Construction;

/// <summary>
/// A plant-like prop on a configurable joint: the blade's touch bends it flat (the joint drives it to
/// <see cref="flattenAngle"/> degrees about its own x axis) and it swings back upright on its own.
/// </summary>
public sealed class FlexibleReturn : Component
{
    public Quaternion originalRotation = Quaternion.Identity;
    public Quaternion flatRotation = Quaternion.Identity;
    public ConfigurableJoint? joint;
    /// <summary>Bent by a blade and not yet upright again; set, the prop is called each frame again.</summary>
    public bool isFlattened
    {
        get => _flattened;
        set
        {
            _flattened = value;
            if (value) WakeUpdate();
        }
    }

    private bool _flattened;
    public float flattenAngle = 90f;
    public float returnSpeed = 2f;

    protected override void Start()
    {
        joint = GetComponent<ConfigurableJoint>();
        originalRotation = transform.localRotation;
        flatRotation = MathX.Euler(flattenAngle, 0f, 0f);
    }

    // Plants stand in the way of nothing, so their volume is a trigger; a solid one would report contacts.
    protected override void OnTriggerEnter(Collider other) => Hit(other.gameObject);

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.collider.gameObject);

    private void Hit(GameObject other)
    {
        if (isFlattened || !other.CompareTag(Tags.Spade)) return;
        if (joint != null) joint.targetRotation = flatRotation;
        isFlattened = true;
    }

    protected override void Update()
    {
        // The bend is the joint's to make; the swing back starts once its drive rests. (A hit in a
        // frame's last physics step would otherwise find the prop still upright and end at once.)
        // Most props stand upright all game: they are not called again until a blade bends them.
        if (!isFlattened)
        {
            SleepUpdate();
            return;
        }
        if (joint is { IsDriving: true }) return;
        float t = Math.Clamp(returnSpeed * World.Clock.deltaTime, 0f, 1f);
        transform.localRotation = Quaternion.Slerp(transform.localRotation, originalRotation, t);
        if (AngleToStart() < 0.1f) isFlattened = false;
    }

    /// <summary>Degrees between the prop's rotation and the one it started with.</summary>
    public float AngleToStart()
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(transform.localRotation, originalRotation)), 1f);
        return d > 0.999999f ? 0f : 2f * MathF.Acos(d) * MathX.Rad2Deg;
    }
}

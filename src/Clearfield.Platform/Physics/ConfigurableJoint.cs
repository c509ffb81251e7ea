using System.Numerics;

namespace Clearfield.Platform.Physics;

/// <summary>
/// A joint reduced to its angular drive: setting <see cref="targetRotation"/> (relative to the object's
/// local rotation when the joint started) swings the object toward it over <see cref="driveTime"/>
/// seconds of physics steps; afterwards the drive rests until the target is set again, so other code
/// may turn the object back freely.
/// </summary>
public sealed class ConfigurableJoint : Scene.Component
{
    private Quaternion _target = Quaternion.Identity;
    private Quaternion _startLocal = Quaternion.Identity;
    private bool _started;
    private float _driveLeft;

    /// <summary>How long one drive toward a new target lasts, in seconds.</summary>
    public float driveTime { get; set; } = 0.15f;

    /// <summary>Share of the remaining turn made in each physics step while driving.</summary>
    public float driveStrength { get; set; } = 0.35f;

    public Quaternion targetRotation
    {
        get => _target;
        set
        {
            _target = Quaternion.Normalize(value);
            _driveLeft = driveTime;
            if (_resting && EnabledCalled)
            {
                _resting = false;
                World.Lifecycle.FixedUpdates.Add(this);
            }
        }
    }

    // A field of plants rests nearly always: a resting joint leaves the physics-step pass until its
    // target is set again, instead of being called every step to do nothing.
    private bool _resting;

    public bool IsDriving => _driveLeft > 0f;

    protected override void Start()
    {
        _startLocal = transform.localRotation;
        _started = true;
    }

    // Enabling puts it back in the pass.
    protected override void OnEnable() => _resting = false;

    protected override void FixedUpdate()
    {
        if (!_started) return;
        if (_driveLeft <= 0f)
        {
            _resting = true;
            World.Lifecycle.FixedUpdates.Remove(this);
            return;
        }
        _driveLeft -= Timing.GameClock.FixedDeltaTime;
        var goal = Quaternion.Normalize(_startLocal * _target);
        transform.localRotation = Quaternion.Slerp(transform.localRotation, goal, driveStrength);
    }
}

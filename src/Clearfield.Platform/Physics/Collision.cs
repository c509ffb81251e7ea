using System.Numerics;

namespace Clearfield.Platform.Physics;

/// <summary>A contact that began between two solid colliders, as seen by one of them.</summary>
public readonly record struct Collision(Collider collider, Collider otherCollider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
{
    public Scene.GameObject gameObject => collider.gameObject;
    public Scene.Transform transform => collider.transform;
    public RigidBody? rigidbody => collider.attachedRigidbody;
}

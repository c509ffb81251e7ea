namespace Clearfield.Platform.Physics;

/// <summary>The simulation slot of a world: one call per fixed step, events dispatched inside it after the step.</summary>
public interface IPhysicsSimulation : IDisposable
{
    void Step(float dt);
}

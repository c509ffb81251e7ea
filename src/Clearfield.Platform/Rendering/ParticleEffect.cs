using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Rendering;

/// <summary>How the renderer draws each particle of an effect.</summary>
public enum ParticleShape { Square, Tumbling, Coin }

/// <summary>
/// A burst of particles that plays by itself when its object becomes active. The renderer works out
/// each particle from the start time, so a headless run pays nothing for it.
/// </summary>
public sealed class ParticleEffect : Component
{
    public int burstCount { get; set; } = 12;
    public float lifetime { get; set; } = 0.8f;
    public float speed { get; set; } = 3f;
    public float size { get; set; } = 0.15f;
    public Color color { get; set; } = Color.White;
    /// <summary>Second colour; each particle takes a mix of the two.</summary>
    public Color color2 { get; set; } = Color.White;
    /// <summary>Downward pull in units per second squared.</summary>
    public float gravity { get; set; } = 6f;
    /// <summary>0 shoots straight up, 1 spreads over the upper hemisphere.</summary>
    public float spread { get; set; } = 0.7f;
    public bool loop { get; set; }

    /// <summary>A square, a flake that tumbles as it falls (confetti), or a coin that turns.</summary>
    public ParticleShape shape { get; set; }

    /// <summary>Radius in units of a bright flash where the burst begins (0: none).</summary>
    public float flash { get; set; }

    /// <summary>The particles stay where the burst began instead of moving with the object.</summary>
    public bool stayAtStart { get; set; }

    /// <summary>Game time at which the current burst began.</summary>
    public double startTime { get; private set; }
    public int Seed { get; private set; }
    public bool isPlaying => isActiveAndEnabled && (loop || World.Clock.time - startTime < lifetime);

    public void Play()
    {
        startTime = World.Clock.time;
        Seed = World.Random.RangeExclusive(0, int.MaxValue);
    }

    protected override void OnEnable()
    {
        Play();
        RenderRegistry.Of(World).Particles.Add(this);
    }

    protected override void OnDisable() => RenderRegistry.Of(World).Particles.Remove(this);
}

using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Rendering;

/// <summary>Float parameters and triggers that the renderer (or the game) reads to animate a model.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly HashSet<string> _triggers = new();
    private readonly List<string> _fired = new();

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        _fired.Add(name);
    }

    /// <summary>Consumes a trigger: true once after it was set.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    /// <summary>Every trigger set so far, in order (for inspection).</summary>
    public IReadOnlyList<string> FiredTriggers => _fired;
}

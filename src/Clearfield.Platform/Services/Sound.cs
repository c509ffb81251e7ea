namespace Clearfield.Platform.Services;

/// <summary>
/// Short sound effects asked for by name; the host decides what each name sounds like. Where there is
/// no audio device the host plays nothing, and asking is still fine.
/// </summary>
public interface ISound
{
    void Play(string name);

    /// <summary>Loudness from 0 (silent) to 1.</summary>
    float Volume { get; set; }
}

/// <summary>Plays nothing and counts what was asked for, for headless runs and tests.</summary>
public sealed class NullSound : ISound
{
    private readonly Dictionary<string, int> _played = new(StringComparer.Ordinal);
    private float _volume = 1f;

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    public void Play(string name) => _played[name] = Count(name) + 1;

    public int Count(string name) => _played.TryGetValue(name, out var n) ? n : 0;

    /// <summary>Every name asked for with its count, in name order.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Played => _played.OrderBy(p => p.Key, StringComparer.Ordinal).ToArray();
}

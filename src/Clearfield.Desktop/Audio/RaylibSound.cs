using Clearfield.Platform.Services;
using Raylib_cs;

namespace Clearfield.Desktop.Audio;

/// <summary>
/// The game's sounds through Raylib's audio device, each made by <see cref="SoundBank"/> at start and
/// given a few voices, so that quick repeats (bills landing one after another) overlap instead of
/// cutting each other off. With no audio device, or muted, it plays nothing and says why once; the
/// game asks for sounds all the same.
/// </summary>
internal sealed class RaylibSound : ISound, IDisposable
{
    private const int Voices = 3;

    private readonly Dictionary<string, Sound[]> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _next = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _played = new(StringComparer.Ordinal);
    private readonly bool _device;
    private float _volume;

    private RaylibSound(bool device, float volume)
    {
        _device = device;
        Volume = volume;
    }

    /// <summary>Whether sounds reach a device (false: muted, or none found).</summary>
    public bool Audible => _device;

    /// <summary>Why the run is silent, or null when it is not.</summary>
    public string? SilentBecause { get; private set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
            if (_device) Raylib.SetMasterVolume(_volume);
        }
    }

    /// <summary>Opens the audio device and makes the sounds; silent when muted or where no device can be opened.</summary>
    public static RaylibSound Open(float volume, bool mute)
    {
        if (mute) return new RaylibSound(false, volume) { SilentBecause = "muted (--mute)" };
        if (AudioProbe.Problem() is string none) return new RaylibSound(false, volume) { SilentBecause = none };
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return new RaylibSound(false, volume) { SilentBecause = "the audio device could not be opened" };
        var s = new RaylibSound(true, volume);
        foreach (var (name, _, make) in SoundBank.All) s.Load(name, make());
        return s;
    }

    private unsafe void Load(string name, float[] samples)
    {
        var bytes = SoundBank.Wav(samples);
        var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
        if (!Raylib.IsWaveValid(wave)) return;
        var first = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(first)) return;
        var voices = new Sound[Voices];
        voices[0] = first;
        for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(first);
        _sounds[name] = voices;
    }

    public void Play(string name)
    {
        _played[name] = (_played.TryGetValue(name, out var n) ? n : 0) + 1;
        if (!_device || _volume <= 0f || !_sounds.TryGetValue(name, out var voices)) return;
        int at = _next.TryGetValue(name, out var k) ? k : 0;
        _next[name] = (at + 1) % voices.Length;
        Raylib.PlaySound(voices[at]);
    }

    /// <summary>Every name asked for with its count, in name order (for the state dump).</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Played => _played.OrderBy(p => p.Key, StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        if (!_device) return;
        foreach (var voices in _sounds.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// Whether this machine shows any sign of a sound output before the device is tried: a sound server's
/// socket (PulseAudio, PipeWire) or ALSA's devices. Trying where there is none only fills standard
/// error with the sound library's complaints (a CI machine, Xvfb), and the answer would be silence anyway.
/// </summary>
internal static class AudioProbe
{
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return null;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return null;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return "no sound device was found";
    }
}

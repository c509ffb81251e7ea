using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Tweens;

/// <summary>
/// One running tween. Its value at game time t is start + (end − start) × ease((t − startTime) / duration),
/// so it lands exactly on the end value whatever the frame times were. The start value is read on the
/// tween's first update, after the tweens started before it have written theirs: a tween started
/// right after another on the same property continues from where that one ended.
/// </summary>
public abstract class Tween
{
    internal double StartTime;
    internal bool Captured;

    public float Duration { get; internal set; }
    public Ease Ease { get; set; } = Easing.Default;
    public bool IsActive { get; internal set; } = true;

    /// <summary>Called once, after the end value has been applied.</summary>
    public Action? OnComplete { get; set; }

    /// <summary>The scene object whose destruction ends the tween, if any.</summary>
    internal GameObject? Owner { get; init; }

    /// <summary>Stops the tween where it is; the property keeps its current value.</summary>
    public void Kill() => IsActive = false;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    internal abstract void Capture();
    internal abstract void Apply(float eased);
}

internal sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _end;
    private T _start = default!;

    public ValueTween(Func<T> get, Action<T> set, Func<T, T, float, T> lerp, T end)
    {
        _get = get;
        _set = set;
        _lerp = lerp;
        _end = end;
    }

    internal override void Capture() => _start = _get();

    internal override void Apply(float eased) => _set(eased >= 1f ? _end : _lerp(_start, _end, eased));
}

namespace Clearfield.Platform.Services;

/// <summary>One message for the player, with the real seconds of the run's clock at which it was posted.</summary>
public readonly record struct Notice(string Text, double PostedAt);

/// <summary>
/// A board of short messages for the player (a damaged save kept aside, a screenshot that could not be
/// written). Whoever posts also writes the log; the window draws what <see cref="Showing"/> returns.
/// </summary>
public interface INotices
{
    void Post(string text);

    /// <summary>The notices still up at <paramref name="now"/> (real seconds of the run's clock), oldest first.</summary>
    IReadOnlyList<Notice> Showing(double now);

    /// <summary>Every notice of the run, oldest first.</summary>
    IReadOnlyList<Notice> All { get; }
}

/// <summary>
/// Keeps each notice up for <see cref="ShowSeconds"/> and at most <see cref="MaxShown"/> at once. Times
/// come from the clock it is given (the run's real-time clock, which also advances headless), never the
/// wall clock; without one every notice is stamped 0, which the first seconds of a run still show.
/// </summary>
public sealed class NoticeBoard(Func<double>? clock = null) : INotices
{
    public const double ShowSeconds = 6.0;
    public const int MaxShown = 3;

    private readonly List<Notice> _all = new();

    public Func<double>? Clock { get; set; } = clock;

    public IReadOnlyList<Notice> All => _all;

    public void Post(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        _all.Add(new Notice(text.Trim(), Clock?.Invoke() ?? 0));
    }

    public IReadOnlyList<Notice> Showing(double now)
    {
        // Asked every drawn frame, and nearly always with nothing up: that costs no allocation.
        if (_all.Count == 0 || now - _all[^1].PostedAt >= ShowSeconds) return [];
        var up = new List<Notice>(MaxShown);
        for (int i = _all.Count - 1; i >= 0 && up.Count < MaxShown; i--)
        {
            double age = now - _all[i].PostedAt;
            if (age >= 0 && age < ShowSeconds) up.Add(_all[i]);
        }
        up.Reverse();
        return up;
    }
}

namespace Clearfield.Platform.Ui;

/// <summary>
/// One short line at the screen's edge that says a quick action worked (a screenshot saved). A newer
/// toast replaces the one up, so that a run of them never piles up over the game; times are the run's
/// real seconds, as for the notices.
/// </summary>
public sealed class ToastBoard
{
    public const double ShowSeconds = 2.5;

    private string? _text;
    private double _postedAt;

    public void Show(string text, double now)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        _text = text.Trim();
        _postedAt = now;
    }

    /// <summary>The toast up at <paramref name="now"/> and the seconds it has left, or null.</summary>
    public (string text, double left)? Current(double now)
    {
        if (_text == null) return null;
        double age = now - _postedAt;
        return age >= 0 && age < ShowSeconds ? (_text, ShowSeconds - age) : null;
    }
}

namespace Clearfield.Platform.Services;

/// <summary>The game's information log. Keeps the last lines for inspection (state dumps, tests).</summary>
public interface ILog
{
    void Info(string line);
    IReadOnlyList<string> Recent(int max);
}

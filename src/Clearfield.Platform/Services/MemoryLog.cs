/*
 * Queues each logged line, drops the oldest beyond a fixed limit, then passes the line on; queries
 * see only what is still queued.
 */
namespace Clearfield.Platform.Services;

/// <summary>Log that remembers its last <see cref="Capacity"/> lines and forwards each to an optional sink.</summary>
public sealed class MemoryLog : ILog
{
    private readonly Queue<string> _lines = new();

    public MemoryLog(int capacity = 500, Action<string>? sink = null)
    {
        Capacity = capacity;
        Sink = sink;
    }

    public int Capacity { get; }
    public Action<string>? Sink { get; set; }
    /// <summary>
    /// Also counts lines the queue has since dropped.
    /// </summary>
    public long TotalLines { get; private set; }

    public void Info(string line)
    {
        TotalLines++;
        _lines.Enqueue(line);
        while (_lines.Count > Capacity) _lines.Dequeue();
        Sink?.Invoke(line);
    }

    public IReadOnlyList<string> Recent(int max)
    {
        // With 5 lines held and a max of 3, skips the oldest 2; a max above 5 returns all 5.
        int skip = Math.Max(0, _lines.Count - max);
        return _lines.Skip(skip).ToArray();
    }

    public bool Contains(string line) => _lines.Contains(line);
}

using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Clearfield.Desktop;

/// <summary>
/// The log a player attaches to a bug report: every run of the game writes its log lines (all that
/// <c>--verbose</c> prints, and every sentence the program says on standard error) into a file of
/// its own, named by its UTC start time and process id, in the system's folder for such files; the
/// last <see cref="KeptRuns"/> runs are kept. Each line is flushed as it is written, so a run that
/// crashes or is killed leaves its lines behind. A log that cannot be written never stops the game:
/// it is said once on standard error and the run goes on without it.
/// </summary>
internal sealed class RunLog : IDisposable
{
    public const int KeptRuns = 5;
    public const string Prefix = "clearfield-";
    public const string Extension = ".log";

    private readonly TextWriter _notices;
    private StreamWriter? _file;
    private TextWriter? _stderrBefore;

    private RunLog(string? path, StreamWriter? file, TextWriter notices)
    {
        FilePath = path;
        _file = file;
        _notices = notices;
    }

    /// <summary>The run's own log, while it is open; null in tests that build sessions without a run.</summary>
    public static RunLog? Current { get; private set; }

    /// <summary>The file the lines go to, or null when there is none.</summary>
    public string? FilePath { get; }

    /// <summary>Whether lines still reach the file.</summary>
    public bool Writing => _file != null;

    /// <summary>
    /// Where the logs go: <c>$XDG_STATE_HOME/clearfield</c> (an absolute one; else <c>~/.local/state/clearfield</c>)
    /// on Linux and other Unix systems, <c>~/Library/Logs/clearfield</c> on macOS,
    /// <c>%LOCALAPPDATA%\clearfield\logs</c> on Windows. Null when the system gives no home to put it in.
    /// </summary>
    public static string? DefaultFolder() => DefaultFolder(
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux,
        Environment.GetEnvironmentVariable,
        // DoNotVerify: a home that does not exist yet is still where the log belongs (the folders are made).
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    internal static string? DefaultFolder(OSPlatform os, Func<string, string?> env, string? home, string? localAppData)
    {
        if (os == OSPlatform.Windows)
            return string.IsNullOrEmpty(localAppData) ? null : Path.Combine(localAppData, "clearfield", "logs");
        if (os == OSPlatform.OSX)
            return string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Library", "Logs", "clearfield");
        // A relative XDG_STATE_HOME is to be ignored, as the XDG base directory rules say.
        var state = env("XDG_STATE_HOME");
        if (!string.IsNullOrEmpty(state) && Path.IsPathRooted(state)) return Path.Combine(state, "clearfield");
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "state", "clearfield");
    }

    /// <summary>The file name of a run started at <paramref name="utc"/> by process <paramref name="pid"/>; names sort by start time.</summary>
    public static string FileName(DateTime utc, int pid) =>
        Prefix + utc.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture) + "-" + pid.ToString(CultureInfo.InvariantCulture) + Extension;

    /// <summary>
    /// Opens this run's log in the system's folder, makes it the <see cref="Current"/> one, and copies
    /// what the program says on standard error into it from now on. Dispose to close it and give
    /// standard error back.
    /// </summary>
    public static RunLog Start(DateTime utc, int pid, IEnumerable<string> args)
    {
        var stderr = Console.Error;
        var log = Open(DefaultFolder(), utc, pid, stderr);
        log.Line($"Clearfield {Version} on {RuntimeInformation.RuntimeIdentifier} ({RuntimeInformation.OSDescription}, .NET {Environment.Version}), process {pid}, started {utc.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC");
        log.Line("command line: clearfield " + string.Join(' ', args));
        if (log.Writing)
        {
            log._stderrBefore = stderr;
            Console.SetError(new CopyingWriter(stderr, log));
        }
        Current = log;
        return log;
    }

    /// <summary>Opens a new log in <paramref name="folder"/> and removes all but the newest <see cref="KeptRuns"/>; a failure is one sentence on <paramref name="notices"/>.</summary>
    internal static RunLog Open(string? folder, DateTime utc, int pid, TextWriter notices)
    {
        if (folder == null)
        {
            notices.WriteLine("clearfield: no log is written this run: the system names no home folder to keep it in.");
            return new RunLog(null, null, notices);
        }
        var path = Path.Combine(folder, FileName(utc, pid));
        StreamWriter file;
        try
        {
            Directory.CreateDirectory(folder);
            // Others may read the log while the game runs (a player copying it into a report).
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            notices.WriteLine($"clearfield: no log is written this run: '{path}' cannot be created ({ex.Message.TrimEnd('.')}).");
            return new RunLog(path, null, notices);
        }
        Prune(folder, KeptRuns);
        return new RunLog(path, file, notices);
    }

    /// <summary>Removes the oldest run logs in <paramref name="folder"/> until <paramref name="keep"/> are left; other files stay.</summary>
    internal static void Prune(string folder, int keep)
    {
        string[] logs;
        try
        {
            logs = Directory.GetFiles(folder, Prefix + "*" + Extension);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        Array.Sort(logs, StringComparer.Ordinal);
        for (int i = 0; i < logs.Length - keep; i++)
        {
            // A log still open by another running game may refuse (Windows); it goes next time.
            try { File.Delete(logs[i]); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The version the program carries (the build's informational version, without the commit).</summary>
    public static string Version
    {
        get
        {
            var v = typeof(RunLog).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
            int plus = v.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? v : v[..plus];
        }
    }

    /// <summary>Writes one line, stamped with the UTC time of day, into the file.</summary>
    public void Line(string line)
    {
        var file = _file;
        if (file == null) return;
        try
        {
            file.Write(DateTime.UtcNow.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture));
            file.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _file = null;
            try { file.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            (_stderrBefore ?? _notices).WriteLine($"clearfield: the log '{FilePath}' stopped taking lines ({ex.Message.TrimEnd('.')}); the game runs on without it.");
        }
    }

    /// <summary>The game log's sink: each line into the run's log, and on to <paramref name="then"/> (the terminal under --verbose).</summary>
    public static Action<string>? Sink(Action<string>? then)
    {
        if (Current is not { } log) return then;
        return then == null ? log.Line : line =>
        {
            log.Line(line);
            then(line);
        };
    }

    public void Dispose()
    {
        if (_stderrBefore != null)
        {
            Console.SetError(_stderrBefore);
            _stderrBefore = null;
        }
        if (Current == this) Current = null;
        _file?.Dispose();
        _file = null;
    }

    /// <summary>Standard error as it was, with each whole line also written into the log.</summary>
    private sealed class CopyingWriter(TextWriter inner, RunLog log) : TextWriter
    {
        private readonly StringBuilder _pending = new();

        public override Encoding Encoding => inner.Encoding;

        public override void Write(char value)
        {
            inner.Write(value);
            Take(value);
        }

        public override void Write(string? value)
        {
            inner.Write(value);
            foreach (char c in value ?? "") Take(c);
        }

        public override void WriteLine(string? value)
        {
            inner.WriteLine(value);
            foreach (char c in value ?? "") Take(c);
            Take('\n');
        }

        public override void Flush() => inner.Flush();

        private void Take(char c)
        {
            if (c == '\r') return;
            if (c != '\n')
            {
                _pending.Append(c);
                return;
            }
            log.Line(_pending.ToString());
            _pending.Clear();
        }
    }

    /// <summary>
    /// Keeps a file that only ever grows (events.jsonl) to a size: once it holds <paramref name="maxBytes"/>
    /// or more it becomes <c>NAME.1</c> (replacing the one before) and a new file begins.
    /// </summary>
    public static void RotateIfFull(string path, long maxBytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length < maxBytes) return;
        File.Move(path, path + ".1", overwrite: true);
    }
}

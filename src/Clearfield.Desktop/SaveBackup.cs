using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Clearfield.Desktop;

/// <summary>Keeps a copy of a save before it is replaced, so that an import can always be undone by hand.</summary>
internal static class SaveBackup
{
    /// <summary>
    /// Copies the save at <paramref name="path"/> beside it as <c>NAME.before-import-&lt;UTC stamp&gt;</c> and
    /// returns the copy's path. SQLite's online backup reads one consistent snapshot, the part still in the
    /// -wal file included, so the copy is a whole save on its own even while the game's store is open.
    /// </summary>
    public static string Keep(string path, DateTime utcStamp)
    {
        string stamp = utcStamp.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = path + ".before-import-" + stamp;
        for (int n = 1; File.Exists(target); n++) target = path + ".before-import-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            // No pooling: the copy's file must be closed (and its own log folded in) when this returns.
            using var from = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            using var to = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = target, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
            from.Open();
            to.Open();
            from.BackupDatabase(to);
        }
        catch
        {
            foreach (var f in new[] { target, target + "-wal", target + "-shm" })
            {
                try { File.Delete(f); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
            throw;
        }
        return target;
    }
}

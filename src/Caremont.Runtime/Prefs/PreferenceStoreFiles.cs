using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Caremont.Runtime.Prefs;

/// <summary>Copies of store files made with SQLite's online backup, never by copying a live file.</summary>
public static class PreferenceStoreFiles
{
    /// <summary>
    /// Writes a copy of <paramref name="source"/>'s main database to <paramref name="target"/>:
    /// first to a temporary name beside it, then moved into place, so a reader never
    /// sees half a copy and a failed copy leaves nothing behind.
    /// </summary>
    public static void Backup(SqliteConnection source, string target)
    {
        var full = Path.GetFullPath(target);
        var temp = full + ".partial-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            DeleteWithJournals(temp);
            using (var destination = new SqliteConnection(new SqliteConnectionStringBuilder
                   {
                       DataSource = temp,
                       Mode = SqliteOpenMode.ReadWriteCreate,
                       Pooling = false,
                   }.ToString()))
            {
                destination.Open();
                source.BackupDatabase(destination);
                // A copy is one self-contained file: no log beside it.
                using var command = destination.CreateCommand();
                command.CommandText = "PRAGMA journal_mode = DELETE";
                command.ExecuteNonQuery();
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            DeleteWithJournals(temp);
        }
    }

    /// <summary>Copies the database file at <paramref name="sourcePath"/> (not in use) to <paramref name="target"/>.</summary>
    public static void Backup(string sourcePath, string target)
    {
        using var source = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.GetFullPath(sourcePath),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        source.Open();
        Backup(source, target);
    }

    private static void DeleteWithJournals(string path)
    {
        foreach (var suffix in new[] { "", "-journal", "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Delete(path + suffix);
    }
}

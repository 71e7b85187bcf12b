/*
 * Carries out one save command given on the command line and turns the outcome into an exit code,
 * with results written to one writer and refusals to the other. Listing restore points only reads,
 * so it returns before the data folder lock is asked for. Restore, export and import are tried in
 * that order while the lock is held, and the first option found set is the one carried out.
 * SaveFile does the file work, and a path it returns tells where replaced progress went.
 */
using System.Globalization;
using Caremont.Runtime.Platform;
using Caremont.Runtime.Prefs;

namespace Caremont.Desktop;

/// <summary>The command-line save tools: list and put back restore points, export and import.</summary>
public static class SaveCommands
{
    /// <summary>
    /// Means the request was understood but could not be carried out; a data folder that cannot be
    /// created and one already in use return HeadlessRunner's codes instead.
    /// </summary>
    public const int FailedExitCode = 1;

    public static int Run(HostOptions options, TextWriter output, TextWriter errors)
    {
        var paths = DataPaths.Resolve(options.Args, Environment.GetEnvironmentVariable);
        var dir = paths.DataDirectory;
        if (paths.CreateError is { } reason)
        {
            errors.WriteLine($"Caremont could not create its data folder {dir}: {reason}");
            return HeadlessRunner.StartupFailedExitCode;
        }
        var points = new RestorePoints(paths.RestorePointsDirectory);

        if (options.ListRestorePoints)
        {
            var list = points.List();
            if (list.Count == 0)
            {
                output.WriteLine($"No restore points in {paths.RestorePointsDirectory}.");
                return 0;
            }
            foreach (var p in list)
            {
                // Verify gives null for a readable point and a problem otherwise; an unreadable
                // point stays in the list, only marked.
                var sound = SqlitePreferenceStore.Verify(p.Path) == null ? "" : "  (cannot be read)";
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,2}  {1}  {2,8} bytes  {3}{4}",
                    p.Number, RestorePoints.Describe(p.TakenUtc), p.Bytes, p.Path, sound));
            }
            return 0;
        }

        // Everything below reads or replaces the store: not while a game plays on it.
        using var held = DataFolderLock.TryAcquire(dir);
        // A null lock means the folder is held elsewhere. Once obtained, the lock lasts until Run
        // returns, failures included, because it is a using declaration.
        if (held == null)
        {
            errors.WriteLine($"Caremont is already running with the data folder {dir}; close it first. Nothing was changed.");
            return HeadlessRunner.FolderHeldExitCode;
        }
        try
        {
            if (options.RestoreNumber is { } n)
            {
                // The number is looked up among the points as they stand now, and an unknown one
                // stops here, before any file is touched.
                var point = points.List().FirstOrDefault(p => p.Number == n);
                if (point == null)
                {
                    errors.WriteLine($"There is no restore point {n.ToString(CultureInfo.InvariantCulture)}; --restore-points lists them. Nothing was changed.");
                    return FailedExitCode;
                }
                var aside = SaveFile.RestoreInto(dir, point, DateTime.UtcNow);
                output.WriteLine($"Put back the restore point from {RestorePoints.Describe(point.TakenUtc)}."
                    + (aside == null ? "" : $" The progress it replaced is kept at {aside}."));
                return 0;
            }
            if (options.ExportPath is { } exportTo)
            {
                if (!File.Exists(paths.PreferencesFile))
                {
                    errors.WriteLine($"There is no saved progress in {dir} to export.");
                    return FailedExitCode;
                }
                SaveFile.Export(paths.PreferencesFile, exportTo, DateTime.UtcNow);
                output.WriteLine($"Saved the progress in {dir} to {Path.GetFullPath(exportTo)}.");
                return 0;
            }
            if (options.ImportPath is { } importFrom)
            {
                // The check must come before ImportInto, so that a rejected file leaves the
                // current store as it was.
                var problem = SaveFile.Check(importFrom, ContentCheck());
                if (problem != null)
                {
                    errors.WriteLine(problem + " Nothing was changed.");
                    return FailedExitCode;
                }
                var aside = SaveFile.ImportInto(dir, importFrom, DateTime.UtcNow);
                output.WriteLine($"Loaded {Path.GetFullPath(importFrom)} into {dir}."
                    + (aside == null ? "" : $" The progress it replaced is kept at {aside}."));
                return 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or Microsoft.Data.Sqlite.SqliteException)
        {
            // Unlike the refusals above, this message does not promise that nothing was changed,
            // since the exception may come after SaveFile has begun its work. Exception types
            // outside the filter travel on to the caller.
            errors.WriteLine("That did not work: " + e.Message);
            return FailedExitCode;
        }
        return 0;
    }

    // The values of a save are checked as the game would read them, which needs its content.
    private static Func<IPreferenceStore, IReadOnlyList<string>>? ContentCheck()
    {
        // The content is loaded once and captured by the returned delegate, which SaveFile.Check
        // receives. Unreadable content gives null rather than an error, so an import stays
        // possible without the check of values.
        try
        {
            var config = _Game.Scripts.Gameplay.Layout.GameContent.Load();
            return save => _Game.Scripts.Data.StoredValueCheck.Problems(save, config);
        }
        catch (_Game.Scripts.Data.Content.ContentException e)
        {
            Caremont.Runtime.Diagnostics.Log.Warning("The game's content cannot be read, so a save's values are checked for form only: " + e.Message);
            return null;
        }
    }
}

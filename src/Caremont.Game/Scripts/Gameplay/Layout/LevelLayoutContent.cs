/*
 * Turns the layout names used by the configured locations into checked plans and level templates.
 * LoadFor reads each distinct name once through LevelLayoutReader and has LevelLayoutValidator
 * check the plan against the locations that name it. Only a pass without a single error stores the
 * plans in the session's Plans service and registers their prefabs.
 */
using _Game.Scripts.Session;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Gameplay.Layout;

/// <summary>Reads and checks the floor plan of every location and registers a level template per plan.</summary>
public static class LevelLayoutContent
{
    // The plans the running session's content read.
    private sealed class Plans : Dictionary<string, LevelLayout>
    {
        public Plans() : base(StringComparer.Ordinal) { }
    }

    private static Plans Loaded => SessionContext.Current.Service<Plans>();

    public static IReadOnlyDictionary<string, LevelLayout> Layouts => Loaded;

    /// <summary>Every problem found; the templates of the plans without problems are registered.</summary>
    public static List<ContentError> LoadFor(GameConfig config, string root)
    {
        var errors = new List<ContentError>();
        // A null value marks a layout that could not be read or was rejected. Its key stays, so
        // later locations with the same name neither read the file nor report it again.
        var read = new Dictionary<string, LevelLayout?>(StringComparer.Ordinal);
        foreach (var location in config.levels)
        {
            var id = location.levelPrefab;
            var lf = location.sourceFile.Length > 0 ? location.sourceFile : "location";
            if (!IsPlainName(id))
            {
                // The name becomes part of a file path; keep it to one file inside the layouts folder.
                errors.Add(new ContentError(lf, "levelPrefab", $"'{id}' is not a plain layout name (letters, digits, '-' and '_')"));
                continue;
            }
            if (!read.TryGetValue(id, out var layout))
            {
                layout = null;
                if (!LevelLayoutReader.Exists(root, id))
                    errors.Add(new ContentError(lf, "levelPrefab", $"no layout {ContentReader.DisplayName(LevelLayoutReader.RelativePath(id))}"));
                else
                    try { layout = LevelLayoutReader.Read(root, id); }
                    catch (ContentException e) { errors.AddRange(e.Errors); }
                // A wrong id does not stop the plan from being validated below, so one run reports
                // both kinds of problem.
                if (layout != null && layout.id != id)
                    errors.Add(new ContentError(layout.sourceFile, "id", $"'{layout.id}' does not match its file name '{id}'"));
                read[id] = layout;
            }
            if (layout == null) continue;
            var found = LevelLayoutValidator.Validate(layout, location);
            errors.AddRange(found);
            if (found.Count > 0) read[id] = null;
        }
        // Registration is all or nothing: an error in one location returns here before any plan is
        // stored.
        if (errors.Count > 0) return Dedupe(errors);
        foreach (var (id, layout) in read)
        {
            if (layout == null) continue;
            Loaded[id] = layout;
            LevelPrefabs.Register(id, LevelBuilder.Prefab(layout));
        }
        Log.Info($"Content: {Loaded.Count} level layouts read.");
        return errors;
    }

    public static bool IsPlainName(string id)
    {
        // 'ward-1' passes; '../ward' fails on '.' and '/'. Letters outside ASCII fail too.
        if (id.Length == 0 || id.Length > 64) return false;
        foreach (var c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    private static List<ContentError> Dedupe(List<ContentError> errors)
    {
        // Keeps the first of equal errors in the order found, relying on ContentError's equality.
        var seen = new HashSet<ContentError>();
        var list = new List<ContentError>();
        foreach (var e in errors) if (seen.Add(e)) list.Add(e);
        return list;
    }
}

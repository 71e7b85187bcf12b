using _Game.Scripts.Economy;
using System.Globalization;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Prefs;

namespace _Game.Scripts.Bootstrap;

// Restore points while playing, and the whole save carried out to a file and back in.
public sealed partial class GameSession
{
    /// <summary>Real seconds of play between restore points.</summary>
    public const double RestorePointSeconds = 600;

    public const string SavesFolderName = "saves";

    private RestorePoints? _restorePoints;
    private double _nextRestorePoint = RestorePointSeconds;

    /// <summary>The data folder's restore points (null before start-up reaches the store).</summary>
    public RestorePoints? RestorePoints => _restorePoints;

    /// <summary>Where the settings' export writes and its import looks.</summary>
    public string? SavesFolder => Paths == null ? null : Path.Combine(Paths.DataDirectory, SavesFolderName);

    private void WatchRestorePoints()
    {
        if (_restorePoints == null || Clock.RealTime < _nextRestorePoint) return;
        _nextRestorePoint = Clock.RealTime + RestorePointSeconds;
        TakeRestorePoint();
    }

    /// <summary>Copies the store into a new restore point (nothing when it is not on disk).</summary>
    public RestorePoint? TakeRestorePoint()
    {
        if (_restorePoints == null || PlayerPrefs.Store is not SqlitePreferenceStore { IsReadOnly: false } store) return null;
        return _restorePoints.Take(store, DateTime.UtcNow);
    }

    /// <summary>The settings' export: the whole save into the saves folder. Returns the player's message.</summary>
    public string ExportSave()
    {
        if (PlayerPrefs.Store is not SqlitePreferenceStore store || SavesFolder is not { } folder)
            return "There is no saved progress to export in this session.";
        try
        {
            Directory.CreateDirectory(folder);
            var now = DateTime.UtcNow;
            var path = Path.Combine(folder, "caremont-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + SaveFile.Extension);
            SaveFile.Export(store, path, now);
            Log.Info($"Save exported to {path}");
            return "Saved to " + path;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Exporting the save failed");
            return "The save could not be written: " + e.Message;
        }
    }

    /// <summary>
    /// The settings' import: the newest save file in the saves folder, checked first, replaces
    /// the progress in one change and the location starts again from it.
    /// </summary>
    public string ImportSave(string? path = null)
    {
        if (PlayerPrefs.Store is not SqlitePreferenceStore { IsReadOnly: false } store || SavesFolder is not { } folder)
            return "Progress cannot be replaced in this session.";
        path ??= NewestSave(folder);
        if (path == null) return $"Put a {SaveFile.Extension} file in {folder} and press Import again.";
        var problem = GameConfig.Instance is { } checkedBy
            ? SaveFile.Check(path, save => StoredValueCheck.Problems(save, checkedBy))
            : SaveFile.Check(path);
        if (problem != null)
        {
            Log.Warning("Import refused: " + problem);
            return problem;
        }
        try
        {
            // What is replaced stays within reach.
            TakeRestorePoint();
            store.ReplaceWith(path);
            var config = GameConfig.Instance;
            if (config != null) StoredValueCheck.Run(config);
            CurrencyManager.RaiseUpdateBalance(CurrencyType.Money, CurrencyManager.GetBalance(CurrencyType.Money));
            CurrencyManager.RaiseUpdateBalance(CurrencyType.Diamond, CurrencyManager.GetBalance(CurrencyType.Diamond));
            GameManager.instance?.LoadLevel();
            Log.Info($"Save imported from {path}");
            return "Loaded " + Path.GetFileName(path);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Importing {path} failed");
            return "The save could not be loaded: " + e.Message;
        }
    }

    /// <summary>The settings' list of saves to import.</summary>
    public UI.Settings.ImportSavesScreen? ImportList { get; private set; }

    private static readonly string[] PeekKeys = { "TotalLevelsCleared", "Money" };

    /// <summary>The saves in the saves folder, newest first, with the hospital and money each holds.</summary>
    public (IReadOnlyList<UI.Settings.SaveEntry> Saves, string Folder) ListSaves()
    {
        var list = new List<UI.Settings.SaveEntry>();
        if (SavesFolder is not { } folder) return (list, "");
        if (!Directory.Exists(folder)) return (list, folder);
        FileInfo[] files;
        try { files = new DirectoryInfo(folder).GetFiles("*" + SaveFile.Extension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Save list: {folder} could not be read ({e.Message}).");
            return (list, folder);
        }
        var levels = GameConfig.Instance?.levels;
        foreach (var file in files.OrderByDescending(f => f.LastWriteTimeUtc).Take(UI.Settings.ImportSavesScreen.MaxRows * 2))
        {
            if (SaveFile.Peek(file.FullName, PeekKeys) is not { } peek) continue;
            var cleared = peek.Values.TryGetValue("TotalLevelsCleared", out var c) && int.TryParse(c, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? Math.Max(0, n) : 0;
            var location = "";
            if (levels is { Count: > 0 })
            {
                location = Localization.Get(levels[cleared % levels.Count].titleLocalizeKey);
                if (cleared >= levels.Count) location += UI.Statistics.StatisticsScreen.RoundLabel(cleared / levels.Count + 1);
            }
            var money = peek.Values.TryGetValue("Money", out var m) && double.TryParse(m, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : 0;
            list.Add(new UI.Settings.SaveEntry(file.FullName, file.Name, peek.ExportedUtc ?? file.LastWriteTimeUtc, location,
                CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, money, false, true)));
            if (list.Count == UI.Settings.ImportSavesScreen.MaxRows) break;
        }
        return (list, folder);
    }

    private static string? NewestSave(string folder)
    {
        if (!Directory.Exists(folder)) return null;
        return new DirectoryInfo(folder).GetFiles("*" + SaveFile.Extension)
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .FirstOrDefault()?.FullName;
    }
}

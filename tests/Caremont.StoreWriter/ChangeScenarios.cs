/*
 * Plays one named change to saved progress against a store in a data folder, and can kill its own
 * process partway to leave the folder as a crash would. A scenario takes two runs on the same
 * folder: one with "prepare" to write the starting state, then one with a number saying at which
 * write or step to die. Run handles the changes made through an open store, by way of Prepare and
 * Play, and counts writes with the store's BeforeWrite hook. The two swap names go to Swap, which
 * counts the steps reported by the import or restore instead.
 */
using _Game.Scripts.Gameplay.Layout;
using _Game.Scripts.Economy.Trade;
using System.Diagnostics;
using System.Globalization;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using _Game.Scripts.Economy;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Prefs;

namespace Caremont.StoreWriter;

/// <summary>
/// The changes of progress the kill test interrupts, each played through the game's own
/// code on a store in a data folder.
/// </summary>
internal static class ChangeScenarios
{
    /// <summary>
    /// Each name needs a case in Play, except the two swaps, which Run sends to Swap before any
    /// store is opened.
    /// </summary>
    public static readonly string[] Names = ["move", "unlock-room", "room-level", "checkpoint-level", "upgrade", "task-claim", "first-open", "tour-box-grant", "tour-box-open",
        "credit", "box-open", "store-purchase", "daily-claim", "offline-credit", "investor-gift", "notification-gift", "import-swap", "restore-swap"];

    /// <summary>
    /// killAt is "prepare" or a whole number; other text makes int.Parse throw. Returns 0 when
    /// done, 2 when the store did not open and 5 when the game code refused the change.
    /// </summary>
    public static int Run(string name, string dataDir, string killAt)
    {
        if (name is "import-swap" or "restore-swap") return Swap(name, dataDir, killAt);
        var opened = PreferenceStoreFactory.Open(dataDir);
        if (opened.Store is not SqlitePreferenceStore store)
        {
            Console.Error.WriteLine($"store did not open: {opened.Status} {opened.PlayerMessage}");
            return 2;
        }
        PlayerPrefs.Store = store;
        var config = GameContent.LoadAndInstall();
        // A trusted time, as a game that has heard from its time source has.
        var clock = _Game.Scripts.Session.SessionContext.Current.Service<_Game.Scripts.Time.TrustedClockState>();
        // A fixed instant, so the prepare run and the later run on the same folder see the same
        // time.
        clock.Now = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
        clock.HasTime = clock.IsServerSynced = true;
        var location = config.levels[0];
        foreach (var room in location.generators) room.CalculateStats();

        if (killAt == "prepare")
        {
            Prepare(name, location);
            store.Dispose();
            return 0;
        }

        var limit = int.Parse(killAt, CultureInfo.InvariantCulture);
        var writes = 0;
        // Hooked up only now, so writes made while loading content are not counted. With killAt 3
        // the first two calls return and the third kills the process. A limit above the total lets
        // the change finish and prints its number of writes, which tells a caller the range of
        // useful kill points.
        store.BeforeWrite = () =>
        {
            if (++writes < limit) return;
            Process.GetCurrentProcess().Kill(); // SIGKILL on Linux: nothing after this runs
            // Kill may return before the process is gone; sleeping here keeps the store from going
            // on with the write.
            Thread.Sleep(Timeout.Infinite);
        };
        var ok = Play(name, location);
        // Unhooked before Dispose, so nothing written while closing is counted or killed.
        store.BeforeWrite = null;
        Console.WriteLine(ok ? "writes " + writes.ToString(CultureInfo.InvariantCulture) : "refused");
        store.Dispose();
        return ok ? 0 : 5;
    }

    // The swaps run on a folder no game has open: the old store, with part of it still in its
    // log, is replaced by a save (or a restore point) holding other values.
    private static int Swap(string name, string dataDir, string killAt)
    {
        var save = Path.Combine(dataDir, "incoming" + SaveFile.Extension);
        var points = new RestorePoints(Path.Combine(dataDir, Caremont.Runtime.Platform.DataPaths.RestorePointsFolderName));
        if (killAt == "prepare")
        {
            var opened = (SqlitePreferenceStore)PreferenceStoreFactory.Open(dataDir).Store;
            opened.SetString("Money", "1000");
            opened.SetInt("Diamond", 5);
            // The save or restore point is taken here, between the two sets of values, so it holds
            // 1000 and 5 while the store goes on to 2000, 9 and a NormalBox entry. The values
            // found afterwards tell which side won.
            if (name == "import-swap") SaveFile.Export(opened, save, DateTime.UtcNow);
            else points.Take(opened, DateTime.UtcNow.AddMinutes(-1));
            opened.SetString("Money", "2000");
            opened.SetInt("Diamond", 9);
            opened.SetInt("NormalBox", 3);
            // Killed, not closed: the last values are only in the log.
            Process.GetCurrentProcess().Kill();
            Thread.Sleep(Timeout.Infinite);
        }
        var limit = int.Parse(killAt, CultureInfo.InvariantCulture);
        var steps = 0;
        // Called back by the import or restore; only the number of calls matters, not the text
        // passed.
        void Step(string _)
        {
            if (++steps < limit) return;
            Process.GetCurrentProcess().Kill();
            Thread.Sleep(Timeout.Infinite);
        }
        if (name == "import-swap") SaveFile.ImportInto(dataDir, save, DateTime.UtcNow, Step);
        else SaveFile.RestoreInto(dataDir, points.List()[0], DateTime.UtcNow, Step);
        // Same wording as in Run, so the output of both kinds of scenario reads alike.
        Console.WriteLine("writes " + steps.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// The tour and first-open cases return early, before any currency is added or room unlocked;
    /// the others share that funding.
    /// </summary>
    private static void Prepare(string name, LevelConfig location)
    {
        if (name is "tour-box-grant" or "tour-box-open")
        {
            PlayerPrefs.SetInt(_Game.Scripts.Tutorial.TutorialState.TutorialStepKey, _Game.Scripts.Tutorial.TutorialState.BoxStep);
            if (name == "tour-box-open")
            {
                GameConfig.NormalBox = 1;
                PlayerPrefs.SetInt(_Game.Scripts.Tutorial.TutorialState.TourBoxGivenKey, 1);
            }
            return;
        }
        if (name == "first-open")
        {
            PlayerPrefs.SetInt("Diamond", 0); // a store that exists, with nothing granted yet
            return;
        }
        CurrencyManager.AddToBalance(CurrencyType.Money, 1e12);
        switch (name)
        {
            case "box-open":
                GameConfig.NormalBox = 2;
                GameConfig.IsFirstBox = false;
                break;
            case "daily-claim":
                new _Game.Scripts.Time.Rewards.DailyRewardCalendar(GameConfig.Instance.dailyRewards).ResetData();
                break;
            case "offline-credit":
                // The same 7200 that Play later passes to Credit.
                _Game.Scripts.Time.Rewards.OfflineEarnings.Keep(7200);
                break;
            case "store-purchase":
                CurrencyManager.AddToBalance(CurrencyType.Diamond, 10_000);
                break;
        }
        CurrencyManager.AddToBalance(CurrencyType.Diamond, 7);
        var first = location.generators[0];
        first.IsUnlocked = true;
        switch (name)
        {
            case "move":
                // Progress on several locations, so the reset has plenty to write.
                foreach (var l in GameConfig.Instance.levels)
                {
                    // Whole-number halving: 25 levels give 12, and a single level gives 0, which
                    // is raised to 1.
                    foreach (var g in l.generators) { g.IsUnlocked = true; g.CurrentLevel = Math.Max(1, g.totalLevels / 2); }
                    foreach (var u in l.upgrades.upgrades) u.IsUnlocked = true;
                }
                // Must follow the loop, which has just set this location's rooms to half level
                // too.
                foreach (var g in location.generators) g.CurrentLevel = g.totalLevels;
                break;
            case "checkpoint-level":
                // One level short, so a single purchase reaches the checkpoint: with laps at 25
                // the room starts at 24.
                first.CurrentLevel = first.checkpointLevels[0].laps - 1;
                break;
            case "room-level":
                // Already past the first checkpoint, so the purchase does not land on it: with
                // laps at 25 it goes from 26 to 27.
                first.CurrentLevel = first.checkpointLevels[0].laps + 1;
                break;
        }
    }

    /// <summary>
    /// Returns whether the game code accepted the change; false becomes "refused" in Run.
    /// </summary>
    private static bool Play(string name, LevelConfig location)
    {
        var first = location.generators[0];
        first.CalculateStats();
        switch (name)
        {
            case "move":
                return Purchases.MoveToNextLocation();
            case "unlock-room":
                return Purchases.TryUnlockRoom(location.generators[1]);
            case "room-level":
                return Purchases.TryBuyRoomLevel(first, out _);
            case "checkpoint-level":
                // Buying the level is not enough: without a checkpoint reached, the scenario
                // counts as refused.
                return Purchases.TryBuyRoomLevel(first, out var reached) && reached != null;
            case "upgrade":
                return Purchases.TryBuyUpgrade(location.upgrades.upgrades[0], location);
            case "tour-box-grant":
                return new _Game.Scripts.Tutorial.TutorialState().GiveTourBox(() => GameConfig.NormalBox, n => GameConfig.NormalBox = n);
            case "tour-box-open":
                // The seed is fixed so that repeated runs draw the same numbers.
                return StoreOffers.OpenBox(GameConfig.Instance.shopData, _Game.Scripts.Data.BoxType.Regular, fromStore: true, new Random(7).NextDouble, out _) == StoreRefusal.None;
            case "credit":
                return CurrencyManager.AddToBalance(CurrencyType.Money, 1234.5, MoneySource.Patients);
            case "box-open":
                return StoreOffers.OpenBox(GameConfig.Instance.shopData, _Game.Scripts.Data.BoxType.Regular, fromStore: true, new Random(3).NextDouble, out _) == StoreRefusal.None;
            case "store-purchase":
                return StoreOffers.BuyGift(GameConfig.Instance, 5000) == StoreRefusal.None;
            case "daily-claim":
                return new _Game.Scripts.Time.Rewards.DailyRewardCalendar(GameConfig.Instance.dailyRewards).Collect(0) != null;
            case "offline-credit":
                return _Game.Scripts.Time.Rewards.OfflineEarnings.Credit(5000, 7200, clearPending: true);
            case "investor-gift":
                return CurrencyManager.AddToBalance(CurrencyType.Money, 99_000, MoneySource.Investor);
            case "notification-gift":
                return _Game.Scripts.Time.Rewards.NotificationGifts.PayConsentReward(10);
            case "first-open":
                _Game.Scripts.Gameplay.GameManager.FirstTimeOpen();
                // FirstTimeOpen gives no result to check here, so this case is never reported as
                // refused.
                return true;
            case "task-claim":
                var task = location.ActiveTasks!;
                return Purchases.ClaimTask(task, withReward: true, () => location.ActiveTasks);
            default:
                // Reached only when playing; a prepare run with an unknown name just gets the
                // common funding.
                throw new ArgumentException("unknown scenario " + name);
        }
    }
}

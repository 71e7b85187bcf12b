namespace _Game.Scripts.Economy;

/// <summary>Where a credit came from, for the balance figures (what share of the money patients earn).</summary>
public enum MoneySource
{
    /// <summary>Unsorted: starting money, arrival rewards, tools.</summary>
    Other,
    /// <summary>Treatments paid by patients.</summary>
    Patients,
    Litter,
    Investor,
    /// <summary>Task rewards.</summary>
    Tasks,
    /// <summary>Earnings for time away.</summary>
    Offline,
    /// <summary>The daily calendar.</summary>
    Daily,
    /// <summary>The store's money gift, the notification gifts, the friends' gifts.</summary>
    Gifts,
    /// <summary>The rewards of a room's checkpoints.</summary>
    Checkpoints,
    /// <summary>The room panel's money for a video.</summary>
    RoomOffer,
    /// <summary>The gem packs of the store.</summary>
    GemPacks,
    /// <summary>Boxes that pay gems for items already owned.</summary>
    Boxes,
}

/// <summary>The names the summary lines and the balance report give the sources.</summary>
public static class MoneySourceNames
{
    public static string Key(MoneySource source) => source switch
    {
        MoneySource.Patients => "patients",
        MoneySource.Litter => "litter",
        MoneySource.Investor => "investor",
        MoneySource.Tasks => "tasks",
        MoneySource.Offline => "offline",
        MoneySource.Daily => "daily",
        MoneySource.Gifts => "gifts",
        MoneySource.Checkpoints => "checkpoints",
        MoneySource.RoomOffer => "roomOffers",
        MoneySource.GemPacks => "gemPacks",
        MoneySource.Boxes => "boxes",
        _ => "other",
    };
}

namespace _Game.Scripts.Time;

/// <summary>
/// What holds the timed effects (the game's configuration): each effect's designed length and its
/// stored end. The clock reaches it through this, so time needs nothing from the configuration's side.
/// </summary>
public interface ITimedEffectOwner
{
    /// <summary>Minutes one video adds to the x2 video boost.</summary>
    int VideoBoostMinutes { get; }

    /// <summary>Minutes one purchase adds to the small or the big store boost.</summary>
    int StoreBoostMinutes(bool big);

    /// <summary>Seconds an invited assistant stays.</summary>
    int InviteLifeSeconds { get; }

    /// <summary>Seconds after an invitation before the next may come.</summary>
    int InviteCooldownSeconds { get; }

    DateTime VideoBoostEnd { get; set; }

    /// <summary>Seconds the video boost held ahead when its last video was watched; 0 when never stored.</summary>
    double VideoBoostWatchedSeconds { get; set; }
    DateTime SmallStoreBoostEnd { get; set; }
    DateTime BigStoreBoostEnd { get; set; }
    DateTime InviteExpiry { get; set; }
    DateTime InviteCooldownEnd { get; set; }

    /// <summary>The video reward records, timed or not.</summary>
    IEnumerable<RewardModel> RewardRecords { get; }
}

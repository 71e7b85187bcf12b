using _Game.Scripts.Data.Core;
using Caremont.Runtime.Prefs;

namespace _Game.Scripts.Data;

/// <summary>The player's display choices, read from and written to the store as they change.</summary>
public sealed class DisplaySettings
{
    /// <summary>Payback times and the best-buy badge on the room panel, the upgrades screen and over the rooms.</summary>
    public bool BestBuyHints
    {
        get => PlayerPrefsUtility.GetBool("BestBuyHints", true);
        set => PlayerPrefsUtility.SetBool("BestBuyHints", value);
    }

    /// <summary>Size of the overlay in percent of its normal size (75 to 200); anything else stored reads as 100.</summary>
    public int UiScale
    {
        get
        {
            var v = PlayerPrefsUtility.GetInt("UiScale", GameConfig.UiScaleDefault);
            return v is >= GameConfig.UiScaleMin and <= GameConfig.UiScaleMax ? v : GameConfig.UiScaleDefault;
        }
        set => PlayerPrefsUtility.SetInt("UiScale", Math.Clamp(value, GameConfig.UiScaleMin, GameConfig.UiScaleMax));
    }

    /// <summary>How large amounts are written; a stored name that is not a notation reads as the short notation.</summary>
    public NumberNotation NumberNotation
    {
        get
        {
            var text = PlayerPrefsUtility.GetString("NumberNotation", nameof(NumberNotation.Short));
            // Exact names only: Enum.TryParse would also take "1" or " Scientific ".
            foreach (var n in Enum.GetValues<NumberNotation>())
                if (string.Equals(text, n.ToString(), StringComparison.Ordinal)) return n;
            return NumberNotation.Short;
        }
        set => PlayerPrefsUtility.SetString("NumberNotation", Enum.IsDefined(value) ? value.ToString() : nameof(NumberNotation.Short));
    }

    /// <summary>No camera glides, fewer particles.</summary>
    public bool ReducedMotion
    {
        get => PlayerPrefsUtility.GetBool("ReducedMotion", false);
        set => PlayerPrefsUtility.SetBool("ReducedMotion", value);
    }

    /// <summary>The window covers the screen (the desktop host reads it at start and on every change).</summary>
    public bool FullScreen
    {
        get => PlayerPrefsUtility.GetBool("FullScreen", false);
        set => PlayerPrefsUtility.SetBool("FullScreen", value);
    }
}

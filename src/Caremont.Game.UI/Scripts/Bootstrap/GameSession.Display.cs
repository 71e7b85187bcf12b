using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;

namespace _Game.Scripts.Bootstrap;

public sealed partial class GameSession
{
    /// <summary>
    /// Canvas units the overlay needs: its bottom bar, right column and header meet below
    /// this, so a large UI scale on a small window enlarges only this far.
    /// </summary>
    public static readonly Vector2 LayoutMinimum = new(960, 600);

    /// <summary>Raised after the display settings were applied (the desktop host re-reads full screen).</summary>
    public event Action? DisplaySettingsChanged;

    /// <summary>UI scale and number notation from the store, applied at once; the others are read where they act.</summary>
    public void ApplyDisplaySettings()
    {
        Canvas.MinimumSize = LayoutMinimum;
        Canvas.UserScale = GameConfig.UiScale / 100f;
        CurrencyFormat.Install(NumberNotations.Formatter(GameConfig.NumberNotation));
        DisplaySettingsChanged?.Invoke();
    }
}

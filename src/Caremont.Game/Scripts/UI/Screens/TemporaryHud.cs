/*
 * Keeps three labels in a bar in step with the current level and the currency balances. Build adds
 * the component and creates the labels; from then on Update does the writing. Balance events only
 * set a flag, so the amounts are formatted at most once a frame, while the level is compared with
 * the last one shown.
 */
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Screens;

/// <summary>
/// A plain readout of the location, money and gems over the game scene until
/// the full header and HUD take its place.
/// </summary>
public sealed class TemporaryHud : Component
{
    private UIText? _place;
    private UIText? _money;
    private UIText? _gems;
    /// <summary>
    /// Starts true so the first Update with labels fills in the balances without waiting for an
    /// event.
    /// </summary>
    private bool _dirty = true;
    private LevelConfig? _shownLevel;

    public static TemporaryHud Build(GameObject owner, UIElement parent)
    {
        var hud = owner.AddComponent<TemporaryHud>();
        var root = parent.Add(new UIElement("TemporaryHud"));
        root.Stretch();
        // First among the siblings, so elements added to the same parent draw over the bar.
        root.SetSiblingIndex(0);
        var bar = UiKit.Panel(root, "Bar", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(1240, 64), UiKit.TealDark.WithAlpha(0.85f), 32);
        bar.Pivot = new Vector2(0.5f, 0);
        hud._place = UiKit.Label(bar, "Place", "", 26, Color.White, bold: true, align: TextAlign.Left);
        hud._place.Stretch(left: 32, right: 620);
        hud._money = UiKit.Label(bar, "Money", "", 28, UiKit.Sun, bold: true, align: TextAlign.Right);
        hud._money.Stretch(left: 640, right: 200);
        hud._gems = UiKit.Label(bar, "Gems", "", 28, UiKit.Mint, bold: true, align: TextAlign.Right);
        hud._gems.Stretch(left: 1050, right: 32);
        return hud;
    }

    /// <summary>
    /// Paired with OnDisable: the event is static and would otherwise keep calling a disabled
    /// component.
    /// </summary>
    protected override void OnEnable() => CurrencyManager.OnUpdateBalance += OnBalance;
    protected override void OnDisable() => CurrencyManager.OnUpdateBalance -= OnBalance;

    private void OnBalance(CurrencyType id, double balance) => _dirty = true;

    protected override void Update()
    {
        var level = GameConfig.CurrentLevelObject;
        if (level != _shownLevel && _place != null)
        {
            _shownLevel = level;
            _place.Text = level != null ? $"{Localization.Get(level.titleLocalizeKey)}  ·  {level.country}" : "";
        }
        // The labels are assigned only after AddComponent returns; leaving before the flag is
        // cleared keeps the pending refresh.
        if (!_dirty || _money == null || _gems == null) return;
        _dirty = false;
        _money.Text = CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, CurrencyManager.GetBalance(CurrencyType.Money), false, false);
        _gems.Text = CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Diamond, CurrencyManager.GetBalance(CurrencyType.Diamond), false, false);
    }
}

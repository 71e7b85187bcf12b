/*
 * Runs one litter spot: SetRefs gathers and hides the look variants, Show arms the spot and
 * reveals one, and OnClick disarms it and pays out. SetRefs must run before Show, which picks from
 * the list it fills. IsActive gates collection, so OnClick does nothing until Show has run.
 */
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Stage;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;

namespace _Game.Scripts.Characters;

/// <summary>A litter spot placed in advance: shown by the level's schedule, collected by a tap or the janitor.</summary>
public sealed class Trash : Component
{
    public bool IsActive { get; private set; }
    public readonly List<GameObject> trashObjects = new();
    public TapTarget? colliderButton;
    public double LastReward { get; private set; }

    /// <summary>The spot's look variants are its direct children.</summary>
    public void SetRefs()
    {
        trashObjects.Clear();
        foreach (var c in transform.Children)
        {
            trashObjects.Add(c.gameObject);
            c.gameObject.SetActive(false);
        }
    }

    protected override void OnEnable() => colliderButton?.SetListener(OnClick);
    protected override void OnDisable() => colliderButton?.SetListener(null);

    public void Show()
    {
        IsActive = true;
        gameObject.SetActive(true);
        colliderButton?.SetListener(OnClick);
        // With no variants the index is -1, which the loop never matches.
        var chosen = trashObjects.Count > 0 ? Scene.Random.Range(0, trashObjects.Count) : -1;
        for (var i = 0; i < trashObjects.Count; i++) trashObjects[i].SetActive(i == chosen);
    }

    public void OnClick()
    {
        if (!IsActive) return;
        // Cleared before paying, so a repeated tap earns nothing.
        IsActive = false;
        foreach (var o in trashObjects) o.SetActive(false);
        var range = GameConfig.CachedInstance?.trashRewardAmountRange ?? default;
        // Seconds of earnings to pay: range 2 to 6 with a roll of 0.5 gives 4, so a level earning
        // 10 per second yields 40.
        var r = range.X + Scene.Random.Value * (range.Y - range.X);
        var level = ICharacterGame.Current?.CurrentLevel;
        var reward = (level?.EarningsPerSeconds ?? 0) * r;
        // Reset first, so a reward below 1 doesn't leave the previous amount here.
        LastReward = 0;
        if (reward < 1) return;
        LastReward = reward;
        CurrencyManager.AddToBalance(CurrencyType.Money, reward, MoneySource.Litter);
        var label = CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, reward, false, true);
        ICharacterPresenter.Current?.ShowCoinEarnUIElement(transform, label);
        gameObject.SetActive(false);
    }
}

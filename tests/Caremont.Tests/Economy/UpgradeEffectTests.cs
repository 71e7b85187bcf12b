using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Economy;
using _Game.Scripts.Economy.Trade;
using Caremont.Tests.Gameplay;

namespace Caremont.Tests.Economy;

/// <summary>
/// Every kind of location upgrade, bought in a running location whose only open room is at its
/// last level (so no level purchase can recompute it), against the same run with nothing bought.
/// Each case is staffed so that what the upgrade improves is what holds the location back.
/// </summary>
public class UpgradeEffectTests
{
    private const int Location = 0;
    private const double Warm = 20;
    private const double Window = 120;
    private static readonly int[] Seeds = [1, 2, 3];

    public sealed record Case(string Upgrade, int Room, int Customers, int Assistants);

    public static TheoryData<Case> Cases => new()
    {
        new("l1_up_triage_bay_equipment", 0, 3, 1),
        new("l1_up_faster_x_ray_suite", 1, 3, 1),
        new("l1_up_hospital_fundraiser", 0, 3, 1),
        new("l1_up_night_shift_nurse", 0, 6, 1),
        new("l1_up_comfortable_shoes", 0, 1, 4),
        new("l1_up_extra_waiting_chairs", 0, 1, 4),
    };

    private sealed record Run(eUpgradeType Kind, double Production, float Time, double Earned, int Served, double MeanTreatment);

    private static Run Play(Case c, int seed, bool buy)
    {
        using var f = new LevelFixture(Location, seed, before: config =>
        {
            var l = config.levels[Location];
            l.initialCustomerCount = c.Customers;
            l.initialAssistantsCount = c.Assistants;
            var g = l.generators[c.Room];
            g.IsUnlocked = true;
            g.CurrentLevel = g.totalLevels;
        });
        f.RunUntilStarted();
        f.Run(Warm);
        var location = f.Location;
        var room = location.generators[c.Room];
        var u = location.upgrades.upgrades.Single(x => x.key == c.Upgrade);
        // Both runs get the price, so the only difference is the purchase.
        CurrencyManager.AddToBalance(CurrencyType.Money, u.unlockCost.value);
        if (buy) Assert.True(Purchases.TryBuyUpgrade(u, location));
        var production = room.currentProduction;
        var time = room.currentTime;

        double earned = 0;
        var served = 0;
        f.Level.PatientPaid += (_, amount) => { earned += amount; served++; };
        // Treatments begun after the purchase, timed from the first frame the patient lies down to its leaving.
        var started = new Dictionary<Customer, double>();
        var durations = new List<double>();
        var now = 0.0;
        for (var frame = 0; frame < Window / LevelFixture.Step; frame++)
        {
            f.Frame();
            now += LevelFixture.Step;
            // A new assistant arrives in a box the player opens.
            foreach (var a in f.Level.assistants)
                if (!a.IsRevealed) a.OnBoxButtonClicked(false);
            foreach (var p in f.Level.customers)
            {
                if (p.state == CustomerState.ReceivingTreatment && !p.IsLeaving) started.TryAdd(p, now);
                else if (p.IsLeaving && started.Remove(p, out var t0)) durations.Add(now - t0);
            }
        }
        return new Run(u.rewardType, production, time, earned, served, durations.Count == 0 ? double.NaN : durations.Average());
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bought_upgrade_acts_at_once_on_a_maxed_room(Case c)
    {
        var bought = Seeds.Select(s => Play(c, s, buy: true)).ToList();
        var control = Seeds.Select(s => Play(c, s, buy: false)).ToList();
        var kind = bought[0].Kind;
        switch (kind)
        {
            case eUpgradeType.GeneratorProduction or eUpgradeType.MasterProductionMultiplier:
                Assert.True(bought[0].Production > control[0].Production, "the room pays more per patient from the purchase on");
                break;
            case eUpgradeType.GeneratorTime:
                Assert.True(bought[0].Time < control[0].Time, "the room's treatments are shorter from the purchase on");
                var measured = bought.Average(r => r.MeanTreatment);
                var before = control.Average(r => r.MeanTreatment);
                Assert.True(measured < before * 0.9, $"treatments took {measured:F2} s after the purchase against {before:F2} s without");
                return;
        }
        double earned = bought.Sum(r => r.Earned), without = control.Sum(r => r.Earned);
        Assert.True(earned > without * 1.05,
            $"{c.Upgrade}: earned {earned:F0} in {Seeds.Length} × {Window} s after buying it, against {without:F0} without");
    }
}

/*
 * Drives the two friend popups, AssistantInvite for picking a helper and AssistantReward for
 * collecting gifts, through the same handlers a tap would call. Each test makes an InviteConfig
 * with Config, passes it to BuildInvite or BuildRewards, opens the popup and then reads the
 * outcome from its cards and views, PlayerPrefs, GameConfig or the shared SocialScope. The scope
 * supplies the clock, the rewarded video and the game config, so a test sets time or the video's
 * answer before the tap that depends on it. Effects that leave the popups are caught by two
 * recorders, a list of spawned friends and a reset counter.
 */
using _Game.Scripts.UI.Common;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Time;
using _Game.Scripts.UI.Invite;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Randomness;

namespace Caremont.Tests.Social;

public sealed class InviteTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this scope is built afresh
    /// every time and Dispose ends it before its state can reach the next case.
    /// </summary>
    private readonly SocialScope _s = new();
    /// <summary>
    /// Filled by the SpawnInvitedFriend callback in Services; an empty list is how the tests prove
    /// that an invitation was refused.
    /// </summary>
    private readonly List<InvitedPlayerInfo> _spawned = new();
    private int _inviteStateResets;

    public InviteTests()
    {
        // These lengths, in seconds, are what later assertions are computed from: the stay ends at
        // 600, the pause at 600 + 900 = 1500, and the gift wait restarts at 60.
        _s.Config.assistantInviteLifeTime = 600;
        _s.Config.assistantInviteCooldownTimer = 900;
        _s.Config.assistantInviteRewardTimer = 60;
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Bonuses are fractions, so 0.15 means 15%, and one left at zero is a bonus the item doesn't
    /// have.
    /// </summary>
    private static PlayerShopModel Item(int id, ItemType type, ItemRarity rarity = ItemRarity.Common, float profit = 0, float speed = 0, float time = 0) => new()
    {
        id = id, itemType = type, itemRarity = rarity, itemName = "Item " + id,
        taskRewardMultiple = profit, speedMultiple = speed, taskTimeMultiple = time,
    };

    /// <summary>
    /// Explicit names replace the generated ones; without them each model gets its own name,
    /// "Friend 0" upward, so a test can tell friends apart by name alone.
    /// </summary>
    private static InviteConfig Config(int models, params string[] names)
    {
        var config = new InviteConfig();
        config.userNames.AddRange(names.Length > 0 ? names : Enumerable.Range(0, models).Select(i => "Friend " + i));
        // The id ranges start 100 apart so head, body and misc items stay distinct in these small
        // lists. Only even models get a misc item, which gives each list a model 1 with a null
        // misc.
        for (var i = 0; i < models; i++)
            config.inviteModels.Add(new InviteModel
            {
                face = "face" + i,
                userImage = "portrait" + i,
                head = Item(100 + i, ItemType.Head, ItemRarity.Rare),
                body = Item(200 + i, ItemType.Body, ItemRarity.Epic),
                misc = i % 2 == 0 ? Item(300 + i, ItemType.Misc, ItemRarity.Legendary) : null,
            });
        return config;
    }

    /// <summary>
    /// A new object on each read, but its callbacks write to this test's own fields, so several
    /// popups built in one test add to the same list and counter.
    /// </summary>
    private _Game.Scripts.UI.Common.RewardScreenServices Services => new()
    {
        EarningsPerSecond = _s.Services.EarningsPerSecond,
        ShowQueued = _s.Services.ShowQueued,
        ShowRewardedVideo = _s.Services.ShowRewardedVideo,
        FlyGems = _s.Services.FlyGems,
        SpawnInvitedFriend = _spawned.Add,
        InviteButtonToInviteState = () => _inviteStateResets++,
    };

    /// <summary>
    /// Registers the view with the HUD and steps the scope once before returning, so a test
    /// receives a popup the HUD already knows but which it still has to open.
    /// </summary>
    private AssistantInvite BuildInvite(InviteConfig config)
    {
        var popup = AssistantInvite.Build(_s.Hud.Scene.CreateObject("Invite"), _s.Hud.Canvas, config, Services);
        _s.Hud.Views.Register(popup.view);
        _s.Step();
        return popup;
    }

    private AssistantReward BuildRewards(InviteConfig config)
    {
        var popup = AssistantReward.Build(_s.Hud.Scene.CreateObject("Rewards"), _s.Hud.Canvas, config, Services);
        _s.Hud.Views.Register(popup.view);
        _s.Step();
        return popup;
    }

    /// <summary>
    /// Goes by the active root, because the popup keeps its unused cards and only hides them.
    /// </summary>
    private static int Shown(IEnumerable<CharacterInviteCard> cards) => cards.Count(c => c.root.ActiveSelf);

    [Fact]
    public void Four_models_draw_two_or_three_candidates_and_the_other_cards_stay_hidden()
    {
        var counts = new HashSet<int>();
        for (var seed = 0; seed < 30; seed++)
        {
            // Seeding comes before the popup is built and opened, so each pass has a draw fixed by
            // its seed and a failure can be repeated.
            _s.Hud.Scene.Random.InitState(seed);
            var popup = BuildInvite(Config(4));
            popup.ShowInvitePop();
            var shown = Shown(popup.cards);
            Assert.InRange(shown, 2, 3);
            Assert.Equal(popup.Candidates!.Count, shown);
            // Guards against one friend filling two cards, which the count check alone would let
            // through.
            Assert.Equal(shown, popup.Candidates.Distinct().Count());
            counts.Add(shown);
            // The popups share one scene, so each is closed and switched off before the next seed
            // builds another.
            popup.OnClose();
            popup.gameObject.SetActive(false);
        }
        // The range check would also pass if the draw gave two every time; collecting the counts
        // proves that both sizes occur.
        Assert.Equal(new HashSet<int> { 2, 3 }, counts);
    }

    [Fact]
    public void Three_models_always_draw_two()
    {
        // One generator serves all fifty draws, so the result is checked over changing random
        // states and not fifty times over the same one.
        var random = new GameRandom(1);
        for (var i = 0; i < 50; i++) Assert.Equal(2, InviteConfig.DrawCount(3, random));
    }

    [Fact]
    public void The_same_candidates_come_back_within_a_run_and_a_new_run_draws_again()
    {
        var config = Config(8);
        var popup = BuildInvite(config);
        popup.ShowInvitePop();
        // Copied, so the later comparison is with what was drawn the first time even if the popup
        // changes its own list.
        var first = popup.Candidates!.ToList();
        popup.OnClose();
        _s.StepSeconds(1);
        popup.ShowInvitePop();
        Assert.Equal(first, popup.Candidates);
        // Compares in order as well: the n-th visible card must carry the name of the n-th
        // candidate.
        Assert.Equal(first.Select(m => m.userName), popup.cards.Where(c => c.root.ActiveSelf).Select(c => c.titleText.Text));

        var draws = new HashSet<string>();
        for (var run = 0; run < 5; run++)
        {
            // A new popup over the same config stands for a new run. Reopening the old one would
            // return its remembered candidates.
            var again = BuildInvite(config);
            again.ShowInvitePop();
            // A draw is recorded as model positions, such as "3,0", so order counts too. Two runs
            // may agree by chance, which is why one differing draw among the five is enough.
            draws.Add(string.Join(",", again.Candidates!.Select(m => config.inviteModels.IndexOf(m))));
            again.OnClose();
        }
        Assert.True(draws.Count > 1, "five new runs drew the same candidates");
    }

    [Fact]
    public void Names_are_trimmed_and_cards_carry_their_items_rarity_marks()
    {
        var config = Config(3, "  Ada Lovelace  ", "\tGrace\t", " Alan ");
        var popup = BuildInvite(config);
        popup.ShowInvitePop();
        var names = popup.Candidates!.Select(m => m.userName).ToList();
        Assert.All(names, n => Assert.Equal(n.Trim(), n));
        // A subset and not the full set, because three models give only two candidates, so one of
        // the names stays undrawn.
        Assert.Subset(new HashSet<string> { "Ada Lovelace", "Grace", "Alan" }, names.ToHashSet());
        // Model 0 has Rare, Epic and Legendary items, giving marks 6, 7 and 8. Model 1 has no misc
        // item, so its text must stop after two marks without a trailing space.
        Assert.Equal("<sprite=6> <sprite=7> <sprite=8>", CharacterInviteCard.RarityMarks(config.inviteModels[0]));
        Assert.Equal("<sprite=6> <sprite=7>", CharacterInviteCard.RarityMarks(config.inviteModels[1]));
    }

    /// <summary>
    /// Percentages are cut, not rounded: 0.157 reads 15%. As floats, 0.29 and 0.58 lie just below
    /// their decimal values, so a bare cut after multiplying by 100 would give 28 and 57; those
    /// rows demand 29 and 58. Treatment time is stored as a positive fraction but shown with a
    /// minus.
    /// </summary>
    public static TheoryData<float, float, float, string?, string?, string?> Bonuses => new()
    {
        // profit, walk, treatment -> the three lines (null: hidden)
        { 0.15f, 0f, 0.1f, "+15% Profits", null, "-10% Treatment Time" },
        { 0.157f, 0.07f, 0f, "+15% Profits", "+7% Walk Speed", null },
        { 0.29f, 0.58f, 0.01f, "+29% Profits", "+58% Walk Speed", "-1% Treatment Time" },
        { 0f, 0f, 0f, null, null, null },
    };

    [Theory]
    [MemberData(nameof(Bonuses))]
    public void An_items_panel_shows_only_the_bonuses_it_has(float profit, float speed, float time, string? line1, string? line2, string? line3)
    {
        var config = Config(3);
        config.inviteModels[0].head = Item(150, ItemType.Head, ItemRarity.Epic, profit, speed, time);
        var popup = BuildInvite(config);
        // Opens the view directly, without a draw, so model 0 can be inspected whether or not it
        // would have been a candidate.
        popup.view.Show(instant: true);
        popup.OnClick(config.inviteModels[0]);
        popup.OnClickItem(config.inviteModels[0].head!);
        Assert.True(popup.itemView.ActiveSelf);
        Assert.False(popup.characterView.ActiveSelf);
        foreach (var (text, expected) in new[] { (popup.itemViewText1, line1), (popup.itemViewText2, line2), (popup.itemViewText3, line3) })
        {
            // The text's parent is what gets switched on or off, so a missing bonus takes its
            // whole row away and its text no longer matters.
            Assert.Equal(expected != null, text.Parent!.ActiveSelf);
            if (expected != null) Assert.Equal(expected, text.Text);
        }
        // The head was made Epic, which lights the child at index 2 and leaves the other three
        // dark.
        Assert.Equal(new[] { false, false, true, false }, popup.itemViewRarityRoot.Children.Select(c => c.ActiveSelf));
        popup.OnItemViewClose();
        Assert.True(popup.characterView.ActiveSelf);
        // A tap on the panel that just closed does nothing.
        popup.OnItemViewClose();
        Assert.True(popup.characterView.ActiveSelf);
    }

    /// <summary>
    /// Minutes don't roll over into hours, so 4530 seconds reads 75m 30s. Fractions are dropped:
    /// 599.9 becomes 599, which is 9 minutes 59, where rounding would show ten minutes.
    /// </summary>
    [Theory]
    [InlineData(75 * 60 + 30, "75m 30s")]
    [InlineData(599.9, "09m 59s")]
    [InlineData(0, "00m 00s")]
    public void The_countdown_reads_whole_minutes_and_seconds(double seconds, string expected) =>
        Assert.Equal(expected, AssistantInvite.FormatCountdown(seconds));

    [Fact]
    public void Looking_stores_nothing_and_inviting_stores_the_friend_its_stay_and_the_pause_after()
    {
        var config = Config(4);
        var popup = BuildInvite(config);
        popup.ShowInvitePop();
        // Relies on cards and candidates sharing an order, so that tapping card 1 opens this very
        // model.
        var pick = popup.Candidates![1];
        popup.cards[1].OnClick();
        Assert.True(popup.characterView.ActiveSelf);
        Assert.False(PlayerPrefs.HasKey("InvitedPlayer"));
        Assert.Null(popup.InvitedPlayer);
        popup.OnCloseCharacterView();
        Assert.True(popup.baseContainerView.ActiveSelf);
        // A look at another friend in between shows that the invitation goes to the card opened
        // last, not to the first one viewed.
        popup.cards[0].OnClick();
        popup.OnCloseCharacterView();
        popup.cards[1].OnClick();

        popup.OnCharacterInvite();
        Assert.Same(pick, popup.InvitedPlayer);
        Assert.Equal(pick.userName, AssistantInvite.InvitedPlayerName);
        Assert.Equal(SocialScope.Noon.AddSeconds(600), GameConfig.InvitedPlayerExpiryTime);
        // The pause is counted from the end of the stay: 600 + 900 = 1500 seconds after the
        // invitation.
        Assert.Equal(SocialScope.Noon.AddSeconds(1500), GameConfig.InvitedAssistantCooldownTimer);
        var friend = Assert.Single(_spawned);
        // Compared by reference, so the spawned friend must wear the model's own items. The misc
        // check also holds when the drawn model has none, since both sides are then null.
        Assert.Same(pick.head, friend.head);
        Assert.Same(pick.body, friend.body);
        Assert.Same(pick.misc, friend.misc);
        Assert.Equal(pick.face, friend.face);
        // Closing takes time, and no step has run since the tap, so a view still on its way out
        // counts as closed.
        Assert.True(popup.view.IsHiding || popup.view.IsHidden);
        Assert.Equal(1, popup.InvitesSent);
    }

    [Fact]
    public void While_a_friend_stays_its_panel_counts_down_and_closes_when_the_stay_ends()
    {
        var config = Config(4);
        var popup = BuildInvite(config);
        popup.ShowInvitePop();
        popup.cards[0].OnClick();
        popup.OnCharacterInvite();
        _s.StepSeconds(1);

        // Leaves 600 - 525 = 75 seconds of the stay, hence the 01m 15s below.
        SocialScope.SetTime(SocialScope.Noon.AddSeconds(600 - 75));
        popup.ShowActiveInvitePop();
        Assert.True(popup.characterActiveTimeRoot.ActiveSelf);
        Assert.False(popup.characterViewInviteButton.ActiveSelf);
        Assert.Equal("01m 15s", popup.characterActiveTime.Text);
        Assert.Equal(AssistantInvite.InvitedPlayerName + " is helping out", popup.characterViewInvitedText.Text);

        // Another card cannot be invited meanwhile: the panel stays on the friend who is here.
        popup.OnClick(config.inviteModels.First(m => m != popup.InvitedPlayer));
        Assert.Same(popup.InvitedPlayer, popup.Shown);

        // The clock moves one second past the end of the stay, and the steps that follow give the
        // open panel time to notice and finish closing.
        SocialScope.SetTime(SocialScope.Noon.AddSeconds(601));
        _s.StepSeconds(1.5);
        Assert.True(popup.view.IsHidden);
        Assert.False(popup.characterView.ActiveSelf);
    }

    [Fact]
    public void No_invitation_without_trusted_time_or_during_the_pause()
    {
        var popup = BuildInvite(Config(4));
        // The hour is the normal one and only the synced flag differs, so the refusal can come
        // from nothing but the untrusted clock.
        SocialScope.SetTime(SocialScope.Noon, synced: false);
        popup.ShowInvitePop();
        popup.cards[0].OnClick();
        popup.OnCharacterInvite();
        Assert.Empty(_spawned);

        SocialScope.SetTime(SocialScope.Noon);
        // With the clock trusted again, a pause ending five minutes ahead is the one thing left to
        // refuse the invitation. The friend's panel is still open, so no new tap is needed.
        GameConfig.InvitedAssistantCooldownTimer = SocialScope.Noon.AddMinutes(5);
        popup.OnCharacterInvite();
        Assert.Empty(_spawned);
        Assert.False(PlayerPrefs.HasKey("InvitedPlayer"));
    }

    public static TheoryData<string, string?> StoredInvites => new()
    {
        // stored index, stored expiry -> what reads back
        { "1", "2026-03-02 12:05:00.000" },
        { "99", "2026-03-02 12:05:00.000" },
        { "-7", "2026-03-02 12:05:00.000" },
        { "1", "soon" },
        { "1", null },
    };

    [Theory]
    [MemberData(nameof(StoredInvites))]
    public void A_stored_friend_outside_the_list_or_an_expiry_that_does_not_parse_reads_as_none(string index, string? expiry)
    {
        var config = Config(4);
        // The prefs are written before the popup is built, as they would be after a restart, so
        // the friend has to be read back from the store.
        PlayerPrefs.SetInt("InvitedPlayer", int.Parse(index));
        if (expiry != null) PlayerPrefs.SetString("InvitedPlayerExpiryTime", expiry);
        var popup = BuildInvite(config);
        var valid = index == "1";
        var running = expiry == "2026-03-02 12:05:00.000";
        // Index and expiry are judged separately. With four models only index 1 of the three tried
        // is in range, so "1" with "soon" still yields the friend while no stay is running.
        Assert.Equal(valid ? config.inviteModels[1] : null, popup.InvitedPlayer);
        Assert.Equal(valid, popup.InvitedInfo() != null);
        Assert.Equal(running, AssistantInvite.IsInviteActive);
    }

    /// <summary>
    /// Returns the first seed whose fresh generator gives the wanted count on its first draw, so a
    /// test can fix the number of cards without relying on a known seed. It throws after 1000
    /// tries, since returning a wrong seed would only show up later as a confusing count.
    /// </summary>
    private static int SeedDrawing(int wanted, int available)
    {
        for (var seed = 0; seed < 1000; seed++)
            if (InviteConfig.DrawCount(available, new GameRandom(seed)) == wanted) return seed;
        throw new InvalidOperationException("no seed draws " + wanted);
    }

    [Fact]
    public void A_friend_keeps_its_name_from_the_invite_list_to_the_gifts()
    {
        var config = Config(4);
        // Shared by all six draws so that they differ; with two or three friends taken from four
        // each time, some must come up again, which is what tests the name.
        var random = new GameRandom(5);
        var names = new Dictionary<InviteModel, string>();
        for (var draw = 0; draw < 6; draw++)
            foreach (var m in config.GetPlayers(InviteConfig.DrawCount(4, random), random))
            {
                if (names.TryGetValue(m, out var before)) Assert.Equal(before, m.userName);
                names[m] = m.userName;
            }
        // Each friend met has a name of its own: as many distinct names as models.
        Assert.Equal(names.Count, names.Values.Distinct().Count());
    }

    [Fact]
    public void Collecting_the_last_of_three_gifts_pays_three_gems_closes_and_restarts_the_wait()
    {
        // Zero means the wait for gifts is over; the last claim must set it back to 60.
        _s.Config.InvitedRewardTimer = 0;
        var config = Config(4);
        _s.Hud.Scene.Random.InitState(SeedDrawing(3, 4));
        var popup = BuildRewards(config);
        popup.ShowInvitePop();
        Assert.Equal(3, popup.Remaining.Count);
        Assert.Equal(3, Shown(popup.cards));
        Assert.All(popup.cards.Where(c => c.root.ActiveSelf), c => Assert.StartsWith("From ", c.titleText.Text));

        // The visible cards are copied and the first friend is remembered before the tap, because
        // a claim changes which cards are visible and whom they show.
        var open = popup.cards.Where(c => c.root.ActiveSelf).ToList();
        var first = open[0].CharacterData;
        open[0].OnClick();
        _s.Step(5);
        Assert.Equal(1, _s.Config.Diamond);
        Assert.False(popup.view.IsHidden || popup.view.IsHiding);
        // The list refreshes at once: the friend just thanked is gone, the two left wait.
        Assert.Equal(2, Shown(popup.cards));
        Assert.DoesNotContain(popup.cards.Where(c => c.root.ActiveSelf), c => c.CharacterData == first);
        Assert.All(popup.cards.Where(c => c.root.ActiveSelf), c => Assert.True(c.claimButton.Interactable));

        // The list is fixed before the first tap, as each claim refreshes the cards' active state
        // that the lazy filter would otherwise read mid-loop.
        foreach (var card in popup.cards.Where(c => c.root.ActiveSelf).ToList()) card.OnClick();
        _s.Step(5);
        Assert.Equal(3, _s.Config.Diamond);
        Assert.Equal(60, _s.Config.InvitedRewardTimer);
        Assert.Equal(1, _inviteStateResets);
        Assert.True(popup.view.IsHiding || popup.view.IsHidden);
        Assert.Equal(3, _s.VideosAsked);
    }

    [Fact]
    public void A_video_that_does_not_pay_leaves_the_gift_to_claim_and_gifts_left_wait_for_the_next_opening()
    {
        var config = Config(6);
        var popup = BuildRewards(config);
        popup.ShowInvitePop();
        // A copy, because a paid claim removes its friend from what remains.
        var drawn = popup.Remaining.ToList();
        var card = popup.cards.First(c => c.root.ActiveSelf);
        _s.VideoPays = false;
        card.OnClick();
        _s.Step(5);
        Assert.True(card.claimButton.Interactable);
        Assert.Equal(0, _s.Config.Diamond);
        // A video without payment must leave the remaining gifts untouched, in the same order.
        Assert.Equal(drawn, popup.Remaining);

        _s.VideoPays = true;
        card.OnClick();
        // Closed straight after the tap, with no step between, so the gem and the removal have to
        // survive the popup closing.
        popup.OnClose();
        _s.StepSeconds(1);
        popup.ShowInvitePop();
        // The first visible card belongs to the first friend drawn, so exactly that one is missing
        // and no new draw has taken place.
        Assert.Equal(drawn.Skip(1), popup.Remaining);
        Assert.Equal(drawn.Count - 1, Shown(popup.cards));
        Assert.Equal(1, _s.Config.Diamond);
    }

    [Fact]
    public void A_second_tap_while_the_video_plays_asks_for_one_video()
    {
        var popup = BuildRewards(Config(6));
        popup.ShowInvitePop();
        var card = popup.cards.First(c => c.root.ActiveSelf);
        // Null keeps the video pending, its callback held in WaitingVideo until the test answers;
        // true and false decide at once whether it pays.
        _s.VideoPays = null;
        card.OnClick();
        card.OnClick();
        Assert.Equal(1, _s.VideosAsked);
        // The one pending video now pays, and a single gem shows that the second tap left no extra
        // claim behind.
        _s.WaitingVideo!(true);
        _s.Step(5);
        Assert.Equal(1, _s.Config.Diamond);
    }
}

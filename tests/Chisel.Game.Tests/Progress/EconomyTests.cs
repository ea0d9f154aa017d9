/*
 * Covers the numbers a player owns: coins (SC), gems (HC), stars (ST) and consumables, as cached
 * by the data manager and as stored by the embedded backend. Most tests change something through
 * the manager or its facade, call Settle so that the answers arrive, then compare the cache with
 * the database. Request counts from the client's hooks show whether a call was sent at all, so
 * they are cleared just before the step being measured. Several tests issue two calls before
 * settling, because overlapping requests are where stale values could be paid or spent twice.
 */
using Chisel.Engine;
using Chisel.Platform.Backend;
using Game.Scripts;

namespace Chisel.Game.Tests.Progress;

/// <summary>Inventory answers, the star top-up, currency changes, consumable use and the daily roll, on the real backend.</summary>
public sealed class EconomyTests : IDisposable
{
    private readonly GameHost _bed = new();

    public EconomyTests() => _bed.Boot();

    public void Dispose() => _bed.Dispose();

    private static DataManager M => GameHost.Data;
    private static DataManagerMethods F => GameHost.Facade;
    private string Player => M.BackendPlayerId!;
    private BackendTestHooks Hooks => _bed.Client.Hooks;

    /// <summary>
    /// Uses stageID for both ids and world 1 throughout; the defaults give a record that counts
    /// towards the star total.
    /// </summary>
    private static StageModel Record(int stageID, int stars, bool unlocked = true, bool completed = true)
    {
        var m = new StageModel();
        m.SetStageInfo(stageID, stageID, 1, stars, completed, 0, 1f, 1, unlocked, false);
        return m;
    }

    private static ItemInstance Item(string itemId, string instanceId, int? uses, string itemClass = "consumable") =>
        new() { ItemId = itemId, ItemInstanceId = instanceId, ItemClass = itemClass, RemainingUses = uses };

    [Fact]
    public void An_inventory_answer_sets_balances_counts_ids_and_owned_extra_stages()
    {
        // Uses are summed per kind over consumable items, so bombs are 2 + 3 = 5 and the
        // non_consumable pack with 9 uses is ignored. Items with null or zero uses (m0, s0) add
        // nothing and their ids are left out, since an id in these lists must be spendable. The
        // unknown hammer is skipped, and random_sculpt_pack must not be counted as sculpt_pack. HC
        // is absent, which sets gems to 0.
        var answer = new InventoryResult
        {
            VirtualCurrency = { ["SC"] = 120, ["ST"] = 9 },
            Inventory =
            {
                Item("bomb_pack_1", "b1", 2),
                Item("manuals_pack_1", "m0", null),
                Item("random_sculpt_pack_5", "r1", 4),
                Item("bomb_pack_5", "b2", 3),
                Item("sculpt_pack_1", "s1", 1),
                Item("sculpt_pack_1", "s0", 0),
                Item("manuals_pack_5", "m1", 5),
                Item("hammer_of_nothing", "x1", 7),
                Item("bomb_pack_1", "w1", 9, "non_consumable"),
                Item("extra_level_12", "e1", null, "extra_level"),
            },
        };
        M.ApplyInventory(answer);

        var c = M.ConsumableItems;
        Assert.Equal((5, 5, 1, 4), (c.bombs, c.manuals, c.sculpts, c.random_sculpts));
        Assert.Equal(new[] { "b1", "b2" }, c.bomb_ids);
        Assert.Equal(new[] { "m1" }, c.manual_ids);
        Assert.Equal(new[] { "s1" }, c.sculpt_ids);
        Assert.Equal(new[] { "r1" }, c.random_sculpt_ids);
        Assert.Equal((120, 0, 9), (F.currentSoftCurrency, F.currentGemQuantity, F.starsAdquired));
        Assert.Equal((120, 0, 9), (M.currency, M.gems, M.stars));
        Assert.Equal(9, F.GetTotalStars());
        // The number at the end of the item id names the stage: extra_level_12 unlocks and buys
        // stage 12 and also writes its record, while stage 13 stays unbought.
        var extra = M.worldScriptableLevels.Single(s => s.stageID == 12);
        Assert.True(extra.unlocked && extra.bought);
        Assert.Contains(M.PlayerModel.Levels, r => r.stageID == 12 && r.bought && r.unlocked);
        Assert.False(M.worldScriptableLevels.Single(s => s.stageID == 13).bought);
    }

    [Fact]
    public void The_star_top_up_adds_the_difference_once_and_a_higher_balance_is_left_alone()
    {
        M.PlayerModel.Levels.Clear();
        // The total is 3 + 3 + 3 + 1 = 10. The locked record, the uncompleted one and the daily
        // one added next are not counted.
        M.PlayerModel.Levels.AddRange(new[] { Record(1, 3), Record(2, 3), Record(3, 3), Record(4, 1), Record(5, 3, unlocked: false), Record(6, 2, completed: false) });
        M.PlayerModel.DailyLevels.Add(Record(101, 3));
        _bed.WriteBalance(Player, "ST", 7);
        Hooks.ClearRequests();

        // The second call comes before the first has been answered. Together they may send one
        // raise, taking the balance from 7 to 10 and not to 13.
        M.CalculateStars();
        M.CalculateStars();
        _bed.Settle();
        Assert.Equal(10, _bed.Balance(Player, "ST"));
        Assert.Equal(1, Hooks.CountOf(nameof(BackendClient.RaiseCurrency)));
        Assert.Equal(0, Hooks.CountOf(nameof(BackendClient.AddCurrency)));

        // With balance and total both at 10 there is no difference left, so no further raise goes
        // out.
        M.CalculateStars();
        _bed.Settle();
        Assert.Equal(1, Hooks.CountOf(nameof(BackendClient.RaiseCurrency)));

        _bed.WriteBalance(Player, "ST", 12);
        M.CalculateStars();
        _bed.Settle();
        Assert.Equal(1, Hooks.CountOf(nameof(BackendClient.RaiseCurrency)));
        Assert.Equal(12, _bed.Balance(Player, "ST"));
        // The recount caches its own total, 10, even though the backend holds 12. The cache
        // reaches 12 only once GetInventory has been answered.
        Assert.Equal(10, M.GetTotalStars());
        Assert.Equal(10, M.stars);
        M.GetInventory();
        _bed.Settle();
        Assert.Equal(12, M.GetTotalStars());
    }

    [Fact]
    public void A_recount_with_a_new_total_against_a_stale_balance_never_credits_past_the_total()
    {
        M.PlayerModel.Levels.Clear();
        M.PlayerModel.Levels.AddRange(new[] { Record(1, 3), Record(2, 3), Record(3, 3), Record(4, 1) });
        _bed.WriteBalance(Player, "ST", 7);
        Hooks.ClearRequests();
        // Both reads see 7 stars; the second answers after a new stage record raised the total to 12.
        Hooks.DelayFrames(nameof(BackendClient.GetInventory), 3);
        M.CalculateStars();
        Hooks.DelayFrames(nameof(BackendClient.GetInventory), 6);
        M.CalculateStars();
        Hooks.Clear();
        // Stepping stops as soon as the first raise is sent, so the new record lands between the
        // two delayed answers: the first recount works with 10 and the second with 12.
        Assert.True(_bed.Engine.StepUntil(() => Hooks.CountOf(nameof(BackendClient.RaiseCurrency)) == 1, 20));
        M.PlayerModel.Levels.Add(Record(7, 2));
        _bed.Settle();
        Assert.Equal(2, Hooks.CountOf(nameof(BackendClient.RaiseCurrency)));
        // Paying the difference to the stale 7 each time would add 3 and then 5, ending at 15. The
        // balance must instead stop at the larger total, 12.
        Assert.Equal(12, _bed.Balance(Player, "ST"));
    }

    [Fact]
    public void Two_grants_in_flight_each_pay_their_own_amounts()
    {
        long sc = _bed.Balance(Player, "SC"), hc = _bed.Balance(Player, "HC");
        // The second grant starts while the first is in flight. If both shared one stored amount,
        // the later 10 gems could be paid twice, giving 20 instead of 15.
        M.AddBothCurrency(50, 5);
        M.AddBothCurrency(100, 10);
        _bed.Settle();
        Assert.Equal(sc + 150, _bed.Balance(Player, "SC"));
        Assert.Equal(hc + 15, _bed.Balance(Player, "HC"));
        Assert.Equal(sc + 150, F.currentSoftCurrency);
        Assert.True(_bed.Logs.Contains("Sucess!"));
    }

    [Fact]
    public void A_grant_whose_coins_fail_grants_no_gems_either()
    {
        long sc = _bed.Balance(Player, "SC"), hc = _bed.Balance(Player, "HC");
        // Only one AddCurrency call is made to fail. A gem request sent anyway would therefore
        // succeed and show in the HC balance, so the unchanged balance proves that gems wait for
        // the coins to succeed.
        Hooks.FailNext(nameof(BackendClient.AddCurrency), BackendErrorCode.ServiceUnavailable, "down");
        M.AddBothCurrency(50, 5);
        _bed.Settle();
        Assert.Equal((sc, hc), (_bed.Balance(Player, "SC"), _bed.Balance(Player, "HC")));
        Assert.True(_bed.Logs.Contains(LogLevel.Error, "Error!down"));
        Assert.True(_bed.Logs.Contains(LogLevel.Warning, "Got an error: down"));
    }

    [Fact]
    public void Coins_and_gems_change_through_the_facade_and_the_caches_follow()
    {
        F.AddSoftCurrency(40);
        _bed.Settle();
        Assert.Equal(40, F.currentSoftCurrency);
        F.RemoveSoftCurrency(15);
        F.RemoveGem(10);
        _bed.Settle();
        Assert.Equal(25, F.currentSoftCurrency);
        Assert.Equal(50, F.currentGemQuantity);
        Assert.True(_bed.Logs.Contains("User has a current balance of: 25 (SC) after this change: -15"));

        Hooks.ClearRequests();
        // Negative amounts must be dropped before a request is made; otherwise removing -5 could
        // turn into a gain.
        F.RemoveSoftCurrency(-5);
        F.AddGem(-1);
        _bed.Settle();
        Assert.Equal(0, Hooks.CountOf(nameof(BackendClient.SubtractCurrency)) + Hooks.CountOf(nameof(BackendClient.AddCurrency)));
        Assert.Equal(25, _bed.Balance(Player, "SC"));
    }

    [Fact]
    public void A_second_use_before_the_next_answer_spends_the_next_live_instance_and_a_use_without_one_is_refused()
    {
        // Adds a second bomb instance with 2 uses beside the single bomb the player has after the
        // boot, for 3 in all. The insert bypasses the client, so GetInventory is needed before the
        // cache knows of it.
        _bed.Exec("INSERT INTO item_instances (instance_id, player_id, item_id, item_class, uses, acquired_utc, unit_price) VALUES ('B2', $p, 'bomb_pack_5', 'consumable', 2, '2026-01-01T00:00:00Z', 0);", ("$p", Player));
        M.GetInventory();
        _bed.Settle();
        Assert.Equal(3, F.GetBombs());
        string first = M.ConsumableItems.bomb_ids![0];
        Hooks.ClearRequests();

        // Both uses come before any answer. The first spends the only use of the first instance,
        // so the second has to move on to B2, and the cached count drops from 3 to 1 at once.
        F.DecreaseBombs();
        F.DecreaseBombs();
        Assert.Equal(1, F.GetBombs());
        _bed.Settle();
        Assert.Equal(2, Hooks.CountOf(nameof(BackendClient.ConsumeItem)));
        Assert.Null(_bed.Service.QueryScalar("SELECT uses FROM item_instances WHERE instance_id = $i;", ("$i", first)));
        Assert.Equal(1L, _bed.Service.QueryScalar("SELECT uses FROM item_instances WHERE instance_id = 'B2';"));
        Assert.Equal(1, F.GetBombs());

        // One use is left for two calls: the first brings the consume requests to 3, and the
        // second is refused with a warning and sends nothing.
        F.DecreaseBombs();
        F.DecreaseBombs();
        _bed.Settle();
        Assert.Equal(3, Hooks.CountOf(nameof(BackendClient.ConsumeItem)));
        Assert.True(_bed.Logs.Contains(LogLevel.Warning, "No item holding a use of Bomb is known; the use is refused"));
        Assert.Equal(0, F.GetBombs());
        Assert.Equal(0L, _bed.Service.QueryScalar("SELECT count(*) FROM item_instances WHERE player_id = $p AND item_id LIKE 'bomb%';", ("$p", Player)));
        _bed.AssertNoErrors();
    }

    [Fact]
    public void A_use_with_no_known_instance_changes_nothing_and_sends_nothing()
    {
        var c = M.ConsumableItems;
        // Sets up a count of 2 with no instance ids behind it. A use needs an id to consume, so
        // the count must stay at 2 and no event may be recorded.
        c.SetPlayerConsumableItems(2, 0, 0, 0);
        c.SetPlayerConsumableItemIds(null, null, null, null);
        Hooks.ClearRequests();
        F.DecreaseBombs();
        _bed.Settle();
        Assert.Equal(2, F.GetBombs());
        Assert.Empty(Hooks.Requests);
        Assert.DoesNotContain(_bed.Service.Query("SELECT name FROM player_events;"), r => (string?)r["name"] == "level_item_consumed");
    }

    [Fact]
    public void A_use_outside_a_puzzle_uploads_the_lowered_count_and_sends_the_consumption_event_in_order()
    {
        Hooks.ClearRequests();
        F.DecreaseManual();
        _bed.Settle();
        Assert.Equal(1, Hooks.CountOf(nameof(BackendClient.UpdateUserData)));
        Assert.Contains("\"manuals\":0", _bed.UserData(Player)["ConsumableItems"]);
        var body = _bed.Service.Query("SELECT body FROM player_events WHERE name = 'level_item_consumed';").Select(r => (string)r["body"]!).Single();
        // The pattern is anchored at both ends, so an added, missing or reordered key fails. With
        // no stage open the stage fields are empty, and level_id shrinks to the bare separator
        // between its two ids.
        Assert.Matches("^\\{\"level_name\":\"[^\"]*\",\"level_order\":\"\",\"level_id\":\";\",\"world_id\":\"\",\"item_name\":\"Manual\",\"player_id\":\"" + Player + "\"\\}$", body);
    }

    /// <summary>
    /// The upper bounds are the running sums 0.5, 0.8, 0.95 and 1. A draw of 0.82 is past 0.8 but
    /// below 0.95, so it gives Gold. Each tier pays both coins and gems.
    /// </summary>
    [Theory]
    [InlineData(0.2f, "Bronze", 50, 1)]
    [InlineData(0.6f, "Silver", 100, 3)]
    [InlineData(0.82f, "Gold", 200, 5)]
    [InlineData(0.97f, "Platinum", 500, 10)]
    public void The_daily_roll_picks_the_tier_by_the_running_sum_of_chances(float draw, string tier, int coins, int gems)
    {
        (M.chanceBronze, M.chanceSilver, M.chanceGold, M.chancePlatinum) = (0.5f, 0.3f, 0.15f, 0.05f);
        long sc = _bed.Balance(Player, "SC"), hc = _bed.Balance(Player, "HC");
        Assert.Equal(tier, F.DailyRoll(draw));
        _bed.Settle();
        Assert.Equal(sc + coins, _bed.Balance(Player, "SC"));
        Assert.Equal(hc + gems, _bed.Balance(Player, "HC"));
        Assert.True(_bed.Logs.Contains(tier + " "));
    }

    /// <summary>
    /// The first three chances sum to 1 here. A draw of 0.99 is still below that bound and gives
    /// Silver, with one request for coins and one for gems. A draw of exactly 1 is neither below
    /// the bound nor above it, so no tier matches and nothing is sent.
    /// </summary>
    [Theory]
    [InlineData(1f, null)]
    [InlineData(0.99f, "Silver")]
    public void A_draw_equal_to_the_sum_of_the_first_three_chances_grants_nothing(float draw, string? tier)
    {
        (M.chanceBronze, M.chanceSilver, M.chanceGold, M.chancePlatinum) = (0.5f, 0.5f, 0f, 0f);
        Hooks.ClearRequests();
        Assert.Equal(tier, F.DailyRoll(draw));
        _bed.Settle();
        Assert.Equal(tier == null ? 0 : 2, Hooks.CountOf(nameof(BackendClient.AddCurrency)));
    }

    [Fact]
    public void Facade_reads_without_a_match_or_a_top_bar_are_quiet()
    {
        Assert.Equal(0, F.GetHubStars(99));
        Hooks.ClearRequests();
        DataManagerMethods.TryUpdatePlayerInventory();
        _bed.Settle();
        Assert.Empty(Hooks.Requests);
        _bed.AssertNoErrors();
    }
}

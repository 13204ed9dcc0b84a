/*
 * Runs the same tests on a CoinLedger over whichever store a subclass supplies through
 * CreateStoreAsync, so the databases are held to the same rules. LedgerAsync builds the store and
 * ledger on its first call and returns that pair afterwards; DisposeAsync closes the store before
 * DropAsync clears up behind it. The tests seed players with PlayerWithAsync, move coins through
 * the ledger or through LedgerGameStakes, and read the results back from the store. The sum that
 * must not change is balances plus held stakes.
 */
using Vonta.Server.Economy;
using Vonta.Server.Hosting;
using Vonta.Server.Security;
using Vonta.Server.Storage;

namespace Vonta.Server.Tests;

/// <summary>The coin ledger on each database: stakes, settlements and conservation of coins.</summary>
public abstract class LedgerContract : IAsyncLifetime
{
    /// <summary>
    /// This and the ledger are set together by LedgerAsync and stay null in a test that does not
    /// call it.
    /// </summary>
    private IVontaStore? _store;
    private CoinLedger? _ledger;

    /// <summary>
    /// Returns a store that is not yet initialised; LedgerAsync calls InitializeAsync on it.
    /// </summary>
    protected abstract Task<IVontaStore> CreateStoreAsync();
    /// <summary>
    /// Runs after a test even when no store was created, so an override has to cope with having
    /// nothing to drop.
    /// </summary>
    protected virtual Task DropAsync() => Task.CompletedTask;

    /// <summary>
    /// The tests call this once, before any parallel work starts, as the null check is not made for
    /// simultaneous callers.
    /// </summary>
    protected async Task<(IVontaStore Store, CoinLedger Ledger)> LedgerAsync()
    {
        if (_store == null)
        {
            _store = await CreateStoreAsync();
            await _store.InitializeAsync();
            var keyFile = Path.Combine(Path.GetTempPath(), "vonta-ledger-key-" + Guid.NewGuid().ToString("N"));
            _ledger = new CoinLedger(_store, TestServer.DefaultSettings(), ServerKeyring.Load(Convert.ToBase64String(new byte[32]), keyFile), TimeProvider.System);
        }
        return (_store, _ledger!);
    }

    /// <summary>
    /// Nothing is built here. The store is created inside the test body, so the split test, which
    /// needs no database, does not open one.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_store != null) await _store.DisposeAsync();
        await DropAsync();
    }

    /// <summary>
    /// A player comes out of the store with 0 coins and gets its balance as a ledger credit. For 0
    /// the credit is skipped, because the ledger answers an amount of 0 with InvalidAmount. The id
    /// "seed" can recur because operation ids count per player.
    /// </summary>
    private static async Task<string> PlayerWithAsync(IVontaStore store, CoinLedger ledger, long coins)
    {
        var id = TokenGenerator.NewHexId();
        await store.CreatePlayerWithCustomIdAsync(id, TokenGenerator.NewHexId(), Guid.NewGuid().ToByteArray(), [1], [2], 1000, 1);
        if (coins > 0) Assert.True((await ledger.CreditAsync(id, "seed", "test_seed", coins)).Succeeded);
        return id;
    }

    /// <summary>
    /// Reads the saved value from the store, so a test does not have to trust the balance in the
    /// ledger's own answer.
    /// </summary>
    private static async Task<long> BalanceAsync(IVontaStore store, string playerId) =>
        long.Parse((await store.GetUserDataAsync(playerId, false, ["Coins"]))!.Entries["Coins"].Value);

    [SkippableFact]
    public async Task Stakes_go_to_the_winner_back_on_a_draw_and_to_the_stayer_when_one_leaves()
    {
        var (store, ledger) = await LedgerAsync();
        // Both players start with 20 and stake 5, so each is at 15 with 10 in the pot. The winner
        // gets 15 + 10 = 25. Forfeited names the one who leaves, so there A stays at 15 and B gets
        // 25. A draw or an abandoned game returns both stakes. Each row adds up to the 40 they
        // began with.
        var cases = new (GameSettlement Outcome, long ExpectA, long ExpectB)[]
        {
            (GameSettlement.Won("A"), 25, 15),
            (GameSettlement.Draw(), 20, 20),
            (GameSettlement.Forfeited("A"), 15, 25),
            (GameSettlement.Abandoned(), 20, 20),
        };
        foreach (var (outcome, expectA, expectB) in cases)
        {
            var a = await PlayerWithAsync(store, ledger, 20);
            var b = await PlayerWithAsync(store, ledger, 20);
            var game = "g" + TokenGenerator.NewHexId();
            Assert.Equal(15, (await ledger.HoldStakeAsync(game, a, 5)).Balance);
            Assert.True((await ledger.HoldStakeAsync(game, a, 5)).Succeeded); // a second hold is the same hold
            Assert.Equal(15, await BalanceAsync(store, a));
            await ledger.HoldStakeAsync(game, b, 5);

            // The outcomes are written before the players exist, so the letter "A" is swapped for
            // the real id here; outcomes without it keep what they have.
            var settlement = outcome with { PlayerId = outcome.PlayerId == "A" ? a : outcome.PlayerId };
            await ledger.SettleAsync(game, settlement);
            // The second settlement names B as the winner in every case, so paying it out would
            // upset the balances checked next. The empty result says that nobody was paid.
            Assert.Empty(await ledger.SettleAsync(game, GameSettlement.Won(b))); // settled once only
            Assert.True(expectA == await BalanceAsync(store, a), settlement.Kind.ToString());
            Assert.True(expectB == await BalanceAsync(store, b), settlement.Kind.ToString());
        }
    }

    [SkippableFact]
    public async Task A_stake_above_the_balance_is_refused_and_bad_amounts_change_nothing()
    {
        var (store, ledger) = await LedgerAsync();
        var player = await PlayerWithAsync(store, ledger, 3);
        // The stake is one coin more than the balance of 3, and the refusal must leave no stake
        // row behind.
        Assert.Equal(CoinChangeOutcome.InsufficientCoins, (await ledger.HoldStakeAsync("g1", player, 4)).Outcome);
        Assert.Empty(await store.GetStakesAsync("g1"));
        // The edges of the allowed range: zero, a negative, one above the maximum, and
        // long.MinValue, which has no positive counterpart and so would overflow if it were
        // negated.
        foreach (var amount in new long[] { 0, -5, CoinLedger.MaxOperationAmount + 1, long.MinValue })
        {
            Assert.Equal(CoinChangeOutcome.InvalidAmount, (await ledger.CreditAsync(player, "bad" + amount, "test", amount)).Outcome);
            Assert.Equal(CoinChangeOutcome.InvalidAmount, (await ledger.SpendAsync(player, "bad-spend" + amount, "test", amount)).Outcome);
            Assert.Equal(CoinChangeOutcome.InvalidAmount, (await ledger.HoldStakeAsync("g2", player, amount)).Outcome);
        }
        // 4 is a valid amount, so this refusal is about the balance. After all these attempts the
        // player must still have the 3 coins it was seeded with.
        Assert.Equal(CoinChangeOutcome.InsufficientCoins, (await ledger.SpendAsync(player, "fee", CoinReasons.TournamentFee, 4)).Outcome);
        Assert.Equal(3, await BalanceAsync(store, player));
        Assert.Equal(CoinChangeOutcome.PlayerNotFound, (await ledger.CreditAsync("0000000000000000", "x", "test", 1)).Outcome);
    }

    [SkippableFact]
    public async Task A_batch_of_staked_games_neither_makes_nor_loses_coins()
    {
        var (store, ledger) = await LedgerAsync();
        // The fixed seed repeats the same balances and games on each run, so only the timing of
        // the games varies.
        var random = new Random(12);
        var players = new List<string>();
        for (var i = 0; i < 12; i++) players.Add(await PlayerWithAsync(store, ledger, random.Next(0, 30)));
        var before = await store.GetCoinTotalsAsync();

        // The plan is drawn first; the games then run at once, sharing players.
        var plans = Enumerable.Range(0, 60).Select(g =>
        {
            // The second index is the first plus 1 to 11, wrapped round at 12, so a player never
            // meets itself. With a = 10 and a draw of 4, b is 15 % 12 = 3.
            var a = random.Next(players.Count);
            var b = (a + 1 + random.Next(players.Count - 1)) % players.Count;
            return (Game: "batch" + g, A: players[a], B: players[b], Stake: random.Next(1, 8), Roll: random.Next(5));
        }).ToList();
        // Select is lazy, and ToList is what starts the games. The plans are already a finished
        // list, so no running game draws from the Random, which is not thread-safe.
        var games = plans.Select(async plan =>
        {
            // Players start with 0 to 29 coins and share them between games running at once, so
            // either hold may be refused. The game is then abandoned, which gives back the hold
            // that did succeed. Otherwise the roll decides: 0 is a draw, 1 has B leave, 2 lets B
            // win, and 3 or 4 let A win.
            var heldA = (await ledger.HoldStakeAsync(plan.Game, plan.A, plan.Stake)).Succeeded;
            var heldB = (await ledger.HoldStakeAsync(plan.Game, plan.B, plan.Stake)).Succeeded;
            var outcome = !(heldA && heldB) ? GameSettlement.Abandoned()
                : plan.Roll == 0 ? GameSettlement.Draw()
                : plan.Roll == 1 ? GameSettlement.Forfeited(plan.B)
                : GameSettlement.Won(plan.Roll == 2 ? plan.B : plan.A);
            await ledger.SettleAsync(plan.Game, outcome);
        }).ToList();
        await Task.WhenAll(games);

        var after = await store.GetCoinTotalsAsync();
        // Every game was settled, so nothing may still be held and the whole sum must be back in
        // the balances.
        Assert.Equal(0, after.Held);
        Assert.Equal(before.Balances + before.Held, after.Balances);
        foreach (var p in players) Assert.True(await BalanceAsync(store, p) >= 0);
    }

    [SkippableFact]
    public async Task A_game_holds_every_stake_or_none_and_a_random_game_stakes_what_a_player_has()
    {
        var (store, ledger) = await LedgerAsync();
        var stakes = new LedgerGameStakes(ledger, store);
        var rich = await PlayerWithAsync(store, ledger, 10);
        var poor = await PlayerWithAsync(store, ledger, 2);

        // The limit is inclusive: a balance of 2 covers a stake of 2 but not one of 3.
        Assert.True(await stakes.CanAffordAsync(poor, 2));
        Assert.False(await stakes.CanAffordAsync(poor, 3));
        var refused = await stakes.HoldAsync("private1", [rich, poor], 3);
        // The refusal names the player who was short, even though the other one comes first in the
        // list and could pay.
        Assert.Equal(new StakeHoldOutcome(false, poor), refused);
        Assert.Equal(10, await BalanceAsync(store, rich)); // its hold went back
        // "with" replaces the store's balance total by the sum for these two players, 10 + 2 = 12,
        // while Held stays as the store reported it and must be 0.
        Assert.Equal(new CoinTotals(12, 0), await store.GetCoinTotalsAsync() with { Balances = await BalanceAsync(store, rich) + await BalanceAsync(store, poor) });

        var broke = await PlayerWithAsync(store, ledger, 0);
        // With upToBalance a player short of the stake puts in what it has, here 0, and the game
        // still starts. The pot is then the rich player's 1 coin, which explains the 9 and 1
        // below.
        Assert.True((await stakes.HoldAsync("random1", [rich, broke], 1, upToBalance: true)).Held);
        await stakes.SettleAsync("random1", GameSettlement.Won(broke));
        Assert.Equal(9, await BalanceAsync(store, rich));
        Assert.Equal(1, await BalanceAsync(store, broke));
    }

    [SkippableFact]
    public async Task Games_holding_both_stakes_at_once_share_players_crosswise_and_add_up()
    {
        var (store, ledger) = await LedgerAsync();
        var stakes = new LedgerGameStakes(ledger, store);
        var random = new Random(21);
        var players = new List<string>();
        for (var i = 0; i < 6; i++) players.Add(await PlayerWithAsync(store, ledger, random.Next(0, 12)));
        var before = await store.GetCoinTotalsAsync();

        // Few players and many games at once: the same pair in both orders, so a hold that locked its
        // players in the order given would deadlock against its mirror.
        var plans = Enumerable.Range(0, 80).Select(g =>
        {
            // Six players with 0 to 11 coins are drawn for 80 games, so the same pairs keep coming
            // back and many holds compete for the same coins.
            var a = random.Next(players.Count);
            var b = (a + 1 + random.Next(players.Count - 1)) % players.Count;
            return (Game: "pair" + g, Players: new[] { players[a], players[b] }, Stake: random.Next(1, 6), Random: g % 3 == 0);
        }).ToList();
        // Created after the first totals were taken, which does no harm because it brings 0 coins.
        var broke = await PlayerWithAsync(store, ledger, 0);
        // This game has a certain result: its first player has nothing and is in no other game, so
        // a fixed stake of 1 must be refused whatever players[0] has at that moment.
        plans.Add(("broke", [broke, players[0]], 1, false));
        var outcomes = await Task.WhenAll(plans.Select(async plan =>
        {
            var held = await stakes.HoldAsync(plan.Game, plan.Players, plan.Stake, plan.Random);
            // The rows are read between the hold and the settlement, so they show what the hold
            // itself left behind.
            var rows = await store.GetStakesAsync(plan.Game);
            if (held.Held) await stakes.SettleAsync(plan.Game, GameSettlement.Won(plan.Players[1]));
            return (plan, held, rows);
        }));

        foreach (var (plan, held, rows) in outcomes)
        {
            // A player who put in nothing must have no row at all, since an amount of 0 would fall
            // outside the range.
            if (held.Held)
                Assert.All(rows, r => Assert.InRange(r.Amount, 1, plan.Stake));
            else
            {
                Assert.False(plan.Random, "a random game refused a player short of its stake");
                Assert.Contains(held.ShortPlayerId, plan.Players);
                // A refused game may still have rows, but only ones already marked as settled,
                // that is, holds that were given back.
                Assert.DoesNotContain(rows, r => !r.Settled); // every stake or none
            }
        }
        var after = await store.GetCoinTotalsAsync();
        Assert.Equal(0, after.Held);
        Assert.Equal(before.Balances + before.Held, after.Balances);
        // Without at least one game that was held, the totals above would match even if no coins
        // had moved.
        Assert.Contains(outcomes, o => o.held.Held);
        Assert.Equal(new StakeHoldOutcome(false, broke), outcomes.Single(o => o.plan.Game == "broke").held);
    }

    [SkippableFact]
    public async Task A_variant_purchase_and_a_receipt_credit_apply_once_with_what_they_pay_for()
    {
        var (store, ledger) = await LedgerAsync();
        var player = await PlayerWithAsync(store, ledger, 80);
        // Gives null for a key the record does not hold, so an absent entry can be told from a
        // saved one.
        async Task<string?> EntryAsync(string key) =>
            (await store.GetUserDataAsync(player, false, [key]))!.Entries.TryGetValue(key, out var e) ? e.Value : null;

        // A variant: its price taken and the lock state saved with it; the saved state is what the next purchase reads.
        var bought = await ledger.PurchaseVariantAsync(player, "v3", 3);
        // 80 coins minus 30 for variant 3 leaves the 50 that the sums below start from.
        Assert.Equal((CoinChangeOutcome.Applied, 50L), (bought.Outcome, bought.Balance));
        Assert.True(LevelDataJson.IsUnlocked(await EntryAsync("LevelData"), 3));
        // The same id gives a replay that carries the lock state again, so a client that lost the
        // first answer can still learn it. A new id for the same variant, as below, is refused as
        // already owned.
        var replay = await ledger.PurchaseVariantAsync(player, "v3", 3);
        Assert.Equal(CoinChangeOutcome.Replayed, replay.Outcome);
        Assert.True(LevelDataJson.IsUnlocked(replay.LevelData, 3));
        Assert.Equal(CoinChangeOutcome.VariantAlreadyOwned, (await ledger.PurchaseVariantAsync(player, "v3-again", 3)).Outcome);
        // Variant 7 costs more than the 50 left, and the refusal must not unlock it either.
        Assert.Equal(CoinChangeOutcome.InsufficientCoins, (await ledger.PurchaseVariantAsync(player, "v7", 7)).Outcome);
        Assert.False(LevelDataJson.IsUnlocked(await EntryAsync("LevelData"), 7));

        // A coin pack's receipt: credited once, under its first operation id only.
        var pack = StoreProduct.All[1];
        var receipt = (await ledger.IssueSandboxReceiptAsync(player, pack))!;
        var credited = await ledger.CreditPurchaseAsync(player, "b1", receipt);
        // The expected sum uses the product's own coin count, so the test does not depend on which
        // pack stands at that place in the list.
        Assert.Equal((CoinChangeOutcome.Applied, 50L + pack.Coins), (credited.Outcome, credited.Balance));
        Assert.Equal(CoinChangeOutcome.Replayed, (await ledger.CreditPurchaseAsync(player, "b1", receipt)).Outcome);
        Assert.Equal(CoinChangeOutcome.ReceiptUsed, (await ledger.CreditPurchaseAsync(player, "b2", receipt)).Outcome);
        Assert.Equal(50L + pack.Coins, long.Parse((await EntryAsync("Coins"))!));

        // The ads-free product: no coins, ads off.
        var adsFree = (await ledger.IssueSandboxReceiptAsync(player, StoreProduct.Find(StoreProduct.AdsFreeId)!))!;
        var noAds = await ledger.CreditPurchaseAsync(player, "ads", adsFree);
        // The balance is the same as after the coin pack; the purchase shows only in the ShowAds
        // entry.
        Assert.Equal((CoinChangeOutcome.Applied, 50L + pack.Coins), (noAds.Outcome, noAds.Balance));
        Assert.Equal("false", await EntryAsync("ShowAds"));
    }

    /// <summary>
    /// A plain Fact, because Split works on rows in memory and needs no store.
    /// </summary>
    [Fact]
    public void Every_split_adds_up_to_the_stakes()
    {
        var stakes = new[] { new StakeRow("g", "A", 3, false), new StakeRow("g", "B", 4, false), new StakeRow("g", "C", 5, false) };
        // "nobody" has no stake in the game, yet the 3 + 4 + 5 = 12 coins must still be paid out
        // in full when it is named as winner or leaver.
        foreach (var outcome in new[] { GameSettlement.Won("B"), GameSettlement.Won("nobody"), GameSettlement.Draw(), GameSettlement.Forfeited("C"), GameSettlement.Forfeited("nobody"), GameSettlement.Abandoned() })
            Assert.Equal(12, CoinLedger.Split(stakes, outcome).Sum(p => p.Amount));
        // C leaves and gets nothing, so the 12 coins go to A and B at 6 each, although they had
        // staked 3 and 4.
        Assert.Equal([("A", 6L), ("B", 6L)], CoinLedger.Split(stakes, GameSettlement.Forfeited("C")).Select(p => (p.PlayerId, p.Amount)));
    }
}

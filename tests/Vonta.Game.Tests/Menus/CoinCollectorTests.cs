/*
 * Drives the coin animation started by ShowCoincollection on a hand-stepped engine clock, and
 * checks where the coins go, when the overlay hides and how often a coin is credited. The
 * constructor builds a game whose player holds 40 coins and replaces the credit request with a
 * lambda that records the amount and raises the stored balance. The tests then reach the animation
 * through a static instance, so the game must be built first. Progress is read from imgCount, the
 * number of coins still on their way, which RunUntilDone turns into a list of arrivals.
 */
using System.Numerics;
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Hud;
using Vonta.Game.Tests.Audio;

namespace Vonta.Game.Tests.Menus;

public sealed class CoinCollectorTests : IDisposable
{
    private readonly GameEngine _engine = new(seed: 5);
    private readonly RecordingAudioOutput _audio = new();
    private readonly VontaGame _game;
    private readonly List<int> _credits = new();

    public CoinCollectorTests()
    {
        _game = new VontaGame(_engine, _audio);
        var gm = _game.Manager;
        gm.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord>
        {
            [MyPlayerData.CoinsKey] = new() { Value = "40" },
        });
        // Stands in for the account request: the amount is noted for the asserts and the balance
        // is rewritten as text, so 40 plus a credit of 1 is stored as "41", which the home label
        // must then show.
        gm.addCoinsRequest = n =>
        {
            _credits.Add(n);
            gm.myPlayerData.data![MyPlayerData.CoinsKey].Value = (gm.myPlayerData.GetCoins() + n).ToString(System.Globalization.CultureInfo.InvariantCulture);
        };
    }

    public void Dispose() => _game.Dispose();

    private static CoinColllector Collector() => CoinColllector.instance!;

    /// <summary>Steps the clock, noting each coin's arrival (several can land in one frame) and whether the overlay was still up.</summary>
    private List<(int Left, bool PanelShown)> RunUntilDone(CoinColllector c)
    {
        var seen = new List<(int, bool)>();
        var last = c.imgCount;
        // The cap of 300 frames at 1/60 s ends the loop after five seconds if the run never
        // finishes.
        for (var i = 0; i < 300 && c.IsRunning; i++)
        {
            _engine.Tick(1 / 60f);
            // Several coins may land in one frame, but the panel can be read only after it. If
            // imgCount falls from 5 to 3, the entries are 4 and 3: 4 is above imgCount, so it
            // counts as shown, and only 3 takes the panel's real state.
            for (var left = last - 1; left >= c.imgCount; left--) seen.Add((left, c.coinPanel.ActiveSelf || left > c.imgCount));
            last = c.imgCount;
        }
        return seen;
    }

    [Fact]
    public void A_run_bursts_below_the_start_flies_to_the_coin_label_and_credits_one_coin()
    {
        var c = Collector();
        var label = _game.Ui.home_coin_text;
        var chimes = _audio["coin_collect_source"];
        c.ShowCoincollection(0);
        Assert.True(c.coinPanel.ActiveSelf);
        Assert.Equal(c.imagesCoins.Count, c.imgCount);
        Assert.Equal(1, _audio["coin_sparkle_source"].Plays);
        var start = c.imagesCoins[0].AnchoredPosition;
        Assert.All(c.imagesCoins, coin => Assert.Equal(new Vector2(2), coin.Scale));
        Assert.All(c.imagesCoins, coin => Assert.Equal("coin", coin.ImageKey));

        // After the burst every coin is within the spread: sideways either way, and never above the start.
        _engine.Run(CoinColllector.BurstSeconds - 0.02, 0.01f);
        foreach (var coin in c.imagesCoins)
        {
            var off = coin.AnchoredPosition - start;
            Assert.InRange(off.X, -c.randomValue - 0.5f, c.randomValue);
            Assert.InRange(off.Y, 0.9f, c.randomValue + 0.5f);
        }
        // The burst alone credits nothing; the coin is added once the flight is under way.
        Assert.Empty(_credits);

        var arrivals = RunUntilDone(c);
        Assert.Equal(c.imagesCoins.Count, arrivals.Count);
        // The overlay stays up until the last coin is in, then hides.
        Assert.All(arrivals.SkipLast(1), a => Assert.True(a.PanelShown));
        Assert.Equal((0, false), arrivals[^1]);
        Assert.Equal([1], _credits);
        Assert.Equal("41", label.Text);
        Assert.Equal(c.imagesCoins.Count, chimes.Plays);
        // Each coin ends on the coin label, shrunk.
        var target = _game.Ui.home_coin_text.Parent!.Find<UiNode>("coinIcon")!;
        foreach (var coin in c.imagesCoins)
        {
            Assert.Equal(target.WorldCenter.X, coin.WorldCenter.X, 0.5f);
            Assert.Equal(target.WorldCenter.Y, coin.WorldCenter.Y, 0.5f);
            Assert.Equal(0.58f, coin.Scale.X, 3);
        }
    }

    [Fact]
    public void A_second_run_during_the_first_credits_its_own_coin_and_counts_its_own_arrivals()
    {
        var c = Collector();
        c.ShowCoincollection(0);
        // At 0.7 s past the burst the first run has credited its coin but still has coins in the
        // air, which is the overlap this test needs.
        _engine.Run(CoinColllector.BurstSeconds + 0.7, 0.01f);
        Assert.Equal([1], _credits);
        Assert.True(c.IsRunning);

        c.ShowCoincollection(0);
        // The second start sets the count back to full, so a late coin of the first run must not
        // lower it; otherwise the arrivals below would not match.
        Assert.Equal(c.imagesCoins.Count, c.imgCount);
        var arrivals = RunUntilDone(c);
        Assert.Equal(c.imagesCoins.Count, arrivals.Count);
        Assert.Equal([1, 1], _credits);
        Assert.False(c.coinPanel.ActiveSelf);
        Assert.Equal("42", _game.Ui.home_coin_text.Text);
    }

    [Fact]
    public void An_unknown_index_is_refused_without_starting()
    {
        var c = Collector();
        c.ShowCoincollection(3);
        Assert.False(c.IsRunning);
        Assert.Empty(_credits);
        Assert.Equal(1, _engine.Log.Count("No coin target 3"));
    }
}

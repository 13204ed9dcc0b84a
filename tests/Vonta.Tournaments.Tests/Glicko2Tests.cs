/*
 * Checks the Glicko2 ratings against published figures and against properties of the formula.
 * Update takes a player's outcomes for one rating period and Idle takes periods without games,
 * both on the familiar 1500-based scale. G and E work on the internal scale, reached by dividing
 * by Glicko2.Scale.
 */
using Vonta.Tournaments.Ratings;

namespace Vonta.Tournaments.Tests;

public class Glicko2Tests
{
    /// <summary>
    /// The worked example of Glickman's "Example of the Glicko-2 system": a 1500/200/0.06 player beats a
    /// 1400/30 player and loses to 1550/100 and 1700/300 with τ = 0.5; he gives r' = 1464.06,
    /// RD' = 151.52 and σ' = 0.05999.
    /// </summary>
    [Fact]
    public void Worked_example_from_the_paper()
    {
        var glicko = new Glicko2(tau: 0.5);
        var after = glicko.Update(new Glicko2Rating(1500, 200, 0.06),
        [
            new Glicko2Outcome(new Glicko2Rating(1400, 30, 0.06), 1),
            new Glicko2Outcome(new Glicko2Rating(1550, 100, 0.06), 0),
            new Glicko2Outcome(new Glicko2Rating(1700, 300, 0.06), 0),
        ]);
        Assert.Equal(1464.06, after.Rating, 0.01);
        Assert.Equal(151.52, after.Deviation, 0.01);
        Assert.Equal(0.05999, after.Volatility, 0.00001);
    }

    /// <summary>
    /// E takes ratings relative to 1500, so the player is 0 and the 1400 opponent is -100 / Scale.
    /// </summary>
    [Fact]
    public void Intermediate_quantities_match_the_paper()
    {
        // g(φ) for the three opponents: 0.9955, 0.9531, 0.7242.
        Assert.Equal(0.9955, Glicko2.G(30 / Glicko2.Scale), 0.0001);
        Assert.Equal(0.9531, Glicko2.G(100 / Glicko2.Scale), 0.0001);
        Assert.Equal(0.7242, Glicko2.G(300 / Glicko2.Scale), 0.0001);
        // E for the first opponent: 0.639.
        Assert.Equal(0.639, Glicko2.E(0, -100 / Glicko2.Scale, Glicko2.G(30 / Glicko2.Scale)), 0.001);
    }

    [Fact]
    public void Idle_periods_widen_the_deviation_up_to_the_initial_one()
    {
        var glicko = new Glicko2();
        var rated = new Glicko2Rating(1600, 50, 0.06);
        // Without a count Idle covers one period; the 0.0036 below is the volatility 0.06 squared.
        var idle = glicko.Idle(rated);
        // φ* = sqrt(φ² + σ²) on the Glicko-2 scale.
        Assert.Equal(Math.Sqrt(Math.Pow(50 / Glicko2.Scale, 2) + 0.0036) * Glicko2.Scale, idle.Deviation, 1e-9);
        Assert.Equal(1600, idle.Rating);
        // So many periods would widen the deviation far past 350, so the exact value shows the
        // cap.
        Assert.Equal(350, glicko.Idle(rated, 100_000).Deviation);
        Assert.Equal(rated, glicko.Idle(rated, 0));
    }

    [Fact]
    public void A_win_raises_and_a_loss_lowers_by_the_same_amount_between_equals()
    {
        var glicko = new Glicko2();
        var a = glicko.Initial;
        var won = glicko.Update(a, [new Glicko2Outcome(a, 1)]);
        var lost = glicko.Update(a, [new Glicko2Outcome(a, 0)]);
        var drawn = glicko.Update(a, [new Glicko2Outcome(a, 0.5)]);
        Assert.True(won.Rating > 1500);
        // Equals expect 0.5, so a win is 0.5 above and a loss 0.5 below. A draw meets the
        // expectation and moves nothing, yet still narrows the deviation because a game was
        // played.
        Assert.Equal(won.Rating - 1500, 1500 - lost.Rating, 1e-6);
        Assert.Equal(1500, drawn.Rating, 1e-6);
        Assert.True(drawn.Deviation < 350);
    }
}

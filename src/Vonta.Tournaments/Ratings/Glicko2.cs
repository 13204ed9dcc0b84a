namespace Vonta.Tournaments.Ratings;

/// <summary>
/// Glickman's Glicko-2 update, step by step as he describes it: convert to the Glicko-2 scale, estimate
/// the variance and improvement from the period's games, find the new volatility with the Illinois
/// iteration, then the new deviation and rating. Pure: a rating and games in, the new rating out.
/// </summary>
public sealed class Glicko2
{
    /// <summary>The factor between the two scales, 400 / ln 10.</summary>
    public const double Scale = 173.7178;
    private const double Epsilon = 0.000001;

    public Glicko2(double tau = 0.5, double initialRating = 1500, double initialDeviation = 350, double initialVolatility = 0.06)
    {
        if (tau <= 0) throw new ArgumentOutOfRangeException(nameof(tau), "τ must be positive");
        Tau = tau;
        Initial = new Glicko2Rating(initialRating, initialDeviation, initialVolatility);
    }

    /// <summary>The system constant τ: how far the volatility may move in one period.</summary>
    public double Tau { get; }

    /// <summary>What a player who has never played starts with.</summary>
    public Glicko2Rating Initial { get; }

    /// <summary>A period without games: only the deviation grows, never beyond the initial deviation.</summary>
    public Glicko2Rating Idle(Glicko2Rating player, int periods = 1)
    {
        if (periods <= 0) return player;
        var phi = player.Deviation / Scale;
        var grown = Math.Sqrt(phi * phi + periods * player.Volatility * player.Volatility) * Scale;
        return player with { Deviation = Math.Min(grown, Initial.Deviation) };
    }

    public Glicko2Rating Update(Glicko2Rating player, IReadOnlyList<Glicko2Outcome> games)
    {
        if (games.Count == 0) return Idle(player);
        var mu = (player.Rating - 1500) / Scale;
        var phi = player.Deviation / Scale;
        var sigma = player.Volatility;

        double vInverse = 0, deltaSum = 0;
        foreach (var game in games)
        {
            if (game.Score is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(games), "a score lies between 0 and 1");
            var muJ = (game.Opponent.Rating - 1500) / Scale;
            var phiJ = game.Opponent.Deviation / Scale;
            var g = G(phiJ);
            var e = E(mu, muJ, g);
            vInverse += g * g * e * (1 - e);
            deltaSum += g * (game.Score - e);
        }
        var v = 1 / vInverse;
        var delta = v * deltaSum;

        var newSigma = NewVolatility(phi, sigma, v, delta);
        var phiStar = Math.Sqrt(phi * phi + newSigma * newSigma);
        var newPhi = 1 / Math.Sqrt(1 / (phiStar * phiStar) + 1 / v);
        var newMu = mu + newPhi * newPhi * deltaSum;
        return new Glicko2Rating(newMu * Scale + 1500, newPhi * Scale, newSigma);
    }

    internal static double G(double phi) => 1 / Math.Sqrt(1 + 3 * phi * phi / (Math.PI * Math.PI));

    internal static double E(double mu, double muJ, double g) => 1 / (1 + Math.Exp(-g * (mu - muJ)));

    private double NewVolatility(double phi, double sigma, double v, double delta)
    {
        var a = Math.Log(sigma * sigma);
        var tau2 = Tau * Tau;
        double F(double x)
        {
            var ex = Math.Exp(x);
            var d = phi * phi + v + ex;
            return ex * (delta * delta - phi * phi - v - ex) / (2 * d * d) - (x - a) / tau2;
        }

        var bigA = a;
        double bigB;
        if (delta * delta > phi * phi + v)
        {
            bigB = Math.Log(delta * delta - phi * phi - v);
        }
        else
        {
            var k = 1;
            while (F(a - k * Tau) < 0) k++;
            bigB = a - k * Tau;
        }
        var fA = F(bigA);
        var fB = F(bigB);
        while (Math.Abs(bigB - bigA) > Epsilon)
        {
            var c = bigA + (bigA - bigB) * fA / (fB - fA);
            var fC = F(c);
            if (fC * fB <= 0)
            {
                bigA = bigB;
                fA = fB;
            }
            else
            {
                fA /= 2;
            }
            bigB = c;
            fB = fC;
        }
        return Math.Exp(bigA / 2);
    }
}

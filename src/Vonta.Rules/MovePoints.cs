namespace Vonta.Rules;

/// <summary>
/// Points for one move: the stones it captured times the time factor, plus a bonus for a big capture;
/// and the capture that earns the celebration lights.
/// </summary>
public static class MovePoints
{
    /// <summary>Captures of this many stones or more in one move light the celebration.</summary>
    public const int CelebrationThreshold = 5;

    /// <summary>Turn-time multiplier from the seconds the move took to choose.</summary>
    public static int TimeFactor(double seconds) => seconds switch
    {
        < 30 => 4,
        < 45 => 3,
        < 60 => 2,
        _ => 1,
    };

    public static int CaptureBonus(int stones) => stones switch
    {
        <= 2 => 0,
        <= 9 => 10,
        <= 15 => 15,
        <= 19 => 20,
        _ => 25,
    };

    /// <summary>What a move that captured <paramref name="stones"/> adds to the mover's score at time factor <paramref name="k"/>.</summary>
    public static int For(int stones, int k) => CaptureBonus(stones) + stones * k;

    public static bool Celebrates(int stones) => stones >= CelebrationThreshold;
}

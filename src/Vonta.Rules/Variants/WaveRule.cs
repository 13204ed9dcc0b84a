
/*
 * Wave play with a fixed stride of 2 whatever direction is passed, and a minimum of 1 ball.
 */
namespace Vonta.Rules.Variants;

public sealed class WaveRule : WaveRuleBase
{
    public static readonly WaveRule Instance = new();
    public override E_GameVarient Variant => E_GameVarient.Vonta_Wave;
    public override int MinBallsRequired => 1;
    public override int Stride(int direction) => 2;
}

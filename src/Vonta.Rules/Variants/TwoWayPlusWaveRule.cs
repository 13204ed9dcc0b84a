
/*
 * Wave play in which the mover picks the direction: direction 0 strides -2 bowls and any other
 * value strides 2.
 */
namespace Vonta.Rules.Variants;

public sealed class TwoWayPlusWaveRule : WaveRuleBase
{
    public static readonly TwoWayPlusWaveRule Instance = new();
    public override E_GameVarient Variant => E_GameVarient.Vonta_2WayPlusWave;
    public override int MinBallsRequired => 2;
    public override bool AlwaysNeedsDirection => true;
    public override int Stride(int direction) => direction == 0 ? -2 : 2;
}

using Vonta.Game.Rules;

namespace Vonta.Game.Ai;

/// <summary>Placeholder until the computer opponent lands: plays the first playable bowl.</summary>
public class AIDecisionMaker
{
    public virtual int Init(PlayerController me, PlayerController otherPlayer, int min_ballsrequired)
    {
        for (var i = 0; i < me.bowlController.Length; i++)
            if (me.bowlController[i].stonecount >= Math.Max(1, min_ballsrequired)) return i;
        return 0;
    }
}

using Vonta.Game.Ai;

namespace Vonta.Game.Gameplay;

public sealed partial class GameplayController
{
    private MasterPlayer? _master;

    /// <summary>The MASTER search, for the computer's moves and the player's hints; made on first use.</summary>
    public MasterPlayer masterPlayer => _master ??= new MasterPlayer(Engine);

    /// <summary>MASTER is working out a move or a hint.</summary>
    public bool MasterThinking => _master?.IsThinking ?? false;

    /// <summary>Drops any search under way (without making the search when there is none).</summary>
    public void CancelMaster() => _master?.Cancel();
}

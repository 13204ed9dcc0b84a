using Vonta.Game.Board;
using Vonta.Game.Core;
using Vonta.Rules.Ai;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Game.Ai;

/// <summary>
/// The computer opponent on the scene: reads the live board, asks the rules core's decision for the
/// bowl, then sets <c>me.ai2WayDirection</c> and shows the warning on the HUD when a human plays it.
/// </summary>
public class AIDecisionMaker : ComputerOpponent
{
    private const string KingWarning = "ai_lose_king_Text";

    private static GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");

    // The adapters of the engine the last decision ran on, kept so a decision makes no new ones.
    private Vonta.Engine.GameEngine? _engine;
    private EngineRandomSource? _random;
    private EngineDecisionLog? _log;

    /// <summary>Chooses the computer's bowl (and, for a two-way move, <c>me.ai2WayDirection</c>).</summary>
    public virtual int Init(PlayerController me, PlayerController otherPlayer, int min_ballsrequired)
    {
        ArgumentNullException.ThrowIfNull(me);
        ArgumentNullException.ThrowIfNull(otherPlayer);
        RefreshData(me, otherPlayer);
        var bowl = Run(min_ballsrequired);
        Apply(me);
        return bowl;
    }

    /// <summary>Loads the live board and this game's variant, difficulty and mode into the decision.</summary>
    public void RefreshData(PlayerController me, PlayerController otherPlayer)
    {
        ArgumentNullException.ThrowIfNull(me);
        ArgumentNullException.ThrowIfNull(otherPlayer);
        var gm = GM;
        var engine = me.gameplayController.Engine;
        if (!ReferenceEquals(engine, _engine) || _random is null || _log is null)
        {
            _engine = engine;
            _random = new EngineRandomSource(engine.Random);
            _log = new EngineDecisionLog(engine.Log);
        }
        Begin(me.Snapshot(), me.id, gm.e_GameVarient, gm.dificultyLevel, _random, me.ai2WayDirection, _log,
            gm.e_GameplayType == E_GameplayType.PLAYWITH_COMPUTER);
    }

    public int AutoTurnBasic_Ngangu_Wela(PlayerController me, int min_ballsrequired) =>
        Scan(me, () => AutoTurnBasic_Ngangu_Wela(min_ballsrequired));

    public int AutoTurnVontaWave(PlayerController me, int min_ballsrequired) =>
        Scan(me, () => AutoTurnVontaWave(min_ballsrequired));

    public int AutoTurnVonta2Way(PlayerController me, int min_ballsrequired) =>
        Scan(me, () => AutoTurnVonta2Way(min_ballsrequired));

    public int AutoTurnVonta2WayPlusWave(PlayerController me, int min_ballsrequired) =>
        Scan(me, () => AutoTurnVonta2WayPlusWave(min_ballsrequired));

    public int AutoTurnVontaKing(PlayerController me, int min_ballsrequired) =>
        Scan(me, () => AutoTurnVontaKing(min_ballsrequired));

    private int Scan(PlayerController me, Func<int> scan)
    {
        RefreshData(me, me.otherPlayer);
        var bowl = scan();
        Apply(me);
        return bowl;
    }

    private void Apply(PlayerController me)
    {
        me.ai2WayDirection = Direction;
        if (!Warning.IsShown) return;
        var (key, args) = WarningText(Warning);
        me.gameplayController.gameMenu?.ShowAiStoneMsg(key, args);
    }

    /// <summary>The HUD's line for a decision's warning: its text key and the stones at stake.</summary>
    public static (string key, object?[] args) WarningText(AiWarning warning) => warning.Kind == AiWarningKind.King
        ? (KingWarning, [])
        : ("ai_lose_stones_Text", [warning.Stones]);
}

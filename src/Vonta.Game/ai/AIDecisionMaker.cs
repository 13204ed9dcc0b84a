using Vonta.Engine.Log;
using Vonta.Game.Core;
using Vonta.Game.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Game.Ai;

/// <summary>
/// The computer opponent. Each turn it copies the board, plays every one of its bowls through on the
/// copy (both ways in the two-way variants) and, at HARD, every reply of the human to each of those
/// moves; a rule per difficulty then turns the tables into a bowl and, where needed, a direction.
/// The records and tables are allocated once and refilled, so a decision allocates nothing per
/// simulated move.
/// </summary>
public partial class AIDecisionMaker
{
    /// <summary>The human's best reply to one computer move.</summary>
    public sealed class OpponentCollectionData
    {
        public int index;
        public CollectionData collectionData = new();
    }

    private const int Bowls = PlayerData.BowlCount;

    public readonly PlayerData otherPlayer_Data = new();
    public readonly PlayerData my_Data = new();
    public readonly BowlMap<CollectionData> collectionData2 = new();
    public readonly BowlMap<CollectionData> collectionData3 = new();
    public readonly BowlMap<PlayersBoardConfiguration> playerboardconfiguration = new();
    public readonly BowlMap<PlayersBoardConfiguration> playerboardconfiguration2 = new();
    public readonly BowlMap<CollectionData> collectionDataOpponent = new();
    public readonly BowlMap<CollectionData> collectionDataOpponent2 = new();
    public readonly BowlMap<OpponentCollectionData> opponentCollectionData = new();
    public readonly BowlMap<OpponentCollectionData> opponentCollectionData2 = new();
    public bool continue_loop = true;
    public int current_bowl_index;
    public int numberOfBallsTaken;
    public int max_loop_count = 500;

    // The records behind the tables: one per computer bowl and direction, and one reply row per
    // computer bowl, so a best reply keeps pointing at the record its scan filled.
    private readonly MovePool _forward = new();
    private readonly MovePool _backward = new();
    private readonly DirectionalCollection[] _directional = NewArray<DirectionalCollection>();
    private readonly int[] _playable = new int[Bowls];
    private int _playableCount;
    private readonly CollectionData _kingStepForward = new();
    private readonly CollectionData _kingStepBackward = new();

    private static T[] NewArray<T>() where T : new()
    {
        var a = new T[Bowls];
        for (var i = 0; i < a.Length; i++) a[i] = new T();
        return a;
    }

    private static GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");

    private static Logger LogOf(PlayerController me) => me.gameplayController.Engine.Log;

    private static bool IsTwoWayFamily(E_GameVarient v) =>
        v is E_GameVarient.Vonta_2Way or E_GameVarient.Vonta_2WayAdavnce or E_GameVarient.Vonta_2WayPlusWave;

    /// <summary>Chooses the computer's bowl (and, for a two-way move, <c>me.ai2WayDirection</c>).</summary>
    public virtual int Init(PlayerController me, PlayerController otherPlayer, int min_ballsrequired)
    {
        ArgumentNullException.ThrowIfNull(me);
        ArgumentNullException.ThrowIfNull(otherPlayer);
        RefreshData(me, otherPlayer);
        current_bowl_index = 0;
        numberOfBallsTaken = 0;
        continue_loop = true;
        switch (GM.e_GameVarient)
        {
            case E_GameVarient.Vonta_Basic:
            case E_GameVarient.Vonta_Ngangu:
            case E_GameVarient.Vonta_Wela:
                return AutoTurnBasic_Ngangu_Wela(me, min_ballsrequired);
            case E_GameVarient.Vonta_2Way:
            case E_GameVarient.Vonta_2WayAdavnce:
                return AutoTurnVonta2Way(me, min_ballsrequired);
            case E_GameVarient.Vonta_Wave:
                return AutoTurnVontaWave(me, min_ballsrequired);
            case E_GameVarient.Vonta_2WayPlusWave:
                return AutoTurnVonta2WayPlusWave(me, min_ballsrequired);
            case E_GameVarient.Vonta_King:
                return AutoTurnVontaKing(me, min_ballsrequired);
            default:
                LogOf(me).Warning("no case found");
                return 0;
        }
    }

    /// <summary>Copies the live board into the snapshots: the human's side first, then the computer's.</summary>
    public void RefreshData(PlayerController me, PlayerController otherPlayer)
    {
        CopyLive(otherPlayer, otherPlayer_Data);
        CopyLive(me, my_Data);
    }

    /// <summary>Copies two snapshot sides into the working snapshots (king marks are not needed there).</summary>
    public void RefreshDataOpponent(PlayerData me, PlayerData otherPlayer)
    {
        otherPlayer_Data.CopyFrom(otherPlayer, withKings: false);
        my_Data.CopyFrom(me, withKings: false);
    }

    /// <summary>A new record of both sides: <c>player0</c> the side that did not move, <c>player1</c> the mover.</summary>
    public PlayersBoardConfiguration GetBoardConfiguration(PlayerData mydata, PlayerData otherPlayerData)
    {
        var board = new PlayersBoardConfiguration();
        FillBoardConfiguration(board, mydata, otherPlayerData);
        return board;
    }

    private static void FillBoardConfiguration(PlayersBoardConfiguration board, PlayerData mydata, PlayerData otherPlayerData)
    {
        board.player0.CopyFrom(otherPlayerData, withKings: false);
        board.player1.CopyFrom(mydata, withKings: false);
    }

    private static void CopyLive(PlayerController side, PlayerData data)
    {
        var live = side.bowlController;
        if (live.Length != Bowls) throw new ArgumentException($"a side has {Bowls} bowls, this one {live.Length}", nameof(side));
        for (var i = 0; i < Bowls; i++)
        {
            var b = live[i];
            data.ballCounts[i] = b.stonecount;
            data.frontRows[i] = b.isFrontRow;
            data.kings[i] = b.hasKing;
            if (b.isFrontRow)
            {
                if (b.frontBowl is null || b.backBowl is null)
                    throw new InvalidOperationException($"front bowl {i} of side {side.id} is not linked to the bowls facing it");
                data.frontBowls[i] = b.frontBowl.id;
                data.backBowls[i] = b.backBowl.id;
            }
            else
            {
                data.frontBowls[i] = 0;
                data.backBowls[i] = 0;
            }
        }
    }

    /// <summary>Puts the live stone counts (and, when asked, the king marks) back into both snapshots.</summary>
    private void RestoreFromLive(PlayerController me, bool withKings)
    {
        var mine = me.bowlController;
        var theirs = me.otherPlayer.bowlController;
        for (var i = 0; i < Bowls; i++)
        {
            my_Data.ballCounts[i] = mine[i].stonecount;
            otherPlayer_Data.ballCounts[i] = theirs[i].stonecount;
            if (withKings)
            {
                my_Data.kings[i] = mine[i].hasKing;
                otherPlayer_Data.kings[i] = theirs[i].hasKing;
            }
        }
    }

    /// <summary>The computer's bowls holding at least the minimum, in bowl order.</summary>
    private void FillPlayable(PlayerController me, int min_ballsrequired)
    {
        _playableCount = 0;
        foreach (var b in me.bowlController)
            if (b.stonecount >= min_ballsrequired) _playable[_playableCount++] = b.id;
    }

    /// <summary>The first bowl with the largest capture; 0 for an empty table.</summary>
    private static int Argmax(BowlMap<CollectionData> table)
    {
        var best = 0;
        for (var k = 1; k < table.Count; k++)
            if (table[k].totalCollection > table[best].totalCollection) best = k;
        return best;
    }

    private static int Argmax(BowlMap<OpponentCollectionData> table)
    {
        var best = 0;
        for (var k = 1; k < table.Count; k++)
            if (table[k].collectionData.totalCollection > table[best].collectionData.totalCollection) best = k;
        return best;
    }

    private static void ShowWarning(PlayerController me, string key, params object?[] args)
    {
        if (GM.e_GameplayType != E_GameplayType.PLAYWITH_COMPUTER) return;
        me.gameplayController.gameMenu?.ShowAiStoneMsg(key, args);
    }

    private static void WarnStones(PlayerController me, int stones) =>
        ShowWarning(me, "ai_lose_stones_Text", stones);
}

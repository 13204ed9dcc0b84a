namespace Vonta.Rules.Ai;

/// <summary>
/// The computer opponent's decision as a plain function: a position, the variant, the difficulty,
/// the mover's minimum and a random source in; the bowl, the direction and the warning for the human
/// out. Each call copies the board, plays every one of the mover's bowls through on the copy (both
/// ways in the two-way variants) and, at HARD, every reply of the other side to each of those moves;
/// a rule per difficulty then turns the tables into a bowl and, where needed, a direction. The
/// records and tables are allocated once and refilled, so a decision allocates nothing per simulated
/// move, and nothing at all when no log is given.
/// </summary>
public partial class ComputerOpponent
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

    // The decision being made: the position it started from and what it has settled so far.
    private readonly BoardState _board = new();
    private int _side;
    private E_GameVarient _variant;
    private DificultyLevel _difficulty;
    private IRandomSource _random = NoRandom.Instance;
    private IDecisionLog? _log;
    private bool _warnsPlayer;
    private int _direction = 1;
    private AiWarning _warning;

    private static T[] NewArray<T>() where T : new()
    {
        var a = new T[Bowls];
        for (var i = 0; i < a.Length; i++) a[i] = new T();
        return a;
    }

    private static bool IsTwoWayFamily(E_GameVarient v) =>
        v is E_GameVarient.Vonta_2Way or E_GameVarient.Vonta_2WayAdavnce or E_GameVarient.Vonta_2WayPlusWave;

    /// <summary>The direction the last decision settled on (0 decreasing, 1 increasing).</summary>
    public int Direction => _direction;

    /// <summary>The warning the last decision carries for the human.</summary>
    public AiWarning Warning => _warning;

    /// <summary>
    /// Chooses the move of <paramref name="side"/> on <paramref name="board"/> (which is not changed).
    /// </summary>
    /// <param name="previousDirection">The direction of this side's last decision: EASY in 2-Way + Wave keeps it.</param>
    /// <param name="warnsPlayer">A human is playing the computer here and is told what a move will take.</param>
    /// <param name="log">Where the reasons go; null builds no text at all.</param>
    public ComputerDecision Decide(BoardState board, int side, E_GameVarient variant, DificultyLevel difficulty,
        int min_ballsrequired, IRandomSource random, int previousDirection = 1, IDecisionLog? log = null,
        bool warnsPlayer = true)
    {
        Begin(board, side, variant, difficulty, random, previousDirection, log, warnsPlayer);
        var bowl = Run(min_ballsrequired);
        return new ComputerDecision(bowl, _direction, _warning);
    }

    /// <summary>Loads a decision's inputs; <see cref="Run"/> or a scan then works on them.</summary>
    protected void Begin(BoardState board, int side, E_GameVarient variant, DificultyLevel difficulty,
        IRandomSource random, int previousDirection, IDecisionLog? log, bool warnsPlayer)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(random);
        if (side is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(side), side, "a side is 0 or 1");
        board.CopyTo(_board);
        _side = side;
        _variant = variant;
        _difficulty = difficulty;
        _random = random;
        _log = log;
        _warnsPlayer = warnsPlayer;
        _direction = previousDirection;
        _warning = AiWarning.None;
        RefreshData();
    }

    /// <summary>The scan and choice of the loaded variant.</summary>
    protected int Run(int min_ballsrequired)
    {
        current_bowl_index = 0;
        numberOfBallsTaken = 0;
        continue_loop = true;
        switch (_variant)
        {
            case E_GameVarient.Vonta_Basic:
            case E_GameVarient.Vonta_Ngangu:
            case E_GameVarient.Vonta_Wela:
                return AutoTurnBasic_Ngangu_Wela(min_ballsrequired);
            case E_GameVarient.Vonta_2Way:
            case E_GameVarient.Vonta_2WayAdavnce:
                return AutoTurnVonta2Way(min_ballsrequired);
            case E_GameVarient.Vonta_Wave:
                return AutoTurnVontaWave(min_ballsrequired);
            case E_GameVarient.Vonta_2WayPlusWave:
                return AutoTurnVonta2WayPlusWave(min_ballsrequired);
            case E_GameVarient.Vonta_King:
                return AutoTurnVontaKing(min_ballsrequired);
            default:
                _log?.Warning("no case found");
                return 0;
        }
    }

    /// <summary>Copies the loaded position into the snapshots: the other side first, then the mover's.</summary>
    private void RefreshData()
    {
        CopySide(1 - _side, otherPlayer_Data);
        CopySide(_side, my_Data);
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

    private void CopySide(int side, PlayerData data)
    {
        var king = _board.KingBowl(side);
        for (var i = 0; i < Bowls; i++)
        {
            data.ballCounts[i] = _board[side, i];
            var front = BoardState.IsFrontRow(i);
            data.frontRows[i] = front;
            data.kings[i] = king == i;
            data.frontBowls[i] = front ? BoardState.FrontBowlOf(i) : 0;
            data.backBowls[i] = front ? BoardState.BackBowlOf(i) : 0;
        }
    }

    /// <summary>Puts the position's stone counts (and, when asked, the king marks) back into both snapshots.</summary>
    private void RestoreFromLive(bool withKings)
    {
        var other = 1 - _side;
        for (var i = 0; i < Bowls; i++)
        {
            my_Data.ballCounts[i] = _board[_side, i];
            otherPlayer_Data.ballCounts[i] = _board[other, i];
        }
        if (!withKings) return;
        var mine = _board.KingBowl(_side);
        var theirs = _board.KingBowl(other);
        for (var i = 0; i < Bowls; i++)
        {
            my_Data.kings[i] = mine == i;
            otherPlayer_Data.kings[i] = theirs == i;
        }
    }

    /// <summary>The mover's bowls holding at least the minimum, in bowl order.</summary>
    private void FillPlayable(int min_ballsrequired)
    {
        _playableCount = 0;
        for (var i = 0; i < Bowls; i++)
            if (_board[_side, i] >= min_ballsrequired) _playable[_playableCount++] = i;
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

    private int RandomDirection() => _random.Range(0, 2) != 0 ? 1 : 0;

    private void WarnKing()
    {
        if (_warnsPlayer) _warning = AiWarning.LoseKing;
    }

    private void WarnStones(int stones)
    {
        if (_warnsPlayer) _warning = AiWarning.LoseStones(stones);
    }

    /// <summary>Stands in until a decision is loaded; a decision always brings its own.</summary>
    private sealed class NoRandom : IRandomSource
    {
        public static readonly NoRandom Instance = new();
        public int Range(int minInclusive, int maxExclusive) => minInclusive;
    }
}

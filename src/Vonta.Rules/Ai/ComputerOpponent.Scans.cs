/*
 * Tries the computer's bowls on a snapshot of the board and records what each move captures and
 * the board it leaves. A public scan picks a SowingRule, ScanOneWay or ScanTwoWay runs
 * PlayCandidate from bowl 0 up, and on HARD ScanReplies then plays the human's replies on those
 * boards. GetBestAIIndex turns the filled tables into a bowl. The scans share current_bowl_index
 * and the two snapshots, so the candidate loop must finish before the reply scan overwrites them.
 */
namespace Vonta.Rules.Ai;

public partial class ComputerOpponent
{
    /// <summary>
    /// Captures when the bowl across holds a stone, even with nothing behind it: 3 across and 0
    /// behind takes 3, 3 and 2 takes 5.
    /// </summary>
    private static readonly SowingRule OneWayFrontCapture = new(1, NeedsBackStones: false, CountSteps: true);
    /// <summary>
    /// Captures only when both opposing bowls hold stones: 3 across and 0 behind takes nothing, 3
    /// and 2 takes 5.
    /// </summary>
    private static readonly SowingRule OneWayFrontAndBackCapture = new(1, NeedsBackStones: true, CountSteps: true);
    private static readonly SowingRule WaveSowing = new(2, NeedsBackStones: false, CountSteps: true);
    // The computer's own 2-Way + Wave scan does not count sown stones; the human's replies do.
    private static readonly SowingRule TwoWayPlusWaveSowing = new(2, NeedsBackStones: false, CountSteps: false);

    /// <summary>The forward sowing of the variant being played (the backward one is its reverse).</summary>
    private static SowingRule ForwardRule(E_GameVarient variant) => variant switch
    {
        E_GameVarient.Vonta_Ngangu or E_GameVarient.Vonta_2WayAdavnce => OneWayFrontAndBackCapture,
        E_GameVarient.Vonta_Wave => WaveSowing,
        E_GameVarient.Vonta_2WayPlusWave => TwoWayPlusWaveSowing,
        _ => OneWayFrontCapture,
    };

    public int AutoTurnBasic_Ngangu_Wela(int min_ballsrequired) =>
        ScanOneWay(min_ballsrequired, ForwardRule(_variant), restoreKings: false);

    public int AutoTurnVontaWave(int min_ballsrequired) =>
        ScanOneWay(min_ballsrequired, WaveSowing, restoreKings: true);

    public int AutoTurnVonta2Way(int min_ballsrequired) =>
        ScanTwoWay(min_ballsrequired, ForwardRule(_variant), restoreKings: false);

    /// <summary>
    /// This rule leaves numberOfSteps at 0 in both tables, so a later comparison of steps sees only
    /// ties.
    /// </summary>
    public int AutoTurnVonta2WayPlusWave(int min_ballsrequired) =>
        ScanTwoWay(min_ballsrequired, TwoWayPlusWaveSowing, restoreKings: true);

    /// <summary>
    /// Expects current_bowl_index to be 0 on entry: BowlMap.Add accepts only the next bowl in
    /// order, so starting at 3 would throw.
    /// </summary>
    private int ScanOneWay(int min_ballsrequired, SowingRule rule, bool restoreKings)
    {
        collectionData2.Clear();
        playerboardconfiguration.Clear();
        while (current_bowl_index < Bowls)
        {
            PlayCandidate(current_bowl_index, min_ballsrequired, rule, collectionData2, playerboardconfiguration, _forward, restoreKings);
            continue_loop = true;
            current_bowl_index++;
        }
        // The reply tables are filled on HARD alone, and the HARD choosers read them, so this must
        // come before GetBestAIIndex.
        if (_difficulty == DificultyLevel.HARD)
        {
            if (_variant == E_GameVarient.Vonta_Wave) CalculateOpponentTakeAway_AutoTurnVontaWave(min_ballsrequired);
            else CalculateOpponentTakeAway_Basic_Ngangu_Wela(min_ballsrequired);
        }
        return GetBestAIIndex(min_ballsrequired);
    }

    private int ScanTwoWay(int min_ballsrequired, SowingRule forward, bool restoreKings)
    {
        collectionData2.Clear();
        collectionData3.Clear();
        playerboardconfiguration.Clear();
        playerboardconfiguration2.Clear();
        while (current_bowl_index < Bowls)
        {
            var s = current_bowl_index;
            PlayCandidate(s, min_ballsrequired, forward, collectionData2, playerboardconfiguration, _forward, restoreKings);
            continue_loop = true;
            numberOfBallsTaken = 0;
            // The backward move uses its own pool, because the tables keep references to pool
            // objects and sharing one would overwrite the forward result of the same bowl.
            PlayCandidate(s, min_ballsrequired, forward.Reversed, collectionData3, playerboardconfiguration2, _backward, restoreKings);
            continue_loop = true;
            current_bowl_index++;
        }
        if (_difficulty == DificultyLevel.HARD) CalculateOpponentTakeAway_AutoTurnVonta2Way_2WayPlusWave(min_ballsrequired);
        return GetBestAIIndex(min_ballsrequired);
    }

    /// <summary>Plays the computer's bowl <paramref name="s"/> on the snapshot and enters its result and board.</summary>
    private void PlayCandidate(int s, int min_ballsrequired, SowingRule rule,
        BowlMap<CollectionData> table, BowlMap<PlayersBoardConfiguration> boards, MovePool pool, bool restoreKings)
    {
        // The entry is reused from one decision to the next, so it is cleared first. It is added
        // even when the bowl is not played, which keeps the table's keys unbroken.
        var entry = pool.moves[s].Reset();
        table.Add(s, entry);
        var board = pool.boards[s];
        var played = my_Data.ballCounts[s] >= min_ballsrequired;
        pool.unchanged[s] = !played;
        if (played) SimulateMove(my_Data, otherPlayer_Data, s, entry, rule, _log, s);
        // The board is recorded before RestoreFromLive, which would wipe the simulated move from
        // the snapshot.
        FillBoardConfiguration(board, my_Data, otherPlayer_Data);
        boards.Add(s, board);
        if (!played) return;
        continue_loop = false;
        numberOfBallsTaken = 0;
        RestoreFromLive(restoreKings);
    }

    public void CalculateOpponentTakeAway_Basic_Ngangu_Wela(int min_ballsrequired) =>
        ScanReplies(playerboardconfiguration, _forward, collectionDataOpponent, opponentCollectionData,
            ForwardRule(_variant), min_ballsrequired);

    public void CalculateOpponentTakeAway_AutoTurnVontaWave(int min_ballsrequired) =>
        ScanReplies(playerboardconfiguration, _forward, collectionDataOpponent, opponentCollectionData, WaveSowing, min_ballsrequired);

    /// <summary>The human's replies, each scanned in the direction of the computer's move only.</summary>
    public void CalculateOpponentTakeAway_AutoTurnVonta2Way_2WayPlusWave(int min_ballsrequired)
    {
        // Counting is applied before Reversed, so both reply directions are derived from the same
        // counting rule.
        var forward = ForwardRule(_variant).Counting;
        ScanReplies(playerboardconfiguration, _forward, collectionDataOpponent, opponentCollectionData, forward, min_ballsrequired);
        ScanReplies(playerboardconfiguration2, _backward, collectionDataOpponent2, opponentCollectionData2, forward.Reversed, min_ballsrequired);
    }

    /// <summary>For every board a computer move leaves, finds the human's best capture on it.</summary>
    private void ScanReplies(BowlMap<PlayersBoardConfiguration> boards, MovePool pool, BowlMap<CollectionData> working,
        BowlMap<OpponentCollectionData> result, SowingRule rule, int min_ballsrequired)
    {
        var log = _log;
        result.Clear();
        // Every unplayed computer bowl leaves the same unchanged board, so its replies are worked out once.
        var unchangedRow = -1;
        for (var k = 0; k < boards.Count; k++)
        {
            // The working table is refilled for each board, but its entries belong to row k of the
            // pool. That is why the best reply stored below stays valid after the next Clear.
            working.Clear();
            current_bowl_index = 0;
            numberOfBallsTaken = 0;
            continue_loop = true;
            var board = boards[k];
            RefreshDataOpponent(board.player0, board.player1);
            var row = pool.replies[k];
            var hits = pool.replyHitLimit[k];
            // If bowls 0, 3 and 5 are too small to play, bowl 0's replies are simulated and rows 3
            // and 5 are copied from them, limit warnings included.
            if (pool.unchanged[k] && unchangedRow >= 0)
            {
                var sourceRow = pool.replies[unchangedRow];
                var sourceHits = pool.replyHitLimit[unchangedRow];
                for (var h = 0; h < Bowls; h++)
                {
                    row[h].CopyFrom(sourceRow[h]);
                    hits[h] = sourceHits[h];
                    if (hits[h]) log?.Warning("Loop count reached max " + h);
                    working.Add(h, row[h]);
                }
                current_bowl_index = Bowls;
            }
            else
            {
                for (var h = 0; h < Bowls; h++)
                {
                    var entry = row[h].Reset();
                    // A bowl with too few stones still gets an entry with capture 0, so that bowl
                    // numbers and keys agree.
                    working.Add(h, entry);
                    hits[h] = false;
                    if (my_Data.ballCounts[h] >= min_ballsrequired)
                    {
                        hits[h] = SimulateMove(my_Data, otherPlayer_Data, h, entry, rule, log, current_bowl_index);
                        continue_loop = false;
                        numberOfBallsTaken = 0;
                        // Only stone counts are put back, since SimulateMove changes nothing else
                        // in the snapshot; without this the next reply would start from a played
                        // board.
                        my_Data.CopyBallsFrom(board.player0);
                        otherPlayer_Data.CopyBallsFrom(board.player1);
                    }
                    continue_loop = true;
                    current_bowl_index++;
                }
                if (pool.unchanged[k]) unchangedRow = k;
            }
            var best = Argmax(working);
            var reply = pool.bestReplies[k];
            reply.index = best;
            reply.collectionData = working[best];
            result.Add(k, reply);
        }
    }
}

namespace Vonta.Rules.Ai;

public partial class ComputerOpponent
{
    /// <summary>
    /// King variant: the first bowl that captures the human's king wins outright and ends the scan;
    /// otherwise the biggest capture, or a random bowl when nothing captures. The difficulty plays no part.
    /// </summary>
    public int AutoTurnVontaKing(int min_ballsrequired)
    {
        var log = _log;
        collectionData2.Clear();
        while (current_bowl_index < Bowls)
        {
            var s = current_bowl_index;
            var entry = _forward.moves[s].Reset();
            collectionData2.Add(s, entry);
            if (my_Data.kings[s])
            {
                log?.Message("Has King");
            }
            else if (my_Data.ballCounts[s] >= min_ballsrequired)
            {
                SimulateKingMove(my_Data, otherPlayer_Data, s, entry, carried: 0, sown: 0, log, s);
                RestoreFromLive(withKings: true);
            }
            if (entry.gotKing)
            {
                log?.Message("VontaKing gotKing " + entry.gotKing);
                current_bowl_index = Bowls;
                break;
            }
            continue_loop = true;
            current_bowl_index++;
        }

        var best = Argmax(collectionData2);
        var kingTaker = collectionData2[collectionData2.Count - 1].gotKing ? collectionData2.Count - 1 : -1;
        if (collectionData2[best].totalCollection == 0)
        {
            _playableCount = 0;
            var king = _board.KingBowl(_side);
            for (var i = 0; i < Bowls; i++)
                if (_board[_side, i] > 1 && i != king) _playable[_playableCount++] = i;
            if (_playableCount == 0) return KingsOwnMove();
            best = _playable[_random.Range(0, _playableCount)];
        }
        var capture = collectionData2[best].totalCollection;
        log?.Message("highestProfitableIndex " + best + " ballCount " + capture);
        if (kingTaker >= 0)
        {
            log?.Message("gotKingIndex " + kingTaker);
            WarnKing();
            return kingTaker;
        }
        if (capture > 0) WarnStones(capture);
        return best;
    }

    /// <summary>
    /// Only the king's bowl holds two or more stones, so the king's own move is the only one left. It
    /// needs a direction: the one that takes the king, else the bigger capture, else a random one.
    /// </summary>
    private int KingsOwnMove()
    {
        var king = _board.KingBowl(_side);
        if (king >= 0 && _board[_side, king] < 2) king = -1;
        // No bowl of two stones at all: the game is over before this turn, and there is nothing to play.
        if (king < 0) return 0;

        var log = _log;
        var forward = _kingStepForward.Reset();
        SimulateKingStep(my_Data, otherPlayer_Data, king, 1, forward, log);
        RestoreFromLive(withKings: true);
        var backward = _kingStepBackward.Reset();
        SimulateKingStep(my_Data, otherPlayer_Data, king, 0, backward, log);
        RestoreFromLive(withKings: true);

        int direction;
        if (forward.gotKing) direction = 1;
        else if (backward.gotKing) direction = 0;
        else if (forward.totalCollection != backward.totalCollection) direction = forward.totalCollection > backward.totalCollection ? 1 : 0;
        else if (forward.totalCollection == 0) direction = RandomDirection();
        else direction = 1;
        _direction = direction;

        var chosen = direction == 1 ? forward : backward;
        log?.Message("highestProfitableIndex " + king + " ballCount " + chosen.totalCollection);
        if (chosen.gotKing)
        {
            log?.Message("gotKingIndex " + king);
            WarnKing();
        }
        else if (chosen.totalCollection > 0)
        {
            WarnStones(chosen.totalCollection);
        }
        return king;
    }
}

using Vonta.Game.Rules;

namespace Vonta.Game.Ai;

public partial class AIDecisionMaker
{
    private const string KingWarning = "ai_lose_king_Text";

    /// <summary>
    /// King variant: the first bowl that captures the human's king wins outright and ends the scan;
    /// otherwise the biggest capture, or a random bowl when nothing captures. The difficulty plays no part.
    /// </summary>
    public int AutoTurnVontaKing(PlayerController me, int min_ballsrequired)
    {
        _log = LogOf(me);
        var log = Log;
        collectionData2.Clear();
        while (current_bowl_index < Bowls)
        {
            var s = current_bowl_index;
            var entry = _forward.moves[s].Reset();
            collectionData2.Add(s, entry);
            if (my_Data.kings[s])
            {
                log.Message("Has King");
            }
            else if (my_Data.ballCounts[s] >= min_ballsrequired)
            {
                SimulateKingMove(my_Data, otherPlayer_Data, s, entry, carried: 0, sown: 0, log, s);
                RestoreFromLive(me, withKings: true);
            }
            if (entry.gotKing)
            {
                log.Message("VontaKing gotKing " + entry.gotKing);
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
            foreach (var b in me.bowlController)
                if (b.stonecount > 1 && !b.hasKing) _playable[_playableCount++] = b.id;
            if (_playableCount == 0) return KingsOwnMove(me);
            best = _playable[me.gameplayController.Engine.Random.Range(0, _playableCount)];
        }
        var capture = collectionData2[best].totalCollection;
        log.Message("highestProfitableIndex " + best + " ballCount " + capture);
        if (kingTaker >= 0)
        {
            log.Message("gotKingIndex " + kingTaker);
            ShowWarning(me, KingWarning);
            return kingTaker;
        }
        if (capture > 0) WarnStones(me, capture);
        return best;
    }

    /// <summary>
    /// Only the king's bowl holds two or more stones, so the king's own move is the only one left. It
    /// needs a direction: the one that takes the king, else the bigger capture, else a random one.
    /// </summary>
    private int KingsOwnMove(PlayerController me)
    {
        var king = -1;
        foreach (var b in me.bowlController)
            if (b.hasKing && b.stonecount >= 2) king = b.id;
        // No bowl of two stones at all: the game is over before this turn, and there is nothing to play.
        if (king < 0) return 0;

        var log = Log;
        var forward = _kingStepForward.Reset();
        SimulateKingStep(my_Data, otherPlayer_Data, king, 1, forward, log);
        RestoreFromLive(me, withKings: true);
        var backward = _kingStepBackward.Reset();
        SimulateKingStep(my_Data, otherPlayer_Data, king, 0, backward, log);
        RestoreFromLive(me, withKings: true);

        int direction;
        if (forward.gotKing) direction = 1;
        else if (backward.gotKing) direction = 0;
        else if (forward.totalCollection != backward.totalCollection) direction = forward.totalCollection > backward.totalCollection ? 1 : 0;
        else if (forward.totalCollection == 0) direction = me.gameplayController.Engine.Random.Range(0, 2) != 0 ? 1 : 0;
        else direction = 1;
        me.ai2WayDirection = direction;

        var chosen = direction == 1 ? forward : backward;
        log.Message("highestProfitableIndex " + king + " ballCount " + chosen.totalCollection);
        if (chosen.gotKing)
        {
            log.Message("gotKingIndex " + king);
            ShowWarning(me, KingWarning);
        }
        else if (chosen.totalCollection > 0)
        {
            WarnStones(me, chosen.totalCollection);
        }
        return king;
    }
}

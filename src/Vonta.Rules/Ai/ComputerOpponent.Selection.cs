/*
 * Picks the computer's bowl from the tables the scans filled. GetBestAIIndex has FillPlayable list
 * the candidates in _playable, then calls the chooser for the difficulty: EASY draws at random,
 * MEDIUM goes for the biggest capture, and HARD also weighs the human's replies. A chooser returns
 * only the bowl; the direction and the warning leave through _direction and WarnStones. The
 * capture tables, and on HARD the reply tables, must be filled for the current board beforehand.
 */
using System.Text;

namespace Vonta.Rules.Ai;

public partial class ComputerOpponent
{
    /// <summary>Turns the filled tables into the bowl to play; settles the direction in the two-way variants.</summary>
    public int GetBestAIIndex(int min_ballsrequired)
    {
        // With no entries, Argmax and the lookups below would have nothing to read, so bowl 0 is
        // returned at once.
        if (collectionData2.Count == 0) return 0;
        FillPlayable(min_ballsrequired);
        var variant = _variant;
        var twoWay = IsTwoWayFamily(variant);
        int bowl;
        switch (_difficulty)
        {
            case DificultyLevel.EASY:
                bowl = ChooseEasy(variant);
                break;
            case DificultyLevel.MEDIUM:
                bowl = twoWay ? ChooseMediumTwoWay(min_ballsrequired) : ChooseMediumOneWay(min_ballsrequired);
                break;
            case DificultyLevel.HARD:
                LogForwardCaptures();
                bowl = twoWay ? ChooseHardTwoWay() : ChooseHardOneWay();
                break;
            default:
                bowl = 0;
                break;
        }
        var capture = collectionData2.ContainsKey(bowl) ? collectionData2[bowl].totalCollection : 0;
        _log?.Message("highestProfitableIndex " + bowl + " ballCount " + capture);
        return bowl;
    }

    /// <summary>
    /// Captures are ignored here and no warning is raised. With nothing playable the result is bowl
    /// 0.
    /// </summary>
    private int ChooseEasy(E_GameVarient variant)
    {
        var bowl = _playableCount == 0 ? 0 : _playable[_random.Range(0, _playableCount)];
        // 2-Way + Wave keeps whatever direction was chosen last.
        if (variant is E_GameVarient.Vonta_2Way or E_GameVarient.Vonta_2WayAdavnce) _direction = RandomDirection();
        return bowl;
    }

    private int ChooseMediumOneWay(int min_ballsrequired)
    {
        var f = Argmax(collectionData2);
        var capture = collectionData2[f].totalCollection;
        if (capture <= 0) return FewestSteps(min_ballsrequired, twoWay: false);
        // The flag controls only the log line and the warning; the bowl returned is the same
        // either way.
        if (_warnsPlayer)
        {
            _log?.Message("highestProfitableIndex " + f + " ballCount " + capture);
            WarnStones(capture);
        }
        return f;
    }

    private int ChooseMediumTwoWay(int min_ballsrequired)
    {
        var f = Argmax(collectionData2);
        var b = Argmax(collectionData3);
        // Drawn before the capture test because FewestSteps picks its table by _direction. When
        // something can be captured, the draw is overwritten below.
        _direction = RandomDirection();
        var forward = collectionData2[f].totalCollection;
        var backward = collectionData3[b].totalCollection;
        if (forward <= 0 && backward <= 0) return FewestSteps(min_ballsrequired, twoWay: true);

        bool takeForward;
        // The larger capture sets both bowl and direction: 4 forward against 6 backward plays b
        // with direction 0 and warns of 6. Equal captures are settled by a second draw.
        if (forward != backward) takeForward = forward > backward;
        else takeForward = _random.Range(0, 2) != 0;
        _direction = takeForward ? 1 : 0;
        _log?.Message("highestProfitableIndex " + f + " ballCount " + forward);
        WarnStones(takeForward ? forward : backward);
        return takeForward ? f : b;
    }

    /// <summary>The playable bowl that sows the fewest stones, in the direction just drawn.</summary>
    private int FewestSteps(int min_ballsrequired, bool twoWay)
    {
        _log?.Message("bowlidsswithballs.count " + _playableCount + " min_ballsrequired " + min_ballsrequired);
        if (_playableCount == 0) return 0;
        var table = twoWay && _direction == 0 ? collectionData3 : collectionData2;
        // This is a position in _playable, not a bowl number. The strict comparison keeps the
        // earlier bowl on a tie, so steps of 5, 3, 3 give position 1, and a table whose steps were
        // not counted gives position 0.
        var lowest = 0;
        if (_playableCount >= 2)
        {
            for (var i = 1; i < _playableCount; i++)
                if (table[_playable[i]].numberOfSteps < table[_playable[lowest]].numberOfSteps) lowest = i;
        }
        _log?.Message("loweststepindex " + lowest + " bowlidsswithballs[" + lowest + "] me.ai2WayDirection " + _direction);
        return _playable[lowest];
    }

    /// <summary>
    /// Only captures above 0 are listed, and no text is built when there is no log.
    /// </summary>
    private void LogForwardCaptures()
    {
        if (_log is null) return;
        var text = new StringBuilder("collectionData2 = ");
        for (var k = 0; k < collectionData2.Count; k++)
        {
            var capture = collectionData2[k].totalCollection;
            if (capture > 0) text.Append(" [").Append(k).Append("](").Append(capture).Append(") ");
        }
        _log?.Message(text.ToString());
    }

    /// <summary>
    /// The most the human can capture after the computer plays this bowl forward; O2 is the same
    /// for the backward move. Both need the reply scan to have run.
    /// </summary>
    private int O(int bowl) => opponentCollectionData[bowl].collectionData.totalCollection;

    private int O2(int bowl) => opponentCollectionData2[bowl].collectionData.totalCollection;

    /// <summary>The bowl that leaves the human the least in both directions together; the direction follows.</summary>
    private int ChooseHardTwoWay()
    {
        var f = Argmax(collectionData2);
        var b = Argmax(collectionData3);
        if (_playableCount == 0) return 0;
        for (var i = 0; i < _playableCount; i++)
        {
            var p = _playable[i];
            _directional[i].key = p;
            // Replies to both directions are added up. With replies 2 and 5 bowl 3 scores 7, with
            // 4 and 1 bowl 6 scores 5, so bowl 6 is chosen; the first playable bowl wins a tie.
            _directional[i].value = O(p) + O2(p);
        }
        var lowest = _directional[0];
        for (var i = 1; i < _playableCount; i++)
            if (_directional[i].value < lowest.value) lowest = _directional[i];
        var c = lowest.key;

        var forward = collectionData2[c].totalCollection;
        var backward = collectionData3[c].totalCollection;
        // The best captures f and b only tell whether any capture exists at all; the bowl played
        // is c, which may capture nothing itself.
        if (collectionData2[f].totalCollection > 0 || collectionData3[b].totalCollection > 0)
        {
            // The direction with the smaller reply comes first, even if it captures less. For
            // replies 4 forward and 1 backward, direction 0 is played. Own captures decide only
            // when the replies are equal.
            if (O(c) < O2(c))
            {
                _direction = 1;
                if (forward > 0) WarnStones(forward);
            }
            else if (O2(c) < O(c))
            {
                _direction = 0;
                if (backward > 0) WarnStones(backward);
            }
            else if (forward > backward)
            {
                _direction = 1;
                WarnStones(forward);
            }
            else if (backward > forward)
            {
                _direction = 0;
                WarnStones(backward);
            }
            else
            {
                _direction = RandomDirection();
                // Forward and backward captures are equal in this branch, so testing one covers
                // both.
                if (forward > 0) WarnStones(_direction == 1 ? forward : backward);
            }
        }
        else
        {
            // No bowl captures in either direction, so no warning is needed; equal replies go
            // forward.
            _direction = O(c) <= O2(c) ? 1 : 0;
        }
        return c;
    }

    private int ChooseHardOneWay()
    {
        var f = Argmax(collectionData2);
        var capture = collectionData2[f].totalCollection;
        if (capture > 0)
        {
            var o = Argmax(opponentCollectionData);
            _log?.Message("our highestProfitableIndex = " + f + " totalCollection = " + capture);
            _log?.Message("opponent highestProfitableIndex = " + o + " totalCollection = " + O(o));
            // The capture is compared with the largest reply over all the computer's moves, not
            // just the reply to f. A capture of 5 against 5 is taken, while 4 against 6 falls
            // through to the bowl with the smallest reply.
            if (capture >= O(o))
            {
                _log?.Message("Taking More Or Equal To Opponent");
                WarnStones(capture);
                return f;
            }
            if (_playableCount == 0) return 0;
            var lowest = _playable[0];
            for (var i = 1; i < _playableCount; i++)
                if (O(_playable[i]) < O(lowest)) lowest = _playable[i];
            LogReplies(lowest);
            // The bowl chosen for its small reply may still capture something, and the warning
            // must state that amount rather than the best capture found above.
            var own = collectionData2[lowest].totalCollection;
            if (own > 0) WarnStones(own);
            return lowest;
        }

        _log?.Message("Total collection 0");
        var humanCaptures = false;
        for (var k = 0; k < opponentCollectionData.Count; k++)
            if (O(k) > 0) humanCaptures = true;
        _log?.Message("isOpponentCollectingStones " + (humanCaptures ? "True" : "False"));
        if (_playableCount == 0) return 0;
        // From here the computer captures nothing, so no branch below raises a warning.
        if (humanCaptures)
        {
            // The first playable bowl after which the human captures nothing; failing that, the one that lets it take least.
            for (var i = 0; i < _playableCount; i++)
                if (O(_playable[i]) == 0) return _playable[i];
            var lowest = _playable[0];
            for (var i = 1; i < _playableCount; i++)
                if (O(_playable[i]) < O(lowest)) lowest = _playable[i];
            return lowest;
        }
        // Neither side can capture, so the bowl that sows the fewest stones is played, the first
        // one on a tie.
        var fewest = _playable[0];
        for (var i = 1; i < _playableCount; i++)
            if (collectionData2[_playable[i]].numberOfSteps < collectionData2[fewest].numberOfSteps) fewest = _playable[i];
        return fewest;
    }

    private void LogReplies(int chosen)
    {
        if (_log is null) return;
        var playable = new StringBuilder("bowlidsswithballs = ");
        for (var i = 0; i < _playableCount; i++) playable.Append(' ').Append(_playable[i]);
        _log?.Message(playable.ToString());
        var replies = new StringBuilder("opponentCollectionData = ");
        for (var k = 0; k < opponentCollectionData.Count; k++) replies.Append(" [").Append(k).Append("](").Append(O(k)).Append(") ");
        _log?.Message(replies.ToString());
        _log?.Message("opponent_lowestProfitableIndex = " + chosen + " totalCollection = " + O(chosen)
            + " opponent index " + opponentCollectionData[chosen].index);
    }
}

/*
 * Turns capture tables that are already filled into the computer's bowl and, for two-way play, its
 * direction. GetBestAIIndex lists the playable bowls, then hands over to a chooser picked by
 * difficulty and by whether the variant is two-way. Direction 1 goes with collectionData2 and
 * opponentCollectionData, direction 0 with collectionData3 and opponentCollectionData2. The
 * choosers share these tables and the first _playableCount entries of _playable, so both must be
 * ready before a chooser runs. The result travels two ways: the bowl is returned, the direction is
 * left in me.ai2WayDirection.
 */
using System.Text;
using Vonta.Game.Core;
using Vonta.Game.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Game.Ai;

public partial class AIDecisionMaker
{
    /// <summary>Turns the filled tables into the bowl to play; sets <c>me.ai2WayDirection</c> in the two-way variants.</summary>
    public int GetBestAIIndex(PlayerController me, int min_ballsrequired)
    {
        _log = LogOf(me);
        // With no scan results there is no entry for the choosers to look up, so bowl 0 is
        // returned and the direction stays as it was.
        if (collectionData2.Count == 0) return 0;
        FillPlayable(me, min_ballsrequired);
        var variant = GM.e_GameVarient;
        var twoWay = IsTwoWayFamily(variant);
        int bowl;
        switch (GM.dificultyLevel)
        {
            case DificultyLevel.EASY:
                bowl = ChooseEasy(me, variant);
                break;
            case DificultyLevel.MEDIUM:
                bowl = twoWay ? ChooseMediumTwoWay(me, min_ballsrequired) : ChooseMediumOneWay(me, min_ballsrequired);
                break;
            case DificultyLevel.HARD:
                LogForwardCaptures();
                bowl = twoWay ? ChooseHardTwoWay(me) : ChooseHardOneWay(me);
                break;
            default:
                // A difficulty without a chooser here gets bowl 0, and the direction is not
                // touched.
                bowl = 0;
                break;
        }
        var capture = collectionData2.ContainsKey(bowl) ? collectionData2[bowl].totalCollection : 0;
        Log.Message("highestProfitableIndex " + bowl + " ballCount " + capture);
        return bowl;
    }

    /// <summary>
    /// The upper bound is exclusive, so the draw is 0 or 1: 1 for forward, 0 for backward.
    /// </summary>
    private int RandomDirection(PlayerController me) => me.gameplayController.Engine.Random.Range(0, 2) != 0 ? 1 : 0;

    /// <summary>
    /// Ignores captures and draws evenly among the playable bowls. The bowl is drawn before the
    /// direction; swapping the two draws would change how a seeded game replays.
    /// </summary>
    private int ChooseEasy(PlayerController me, E_GameVarient variant)
    {
        var bowl = _playableCount == 0 ? 0 : _playable[me.gameplayController.Engine.Random.Range(0, _playableCount)];
        // 2-Way + Wave keeps whatever direction was chosen last.
        if (variant is E_GameVarient.Vonta_2Way or E_GameVarient.Vonta_2WayAdavnce) me.ai2WayDirection = RandomDirection(me);
        return bowl;
    }

    /// <summary>
    /// Takes the biggest capture without looking at the human's reply, and falls back to the
    /// shortest sowing when nothing captures.
    /// </summary>
    private int ChooseMediumOneWay(PlayerController me, int min_ballsrequired)
    {
        var f = Argmax(collectionData2);
        var capture = collectionData2[f].totalCollection;
        if (capture <= 0) return FewestSteps(me, min_ballsrequired, twoWay: false);
        if (GM.e_GameplayType == E_GameplayType.PLAYWITH_COMPUTER)
        {
            Log.Message("highestProfitableIndex " + f + " ballCount " + capture);
            WarnStones(me, capture);
        }
        return f;
    }

    private int ChooseMediumTwoWay(PlayerController me, int min_ballsrequired)
    {
        var f = Argmax(collectionData2);
        var b = Argmax(collectionData3);
        // Drawn before the captures are compared because FewestSteps reads the direction to pick
        // its table. When something captures, the value is overwritten below.
        me.ai2WayDirection = RandomDirection(me);
        var forward = collectionData2[f].totalCollection;
        var backward = collectionData3[b].totalCollection;
        if (forward <= 0 && backward <= 0) return FewestSteps(me, min_ballsrequired, twoWay: true);

        bool takeForward;
        // The better direction wins and only a tie costs another draw. With 3 forward and 5
        // backward, bowl b is returned with direction 0 and the warning says 5.
        if (forward != backward) takeForward = forward > backward;
        else takeForward = me.gameplayController.Engine.Random.Range(0, 2) != 0;
        me.ai2WayDirection = takeForward ? 1 : 0;
        Log.Message("highestProfitableIndex " + f + " ballCount " + forward);
        WarnStones(me, takeForward ? forward : backward);
        return takeForward ? f : b;
    }

    /// <summary>The playable bowl that sows the fewest stones, in the direction just drawn.</summary>
    private int FewestSteps(PlayerController me, int min_ballsrequired, bool twoWay)
    {
        Log.Message("bowlidsswithballs.count " + _playableCount + " min_ballsrequired " + min_ballsrequired);
        if (_playableCount == 0) return 0;
        var table = twoWay && me.ai2WayDirection == 0 ? collectionData3 : collectionData2;
        // This is a position in _playable, not a bowl id. The strict comparison keeps the earlier
        // bowl on a tie: playable bowls 2, 5, 7 with 4, 3, 3 steps give position 1, so bowl 5.
        var lowest = 0;
        if (_playableCount >= 2)
        {
            for (var i = 1; i < _playableCount; i++)
                if (table[_playable[i]].numberOfSteps < table[_playable[lowest]].numberOfSteps) lowest = i;
        }
        Log.Message("loweststepindex " + lowest + " bowlidsswithballs[" + lowest + "] me.ai2WayDirection " + me.ai2WayDirection);
        return _playable[lowest];
    }

    private void LogForwardCaptures()
    {
        var text = new StringBuilder("collectionData2 = ");
        for (var k = 0; k < collectionData2.Count; k++)
        {
            var capture = collectionData2[k].totalCollection;
            if (capture > 0) text.Append(" [").Append(k).Append("](").Append(capture).Append(") ");
        }
        Log.Message(text.ToString());
    }

    /// <summary>
    /// The human's capture in the reply recorded for this bowl when it is played forward; O2 is the
    /// same for backward.
    /// </summary>
    private int O(int bowl) => opponentCollectionData[bowl].collectionData.totalCollection;

    private int O2(int bowl) => opponentCollectionData2[bowl].collectionData.totalCollection;

    /// <summary>The bowl that leaves the human the least in both directions together; the direction follows.</summary>
    private int ChooseHardTwoWay(PlayerController me)
    {
        var f = Argmax(collectionData2);
        var b = Argmax(collectionData3);
        if (_playableCount == 0) return 0;
        for (var i = 0; i < _playableCount; i++)
        {
            var p = _playable[i];
            // Only the first _playableCount slots are written here, so the search below must stop
            // there too. If bowl 1 has replies 4 and 0 and bowl 3 has 1 and 2, the sums are 4 and
            // 3 and bowl 3 is chosen.
            _directional[i].key = p;
            _directional[i].value = O(p) + O2(p);
        }
        var lowest = _directional[0];
        for (var i = 1; i < _playableCount; i++)
            if (_directional[i].value < lowest.value) lowest = _directional[i];
        var c = lowest.key;

        var forward = collectionData2[c].totalCollection;
        var backward = collectionData3[c].totalCollection;
        // This asks whether any bowl captures, not whether c does. Both captures of c can
        // therefore be zero inside the branch, which is why some warnings check the amount first.
        if (collectionData2[f].totalCollection > 0 || collectionData3[b].totalCollection > 0)
        {
            // The smaller reply decides the direction; the computer's own capture counts only when
            // the replies are equal.
            if (O(c) < O2(c))
            {
                me.ai2WayDirection = 1;
                if (forward > 0) WarnStones(me, forward);
            }
            else if (O2(c) < O(c))
            {
                me.ai2WayDirection = 0;
                if (backward > 0) WarnStones(me, backward);
            }
            else if (forward > backward)
            {
                me.ai2WayDirection = 1;
                WarnStones(me, forward);
            }
            else if (backward > forward)
            {
                me.ai2WayDirection = 0;
                WarnStones(me, backward);
            }
            else
            {
                // Replies and captures are both level here, so the direction is drawn, and testing
                // forward alone covers both captures.
                me.ai2WayDirection = RandomDirection(me);
                if (forward > 0) WarnStones(me, me.ai2WayDirection == 1 ? forward : backward);
            }
        }
        else
        {
            // Nothing captures either way, so the smaller reply decides, and a tie goes forward
            // without a draw.
            me.ai2WayDirection = O(c) <= O2(c) ? 1 : 0;
        }
        return c;
    }

    private int ChooseHardOneWay(PlayerController me)
    {
        var f = Argmax(collectionData2);
        var capture = collectionData2[f].totalCollection;
        if (capture > 0)
        {
            var o = Argmax(opponentCollectionData);
            Log.Message("our highestProfitableIndex = " + f + " totalCollection = " + capture);
            Log.Message("opponent highestProfitableIndex = " + o + " totalCollection = " + O(o));
            // The capture is weighed against the human's biggest reply to any bowl, not the reply
            // to f. A capture of 5 is taken when that maximum is 4 or 5; at 6 the bowl with the
            // smallest reply is played instead.
            if (capture >= O(o))
            {
                Log.Message("Taking More Or Equal To Opponent");
                WarnStones(me, capture);
                return f;
            }
            if (_playableCount == 0) return 0;
            var lowest = _playable[0];
            for (var i = 1; i < _playableCount; i++)
                if (O(_playable[i]) < O(lowest)) lowest = _playable[i];
            LogReplies(lowest);
            // The defensive bowl may still capture something, so the warning uses its own amount
            // rather than the best one.
            var own = collectionData2[lowest].totalCollection;
            if (own > 0) WarnStones(me, own);
            return lowest;
        }

        Log.Message("Total collection 0");
        var humanCaptures = false;
        for (var k = 0; k < opponentCollectionData.Count; k++)
            if (O(k) > 0) humanCaptures = true;
        Log.Message("isOpponentCollectingStones " + (humanCaptures ? "True" : "False"));
        if (_playableCount == 0) return 0;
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
        // Neither side captures, so the shortest sowing is played, the earlier bowl winning a tie.
        var fewest = _playable[0];
        for (var i = 1; i < _playableCount; i++)
            if (collectionData2[_playable[i]].numberOfSteps < collectionData2[fewest].numberOfSteps) fewest = _playable[i];
        return fewest;
    }

    /// <summary>
    /// Only writes to the log; the choice is already made when it runs.
    /// </summary>
    private void LogReplies(int chosen)
    {
        var playable = new StringBuilder("bowlidsswithballs = ");
        for (var i = 0; i < _playableCount; i++) playable.Append(' ').Append(_playable[i]);
        Log.Message(playable.ToString());
        var replies = new StringBuilder("opponentCollectionData = ");
        for (var k = 0; k < opponentCollectionData.Count; k++) replies.Append(" [").Append(k).Append("](").Append(O(k)).Append(") ");
        Log.Message(replies.ToString());
        Log.Message("opponent_lowestProfitableIndex = " + chosen + " totalCollection = " + O(chosen)
            + " opponent index " + opponentCollectionData[chosen].index);
    }
}

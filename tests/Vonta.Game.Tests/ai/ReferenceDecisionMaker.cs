/*
 * Chooses the computer's move by simulating each playable bowl on a copy of the board, as a
 * yardstick for the game's own decision maker. Decide copies the live sides and picks a sowing
 * rule by variant. OneWay, TwoWay or King then fills the tables, with Replies adding the human's
 * best answers at the hard level. Select or King picks the bowl from those tables. Simulations
 * work in place on the shared fields my and other, so RestoreLive must follow each one. Log and
 * Warnings are never cleared, so each position needs a new instance.
 */
using Vonta.Engine.Randomness;
using Vonta.Game.Board;
using Vonta.Game.Core;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Game.Tests.Ai;

/// <summary>
/// The computer's choice written the slow, obvious way: fresh snapshot records for every copy,
/// dictionaries for the tables, one plain loop per rule. The fast decision maker must agree with it
/// on the bowl, the direction, the tables, the warnings and the log.
/// </summary>
internal sealed class ReferenceDecisionMaker
{
    public sealed class Bowl
    {
        public int balls;
        public bool isFrontRow;
        /// <summary>
        /// Index into the opposing side's bowls, as is backBowl. Both are filled only for front-row
        /// bowls and stay 0 elsewhere, so isFrontRow has to be tested first.
        /// </summary>
        public int frontBowl;
        public int backBowl;
        public bool hasKing;
    }

    public sealed class Side
    {
        public Bowl[] bowls = new Bowl[20];
    }

    public sealed class Board
    {
        /// <summary>
        /// Holds the human's side; player1 holds the computer's.
        /// </summary>
        public Side player0 = new();
        public Side player1 = new();
    }

    /// <summary>
    /// Put into its table before the simulation runs and filled in place, so a bowl that can't be
    /// played keeps a zero entry.
    /// </summary>
    public sealed class Result
    {
        public int total;
        public int steps;
        public bool gotKing;
    }

    public sealed class Reply
    {
        /// <summary>
        /// The human's bowl with the largest capture, or 0 when none captures.
        /// </summary>
        public int index;
        public Result data = null!;
    }

    private readonly E_GameVarient _variant;
    private readonly DificultyLevel _level;
    private readonly bool _warn;
    /// <summary>
    /// Passed in from outside, so the number and order of draws here must match those of the
    /// decision maker under test.
    /// </summary>
    private readonly GameRandom _random;
    /// <summary>
    /// Stones one simulated move may sow before it is cut off; it ends relays that would run for
    /// ever.
    /// </summary>
    private readonly int _maxLoop;

    public ReferenceDecisionMaker(E_GameVarient variant, DificultyLevel level, E_GameplayType mode, GameRandom random, int maxLoop = 500)
    {
        _variant = variant;
        _level = level;
        _warn = mode == E_GameplayType.PLAYWITH_COMPUTER;
        _random = random;
        _maxLoop = maxLoop;
    }

    public List<string> Log { get; } = new();
    public List<string> Warnings { get; } = new();
    public int Direction { get; private set; }

    /// <summary>
    /// The computer's working position, with the human's in other. Between simulations both equal
    /// the live board.
    /// </summary>
    public Side my = new();
    public Side other = new();
    /// <summary>
    /// F and boardsF hold upward moves, B and boardsB downward ones, keyed by the computer's bowl.
    /// O and O2 hold the human's best reply to each of those boards.
    /// </summary>
    public Dictionary<int, Result> F = new();
    public Dictionary<int, Result> B = new();
    public Dictionary<int, Board> boardsF = new();
    public Dictionary<int, Board> boardsB = new();
    public Dictionary<int, Reply> O = new();
    public Dictionary<int, Reply> O2 = new();

    private PlayerController _me = null!;
    private PlayerController _them = null!;

    public int Decide(PlayerController me, PlayerController them, int min)
    {
        _me = me;
        _them = them;
        // Starts from the player's last direction, which stays in force on paths that set none.
        Direction = me.ai2WayDirection;
        other = FromLive(them);
        my = FromLive(me);
        switch (_variant)
        {
            case E_GameVarient.Vonta_Basic or E_GameVarient.Vonta_Wela:
                return OneWay(min, p => p + 1, needBack: false);
            case E_GameVarient.Vonta_Ngangu:
                return OneWay(min, p => p + 1, needBack: true);
            case E_GameVarient.Vonta_Wave:
                // The index may pass 19 because Simulate takes it modulo 20: from 19 the next bowl
                // is 21, which is bowl 1.
                return OneWay(min, p => p + 2, needBack: false);
            case E_GameVarient.Vonta_2Way:
                // Going down has to wrap by itself, since 0 - 1 would give a negative index that
                // the remainder does not repair.
                return TwoWay(min, p => p + 1, p => p == 0 ? 19 : p - 1, needBack: false, countOwn: true);
            case E_GameVarient.Vonta_2WayAdavnce:
                return TwoWay(min, p => p + 1, p => p == 0 ? 19 : p - 1, needBack: true, countOwn: true);
            case E_GameVarient.Vonta_2WayPlusWave:
                // Steps of two keep a move on even or on odd bowls in both directions. With
                // countOwn false the step totals stay 0, so the fewest-steps rule falls to the
                // first playable bowl.
                return TwoWay(min, p => p == 18 ? 0 : p == 19 ? 1 : p + 2, p => p == 0 ? 18 : p == 1 ? 19 : p - 2, needBack: false, countOwn: false);
            // Takes the king variant and any value not listed above.
            default:
                return King(min);
        }
    }

    private static Side FromLive(PlayerController side)
    {
        var s = new Side();
        for (var i = 0; i < 20; i++)
        {
            var b = side.bowlController[i];
            s.bowls[i] = new Bowl { balls = b.stonecount, isFrontRow = b.isFrontRow, hasKing = b.hasKing };
            if (b.isFrontRow)
            {
                s.bowls[i].frontBowl = b.frontBowl!.id;
                s.bowls[i].backBowl = b.backBowl!.id;
            }
        }
        return s;
    }

    /// <summary>
    /// Leaves hasKing unset, because the boards made from it serve the replies and the comparison,
    /// where kings play no part.
    /// </summary>
    private static Side Copy(Side from)
    {
        var s = new Side();
        for (var i = 0; i < 20; i++)
        {
            var b = from.bowls[i];
            s.bowls[i] = new Bowl { balls = b.balls, isFrontRow = b.isFrontRow };
            if (b.isFrontRow)
            {
                s.bowls[i].frontBowl = b.frontBowl;
                s.bowls[i].backBowl = b.backBowl;
            }
        }
        return s;
    }

    /// <summary>
    /// Needs deep copies, as my and other are reset right after the snapshot.
    /// </summary>
    private Board BoardNow() => new() { player0 = Copy(other), player1 = Copy(my) };

    /// <summary>
    /// Undoes a simulation by reading the live stones again. Kings matter only after SimulateKing,
    /// since Simulate does not move them.
    /// </summary>
    private void RestoreLive(bool kings)
    {
        for (var i = 0; i < 20; i++)
        {
            my.bowls[i].balls = _me.bowlController[i].stonecount;
            other.bowls[i].balls = _them.bowlController[i].stonecount;
            if (kings)
            {
                my.bowls[i].hasKing = _me.bowlController[i].hasKing;
                other.bowls[i].hasKing = _them.bowlController[i].hasKing;
            }
        }
    }

    /// <summary>The move simulation, literally: p grows, the bowl is p mod 20 unless the rule maps it.</summary>
    private void Simulate(Side mover, Side victim, int s, Result e, Func<int, int> next, bool needBack, bool count, int warnBowl)
    {
        // With no stones allowed the bowl isn't even emptied, but the warning is still logged.
        if (_maxLoop < 1)
        {
            Log.Add("Loop count reached max " + warnBowl);
            return;
        }
        var p = s;
        var taken = 0;
        var sown = 0;
        while (true)
        {
            int n;
            // Captured stones are sown onwards from the landing bowl, whose own stones stay put.
            // Without a capture the bowl itself is lifted, either as the start or as a relay.
            if (taken > 0)
            {
                n = taken;
                taken = 0;
            }
            else
            {
                n = mover.bowls[p % 20].balls;
                mover.bowls[p % 20].balls = 0;
            }
            for (var i = 0; i < n; i++)
            {
                p = next(p);
                mover.bowls[p % 20].balls++;
                sown++;
                // Steps are optional, but sown is counted regardless, so the limit also works for
                // moves without a step count.
                if (count) e.steps++;
            }
            var landing = mover.bowls[p % 20];
            // Fewer than 2 means that the last stone fell into an empty bowl, which ends the move.
            if (landing.balls < 2) return;
            if (landing.isFrontRow)
            {
                var f = victim.bowls[landing.frontBowl];
                var k = victim.bowls[landing.backBowl];
                // An empty front bowl prevents the capture whatever lies behind it. With 3 stones
                // in front and none behind, 3 are taken normally but 0 when needBack is set.
                if (f.balls >= 1 && (!needBack || k.balls >= 1))
                {
                    var c = f.balls + k.balls;
                    f.balls = 0;
                    k.balls = 0;
                    e.total += c;
                    taken = c;
                }
            }
            // Checked only after a full sowing and its capture, so sown can pass the limit and
            // e.total includes a capture that is not sown any more.
            if (sown >= _maxLoop)
            {
                Log.Add("Loop count reached max " + warnBowl);
                return;
            }
        }
    }

    /// <summary>
    /// For each board the computer could leave, tries the 20 human bowls with the roles of mover
    /// and victim swapped. The human's answer uses the same direction as the move that led to the
    /// board.
    /// </summary>
    private void Replies(Dictionary<int, Board> boards, Dictionary<int, Reply> into, Func<int, int> next, bool needBack, int min)
    {
        into.Clear();
        for (var k = 0; k < boards.Count; k++)
        {
            var working = new Dictionary<int, Result>();
            var human = Copy(boards[k].player0);
            var computer = Copy(boards[k].player1);
            for (var h = 0; h < 20; h++)
            {
                var e = new Result();
                working[h] = e;
                // Steps are counted here even where the computer's own are not, and a limit
                // warning names the human's bowl.
                if (human.bowls[h].balls >= min) Simulate(human, computer, h, e, next, needBack, count: true, h);
                // The simulation changed both sides, so the next bowl starts from new copies.
                human = Copy(boards[k].player0);
                computer = Copy(boards[k].player1);
            }
            var best = 0;
            // Only a larger total replaces the best, so the lowest bowl wins a tie.
            for (var h = 1; h < 20; h++) if (working[h].total > working[best].total) best = h;
            into[k] = new Reply { index = best, data = working[best] };
        }
    }

    private int OneWay(int min, Func<int, int> next, bool needBack)
    {
        F.Clear();
        boardsF.Clear();
        for (var s = 0; s < 20; s++)
        {
            var e = new Result();
            F[s] = e;
            if (my.bowls[s].balls >= min) Simulate(my, other, s, e, next, needBack, count: true, s);
            // The snapshot has to be taken before the restore. An unplayable bowl stores the
            // unchanged board, which keeps the keys running from 0 to 19.
            boardsF[s] = BoardNow();
            RestoreLive(kings: _variant == E_GameVarient.Vonta_Wave);
        }
        if (_level == DificultyLevel.HARD) Replies(boardsF, O, next, needBack, min);
        return Select(min);
    }

    private int TwoWay(int min, Func<int, int> fwd, Func<int, int> bwd, bool needBack, bool countOwn)
    {
        F.Clear();
        B.Clear();
        boardsF.Clear();
        boardsB.Clear();
        var kings = _variant == E_GameVarient.Vonta_2WayPlusWave;
        for (var s = 0; s < 20; s++)
        {
            var e = new Result();
            F[s] = e;
            if (my.bowls[s].balls >= min) Simulate(my, other, s, e, fwd, needBack, countOwn, s);
            boardsF[s] = BoardNow();
            RestoreLive(kings);
            // The downward run follows the upward one for the same bowl, which also fixes the
            // order of limit warnings in the log.
            var e2 = new Result();
            B[s] = e2;
            if (my.bowls[s].balls >= min) Simulate(my, other, s, e2, bwd, needBack, countOwn, s);
            boardsB[s] = BoardNow();
            RestoreLive(kings);
        }
        if (_level == DificultyLevel.HARD)
        {
            Replies(boardsF, O, fwd, needBack, min);
            Replies(boardsB, O2, bwd, needBack, min);
        }
        return Select(min);
    }

    /// <summary>
    /// The upper bound is excluded, so Rand(0, 2) is a coin and Rand(0, P.Count) a valid index.
    /// </summary>
    private int Rand(int min, int max) => _random.Range(min, max);

    private static int ArgMax(Dictionary<int, Result> t)
    {
        var best = 0;
        // The lowest key wins a tie, and key 0 is returned when nothing captures, so callers check
        // the total too.
        for (var k = 0; k < t.Count; k++) if (t[k].total > t[best].total) best = k;
        return best;
    }

    private void Warn(int n)
    {
        if (_warn) Warnings.Add("You will lose <color=red>" + n + "</color> stones");
    }

    private int Select(int min)
    {
        var P = Enumerable.Range(0, 20).Where(i => _me.bowlController[i].stonecount >= min).ToList();
        var twoWay = _variant is E_GameVarient.Vonta_2Way or E_GameVarient.Vonta_2WayAdavnce or E_GameVarient.Vonta_2WayPlusWave;
        int bowl;
        if (_level == DificultyLevel.EASY)
        {
            // With no playable bowl the answer is 0 and no number is drawn.
            bowl = P.Count == 0 ? 0 : P[Rand(0, P.Count)];
            // Drawn after the bowl. 2-Way + Wave draws nothing here and keeps its last direction.
            if (_variant is E_GameVarient.Vonta_2Way or E_GameVarient.Vonta_2WayAdavnce) Direction = Rand(0, 2) != 0 ? 1 : 0;
        }
        else if (_level == DificultyLevel.MEDIUM)
        {
            var f = ArgMax(F);
            if (twoWay)
            {
                var b = ArgMax(B);
                // Drawn even if a capture then overrides it, to keep the random sequence in step.
                // Equal captures cost a second draw below.
                Direction = Rand(0, 2) != 0 ? 1 : 0;
                if (F[f].total > 0 || B[b].total > 0)
                {
                    if (F[f].total > B[b].total) { Direction = 1; bowl = f; }
                    else if (B[b].total > F[f].total) { Direction = 0; bowl = b; }
                    else if (Rand(0, 2) != 0) { Direction = 1; bowl = f; }
                    else { Direction = 0; bowl = b; }
                    // Logs the upward best even when the downward move is chosen.
                    Log.Add("highestProfitableIndex " + f + " ballCount " + F[f].total);
                    Warn(Direction == 1 ? F[f].total : B[b].total);
                }
                else bowl = Fallback(P, min, Direction == 0 ? B : F);
            }
            else if (F[f].total > 0)
            {
                bowl = f;
                if (_warn) Log.Add("highestProfitableIndex " + f + " ballCount " + F[f].total);
                Warn(F[f].total);
            }
            else bowl = Fallback(P, min, F);
        }
        else
        {
            Log.Add("collectionData2 = " + string.Concat(F.Where(x => x.Value.total > 0).Select(x => " [" + x.Key + "](" + x.Value.total + ") ")));
            bowl = twoWay ? HardTwoWay(P) : HardOneWay(P);
        }
        // Reads the upward table whatever the direction, so a downward capture can be logged with
        // a different count.
        Log.Add("highestProfitableIndex " + bowl + " ballCount " + F[bowl].total);
        return bowl;
    }

    /// <summary>
    /// Picks the playable bowl that sows the fewest stones, the first one on a tie. For P = 2, 7, 9
    /// with 3, 1 and 1 steps, i becomes 1 and bowl 7 is played. P must not be empty.
    /// </summary>
    private int Fallback(List<int> P, int min, Dictionary<int, Result> t)
    {
        Log.Add("bowlidsswithballs.count " + P.Count + " min_ballsrequired " + min);
        var i = 0;
        if (P.Count >= 2)
            for (var j = 0; j < P.Count; j++) if (t[P[j]].steps < t[P[i]].steps) i = j;
        Log.Add("loweststepindex " + i + " bowlidsswithballs[" + i + "] me.ai2WayDirection " + Direction);
        return P[i];
    }

    private int HardTwoWay(List<int> P)
    {
        var f = ArgMax(F);
        var b = ArgMax(B);
        // Each playable bowl is rated by what the human could take after it, upwards and downwards
        // added together. Its own captures do not count towards the choice of bowl.
        var list = P.Select(p => (key: p, value: O[p].data.total + O2[p].data.total)).ToList();
        var c = list[0];
        foreach (var d in list) if (d.value < c.value) c = d;
        var bowl = c.key;
        int o = O[bowl].data.total, o2 = O2[bowl].data.total, fc = F[bowl].total, bc = B[bowl].total;
        // Asks whether any bowl captures, not just the chosen one.
        if (F[f].total > 0 || B[b].total > 0)
        {
            // The direction with the smaller reply wins, then the one with the larger capture. If
            // both are equal a coin decides, and a warning follows only when something is
            // captured.
            if (o < o2) { Direction = 1; if (fc > 0) Warn(fc); }
            else if (o2 < o) { Direction = 0; if (bc > 0) Warn(bc); }
            else if (fc > bc) { Direction = 1; Warn(fc); }
            else if (bc > fc) { Direction = 0; Warn(bc); }
            else if (fc == 0) Direction = Rand(0, 2) != 0 ? 1 : 0;
            else { Direction = Rand(0, 2) != 0 ? 1 : 0; Warn(Direction == 1 ? fc : bc); }
        }
        else Direction = o <= o2 ? 1 : 0;
        return bowl;
    }

    private int HardOneWay(List<int> P)
    {
        int Ov(int k) => O[k].data.total;
        var f = ArgMax(F);
        if (F[f].total > 0)
        {
            var o = 0;
            // Covers all 20 entries, including those of unplayable bowls, which stand for the
            // human's reply to an unchanged board.
            for (var k = 0; k < O.Count; k++) if (Ov(k) > Ov(o)) o = k;
            Log.Add("our highestProfitableIndex = " + f + " totalCollection = " + F[f].total);
            Log.Add("opponent highestProfitableIndex = " + o + " totalCollection = " + Ov(o));
            // A capture at least as large as the human's best reply is taken at once: 7 against 7
            // captures, 4 against 7 goes on to look for the least harmful bowl.
            if (F[f].total >= Ov(o))
            {
                Log.Add("Taking More Or Equal To Opponent");
                Warn(F[f].total);
                return f;
            }
            var low = P[0];
            if (P.Count >= 2) foreach (var p in P) if (Ov(p) < Ov(low)) low = p;
            Log.Add("bowlidsswithballs = " + string.Concat(P.Select(p => " " + p)));
            Log.Add("opponentCollectionData = " + string.Concat(O.OrderBy(x => x.Key).Select(x => " [" + x.Key + "](" + x.Value.data.total + ") ")));
            Log.Add("opponent_lowestProfitableIndex = " + low + " totalCollection = " + Ov(low) + " opponent index " + O[low].index);
            if (F[low].total > 0) Warn(F[low].total);
            return low;
        }
        Log.Add("Total collection 0");
        // Bowls that allow no capture go first in the list below. With replies of 5, 6 and 0 after
        // 2, 14 and 17, S holds just 17 and it is played; if S is empty the smallest reply wins.
        var S = P.Where(p => Ov(p) == 0).ToList();
        var any = O.Values.Any(r => r.data.total > 0);
        Log.Add("isOpponentCollectingStones " + (any ? "True" : "False"));
        if (any)
        {
            var list = S.Concat(P).ToList();
            var best = list[0];
            foreach (var p in list) if (Ov(p) < Ov(best)) best = p;
            return best;
        }
        // Nobody can capture, so the move that sows the fewest stones is played, the lowest bowl
        // on a tie.
        var fewest = P[0];
        foreach (var p in P) if (F[p].steps < F[fewest].steps) fewest = p;
        return fewest;
    }

    private int King(int min)
    {
        F.Clear();
        for (var s = 0; s < 20; s++)
        {
            var e = new Result();
            F[s] = e;
            // The bowl with the computer's own king is not simulated and keeps a zero entry.
            if (my.bowls[s].hasKing) Log.Add("Has King");
            else if (my.bowls[s].balls >= min) SimulateKing(s, e);
            // Kings are restored too, because the king can travel during a simulation.
            RestoreLive(kings: true);
            // A captured king ends the search, so later bowls get no entry and F may hold fewer
            // than 20.
            if (e.gotKing)
            {
                Log.Add("VontaKing gotKing True");
                break;
            }
        }
        var best = ArgMax(F);
        var kingTaker = F.Where(x => x.Value.gotKing).Select(x => x.Key).DefaultIfEmpty(-1).First();
        // Nothing captures, so a random bowl with more than one stone and no king is drawn. Taking
        // a king needs both opposing bowls filled, so a king taker never gets here.
        if (F[best].total == 0)
        {
            var list = Enumerable.Range(0, 20).Where(i => _me.bowlController[i].stonecount > 1 && !_me.bowlController[i].hasKing).ToList();
            if (list.Count == 0) return -1; // the king's own move; checked by its own tests
            best = list[Rand(0, list.Count)];
        }
        Log.Add("highestProfitableIndex " + best + " ballCount " + F[best].total);
        // Taking the king beats a larger capture elsewhere, although the line above has already
        // logged that larger one.
        if (kingTaker >= 0)
        {
            Log.Add("gotKingIndex " + kingTaker);
            if (_warn) Warnings.Add("You will lose your <color=red>KING</color>");
            return kingTaker;
        }
        if (F[best].total > 0) Warn(F[best].total);
        return best;
    }

    /// <summary>
    /// Like Simulate, but only upwards, with both opposing bowls needed for a capture and the
    /// computer's king moving along.
    /// </summary>
    private void SimulateKing(int s, Result e)
    {
        if (_maxLoop < 1)
        {
            Log.Add("Loop count reached max " + s);
            return;
        }
        var p = s;
        var taken = 0;
        var sown = 0;
        while (true)
        {
            // Remembered before sowing, since p moves on and the king is looked up where the
            // stones came from.
            var from = p % 20;
            int n;
            if (taken > 0) { n = taken; taken = 0; }
            else { n = my.bowls[from].balls; my.bowls[from].balls = 0; }
            for (var i = 0; i < n; i++)
            {
                p++;
                my.bowls[p % 20].balls++;
                e.steps++;
                sown++;
            }
            // A king in the bowl the sowing started from moves to the last bowl. The flag is
            // cleared before it is set, so after a full lap of 20 stones, ending where it began,
            // the king is still there.
            if (my.bowls[from].hasKing)
            {
                my.bowls[from].hasKing = false;
                my.bowls[p % 20].hasKing = true;
            }
            var landing = my.bowls[p % 20];
            if (landing.balls < 2) return;
            if (landing.isFrontRow)
            {
                var f = other.bowls[landing.frontBowl];
                var k = other.bowls[landing.backBowl];
                if (f.balls >= 1 && k.balls >= 1)
                {
                    var c = f.balls + k.balls;
                    f.balls = 0;
                    k.balls = 0;
                    e.total += c;
                    taken = c;
                    // Taking the king stops the move at once: the stones count in e.total but are
                    // not sown.
                    if (f.hasKing || k.hasKing)
                    {
                        e.gotKing = true;
                        return;
                    }
                }
            }
            if (sown >= _maxLoop)
            {
                Log.Add("Loop count reached max " + s);
                return;
            }
        }
    }
}

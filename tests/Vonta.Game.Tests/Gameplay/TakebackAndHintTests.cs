/*
 * Checks that taking back moves restores the game exactly, and that a hint marks the right bowl.
 * State writes the game out as text; tests store that text before each move, play on through
 * PlayRandomMove, then call TakeBack and compare in reverse order. World must build the game
 * first, because State reads the bar graph's shared instance and the running clock. Against the
 * MASTER computer the search has its own thread, so tests wait for it in real time and also
 * advance the engine's virtual time.
 */
using System.Text;
using Vonta.Game.Core;
using Vonta.Game.Hud;
using Vonta.Game.Tests.Support;
using Vonta.Rules;
using Vonta.Rules.Search;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Game.Tests.Gameplay;

public class TakebackAndHintTests
{
    /// <summary>
    /// Takes its cases from the enum itself, so a variant added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<E_GameVarient> Variants() => new(Enum.GetValues<E_GameVarient>());

    /// <summary>Everything a takeback must put back, one labelled line per field, so a failure names the field.</summary>
    private static string State(TestWorld w)
    {
        var sb = new StringBuilder();
        var c = w.Controller;
        // The board's line breaks become bars so that it stays on one labelled line, which the
        // line-by-line comparison in WithoutClock relies on.
        sb.AppendLine("board " + c.Snapshot().Format().Replace('\n', '|'));
        foreach (var p in c.players)
        {
            sb.AppendLine($"side {p.id} points {p.totalScore} won {p.wonMoves} lost {p.lostMoves} stones {p.myStones}");
            sb.AppendLine($"side {p.id} slots " + string.Join(' ', p.bowlController.Select(b => b.currentBallIndex + (b.hasKing ? "K" : ""))));
            sb.AppendLine($"side {p.id} offered " + string.Join(' ', p.bowlController.Where(b => b.canClick).Select(b => b.id)));
            // A hidden label is written as "-", so a count that is wrongly shown or hidden makes a
            // difference even when its text is right.
            sb.AppendLine($"side {p.id} counts " + string.Join(' ', p.bowlStoneCountUIControllers.SelectMany(s => s.stoneText).Select(l => l.visible ? l.text : "-")));
        }
        // Includes the fraction of a second as well as the displayed time, so a takeback has to
        // restore the clock exactly.
        sb.AppendLine($"turn {c.currentPlayerIndex} clock {c.gameTimer.GetCurrentGameTime()} +{c.gameTimer.t:0.000}");
        var graph = BarGraphManager.instance!;
        sb.AppendLine("graph " + string.Join(' ', graph.graphDataPlayer1.Select(d => d.marbles)) + " / " + string.Join(' ', graph.graphDataPlayer2.Select(d => d.marbles)));
        return sb.ToString();
    }

    /// <summary>
    /// Drops the whole line starting with "turn ", which means the side to move is left out of the
    /// comparison along with the clock.
    /// </summary>
    private static string WithoutClock(string state) =>
        string.Join('\n', state.Split('\n').Where(l => !l.StartsWith("turn ", StringComparison.Ordinal)));

    private static TestWorld World(E_GameVarient variant, E_GameplayType mode, int seed)
    {
        var w = new TestWorld(variant, mode, seed);
        // The graph has to exist before State is called, as State reads it through the static
        // instance.
        BarGraphManager.Create(w.Engine, w.Controller);
        w.Controller.gameTimer.StartGameTimer();
        return w;
    }

    /// <summary>
    /// Both conditions are needed: a side counts as finished when its turn flag is down and no
    /// sowing routine is left running.
    /// </summary>
    private static bool Idle(TestWorld w) => w.Controller.players.All(p => !p.isTurnActive && p.sowingRoutine is null);

    /// <summary>Plays a random move of the side to move, answering a direction request, until the move has ended.</summary>
    private static void PlayRandomMove(TestWorld w, Random random)
    {
        var side = w.Controller.players[w.Controller.currentPlayerIndex];
        var offered = side.bowlController.Where(b => b.canClick).ToList();
        Assert.NotEmpty(offered);
        offered[random.Next(offered.Count)].OnMouseUp();
        if (w.PendingDirection is { } choose)
        {
            // Cleared before the answer is given, so the request cannot be mistaken for one
            // belonging to the next move.
            w.PendingDirection = null;
            choose(random.Next(2));
        }
        // Also stops when the game ends. The limit of 3600 is virtual seconds, and reaching it
        // fails the test.
        Assert.True(w.Engine.RunUntil(() => Idle(w) || w.Ended, 3600, 0.1f));
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void ALocalTakebackPutsBackTheStateBeforeTheMoveFieldByField(E_GameVarient variant)
    {
        // Games that end within the plies played are tried again with the next seed: a finished game takes nothing back.
        for (var seed = 0; ; seed++)
        {
            // The seeds for choosing moves lie 100 apart per attempt, so a retry plays different
            // moves; for the variant with value 0 they run 40, 140, 240.
            var random = new Random(40 + (int)variant + 100 * seed);
            using var w = World(variant, E_GameplayType.LOCAL_MULTIPLAYER, 7 + seed);
            // Alternates the first side between attempts: even seeds start with side 0, odd ones
            // with side 1.
            w.StartWith(firstSide: seed % 2, kingBowl: 4);
            var before = new List<string>();
            for (var ply = 0; ply < 8 && !w.Ended; ply++)
            {
                w.Engine.RunUntil(() => false, 1.7, 0.1f); // some thinking time, so the clock moves
                // Stored before the move, so before[i] is the position with i moves played.
                before.Add(State(w));
                PlayRandomMove(w, random);
            }
            if (w.Ended) continue;
            TakeBackAll(w, before, random);
            return;
        }
    }

    private static void TakeBackAll(TestWorld w, List<string> before, Random random)
    {
        // Back, one move at a time, to the very first.
        for (var i = before.Count - 1; i >= 0; i--)
        {
            Assert.True(w.Controller.CanTakeBack(), $"cannot take back move {i + 1}");
            w.Controller.TakeBack();
            Assert.Equal(before[i], State(w));
        }
        Assert.False(w.Controller.CanTakeBack());
        // And the game goes on from there.
        PlayRandomMove(w, random);
        // A count of one shows that the takebacks emptied the history and that the new move was
        // recorded normally.
        Assert.Single(w.Controller.moveHistory);
    }

    [Theory]
    [InlineData(E_GameVarient.Vonta_Basic, DificultyLevel.HARD)]
    [InlineData(E_GameVarient.Vonta_2Way, DificultyLevel.MASTER)]
    [InlineData(E_GameVarient.Vonta_Wave, DificultyLevel.MASTER)]
    public void AgainstTheComputerATakebackUndoesThePlayersMoveAndTheReply(E_GameVarient variant, DificultyLevel level)
    {
        var random = new Random(3);
        using var w = World(variant, E_GameplayType.PLAYWITH_COMPUTER, 11);
        w.Gm.playingWithBots = true;
        w.Gm.dificultyLevel = level;
        // Limits the search by depth, which keeps the computer's replies short enough for a test.
        w.Controller.masterPlayer.LimitsOverride = SearchLimits.Depth(3);
        w.StartWith(firstSide: 0, kingBowl: 2);
        // The index alone is not enough: the board must also be at rest and no search may be under
        // way before a state is stored or a move is played.
        bool PlayersTurn() => Idle(w) && w.Controller.currentPlayerIndex == 0 && !w.Controller.MasterThinking;
        var before = new List<string>();
        for (var turn = 0; turn < 4 && !w.Ended; turn++)
        {
            before.Add(State(w));
            PlayRandomMove(w, random);
            // The computer's reply, thinking on its own thread for MASTER.
            while (!w.Ended && !PlayersTurn())
            {
                // Waiting lets the search thread finish but does not move the game; running the
                // engine afterwards plays the reply. The loop repeats both until the player may
                // move again.
                w.Controller.masterPlayer.WaitIdle(TimeSpan.FromSeconds(30));
                w.Engine.RunUntil(() => PlayersTurn() || w.Ended, 5, 0.1f);
            }
        }
        if (w.Ended) before.RemoveAt(before.Count - 1);
        Assert.True(before.Count >= 2, "too short a game for the test");

        for (var i = before.Count - 1; i >= 0; i--)
        {
            // One call goes back over the computer's reply and the player's own move, so there is
            // one stored state per turn and not per move.
            w.Controller.TakeBack();
            Assert.Equal(before[i], State(w));
        }
        Assert.False(w.Controller.CanTakeBack());
    }

    [Fact]
    public void ATakebackWhileTheComputerThinksCancelsItsMove()
    {
        using var w = World(E_GameVarient.Vonta_Basic, E_GameplayType.PLAYWITH_COMPUTER, 5);
        w.Gm.playingWithBots = true;
        w.Gm.dificultyLevel = DificultyLevel.MASTER;
        w.StartWith(firstSide: 0);
        var before = State(w);
        PlayRandomMove(w, new Random(1));
        // The computer is now to move: thinking, or waiting its 0.6 s to tap.
        Assert.Equal(1, w.Controller.currentPlayerIndex);
        Assert.True(w.Controller.CanTakeBack());
        w.Controller.TakeBack();
        Assert.Equal(before, State(w));
        // Gives the abandoned search time to finish and then lets three virtual seconds pass, so a
        // late result or a delayed tap would have shown itself.
        w.Controller.masterPlayer.WaitIdle(TimeSpan.FromSeconds(30));
        w.Engine.RunUntil(() => false, 3, 0.1f);
        // Nothing of the cancelled move arrives later (only the clock has moved on).
        Assert.Equal(WithoutClock(before), WithoutClock(State(w)));
        Assert.Empty(w.Controller.moveHistory);
    }

    [Fact]
    public void TakebackAndHintAreNotOfferedOnline()
    {
        using var w = World(E_GameVarient.Vonta_Basic, E_GameplayType.ONLINE_MULTIPLAYER, 5);
        w.StartWith(firstSide: 0);
        // A move is played first so that the refusal comes from the online mode and not from an
        // empty history.
        PlayRandomMove(w, new Random(1));
        Assert.False(w.Controller.TakebackOffered);
        Assert.False(w.Controller.CanTakeBack());
        Assert.False(w.Controller.CanHint());
    }

    /// <summary>
    /// The last two values are the expected bowl and direction; -1 marks a variant that asks for no
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(E_GameVarient.Vonta_Wela, "0 0 1 0 0 1 0 1 0 0 0 2 1 0 1 0 0 0 0 0", "2 0 2 1 3 3 1 1 3 1 1 8 3 2 0 7 2 3 1 5", 16, -1)]
    [InlineData(E_GameVarient.Vonta_2Way, "1 4 2 4 1 0 0 2 2 3 2 0 2 4 2 0 4 1 9 2", "0 2 0 0 1 0 0 1 0 0 0 0 0 0 0 1 1 1 1 3", 12, 0)]
    public void AHintRingsTheWinningBowlAndItsWay(E_GameVarient variant, string mine, string theirs, int bowl, int direction)
    {
        // The positions are written with the winner as side 1 in the first case; the player is side 0 here.
        var board = BoardState.Parse(direction < 0 ? theirs + "\n" + mine : mine + "\n" + theirs);
        using var w = World(variant, E_GameplayType.PLAYWITH_COMPUTER, 5);
        w.Gm.playingWithBots = true;
        w.Gm.dificultyLevel = DificultyLevel.MASTER;
        w.Controller.masterPlayer.LimitsOverride = SearchLimits.Depth(4);
        w.StartWith(firstSide: 0);
        w.Load(board, 0);
        // Offers are set by hand for the loaded position: a bowl may be played when it holds at
        // least the variant's minimum.
        foreach (var b in w.P0.bowlController) b.canClick = b.stonecount >= VariantRule.For(variant).MinBallsRequired;

        Assert.True(w.Controller.CanHint());
        w.Controller.ShowHint();
        w.Controller.masterPlayer.WaitIdle(TimeSpan.FromSeconds(30));
        // The search has finished on its thread, but the rings appear once the engine ticks and
        // the result is taken over.
        w.Engine.Tick(0.02f);

        Assert.True(w.Controller.hintBowlParticle.visible);
        Assert.Equal((0, bowl), (w.Controller.hintBowlParticle.side, w.Controller.hintBowlParticle.bowl));
        if (direction < 0)
        {
            Assert.False(w.Controller.hintNextBowlParticle.visible);
        }
        else
        {
            Assert.True(w.Controller.hintNextBowlParticle.visible);
            // The second ring marks the next bowl along the suggested way, which tells the player
            // the direction.
            Assert.Equal(VariantRule.For(variant).Advance(bowl, direction), w.Controller.hintNextBowlParticle.bowl);
        }
        // Playing a move clears it.
        w.P0.OnTap_Bowl(bowl);
        // Does nothing when no direction was requested; Math.Max turns the marker -1 into the
        // valid answer 0.
        w.PendingDirection?.Invoke(Math.Max(0, direction));
        Assert.False(w.Controller.hintBowlParticle.visible);
    }
}

/*
 * Checks that GameNotation writes and reads game records without loss and refuses text that breaks
 * the format or the rules of play. RandomGame plays games through GameReplay and returns them as
 * records, for the round trip and for the test of a contradicted result. The other tests start
 * from Valid, a short correct record, and mostly change one piece of it, so that a refusal can be
 * put down to that change. Refusals are expected as GameNotationException and are told apart by
 * their message.
 */
using Vonta.Rules.Records;

namespace Vonta.Rules.Tests.Records;

public class GameNotationTests
{
    /// <summary>A random game of the variant, played to its end or cut short, as a record.</summary>
    private static GameRecord RandomGame(E_GameVarient variant, Random random)
    {
        var rule = VariantRule.For(variant);
        var record = new GameRecord
        {
            Variant = variant,
            Date = new DateTimeOffset(2026, 12, 24, 10, random.Next(60), 0, TimeSpan.Zero),
            KingBowl = rule.HasKing ? random.Next(10) : null,
            Mode = "local",
        };
        record.Players[0] = "Ama";
        // One of the two names holds a colon and a space, the same mark that parts a field from
        // its value, so the round trip shows that a name may contain it.
        record.Players[1] = random.Next(2) == 0 ? "Computer (MASTER)" : "Kofi: the 2nd";
        var replay = new GameReplay(variant, record.StartBoard());
        var side = random.Next(2);
        // The limit is 1 to 299 moves, so the sample can hold games cut short as well as finished
        // ones.
        var length = random.Next(1, 300);
        while (replay.Outcome == GameOutcome.Unfinished && record.Moves.Count < length)
        {
            var bowls = Enumerable.Range(0, BoardState.Bowls).Where(b => rule.IsPlayable(replay.Board, side, b, rule.MinBallsRequired)).ToList();
            var bowl = bowls[random.Next(bowls.Count)];
            // -1 stands for no direction and is stored only where the rule asks for none;
            // otherwise 0 or 1 is drawn.
            var move = new RecordedMove(side, bowl, rule.NeedsDirection(replay.Board, side, bowl) ? random.Next(2) : -1);
            replay.Play(move);
            record.Moves.Add(move);
            side = 1 - side;
        }
        // The result is taken from the replay, so it agrees with the moves; a game cut short stays
        // Unfinished.
        record.Outcome = replay.Outcome;
        return record;
    }

    [Fact]
    public void EveryGameOfARandomSampleRoundTrips()
    {
        var random = new Random(3);
        foreach (var variant in VariantRule.AllVariants)
        {
            for (var i = 0; i < 25; i++)
            {
                var game = RandomGame(variant, random);
                var text = GameNotation.Format(game);
                var back = GameNotation.Parse(text);

                Assert.Equal(game.Variant, back.Variant);
                Assert.Equal(game.Players, back.Players);
                Assert.Equal(game.Date, back.Date);
                Assert.Equal(game.KingBowl, back.KingBowl);
                Assert.Equal(game.Outcome, back.Outcome);
                Assert.Equal(game.Moves, back.Moves);
                // Writing the parsed record again must give the same text, which also covers
                // anything written that is not compared above.
                Assert.Equal(text, GameNotation.Format(back));
            }
        }
    }

    private const string Valid = """
        Vonta game record 1
        Variant: Vonta_2Way
        Side0: Ama
        Side1: Kofi
        Date: 2026-12-24T10:52:44Z
        Result: *

        1. 0 12>
        2. 1 3<
        3. 0 10<
        """;

    [Fact]
    public void ReadsTheDocumentedExample()
    {
        var game = GameNotation.Parse(Valid);
        Assert.Equal(E_GameVarient.Vonta_2Way, game.Variant);
        Assert.Equal(["Ama", "Kofi"], game.Players);
        // A move line reads number, side, bowl and mark, where > is direction 1 and < is direction
        // 0.
        Assert.Equal([new RecordedMove(0, 12, 1), new RecordedMove(1, 3, 0), new RecordedMove(0, 10, 0)], game.Moves);
        Assert.Equal(GameOutcome.Unfinished, game.Outcome);
    }

    [Theory]
    [InlineData("Vonta game record 1", "Vonta game", 1, "starts with")]
    [InlineData("Variant: Vonta_2Way", "Variant: Vonta_3Way", 2, "unknown variant")]
    [InlineData("Variant: Vonta_2Way", "Variant: 3", 2, "unknown variant")]
    [InlineData("Date: 2026-12-24T10:52:44Z", "Date: yesterday", 5, "not a date")]
    [InlineData("Result: *", "Result: won", 6, "a result is")]
    [InlineData("Side1: Kofi", "Side1: Kofi\nSide1: Yaw", 5, "given twice")]
    [InlineData("Side1: Kofi", "Colour: red", 4, "unknown field")]
    [InlineData("Result: *\n", "\n", 6, "no Result line")]
    [InlineData("2. 1 3<", "2. 1 3", 9, "asks for a direction")]
    [InlineData("2. 1 3<", "2. 0 3<", 9, "out of turn")]
    [InlineData("2. 1 3<", "2. 1 19<", 9, "holds 0 stones")]
    [InlineData("2. 1 3<", "2. 1 20<", 9, "a bowl is 0-19")]
    [InlineData("2. 1 3<", "3. 1 3<", 9, "expected move 2")]
    [InlineData("2. 1 3<", "2 1 3<", 9, "a move is")]
    [InlineData("3. 0 10<", "3. 0 10<\n4. 1 3^", 11, "a bowl is 0-19")]
    public void AMalformedOrIllegalFileNamesTheLine(string find, string replace, int line, string reason)
    {
        var text = Valid.Replace(find, replace, StringComparison.Ordinal);
        // Guards the row itself: if its search text no longer occurs in Valid, nothing is replaced
        // and the test fails here.
        Assert.NotEqual(Valid, text);
        var error = Assert.Throws<GameNotationException>(() => GameNotation.Parse(text));
        Assert.Equal(line, error.Line);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        if (line > 0) Assert.StartsWith($"line {line}: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AResultTheMovesContradictIsRefused()
    {
        var random = new Random(9);
        GameRecord game;
        // Plays new games from the same random until one side has won, since the test needs a win
        // that can be swapped for the opposite one.
        do game = RandomGame(E_GameVarient.Vonta_King, random);
        while (game.Outcome is not (GameOutcome.Side0Wins or GameOutcome.Side1Wins));
        var text = GameNotation.Format(game);
        var wrong = game.Outcome == GameOutcome.Side0Wins ? "Result: 0-1" : "Result: 1-0";
        text = text.Replace("Result: " + GameNotation.ResultText(game.Outcome), wrong, StringComparison.Ordinal);
        var error = Assert.Throws<GameNotationException>(() => GameNotation.Parse(text));
        Assert.Contains("the moves end the game", error.Message, StringComparison.Ordinal);

        // And no move may follow the end.
        var extended = GameNotation.Format(game) + GameNotation.MoveText(game.Moves.Count + 1, new RecordedMove(1 - game.Moves[^1].Side, 0)) + "\n";
        // The extra move has the next number and the other side's turn, so neither of those checks
        // can be the cause of the refusal.
        Assert.Contains("the game is over", Assert.Throws<GameNotationException>(() => GameNotation.Parse(extended)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void KingLineIsRequiredExactlyInTheKingVariant()
    {
        // Only the variant's name changes, which leaves the King line missing; the second half
        // adds that line to a variant without kings.
        var king = Valid.Replace("Vonta_2Way", "Vonta_King", StringComparison.Ordinal);
        Assert.Contains("needs a King line", Assert.Throws<GameNotationException>(() => GameNotation.Parse(king)).Message, StringComparison.Ordinal);
        var extra = Valid.Replace("Result: *", "King: 4\nResult: *", StringComparison.Ordinal);
        Assert.Contains("has no kings", Assert.Throws<GameNotationException>(() => GameNotation.Parse(extra)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void NamesCannotBreakTheLines()
    {
        var game = GameNotation.Parse(Valid);
        // Written as it is, the line break would put a second Result line into the header. It
        // comes back as a space, and the result stays open.
        game.Players[1] = "Kofi\nResult: 1-0";
        var back = GameNotation.Parse(GameNotation.Format(game));
        Assert.Equal("Kofi Result: 1-0", back.Players[1]);
        Assert.Equal(GameOutcome.Unfinished, back.Outcome);
    }
}

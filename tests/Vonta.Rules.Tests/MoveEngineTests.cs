using Vonta.Rules;
using static Vonta.Rules.Tests.Boards;

namespace Vonta.Rules.Tests;

/// <summary>Where the stones go, what is captured and how the move ends, variant by variant.</summary>
public class MoveEngineTests
{
    // Stones kept on the opponent's back row out of reach of the captures below, so the move goes on.
    private static readonly string FarOpponent = Line((5, 4), (6, 4));

    // For the wave variants: enough on both parities that no draw pattern appears.
    private static readonly string WaveOpponent = Line((5, 4), (6, 4), (11, 2), (12, 2));

    private static (MoveResult Result, BoardState Board) Play(E_GameVarient v, string side0, string side1, int bowl, int direction = 1)
    {
        var board = Of(side0, side1);
        var result = MoveEngine.Play(VariantRule.For(v), board, 0, bowl, direction, recordSteps: true);
        return (result, board);
    }

    /// <summary>The bowls that received a stone in each sowing of the move, e.g. "4 5 | 6 7 8".</summary>
    private static string Sowings(MoveResult r) =>
        string.Join(" | ", string.Join(' ', r.Steps.Select(s => s.Kind switch
        {
            MoveStepKind.Drop => s.Bowl.ToString(),
            MoveStepKind.FollowOn => "|",
            _ => null,
        }).Where(x => x is not null)).Split(" | ").Select(x => x.Trim()));

    public static TheoryData<E_GameVarient, string, string, int, int, string, MoveEnd> Sowing => new()
    {
        // Two stones from bowl 3: bowl 5 held 2, so the move relays its 3 stones into 6, 7, 8.
        { E_GameVarient.Vonta_Basic, Line((3, 2), (5, 2)), FarOpponent, 3, 1, "4 5 | 6 7 8", MoveEnd.TurnPassed },
        // Sowing from bowl 19 goes on into bowl 0.
        { E_GameVarient.Vonta_Basic, Line((19, 1)), FarOpponent, 19, 1, "0", MoveEnd.TurnPassed },
        // Two-way: decreasing numbers wrap from 0 to 19, increasing from 19 to 0.
        { E_GameVarient.Vonta_2Way, Line((0, 2)), FarOpponent, 0, 0, "19 18", MoveEnd.TurnPassed },
        { E_GameVarient.Vonta_2Way, Line((19, 2)), FarOpponent, 19, 1, "0 1", MoveEnd.TurnPassed },
        // A relay after landing in bowl 5 going down lifts bowl 5 and sows 4, 3, …
        { E_GameVarient.Vonta_2Way, Line((7, 2), (5, 2)), FarOpponent, 7, 0, "6 5 | 4 3 2", MoveEnd.TurnPassed },
        // Wave skips a bowl; 18 is followed by 0.
        { E_GameVarient.Vonta_Wave, Line((4, 2)), WaveOpponent, 4, 1, "6 8", MoveEnd.TurnPassed },
        { E_GameVarient.Vonta_Wave, Line((18, 2)), WaveOpponent, 18, 1, "0 2", MoveEnd.TurnPassed },
        { E_GameVarient.Vonta_2WayPlusWave, Line((1, 2)), WaveOpponent, 1, 0, "19 17", MoveEnd.TurnPassed },
        { E_GameVarient.Vonta_2WayPlusWave, Line((19, 2)), WaveOpponent, 19, 1, "1 3", MoveEnd.TurnPassed },
    };

    [Theory]
    [MemberData(nameof(Sowing))]
    public void Stones_go_where_the_variant_sends_them(E_GameVarient v, string side0, string side1, int bowl, int direction, string expected, MoveEnd end)
    {
        var (result, board) = Play(v, side0, side1, bowl, direction);
        Assert.Equal(expected, Sowings(result));
        Assert.Equal(end, result.End);
        Assert.Equal(Of(side0, side1).TotalStones, board.TotalStones);
    }

    [Fact]
    public void Lifting_twenty_or_more_passes_the_emptied_starting_bowl()
    {
        var (result, _) = Play(E_GameVarient.Vonta_Basic, Line((0, 21)), FarOpponent, 0);
        var first = result.Steps.TakeWhile(s => s.Kind != MoveStepKind.FollowOn).Where(s => s.Kind == MoveStepKind.Drop).ToList();
        Assert.Equal(21, first.Count);
        Assert.Equal(0, first[19].Bowl);
        Assert.Equal(0, first[19].Count); // the starting bowl was empty when its stone came round
    }

    [Fact]
    public void Basic_capture_takes_the_bowl_across_and_the_empty_one_behind_and_sows_on_from_the_next_bowl()
    {
        var (result, board) = Play(E_GameVarient.Vonta_Basic, Line((11, 1), (12, 1)), Line((17, 3), (5, 4)), 11);
        Assert.Equal(3, result.StonesCaptured);
        Assert.Equal("12 | 13 14 15", Sowings(result));
        Assert.Equal(0, board[1, 17]);
        Assert.Equal(2, board[0, 12]); // the landing bowl keeps its stones
        Assert.Equal(MoveEnd.TurnPassed, result.End);
    }

    [Fact]
    public void Ngangu_needs_stones_behind_as_well_otherwise_the_landing_relays()
    {
        var (result, board) = Play(E_GameVarient.Vonta_Ngangu, Line((11, 1), (12, 1)), Line((17, 3), (5, 4)), 11);
        Assert.Equal(0, result.StonesCaptured);
        Assert.Equal("12 | 13 14", Sowings(result));
        Assert.Equal(3, board[1, 17]);
    }

    [Fact]
    public void Two_way_advance_does_not_capture_with_the_bowl_behind_empty()
    {
        // Landing in front bowl 11: bowl 18 across holds stones, bowl 1 behind it is empty.
        var (result, _) = Play(E_GameVarient.Vonta_2WayAdavnce, Line((9, 2), (11, 1)), Line((18, 3), (5, 4)), 9, 1);
        Assert.Equal(0, result.StonesCaptured);
        Assert.Equal("10 11 | 12 13", Sowings(result));
    }

    [Theory]
    [InlineData(0, "15 | 14 13 12")]
    [InlineData(1, "15 | 16 17 18")]
    public void Two_way_captured_stones_are_sown_in_the_moves_direction(int direction, string expected)
    {
        // Landing in front bowl 15 (across: 14, behind it: 5); three stones are taken.
        var start = direction == 0 ? 16 : 14;
        var (result, _) = Play(E_GameVarient.Vonta_2Way, Line((start, 1), (15, 1)), Line((14, 2), (5, 1), (7, 4)), start, direction);
        Assert.Equal(3, result.StonesCaptured);
        Assert.Equal(expected, Sowings(result));
    }

    [Fact]
    public void Wave_captured_stones_are_sown_from_two_bowls_on()
    {
        var (result, _) = Play(E_GameVarient.Vonta_Wave, Line((10, 1), (12, 1), (3, 1)), Line((17, 2), (7, 4), (9, 4), (11, 2)), 10);
        Assert.Equal(2, result.StonesCaptured);
        Assert.Equal("12 | 14 16", Sowings(result));
    }

    public static TheoryData<E_GameVarient, string, string, int, int, MoveEnd> Endings => new()
    {
        // Basic: a capture that leaves the opponent one stone wins at once.
        { E_GameVarient.Vonta_Basic, Line((11, 1), (12, 1)), Line((17, 3), (5, 1)), 11, 1, MoveEnd.MoverWins },
        // Wela: a move leaving the mover only single stones loses at its turn end.
        { E_GameVarient.Vonta_Wela, Line((0, 2)), FarOpponent, 0, 1, MoveEnd.OpponentWins },
        // Two-way: taking the opponent's last bowl of two wins, single stones or not.
        { E_GameVarient.Vonta_2Way, Line((11, 1), (12, 1), (0, 2)), Line((17, 3), (5, 1), (6, 1)), 11, 1, MoveEnd.MoverWins },
        // Wave, minimum 1: a capture leaving the opponent only singles still wins.
        { E_GameVarient.Vonta_Wave, Line((10, 1), (12, 1)), Line((17, 2), (7, 1), (9, 1)), 10, 1, MoveEnd.MoverWins },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Moves_end_the_game_as_the_variant_says(E_GameVarient v, string side0, string side1, int bowl, int direction, MoveEnd end)
    {
        Assert.Equal(end, Play(v, side0, side1, bowl, direction).Result.End);
    }

    [Fact]
    public void Wave_continuation_that_finds_a_draw_ends_at_once_with_captured_stones_unsown()
    {
        // After the capture the mover's odd bowls and the opponent's odd front bowls are all empty.
        var (result, board) = Play(E_GameVarient.Vonta_Wave, Line((10, 1), (12, 1)), Line((17, 2), (6, 4), (8, 4)), 10);
        Assert.Equal(MoveEnd.Draw, result.End);
        Assert.Equal(2, result.StonesCaptured);
        Assert.Equal(2, board[0, 12]);
        Assert.Equal(0, board[0, 14]);
    }

    [Fact]
    public void King_moves_alone_one_bowl_and_the_bowl_it_left_keeps_its_stones()
    {
        var (result, board) = Play(E_GameVarient.Vonta_King, Line((3, 3)).Replace(" 3 ", " 3K ") + "", Line((5, 2), (6, 2)), 3, 0);
        Assert.Equal("2", Sowings(result));
        Assert.Equal(2, board[0, 3]);
        Assert.Equal(1, board[0, 2]);
        Assert.Equal(2, board.KingBowl(0));
        Assert.Equal(MoveEnd.TurnPassed, result.End);
    }

    [Fact]
    public void King_moves_on_alone_through_occupied_back_row_bowls_until_an_empty_one()
    {
        var (result, board) = Play(E_GameVarient.Vonta_King, "0 0 1 1 2K 2 0 0 0 0 0 0 0 0 0 0 0 0 0 0", Line((5, 2), (6, 2)), 4, 0);
        Assert.Equal("3 | 2 | 1", Sowings(result));
        Assert.Equal(1, board.KingBowl(0));
        Assert.Equal(new[] { 0, 1, 1, 1, 1 }, Enumerable.Range(0, 5).Select(i => board[0, i]).ToArray());
    }

    [Fact]
    public void A_relay_lifting_the_kings_bowl_carries_the_king_to_where_that_sowing_lands()
    {
        var (result, board) = Play(E_GameVarient.Vonta_King, "0 1 1K 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0", Line((5, 2), (6, 2)), 1);
        Assert.Equal("2 | 3 4", Sowings(result));
        Assert.Equal(4, board.KingBowl(0));
    }

    [Fact]
    public void Taking_the_bowl_with_the_opponents_king_wins_at_once()
    {
        // Landing in front bowl 12: across is 17, behind it bowl 2 with the opponent's king.
        var (result, board) = Play(E_GameVarient.Vonta_King, "2K 0 0 0 0 0 0 0 0 0 0 1 1 0 0 0 0 0 0 0",
            "0 0 2K 0 0 0 0 0 0 0 0 0 0 0 0 0 0 1 9 9", 11);
        Assert.True(result.KingCaptured);
        Assert.Equal(MoveEnd.MoverWins, result.End);
        Assert.Equal(-1, board.KingBowl(1));
    }

    [Fact]
    public void A_capture_by_the_kings_own_step_sows_the_catch_upwards_whatever_the_kings_direction()
    {
        // The king steps down from 13 into 12 (holding 1), takes 17 and 2, then the catch goes 13, 14, 15.
        var (result, board) = Play(E_GameVarient.Vonta_King, "0 0 0 0 0 0 0 0 0 0 0 0 1 2K 0 0 0 0 0 0",
            "0 0 1 0 0 4 4 0 0 0 0 0 0 0 0 0 0 2 0 0", 13, 0);
        Assert.Equal(3, result.StonesCaptured);
        Assert.Equal("12 | 13 14 15", Sowings(result));
        Assert.Equal(12, board.KingBowl(0));
    }
}

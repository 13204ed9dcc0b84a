/*
 * Checks the board model: the starting stones, the text form with its king marks, and the geometry
 * of facing bowls. Each side has 20 bowls, numbered 0 to 19, and the text form gives each side a
 * line.
 */
using Vonta.Rules;

namespace Vonta.Rules.Tests;

public class BoardStateTests
{
    [Fact]
    public void Start_position_has_28_a_side_in_bowls_0_to_13()
    {
        var b = BoardState.Start(kingBowl: 4);
        Assert.Equal(Boards.Start, BoardState.Start().Format());
        for (var s = 0; s < 2; s++)
        {
            Assert.Equal(28, b.Total(s));
            // 14 bowls of 2 stones make the 28; the last six start empty.
            Assert.All(Enumerable.Range(0, 14), i => Assert.Equal(2, b[s, i]));
            Assert.All(Enumerable.Range(14, 6), i => Assert.Equal(0, b[s, i]));
            Assert.Equal(4, b.KingBowl(s));
        }
    }

    [Fact]
    public void Text_form_round_trips_with_kings()
    {
        // The second side holds 40 stones, so parsing does not insist on 28 a side, and 30 tests a
        // count of two digits.
        var text = "2 2 2K 2 2 2 2 2 2 2 2 2 2 2 0 0 0 0 0 0\n0 0 0 0 0 0 0 0 0 1K 9 0 0 0 0 0 0 0 0 30";
        var b = BoardState.Parse(text);
        Assert.Equal(2, b.KingBowl(0));
        Assert.Equal(9, b.KingBowl(1));
        Assert.Equal(text, b.Format());
        Assert.True(BoardState.Parse(b.Format()).SameAs(b));
    }

    /// <summary>
    /// In order: too few bowls, a second line of 19, a letter, a negative count, and a king in an
    /// empty bowl.
    /// </summary>
    [Theory]
    [InlineData("1 2 3")]
    [InlineData("0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0\n0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0")]
    [InlineData("0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 x\n0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0")]
    [InlineData("0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 -1\n0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0")]
    [InlineData("0K 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0\n0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0")]
    public void Malformed_text_is_refused_with_a_reason(string text)
    {
        var ex = Assert.Throws<FormatException>(() => BoardState.Parse(text));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    /// <summary>
    /// The expected values follow front = 29 - bowl and back = bowl - 10: bowl 12 faces 17, with 2
    /// behind it.
    /// </summary>
    [Theory]
    [InlineData(10, 19, 0)]
    [InlineData(19, 10, 9)]
    [InlineData(12, 17, 2)]
    public void Front_bowls_face_the_opponents_bowl_across_and_the_one_behind_it(int bowl, int front, int back)
    {
        Assert.Equal(front, BoardState.FrontBowlOf(bowl));
        Assert.Equal(back, BoardState.BackBowlOf(bowl));
    }
}

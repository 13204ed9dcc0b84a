using System.Numerics;
using Vonta.Desktop.Board;
using Vonta.Desktop.Rendering;

namespace Vonta.Desktop.Tests;

/// <summary>Which bowls the stone layer draws again, and when it must be drawn whole.</summary>
public class StoneLayerStateTests
{
    private static readonly ViewCamera Above = new(new Vector3(0, 7.2f, 0), Vector3.Zero, -Vector3.UnitZ, 60);
    private static readonly StaticLayerKey Still = StaticLayerKey.For(new BoardView(), Above, 1280, 720)!.Value;
    private const uint Stone = 0x5B6A78, King = 0xE2B23C;

    private static BoardView Start()
    {
        var view = new BoardView();
        for (var side = 0; side < 2; side++)
            for (var bowl = 0; bowl < 14; bowl++) view.Stones[side, bowl] = 2;
        return view;
    }

    [Fact]
    public void The_first_view_is_drawn_whole_then_only_the_bowls_a_step_changed()
    {
        var state = new StoneLayerState();
        var view = Start();
        Assert.True(state.Update(view, Still, Stone, King).Whole);
        Assert.Empty(state.Update(view, Still, Stone, King).Changed);

        // A lift, then a drop into the next bowl and one on the other side.
        view.Stones[0, 13] = 0;
        var (whole, changed) = state.Update(view, Still, Stone, King);
        Assert.False(whole);
        Assert.Equal([(0, 13)], changed);
        view.Stones[0, 12]++;
        view.Stones[1, 4]++;
        Assert.Equal([(0, 12), (1, 4)], state.Update(view, Still, Stone, King).Changed);
        Assert.Empty(state.Update(view, Still, Stone, King).Changed);
    }

    [Fact]
    public void Stones_beyond_what_a_bowl_shows_change_nothing_but_a_king_does()
    {
        var state = new StoneLayerState();
        var view = Start();
        view.Stones[1, 0] = StoneSlots.Count;
        state.Update(view, Still, Stone, King);
        view.Stones[1, 0] = StoneSlots.Count + 5;
        Assert.Empty(state.Update(view, Still, Stone, King).Changed);
        view.King[0, 3] = true;
        Assert.Equal([(0, 3)], state.Update(view, Still, Stone, King).Changed);
        // A king in an empty bowl is not drawn, so taking it with its last stone is one change.
        view.Stones[0, 3] = 0;
        view.King[0, 3] = false;
        Assert.Equal([(0, 3)], state.Update(view, Still, Stone, King).Changed);
    }

    public static TheoryData<string> WholeAgain => new() { "still layer", "stone colour", "king colour", "forgotten" };

    [Theory]
    [MemberData(nameof(WholeAgain))]
    public void Another_still_layer_other_colours_or_lost_pixels_draw_it_whole(string cause)
    {
        var state = new StoneLayerState();
        var view = Start();
        state.Update(view, Still, Stone, King);
        view.Stones[0, 0] = 5;
        var (still, stone, king) = (Still, Stone, King);
        switch (cause)
        {
            case "still layer": still = Still with { Width = 1000 }; break;
            case "stone colour": stone = 0xE6D7B8; break;
            case "king colour": king = 0xFFFFFF; break;
            default: state.Forget(); break;
        }
        var (whole, changed) = state.Update(view, still, stone, king);
        Assert.True(whole);
        Assert.Empty(changed);
        // And it holds the new view afterwards.
        Assert.Empty(state.Update(view, still, stone, king).Changed);
    }
    [Fact]
    public void A_layer_filled_ahead_a_group_at_a_time_holds_the_view_once_every_group_is_drawn()
    {
        var state = new StoneLayerState();
        var view = Start();
        view.King[1, 2] = true;
        bool Back(int side, int bowl) => bowl < 10;
        bool Front(int side, int bowl) => bowl >= 10;

        // The first group resets the layer to the still layer's pixels and draws only its own bowls.
        var (reset, draw) = state.Ahead(view, Still, Stone, King, Back);
        Assert.True(reset);
        Assert.Equal(20, draw.Count);
        Assert.All(draw, b => Assert.True(b.Bowl < 10));
        Assert.False(state.Holds(view, Still, Stone, King));

        // A group already drawn has nothing left; the next one draws its bowls over the still pixels alone.
        (reset, draw) = state.Ahead(view, Still, Stone, King, Back);
        Assert.False(reset);
        Assert.Empty(draw);
        (reset, draw) = state.Ahead(view, Still, Stone, King, Front);
        Assert.False(reset);
        Assert.Equal(20, draw.Count);
        Assert.True(state.Holds(view, Still, Stone, King));
        Assert.Empty(state.Update(view, Still, Stone, King).Changed);
    }

    [Fact]
    public void Bowls_not_drawn_ahead_before_the_landing_count_as_changed_and_a_new_still_layer_resets_the_groups()
    {
        var state = new StoneLayerState();
        var view = Start();
        state.Ahead(view, Still, Stone, King, (side, bowl) => side == 0);
        // The landing came first: the other side's bowls are still to draw, and only they (empty ones too, nothing shows there).
        var (whole, changed) = state.Update(view, Still, Stone, King);
        Assert.False(whole);
        Assert.Equal(20, changed.Count);
        Assert.All(changed, b => Assert.Equal(1, b.Side));
        Assert.True(state.Holds(view, Still, Stone, King));

        // Another still layer (a resize) or another stone colour: nothing of the layer holds any more.
        var resized = Still with { Width = 1000 };
        Assert.False(state.Holds(view, resized, Stone, King));
        Assert.True(state.Ahead(view, resized, Stone, King, (side, bowl) => side == 1).Reset);
        Assert.Equal(20, state.Update(view, resized, Stone, King).Changed.Count);
        Assert.False(state.Holds(view, resized, 0xE6D7B8, King));
    }
}

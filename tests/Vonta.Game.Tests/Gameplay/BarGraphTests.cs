/*
 * Checks the graph of stones per turn that is drawn from the points the controller reports. Each
 * test removes the shared BarGraphManager instance and creates one on its own world, then feeds
 * points through the controller's addGraphPoint and calls ShowGraph. The drawing is built up over
 * engine time, so the engine has to run before lines and labels are read from the holder.
 */
using Vonta.Game.Hud;
using Vonta.Game.Tests.Support;

namespace Vonta.Game.Tests.Gameplay;

public class BarGraphTests
{
    /// <summary>
    /// With 45 turns and gap 2 the labels run 1, 3, ... 45, which makes 23 points. With 46 turns
    /// the same steps stop at 45, so turn 46 is added as the 24th. With 60 turns and gap 3, 1 to 58
    /// gives 20 points and turn 60 the 21st.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 10, 1f)]
    [InlineData(20, 1, 20, 13f / 20)]
    [InlineData(45, 2, 23, 13f / 24)]
    [InlineData(46, 2, 24, 13f / 25)]
    [InlineData(60, 3, 21, 13f / 22)]
    public void Long_games_are_thinned_and_the_last_turn_is_drawn_once(int turns, int gap, int points, float spacing)
    {
        using var w = new TestWorld();
        BarGraphManager.DestroyInstance();
        var graph = BarGraphManager.Create(w.Engine, w.Controller);
        for (var t = 0; t < turns; t++) w.Controller.addGraphPoint!(28 + t % 5, 28 - t % 5);
        graph.ShowGraph();
        w.Engine.Run(60, 0.02f);

        var drawing = graph.holder!;
        Assert.Equal(gap, graph.dataGap);
        // One line per player for each point.
        Assert.Equal(2 * points, drawing.lines.Count);
        Assert.Equal(points, drawing.labels.Count);
        Assert.Equal((turns).ToString(), drawing.labels[^1].Text);
        Assert.Equal((1 + gap).ToString(), drawing.labels[1].Text);
        var xs = drawing.labels.Select(l => l.Position.X - graph.origin.X).ToArray();
        Assert.Equal(spacing, xs[0], 3);
        Assert.Equal(spacing * points, xs[^1], 3);
        // Single throws on no match as well as on two, so each line must end at exactly one
        // resting marker of its own player. Lines in "bluemat" belong to the red markers.
        Assert.All(drawing.lines, l => Assert.Equal(l.end, drawing.markers.Single(m => m.kind != GraphDrawing.MarkerKind.Moving && m.position == l.end && (l.material == "bluemat") == (m.kind == GraphDrawing.MarkerKind.Red)).position));
    }

    [Fact]
    public void Nothing_is_drawn_before_the_first_turn_change_and_a_new_game_clears_the_values()
    {
        using var w = new TestWorld();
        BarGraphManager.DestroyInstance();
        var graph = BarGraphManager.Create(w.Engine, w.Controller);
        graph.ShowGraph();
        // Without points no holder is created, yet the graph camera is switched on.
        Assert.Null(graph.holder);
        Assert.True(graph.cameraObjActive);
        w.Controller.addGraphPoint!(30, 26);
        w.Controller.clearGraph!();
        Assert.Empty(graph.graphDataPlayer1);
    }

    [Fact]
    public void Stones_are_drawn_seven_units_high_at_fifty_six()
    {
        using var w = new TestWorld();
        BarGraphManager.DestroyInstance();
        var graph = BarGraphManager.Create(w.Engine, w.Controller);
        w.Controller.addGraphPoint!(56, 0);
        graph.ShowGraph();
        w.Engine.Run(5, 0.02f);
        // 56 stones rise 7 units, so 8 stones make one unit, and 0 stones stay on the base line.
        Assert.Equal(graph.origin.Y + 7, graph.holder!.lines.Single(l => l.material == "bluemat").end.Y, 3);
        Assert.Equal(graph.origin.Y, graph.holder.lines.Single(l => l.material == "greenmat").end.Y, 3);
        Assert.Equal(56f, graph.graphDataPlayer1[0].marbles);
    }
}

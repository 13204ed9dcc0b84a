using System.Numerics;
using Vonta.Desktop.Board;
using Vonta.Desktop.Rendering;

namespace Vonta.Desktop.Tests;

/// <summary>The board's still layer drawn ahead in bands of rows during the intro's flight.</summary>
public class StillLayerAheadTests
{
    private static StaticLayerKey Key(int h = 720, float y = 7.2f) =>
        new(new ViewCamera(new Vector3(0, y, 0), Vector3.Zero, -Vector3.UnitZ, 60), 1280, h, 0, 0, 0, 0, true);

    // Mesh pieces as bands of rows: 40 pieces of 1,000 triangles from row 100 to row 600, overlapping a little.
    private static readonly (float, float, int)[] Pieces =
        Enumerable.Range(0, 40).Select(i => (100 + i * 12.5f, 100 + (i + 1) * 12.5f + 3, 1000)).ToArray();

    private static List<(int Y, int Height, bool First)> AllBands(StillLayerAhead ahead, Func<int, int?>? framesLeft = null)
    {
        var bands = new List<(int, int, bool)>();
        while (ahead.Next(framesLeft?.Invoke(bands.Count)) is { } band) bands.Add(band);
        return bands;
    }

    [Fact]
    public void The_bands_cover_every_row_once_and_keep_to_the_triangle_budget()
    {
        var ahead = new StillLayerAhead(triangleBudget: 3_000, minRows: 8);
        ahead.Begin(Key(), Pieces);
        Assert.False(ahead.Done);
        var bands = AllBands(ahead);
        Assert.True(ahead.Done);
        Assert.Equal(0, bands[0].Y);
        for (var i = 1; i < bands.Count; i++) Assert.Equal(bands[i - 1].Y + bands[i - 1].Height, bands[i].Y);
        Assert.Equal(720, bands[^1].Y + bands[^1].Height);
        Assert.True(bands[0].First);
        Assert.Single(bands, b => b.First);
        // A band goes over the budget only when it cannot be any smaller.
        Assert.All(bands, b => Assert.True(ahead.Triangles(b.Y, b.Height) <= 3_000 || b.Height == 8, $"band {b} draws {ahead.Triangles(b.Y, b.Height)} triangles"));
        // Rows with no mesh in them (the ground around the board) go in a few tall bands, the board's in many short ones.
        Assert.True(bands.Count(b => b.Y >= 600) <= 2);
        Assert.True(bands.Count(b => b.Y >= 100 && b.Y < 600) >= 10);
    }

    [Fact]
    public void What_is_left_is_shared_over_the_frames_left()
    {
        var ahead = new StillLayerAhead(triangleBudget: 3_000, minRows: 8);
        ahead.Begin(Key(), Pieces);
        // Four frames to go from the first band on: all 40,000 triangles are drawn in them, however tight the budget.
        var bands = AllBands(ahead, drawn => Math.Max(1, 4 - drawn));
        Assert.True(bands.Count <= 4, $"{bands.Count} bands");
        Assert.True(ahead.Done);
    }

    [Fact]
    public void A_different_view_starts_again_and_the_same_one_goes_on()
    {
        var ahead = new StillLayerAhead(triangleBudget: 3_000, minRows: 8);
        ahead.Begin(Key(), Pieces);
        var first = ahead.Next()!.Value;
        ahead.Begin(Key(), Pieces);
        Assert.NotEqual(first.Y, ahead.Next()!.Value.Y);
        ahead.Begin(Key(h: 600), Pieces);
        var again = ahead.Next()!.Value;
        Assert.Equal((0, true), (again.Y, again.First));
        Assert.Equal(600, AllBands(ahead).Concat([again]).Sum(b => b.Height));
        ahead.Forget();
        Assert.Null(ahead.Key);
        Assert.Null(ahead.Next());
    }

    [Fact]
    public void The_intro_lands_exactly_where_it_said_it_would()
    {
        var aspect = 16f / 9f;
        var rig = new CameraRig();
        Assert.Null(rig.Landing(aspect));
        rig.Play(CameraRig.IntroFor(aspect));
        var landing = rig.Landing(aspect)!.Value;
        Assert.Equal(rig.Duration, landing.Seconds, 3);
        rig.Update(0.5f, aspect);
        Assert.Equal(rig.Duration - 0.5f, rig.Landing(aspect)!.Value.Seconds, 3);
        // The game holds the camera above the board once the intro ends: the layer drawn ahead is for exactly that camera.
        rig.AnimationComplete += () => rig.FixAbove(aspect);
        rig.Update(2f, aspect);
        Assert.Null(rig.Landing(aspect));
        Assert.Equal(landing.Camera, rig.Camera);
        var view = new BoardView { BoardVisible = true, AnchorVisible = true };
        Assert.Null(StaticLayerKey.For(view, rig.Camera, 1280, 720));
        var settled = StaticLayerKey.Settled(view, landing.Camera, 1280, 720);
        view.AnchorVisible = false;
        Assert.Equal(settled, StaticLayerKey.For(view, rig.Camera, 1280, 720));
    }
}

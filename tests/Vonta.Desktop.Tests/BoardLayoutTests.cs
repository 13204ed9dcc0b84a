/*
 * Pins the board's geometry and the mesh splitting that drawing relies on. A bowl is addressed by
 * side 0 or 1 and a number from 0 to 19, with 0 to 9 in the back row and 10 to 19 in the front
 * row. Bowl positions are checked through relations between bowls, not stored coordinates. The
 * click tests project a bowl to pixels through CameraRig, turn the pixel back into a ray and hand
 * it to BoardLayout.Pick. The mesh tests compare a mesh with its pieces, using Strip where a small
 * one is enough.
 */
using System.Numerics;
using Vonta.Desktop.Board;

namespace Vonta.Desktop.Tests;

public class BoardLayoutTests
{
    private static readonly int[] Sides = [0, 1];

    [Fact]
    public void Front_bowls_stand_in_the_column_of_both_opponent_bowls_they_face()
    {
        // Only front bowls, 10 to 19, face opponents. Bowl 13 faces the other side's front bowl 29
        // - 13 = 16 and back bowl 13 - 10 = 3, so the two sides are numbered in opposite
        // directions along a column.
        foreach (var side in Sides)
            for (var i = 10; i < 20; i++)
            {
                var me = BoardLayout.BowlCenter(side, i);
                var front = BoardLayout.BowlCenter(1 - side, 29 - i);
                var back = BoardLayout.BowlCenter(1 - side, i - 10);
                Assert.Equal(me.X, front.X, 4);
                Assert.Equal(me.X, back.X, 4);
                // Across the middle line, the opponent's front bowl first and its back bowl behind it.
                Assert.True(Math.Sign(me.Z) != Math.Sign(front.Z), $"side {side} bowl {i} and its front bowl are on one half");
                Assert.True(Math.Abs(front.Z) < Math.Abs(back.Z));
                // Equal distance from Z = 0 makes the two front rows mirror images across the
                // middle line.
                Assert.Equal(Math.Abs(me.Z), Math.Abs(front.Z), 4);
            }
    }

    [Fact]
    public void Each_side_is_one_closed_loop_of_neighbouring_bowls_with_back_and_front_in_shared_columns()
    {
        foreach (var side in Sides)
        {
            for (var i = 0; i < 20; i++)
            {
                var a = BoardLayout.BowlCenter(side, i);
                // The modulo closes the loop: after 19 comes 0.
                var b = BoardLayout.BowlCenter(side, (i + 1) % 20);
                var turn = i is 9 or 19; // the loop turns from one row to the other at the ends
                // At a turn the step runs between rows, 9 to 10 or 19 to 0, so its length is the
                // row gap. Elsewhere it is one column pitch.
                var expected = turn ? BoardLayout.BackRowZ - BoardLayout.FrontRowZ : BoardLayout.Pitch;
                Assert.Equal(expected, Vector3.Distance(a, b), 3);
            }
            // Bowls that share a column have numbers adding up to 19: 0 with 19, 9 with 10.
            for (var i = 0; i < 10; i++)
                Assert.Equal(BoardLayout.Column(side, i), BoardLayout.Column(side, 19 - i));
        }
    }

    [Fact]
    public void Side_zero_is_nearest_the_viewer_and_its_back_row_runs_left_to_right()
    {
        var camera = new CameraRig();
        camera.FixAbove(16f / 9f);
        var near = camera.Camera.WorldToScreen(BoardLayout.BowlCenter(0, 0), 1280, 720);
        var nearFront = camera.Camera.WorldToScreen(BoardLayout.BowlCenter(0, 19), 1280, 720);
        var far = camera.Camera.WorldToScreen(BoardLayout.BowlCenter(1, 0), 1280, 720);
        var nextOnRow = camera.Camera.WorldToScreen(BoardLayout.BowlCenter(0, 1), 1280, 720);
        // Screen Y grows downwards, so the larger Y is the row nearer the bottom edge.
        Assert.True(near.Y > nearFront.Y && nearFront.Y > far.Y, "rows from the bottom: side 0 back, side 0 front, …, side 1 back");
        Assert.True(nextOnRow.X > near.X);
        Assert.Equal(near.X, nearFront.X, 1);
    }

    /// <summary>
    /// Each aspect must equal its width over its height, or the projection would not fit the
    /// pixels. 4:3 takes the higher camera position and the other two the lower one, so picking is
    /// tried from both heights.
    /// </summary>
    public static TheoryData<float, int, int> Screens => new() { { 16f / 9f, 1280, 720 }, { 4f / 3f, 1024, 768 }, { 16f / 10f, 1920, 1200 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_click_on_a_bowl_picks_that_bowl_and_a_click_between_bowls_picks_none(float aspect, int width, int height)
    {
        var rig = new CameraRig();
        rig.FixAbove(aspect);
        var cam = rig.Camera;
        (int, int)? PickAt(Vector2 px)
        {
            // The ray must use the same width and height as the projection, otherwise the round
            // trip would land on another spot.
            var (o, d) = cam.ScreenRay(px, width, height);
            return BoardLayout.Pick(o, d);
        }

        foreach (var side in Sides)
            for (var bowl = 0; bowl < 20; bowl++)
            {
                var c = BoardLayout.BowlCenter(side, bowl);
                // The centre, and a point near the rim on the side towards the next column.
                Assert.Equal((side, bowl), PickAt(cam.WorldToScreen(c, width, height)));
                Assert.Equal((side, bowl), PickAt(cam.WorldToScreen(c + new Vector3(BoardLayout.BowlRadius * 0.85f, 0, 0), width, height)));
            }

        // Bowls 3 and 4 are neighbours in the back row, so their midpoint is half a pitch from
        // either centre.
        var between = (BoardLayout.BowlCenter(0, 3) + BoardLayout.BowlCenter(0, 4)) / 2;
        Assert.Null(PickAt(cam.WorldToScreen(between, width, height)));
        Assert.Null(PickAt(cam.WorldToScreen(new Vector3(0, BoardLayout.BoardTop, 0), width, height))); // the middle line
        Assert.Null(PickAt(new Vector2(2, 2))); // the ground in the corner
    }

    [Fact]
    public void Bowl_numbers_outside_the_board_are_refused()
    {
        // Covers one past the last side, one past the last bowl and one below the first.
        Assert.Throws<ArgumentOutOfRangeException>(() => BoardLayout.BowlCenter(2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => BoardLayout.BowlCenter(0, 20));
        Assert.Throws<ArgumentOutOfRangeException>(() => BoardLayout.BowlCenter(0, -1));
    }

    [Fact]
    public void Every_stone_slot_lies_inside_its_bowl_and_above_its_surface()
    {
        var shape = new BoardShape(0);
        foreach (var side in Sides)
            for (var bowl = 0; bowl < 20; bowl++)
                for (var slot = 0; slot < StoneSlots.Count; slot++)
                {
                    var s = StoneSlots.Get(side, bowl, slot);
                    var horizontal = new Vector2(s.Offset.X, s.Offset.Z).Length();
                    // The 0.9 lets a stone reach over the rim by up to a tenth of its own radius.
                    Assert.True(horizontal + StoneSlots.StoneRadius * 0.9f < BoardLayout.BowlRadius, $"slot {slot} of {side}:{bowl} pokes out of the bowl");
                    // Slot offsets are measured from the bowl's floor, so the floor position is
                    // added before comparing with the carved surface at the same X and Z.
                    var p = BoardLayout.BowlFloor(side, bowl) + s.Offset;
                    var surface = shape.Height(p.X, p.Z, -BoardLayout.BoardHalfDepth, BoardLayout.BoardHalfDepth);
                    Assert.True(p.Y > surface, $"slot {slot} of {side}:{bowl} is sunk into the wood");
                }
    }

    [Theory]
    [InlineData(18_000)]
    [InlineData(1)]
    [InlineData(7)]
    public void A_mesh_drawn_in_pieces_holds_the_same_triangles_in_the_same_order(int maxTriangles)
    {
        // A fine half of the carved board, or a small made-up strip where one triangle per piece is cheap.
        var mesh = maxTriangles > 100 ? new BoardShape(0).Build(0, BoardLayout.BoardHalfDepth) : Strip(5);
        var pieces = mesh.Split(maxTriangles);
        var triangles = mesh.Indices.Count / 3;
        // Rounds the division up. Strip(5) has 10 triangles, so a limit of 7 gives (10 + 6) / 7 =
        // 2 pieces and a limit of 1 gives 10.
        Assert.Equal((triangles + maxTriangles - 1) / maxTriangles, pieces.Length);
        var corners = new List<(Vector3, Vector3, Vector2, Vector4)>();
        foreach (var piece in pieces)
        {
            Assert.InRange(piece.Indices.Count / 3, 1, maxTriangles);
            // Each piece carries only the vertices its triangles use.
            Assert.Equal(piece.Positions.Count, piece.Indices.Distinct().Count());
            // Pieces number their vertices afresh, so indices cannot be compared with the mesh's.
            // Looking up each corner's full vertex data makes both sides comparable, and joining
            // the pieces in turn checks the order too.
            corners.AddRange(piece.Indices.Select(i => (piece.Positions[i], piece.Normals[i], piece.Uvs[i], piece.Colours[i])));
        }
        Assert.Equal(mesh.Indices.Select(i => (mesh.Positions[i], mesh.Normals[i], mesh.Uvs[i], mesh.Colours[i])), corners);
    }

    [Fact]
    public void A_mesh_within_the_limit_is_one_piece_and_a_limit_below_one_is_refused()
    {
        var mesh = Strip(3);
        // Three quads are six triangles, exactly the limit, which still counts as within it. The
        // result is the same instance, not a copy.
        Assert.Same(mesh, Assert.Single(mesh.Split(6)));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.Split(0));
    }

    private static MeshData Strip(int quads)
    {
        var m = new MeshData();
        for (var i = 0; i <= quads; i++)
        {
            // Column i adds vertices 2i at Z = 0 and 2i + 1 at Z = 1. Each has its own position
            // and colour, so a swapped vertex would show up in a comparison.
            m.AddVertex(new Vector3(i, 0, 0), Vector3.UnitY, new Vector2(i, 0), new Vector4(i, 0, 0, 1));
            m.AddVertex(new Vector3(i, 0, 1), Vector3.UnitY, new Vector2(i, 1), new Vector4(i, 1, 0, 1));
        }
        // Goes round the quad's edge: quad 0 uses 0, 1, 3, 2. Neighbouring quads share a column,
        // which is why the loop above adds one column more than there are quads.
        for (var i = 0; i < quads; i++) m.AddQuad(2 * i, 2 * i + 1, 2 * i + 3, 2 * i + 2);
        return m;
    }
}

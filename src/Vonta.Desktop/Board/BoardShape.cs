using System.Numerics;

namespace Vonta.Desktop.Board;

/// <summary>
/// The board's carved surface as a height field: a slab with rounded edges and the 40 bowls cut into it.
/// Model 0 is the carved folding board (two halves, deep bowls with a raised lip and a groove along the
/// border); model 1 is the flat one-piece board with shallower, plain bowls.
/// </summary>
public sealed class BoardShape
{
    public BoardShape(int model)
    {
        Model = model;
        Carved = model == 0;
        Depth = Carved ? BoardLayout.BowlDepth : BoardLayout.BowlDepth * 0.8f;
    }

    public int Model { get; }
    public bool Carved { get; }
    public float Depth { get; }
    public float HalfWidth => BoardLayout.BoardHalfWidth;
    public float HalfDepth => BoardLayout.BoardHalfDepth;
    private float Bevel => Carved ? 0.16f : 0.08f;

    /// <summary>Bowl weight for a point: 1 well inside a bowl, 0 outside, soft at the rim.</summary>
    public float BowlWeight(float x, float z)
    {
        var r = NearestBowlDistance(x, z) / BoardLayout.BowlRadius;
        return Math.Clamp((1.02f - r) / 0.1f, 0, 1);
    }

    public float Height(float x, float z, float zMin, float zMax)
    {
        var top = BoardLayout.BoardTop;
        var edge = MathF.Min(MathF.Min(x + HalfWidth, HalfWidth - x), MathF.Min(z - zMin, zMax - z));
        var h = top;
        if (edge < Bevel)
        {
            var t = 1 - edge / Bevel;
            h -= Bevel * 0.6f * t * t;
        }
        if (Carved)
        {
            // A shallow groove framing the bowls, as a carver would cut it.
            var g = (edge - 0.26f) / 0.035f;
            h -= 0.018f * MathF.Exp(-g * g);
        }
        var r = NearestBowlDistance(x, z) / BoardLayout.BowlRadius;
        if (r < 1)
        {
            // Steep walls for a deep look, but with a finite slope at the rim so the edge stays smooth.
            var d = 1 - r * r;
            h -= Depth * (Carved ? MathF.Sin(d * MathF.PI / 2) : d * (1.5f - 0.5f * d));
        }
        if (Carved)
        {
            var lip = (r - 1.06f) / 0.07f;
            h += 0.014f * MathF.Exp(-lip * lip);
        }
        return h;
    }

    private static float NearestBowlDistance(float x, float z) => (new Vector2(x, z) - NearestBowlCentre(x, z)).Length();

    private static Vector2 NearestBowlCentre(float x, float z)
    {
        // Bowls sit on a regular grid, so the nearest centre follows from the column and row.
        var col = Math.Clamp((int)MathF.Round(x / BoardLayout.Pitch + (BoardLayout.Columns - 1) / 2f), 0, BoardLayout.Columns - 1);
        var cx = (col - (BoardLayout.Columns - 1) / 2f) * BoardLayout.Pitch;
        var az = MathF.Abs(z);
        var rz = MathF.Abs(az - BoardLayout.FrontRowZ) < MathF.Abs(az - BoardLayout.BackRowZ) ? BoardLayout.FrontRowZ : BoardLayout.BackRowZ;
        return new Vector2(cx, z < 0 ? -rz : rz);
    }

    /// <summary>
    /// Moves a grid point lying within half a cell of a bowl's rim onto the rim, so the crease where
    /// the wall meets the face runs along mesh edges round the circle instead of zigzagging across cells.
    /// </summary>
    public static Vector2 SnapToRim(Vector2 p, float cell)
    {
        var c = NearestBowlCentre(p.X, p.Y);
        var d = p - c;
        var r = d.Length();
        if (r < 1e-5f || MathF.Abs(r - BoardLayout.BowlRadius) > cell * 0.5f) return p;
        return c + d / r * BoardLayout.BowlRadius;
    }

    /// <summary>
    /// One piece of the board between zMin and zMax: the carved top and its side walls. With seam the
    /// piece is a board of its own (the folding board's halves); without, it is a strip of one board,
    /// rounded and walled only at the board's real edges.
    /// </summary>
    /// <summary>The grid cell of the board as it is seen at rest: fine enough for round rims up to 4K.</summary>
    public const float FineCell = 0.032f;

    public MeshData Build(float zMin, float zMax, float cell = FineCell, bool seam = true)
    {
        var edgeMin = seam ? zMin : -HalfDepth;
        var edgeMax = seam ? zMax : HalfDepth;
        var nx = (int)MathF.Ceiling(2 * HalfWidth / cell);
        var nz = (int)MathF.Ceiling((zMax - zMin) / cell);
        // The top's grid, up to four walls of two vertices per grid point along them, and the underside.
        var mesh = new MeshData((nx + 1) * (nz + 1) + 4 * (nx + nz + 2) + 4, 6 * (nx * nz + 2 * (nx + nz) + 1));
        var grid = new int[(nx + 1) * (nz + 1)];
        var e = cell * 0.5f;
        for (var j = 0; j <= nz; j++)
            for (var i = 0; i <= nx; i++)
            {
                var x = -HalfWidth + 2 * HalfWidth * i / nx;
                var z = zMin + (zMax - zMin) * j / nz;
                if (i > 0 && i < nx && j > 0 && j < nz)
                {
                    var snapped = SnapToRim(new Vector2(x, z), cell);
                    (x, z) = (snapped.X, snapped.Y);
                }
                var h = Height(x, z, edgeMin, edgeMax);
                var dhdx = (Height(x + e, z, edgeMin, edgeMax) - Height(x - e, z, edgeMin, edgeMax)) / (2 * e);
                var dhdz = (Height(x, z + e, edgeMin, edgeMax) - Height(x, z - e, edgeMin, edgeMax)) / (2 * e);
                var n = Vector3.Normalize(new Vector3(-dhdx, 1, -dhdz));
                var w = BowlWeight(x, z);
                var cavity = Math.Clamp((BoardLayout.BoardTop - h) / Depth, 0, 1);
                var ao = 1 - 0.38f * cavity * cavity;
                grid[j * (nx + 1) + i] = mesh.AddVertex(new Vector3(x, h, z), n, new Vector2((x + HalfWidth) / 6.2f, (z + HalfDepth) / 6.2f), new Vector4(ao, ao, ao, w));
            }
        for (var j = 0; j < nz; j++)
            for (var i = 0; i < nx; i++)
            {
                var a = grid[j * (nx + 1) + i];
                var b = grid[j * (nx + 1) + i + 1];
                var c = grid[(j + 1) * (nx + 1) + i + 1];
                var d = grid[(j + 1) * (nx + 1) + i];
                mesh.AddQuad(a, d, c, b); // counter-clockwise seen from above
            }

        // Side walls: from the top's outline down to the ground.
        void Wall(Func<int, Vector3> top, int count, Vector3 normal)
        {
            var prevTop = -1;
            var prevBottom = -1;
            for (var k = 0; k <= count; k++)
            {
                var p = top(k);
                var u = (p.X + p.Z) / 6.2f;
                var t = mesh.AddVertex(p, normal, new Vector2(u, 0.1f), new Vector4(0.8f, 0.8f, 0.8f, 0));
                var bot = mesh.AddVertex(new Vector3(p.X, 0, p.Z), normal, new Vector2(u, 0.1f + p.Y / 6.2f), new Vector4(0.45f, 0.45f, 0.45f, 0));
                if (k > 0) mesh.AddQuad(prevTop, t, bot, prevBottom);
                prevTop = t;
                prevBottom = bot;
            }
        }
        Vector3 P(int i, int j) => mesh.Positions[grid[j * (nx + 1) + i]];
        if (seam || zMax >= HalfDepth) Wall(k => P(k, nz), nx, Vector3.UnitZ);
        if (seam || zMin <= -HalfDepth) Wall(k => P(nx - k, 0), nx, -Vector3.UnitZ);
        Wall(k => P(0, k), nz, -Vector3.UnitX);
        Wall(k => P(nx, nz - k), nz, Vector3.UnitX);

        // The underside shows while the folding half swings over.
        var dark = new Vector4(0.5f, 0.5f, 0.5f, 0);
        var b0 = mesh.AddVertex(new Vector3(-HalfWidth, 0, zMin), -Vector3.UnitY, new Vector2(0, 0), dark);
        var b1 = mesh.AddVertex(new Vector3(HalfWidth, 0, zMin), -Vector3.UnitY, new Vector2(2, 0), dark);
        var b2 = mesh.AddVertex(new Vector3(HalfWidth, 0, zMax), -Vector3.UnitY, new Vector2(2, 0.5f), dark);
        var b3 = mesh.AddVertex(new Vector3(-HalfWidth, 0, zMax), -Vector3.UnitY, new Vector2(0, 0.5f), dark);
        mesh.AddQuad(b0, b1, b2, b3);
        return mesh;
    }
}

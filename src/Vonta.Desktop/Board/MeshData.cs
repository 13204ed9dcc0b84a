using System.Numerics;

namespace Vonta.Desktop.Board;

/// <summary>
/// Triangles as plain arrays, ready to upload. Colour's rgb is baked cavity shading and its alpha how
/// much of the bowl look shows (1 inside a bowl, 0 on the board's face).
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions;
    public readonly List<Vector3> Normals;
    public readonly List<Vector2> Uvs;
    public readonly List<Vector4> Colours;
    public readonly List<int> Indices;

    /// <summary>
    /// An empty mesh with room for the given counts: a board half is megabytes of vertices, and lists
    /// left to grow would leave as much again behind them in copies for the collector.
    /// </summary>
    public MeshData(int vertices = 0, int indices = 0)
    {
        Positions = new(vertices);
        Normals = new(vertices);
        Uvs = new(vertices);
        Colours = new(vertices);
        Indices = new(indices);
    }

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Vector4 colour)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        Colours.Add(colour);
        return Positions.Count - 1;
    }

    public void AddQuad(int a, int b, int c, int d)
    {
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
        Indices.Add(a); Indices.Add(c); Indices.Add(d);
    }

    /// <summary>The box the vertices lie in; zero for an empty mesh.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Positions.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var (min, max) = (Positions[0], Positions[0]);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>
    /// The triangles in order, as consecutive pieces of at most <paramref name="maxTriangles"/> each;
    /// every piece carries its own copy of the vertices it uses, with the same values, so the pieces
    /// meet without a crack. A mesh within the limit comes back as itself.
    /// </summary>
    public MeshData[] Split(int maxTriangles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxTriangles, 1);
        var triangles = Indices.Count / 3;
        if (triangles <= maxTriangles) return [this];
        var pieces = new MeshData[(triangles + maxTriangles - 1) / maxTriangles];
        // Old vertex number to the piece's own, -1 where the piece has not used it yet.
        var local = new int[Positions.Count];
        for (var p = 0; p < pieces.Length; p++)
        {
            var start = p * maxTriangles * 3;
            var end = Math.Min(Indices.Count, (p + 1) * maxTriangles * 3);
            // A first pass counts the vertices the piece uses, so its lists are made to size.
            Array.Fill(local, -1);
            var used = 0;
            for (var i = start; i < end; i++)
                if (local[Indices[i]] < 0) { local[Indices[i]] = 0; used++; }
            Array.Fill(local, -1);
            var piece = pieces[p] = new MeshData(used, end - start);
            for (var i = start; i < end; i++)
            {
                var v = Indices[i];
                if (local[v] < 0) local[v] = piece.AddVertex(Positions[v], Normals[v], Uvs[v], Colours[v]);
                piece.Indices.Add(local[v]);
            }
        }
        return pieces;
    }
}

using System.Numerics;

namespace Vonta.Desktop.Board;

/// <summary>
/// Triangles as plain arrays, ready to upload. Colour's rgb is baked cavity shading and its alpha how
/// much of the bowl look shows (1 inside a bowl, 0 on the board's face).
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Vector4> Colours = new();
    public readonly List<int> Indices = new();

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
        var local = new Dictionary<int, int>();
        for (var p = 0; p < pieces.Length; p++)
        {
            var piece = pieces[p] = new MeshData();
            local.Clear();
            var end = Math.Min(Indices.Count, (p + 1) * maxTriangles * 3);
            for (var i = p * maxTriangles * 3; i < end; i++)
            {
                var v = Indices[i];
                if (!local.TryGetValue(v, out var k))
                {
                    k = piece.AddVertex(Positions[v], Normals[v], Uvs[v], Colours[v]);
                    local[v] = k;
                }
                piece.Indices.Add(k);
            }
        }
        return pieces;
    }
}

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
}

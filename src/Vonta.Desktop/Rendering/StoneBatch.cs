using System.Numerics;
using Raylib_cs;
using Vonta.Desktop.Art;
using Vonta.Desktop.Board;

namespace Vonta.Desktop.Rendering;

/// <summary>
/// The plain stones of the board as a few meshes already placed in the world, each stone's colour in
/// its vertices: one draw call instead of one per stone. Rebuilt only when the shown stones, their
/// colour or the folding half's position change, which is seldom next to the frame rate. It can hold
/// only some bowls' stones (those a step changed), so redrawing a few bowls does not pay for every stone.
/// </summary>
internal sealed unsafe class StoneBatch : IDisposable
{
    private readonly MeshData _sphere;
    private readonly int _stonesPerMesh;
    private readonly List<Mesh> _meshes = new();
    private readonly int[] _shown = new int[2 * BoardLayout.BowlsPerSide];
    private readonly bool[] _kings = new bool[2 * BoardLayout.BowlsPerSide];
    private readonly bool[] _included = new bool[2 * BoardLayout.BowlsPerSide];
    private Color _colour;
    private Matrix4x4 _side1;
    private bool _built;
    private int _stones;
    private Vector3[] _positions = [], _normals = [];
    private Color[] _colours = [];

    public StoneBatch(MeshData sphere)
    {
        _sphere = sphere;
        // Meshes take 16-bit indices.
        _stonesPerMesh = ushort.MaxValue / sphere.Positions.Count;
    }

    public int Stones => _stones;

    /// <summary>
    /// Brings the batch up to the view, with only the bowls <paramref name="include"/> accepts (side, bowl)
    /// when it is given; kings are left out, they are drawn one by one in their own finish.
    /// </summary>
    public void Update(BoardView view, Matrix4x4 side1, Color colour, Func<int, int, bool>? include = null)
    {
        if (_built && !Changed(view, side1, colour, include)) return;
        Remember(view, side1, colour, include);
        Build(view, side1, colour);
    }

    public void Draw(Material material)
    {
        var left = _stones;
        var trianglesPerStone = _sphere.Indices.Count / 3;
        foreach (var mesh in _meshes)
        {
            if (left <= 0) break;
            var part = mesh;
            part.TriangleCount = Math.Min(left, _stonesPerMesh) * trianglesPerStone;
            Raylib.DrawMesh(part, material, Matrix4x4.Identity);
            left -= _stonesPerMesh;
        }
    }

    private bool Changed(BoardView view, Matrix4x4 side1, Color colour, Func<int, int, bool>? include)
    {
        if (!colour.Equals(_colour) || side1 != _side1) return true;
        for (var side = 0; side < 2; side++)
            for (var bowl = 0; bowl < BoardLayout.BowlsPerSide; bowl++)
            {
                var i = side * BoardLayout.BowlsPerSide + bowl;
                var inside = include?.Invoke(side, bowl) ?? true;
                if (_included[i] != inside) return true;
                if (inside && (_shown[i] != Math.Min(view.Stones[side, bowl], StoneSlots.Count) || _kings[i] != view.King[side, bowl])) return true;
            }
        return false;
    }

    private void Remember(BoardView view, Matrix4x4 side1, Color colour, Func<int, int, bool>? include)
    {
        _built = true;
        _colour = colour;
        _side1 = side1;
        for (var side = 0; side < 2; side++)
            for (var bowl = 0; bowl < BoardLayout.BowlsPerSide; bowl++)
            {
                var i = side * BoardLayout.BowlsPerSide + bowl;
                _included[i] = include?.Invoke(side, bowl) ?? true;
                _shown[i] = _included[i] ? Math.Min(view.Stones[side, bowl], StoneSlots.Count) : 0;
                _kings[i] = _included[i] && view.King[side, bowl];
            }
    }

    private void Build(BoardView view, Matrix4x4 side1, Color colour)
    {
        var perStone = _sphere.Positions.Count;
        var count = 0;
        for (var i = 0; i < _shown.Length; i++) count += _shown[i] - (_kings[i] && _shown[i] > 0 ? 1 : 0);
        Grow(count * perStone);
        var v = 0;
        for (var side = 0; side < 2; side++)
            for (var bowl = 0; bowl < BoardLayout.BowlsPerSide; bowl++)
            {
                var i = side * BoardLayout.BowlsPerSide + bowl;
                for (var slot = _kings[i] ? 1 : 0; slot < _shown[i]; slot++)
                {
                    var m = Placement(side, bowl, slot, king: false, side1);
                    Matrix4x4.Invert(m, out var inverse);
                    var normalMatrix = Matrix4x4.Transpose(inverse);
                    var shade = StoneSlots.Get(side, bowl, slot).Shade;
                    var c = new Color((byte)Math.Min(255, colour.R * shade), (byte)Math.Min(255, colour.G * shade), (byte)Math.Min(255, colour.B * shade), (byte)255);
                    for (var k = 0; k < perStone; k++, v++)
                    {
                        _positions[v] = Vector3.Transform(_sphere.Positions[k], m);
                        _normals[v] = Vector3.Normalize(Vector3.TransformNormal(_sphere.Normals[k], normalMatrix));
                        _colours[v] = c;
                    }
                }
            }
        _stones = count;
        EnsureMeshes(count);
        for (var mi = 0; mi * _stonesPerMesh < count; mi++)
        {
            var first = mi * _stonesPerMesh * perStone;
            var n = Math.Min(count - mi * _stonesPerMesh, _stonesPerMesh) * perStone;
            fixed (Vector3* p = &_positions[first]) Raylib.UpdateMeshBuffer(_meshes[mi], Mesh.VboIdIndexVertices, p, n * sizeof(Vector3), 0);
            fixed (Vector3* p = &_normals[first]) Raylib.UpdateMeshBuffer(_meshes[mi], Mesh.VboIdIndexNormals, p, n * sizeof(Vector3), 0);
            fixed (Color* p = &_colours[first]) Raylib.UpdateMeshBuffer(_meshes[mi], Mesh.VboIdIndexColors, p, n * sizeof(Color), 0);
        }
    }

    /// <summary>Where a stone of a slot lies: its size, squash and turn, on the bowl's floor.</summary>
    public static Matrix4x4 Placement(int side, int bowl, int slot, bool king, Matrix4x4 side1)
    {
        var s = StoneSlots.Get(side, bowl, slot);
        var r = StoneSlots.StoneRadius * s.Scale * (king ? 1.4f : 1f);
        var floor = BoardLayout.BowlCenter(side, bowl) - new Vector3(0, BoardLayout.BowlDepth, 0);
        var offset = s.Offset;
        if (king) offset.Y += r * 0.25f;
        var m = Matrix4x4.CreateScale(r, r * 0.62f, r * 0.86f) * Matrix4x4.CreateRotationY(s.Yaw) * Matrix4x4.CreateTranslation(floor + offset);
        return side == 1 ? m * side1 : m;
    }

    private void Grow(int vertices)
    {
        if (_positions.Length >= vertices) return;
        _positions = new Vector3[vertices];
        _normals = new Vector3[vertices];
        _colours = new Color[vertices];
    }

    /// <summary>Enough meshes for the stones, each with its texture coordinates and indices set once.</summary>
    private void EnsureMeshes(int stones)
    {
        var perStone = _sphere.Positions.Count;
        var trianglesPerStone = _sphere.Indices.Count / 3;
        while (_meshes.Count * _stonesPerMesh < stones)
        {
            var mesh = new Mesh(_stonesPerMesh * perStone, _stonesPerMesh * trianglesPerStone);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocColors();
            mesh.AllocIndices();
            var uv = mesh.TexCoordsAs<Vector2>();
            var idx = mesh.IndicesAs<ushort>();
            for (var s = 0; s < _stonesPerMesh; s++)
            {
                for (var k = 0; k < perStone; k++) uv[s * perStone + k] = _sphere.Uvs[k];
                for (var k = 0; k < _sphere.Indices.Count; k++) idx[s * _sphere.Indices.Count + k] = (ushort)(s * perStone + _sphere.Indices[k]);
            }
            Raylib.UploadMesh(ref mesh, true);
            Gpu.ReleaseCpuCopy(ref mesh);
            _meshes.Add(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
    }
}

using System.Numerics;
using Raylib_cs;
using Vonta.Desktop.Art;
using Vonta.Desktop.Board;

namespace Vonta.Desktop.Rendering;

/// <summary>Uploads of generated pictures and meshes. Needs the window's GL context.</summary>
internal static unsafe class Gpu
{
    public static Texture2D Upload(byte[] rgba, int width, int height, bool mipmaps = true, bool repeat = true)
    {
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    public static Texture2D Upload(Pixels pixels, bool mipmaps = true, bool repeat = true) =>
        Upload(pixels.Rgba, pixels.Width, pixels.Height, mipmaps, repeat);

    public static Mesh Upload(MeshData data)
    {
        if (data.Positions.Count > ushort.MaxValue) throw new ArgumentException("mesh too large for 16-bit indices", nameof(data));
        var mesh = new Mesh(data.Positions.Count, data.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var c = mesh.ColorsAs<Color>();
        var idx = mesh.IndicesAs<ushort>();
        for (var i = 0; i < data.Positions.Count; i++)
        {
            v[i] = data.Positions[i];
            n[i] = data.Normals[i];
            t[i] = data.Uvs[i];
            var col = data.Colours[i];
            c[i] = new Color((byte)(col.X * 255), (byte)(col.Y * 255), (byte)(col.Z * 255), (byte)(col.W * 255));
        }
        for (var i = 0; i < data.Indices.Count; i++) idx[i] = (ushort)data.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        ReleaseCpuCopy(ref mesh);
        return mesh;
    }


    /// <summary>
    /// Frees the mesh's vertex arrays in main memory once they are on the GPU: nothing reads them back,
    /// and with a software renderer the driver keeps its own copy besides. The indices stay: Raylib
    /// draws a mesh without them as a plain triangle list.
    /// </summary>
    public static void ReleaseCpuCopy(ref Mesh mesh)
    {
        Free(ref mesh.Vertices);
        Free(ref mesh.Normals);
        Free(ref mesh.TexCoords);
        Free(ref mesh.TexCoords2);
        Free(ref mesh.Tangents);
        if (mesh.Colors is not null) { Raylib.MemFree(mesh.Colors); mesh.Colors = null; }
    }

    private static void Free<T>(ref T* data) where T : unmanaged
    {
        if (data is null) return;
        Raylib.MemFree(data);
        data = null;
    }

    /// <summary>A flat square of side 1 in the XZ plane, facing up, with the given texture repeats.</summary>
    public static Mesh FlatQuad(float uvRepeat = 1f)
    {
        var d = new MeshData();
        var up = Vector3.UnitY;
        var w = Vector4.One;
        var a = d.AddVertex(new Vector3(-0.5f, 0, -0.5f), up, new Vector2(0, 0), w);
        var b = d.AddVertex(new Vector3(0.5f, 0, -0.5f), up, new Vector2(uvRepeat, 0), w);
        var c = d.AddVertex(new Vector3(0.5f, 0, 0.5f), up, new Vector2(uvRepeat, uvRepeat), w);
        var e = d.AddVertex(new Vector3(-0.5f, 0, 0.5f), up, new Vector2(0, uvRepeat), w);
        d.AddQuad(a, e, c, b);
        return Upload(d);
    }

    /// <summary>
    /// A unit sphere sharing its vertices between neighbouring quads, which a software renderer then
    /// shades once each rather than six times.
    /// </summary>
    public static MeshData Sphere(int rings, int slices)
    {
        var d = new MeshData();
        var white = Vector4.One;
        for (var i = 0; i <= rings; i++)
        {
            var theta = MathF.PI * i / rings;
            for (var j = 0; j <= slices; j++)
            {
                var phi = MathF.Tau * j / slices;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                d.AddVertex(n, n, new Vector2(j / (float)slices, i / (float)rings), white);
            }
        }
        for (var i = 0; i < rings; i++)
            for (var j = 0; j < slices; j++)
            {
                var a = i * (slices + 1) + j;
                var below = a + slices + 1;
                d.AddQuad(a, a + 1, below + 1, below); // counter-clockwise seen from outside
            }
        return d;
    }

    /// <summary>Raylib wants its matrices the other way round from System.Numerics.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static void SetTexture(ref Material material, MaterialMapIndex map, Texture2D texture) =>
        Raylib.SetMaterialTexture(ref material, map, texture);

    public static void SetColour(ref Material material, Color colour) => material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;

    public static Color Rgba(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
    public static Color Rgb(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);
}

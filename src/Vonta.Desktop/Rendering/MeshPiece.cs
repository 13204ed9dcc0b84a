using System.Numerics;
using Raylib_cs;

namespace Vonta.Desktop.Rendering;

/// <summary>One uploaded piece of a larger mesh, with the box its vertices lie in (model space).</summary>
internal readonly record struct MeshPiece(Mesh Mesh, Vector3 Min, Vector3 Max);

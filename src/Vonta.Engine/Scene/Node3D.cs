using System.Numerics;

namespace Vonta.Engine.Scene;

/// <summary>
/// A node placed in the 3-D world. The engine keeps only where it is and what it shows; the desktop
/// chooses the mesh and material from <see cref="Kind"/> and <see cref="Tag"/>.
/// </summary>
public class Node3D(string name, string? kind = null) : Node(name)
{
    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>What the renderer should draw here ("bowl", "stone", "king" …); null draws nothing.</summary>
    public string? Kind { get; set; } = kind;

    /// <summary>Free data for the renderer or game (a stone's colour index, a bowl's number …).</summary>
    public object? Tag { get; set; }

    public Rgba Tint { get; set; } = Rgba.White;
    public float Alpha { get; set; } = 1f;

    /// <summary>Scale, then rotate, then move (System.Numerics row-vector order).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 WorldMatrix => Parent?.AncestorOrSelf<Node3D>() is { } p ? LocalMatrix * p.WorldMatrix : LocalMatrix;

    public Vector3 WorldPosition => WorldMatrix.Translation;

    /// <summary>Place the node at a world position, whatever its parents' transforms.</summary>
    public void SetWorldPosition(Vector3 world)
    {
        if (Parent?.AncestorOrSelf<Node3D>() is { } p && Matrix4x4.Invert(p.WorldMatrix, out var inv))
            LocalPosition = Vector3.Transform(world, inv);
        else
            LocalPosition = world;
    }
}

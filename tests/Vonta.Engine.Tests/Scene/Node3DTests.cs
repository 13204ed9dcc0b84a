/*
 * Checks how a 3D node's world position is worked out through its ancestors and how setting it
 * works backwards through them.
 */
using System.Numerics;
using Vonta.Engine.Scene;

namespace Vonta.Engine.Tests.Scene;

public class Node3DTests
{
    [Fact]
    public void World_matrix_composes_scale_rotation_and_translation_through_parents()
    {
        var board = new Node3D("board")
        {
            LocalPosition = new Vector3(10, 0, 0),
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2),
            LocalScale = new Vector3(2),
        };
        var group = board.Add(new Node("row0"));   // plain nodes group without moving anything
        var bowl = group.Add(new Node3D("bowl", "bowl") { LocalPosition = new Vector3(1, 0, 0) });

        var p = bowl.WorldPosition;
        // (1,0,0) scaled by 2, turned a quarter about Y to (0,0,-2), then moved by 10 on X.
        Assert.Equal(10, p.X, 4);
        Assert.Equal(0, p.Y, 4);
        Assert.Equal(-2, p.Z, 4);

        // The setter has to undo the parent's transform: taking off the 10 on X leaves (0,0,4),
        // turning back gives (-4,0,0) and halving gives a local (-2,0,0).
        bowl.SetWorldPosition(new Vector3(10, 0, 4));
        Assert.Equal(new Vector3(10, 0, 4).X, bowl.WorldPosition.X, 4);
        Assert.Equal(4, bowl.WorldPosition.Z, 4);
    }
}

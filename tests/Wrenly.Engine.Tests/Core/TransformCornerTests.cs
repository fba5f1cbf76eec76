/*
 * Checks two corners of the transform hierarchy: rotations about different axes composed through a
 * parent, and a parent that becomes a rect while it already has a child. Both tests attach the
 * child with worldPositionStays off, then set local values and compare the world results. Near
 * accepts a distance below 0.0001, which absorbs float error.
 */
using System.Numerics;

namespace Wrenly.Engine.Tests.Core;

public class TransformCornerTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_rotation_agrees_with_the_world_matrix_for_nested_3d_rotations()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var parent = new GameObject("p").transform;
        var child = new GameObject("c").transform;
        child.SetParent(parent, worldPositionStays: false);
        parent.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        child.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        // Subtracting the image of the origin leaves a pure direction. Here it is -Y: the child's
        // turn takes Z to -Y and the parent's turn about Y leaves that alone, while the opposite
        // order would give +X.
        var byMatrix = child.TransformPoint(Vector3.UnitZ) - child.TransformPoint(Vector3.Zero);
        Near(byMatrix, child.forward);
        Near(byMatrix, child.TransformDirection(Vector3.UnitZ));

        // Setting the world rotation back gives the same local one.
        var target = child.rotation;
        child.rotation = target;
        Near(byMatrix, child.forward);
        // Compares a turned vector, since a quaternion and its negation are the same rotation.
        Near(Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)),
            Vector3.Transform(Vector3.UnitY, child.localRotation));
    }

    [Fact]
    public void Turning_a_parent_into_a_rect_keeps_its_position_and_moves_its_children()
    {
        var (world, _) = TestWorld.Create();
        using var _w = world;
        var parent = new GameObject("p");
        parent.transform.localPosition = new Vector3(10, 20, 0);
        var child = new GameObject("c").transform;
        child.SetParent(parent.transform, worldPositionStays: false);
        child.localPosition = new Vector3(1, 2, 0);
        Near(new Vector3(11, 22, 0), child.position);

        var rt = parent.EnsureRect();
        Near(new Vector3(10, 20, 0), rt.localPosition);
        rt.localPosition = new Vector3(100, 0, 0);
        // The child was attached before the change, so 100 + 1 and 0 + 2 show that it follows the
        // new rect.
        Near(new Vector3(101, 2, 0), child.position);
    }
}

/*
 * Checks the position, rotation and scale arithmetic of scene object transforms, along with
 * parenting, lookup by path and the handling of degenerate input. Each test creates a host before
 * its scene objects, sets poses through local or world properties, and compares the results with
 * values worked out by hand. Vectors go through Near, which allows for rounding; exact equality is
 * kept for rotations that must not have changed.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the errors of all three components count together. A NaN in the
    /// result fails too, because a comparison with NaN is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_world_pose_follows_parent_translation_rotation_and_scale()
    {
        using var host = TestHosts.New();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        // The child's local position is set before the parent moves, so its world pose below must
        // follow the parent's later changes.
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = Rot.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // The local (0,0,1) is scaled by 2 to (0,0,2), turned by the 90 degree yaw to (2,0,0) and
        // moved by (5,0,0), giving (7,0,0). Another order of these steps would give a different
        // point.
        Near(new Vector3(7, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        // The point lies one world unit ahead of the child, and the inherited scale of 2 makes
        // that half a local unit.
        Near(new Vector3(0, 0, 0.5f), child.Transform.InverseTransformPoint(child.Transform.Position + child.Transform.Forward));
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Near(new Vector3(7, 0, 0), parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        // A vector takes rotation and scale but no translation, so its length becomes 2. The
        // direction on the next line takes rotation only and keeps length 1.
        Near(new Vector3(2, 0, 0), parent.Transform.TransformVector(new Vector3(0, 0, 1)));
        Near(new Vector3(1, 0, 0), parent.Transform.TransformDirection(new Vector3(0, 0, 1)));
    }

    [Fact]
    public void SetParent_keeps_world_pose_or_local_values_on_request()
    {
        using var host = TestHosts.New();
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(1, 2, 3);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(10, 0, 0);
        b.Transform.SetParent(a.Transform);
        Near(new Vector3(10, 0, 0), b.Transform.Position);
        // The world position is kept by default, so the local one becomes the difference: (10,0,0)
        // minus (1,2,3) is (9,-2,-3).
        Near(new Vector3(9, -2, -3), b.Transform.LocalPosition);
        var c = new SceneObject("c");
        c.Transform.LocalPosition = new Vector3(0, 1, 0);
        c.Transform.SetParent(a.Transform, keepWorldPose: false);
        // With keepWorldPose false the local (0,1,0) stays as it is, and the parent's (1,2,3) is
        // added to it.
        Near(new Vector3(1, 3, 3), c.Transform.Position);
        b.Transform.SetParent(null);
        Near(new Vector3(10, 0, 0), b.Transform.Position);
        // A parent can't become its own descendant's child.
        a.Transform.SetParent(c.Transform);
        // c is already a child of a, so the request would close a loop. It is ignored without an
        // exception and a stays a root.
        Assert.Null(a.Transform.Parent);
    }

    [Fact]
    public void Find_by_path_sibling_index_and_is_child_of()
    {
        using var host = TestHosts.New();
        var root = new SceneObject("root");
        var body = new SceneObject("Body"); body.Transform.SetParent(root.Transform);
        var w1 = new SceneObject("Wheel"); w1.Transform.SetParent(body.Transform);
        var w2 = new SceneObject("Wheel"); w2.Transform.SetParent(body.Transform);
        // Both wheels match this path, and the first sibling is the one returned.
        Assert.Same(w1.Transform, root.Transform.Find("Body/Wheel"));
        // A path starts at the direct children. The wheels sit one level deeper, so the bare name
        // finds nothing.
        Assert.Null(root.Transform.Find("Wheel"));
        Assert.Null(root.Transform.Find("Body/Nope"));
        Assert.Equal(1, w2.Transform.SiblingIndex);
        Assert.True(w2.Transform.IsChildOf(root.Transform));
        // A transform counts as a child of itself, so callers that want only true descendants must
        // rule out equality.
        Assert.True(root.Transform.IsChildOf(root.Transform));
        Assert.False(root.Transform.IsChildOf(w2.Transform));
        Assert.Same(root.Transform, w2.Transform.Root);
    }

    [Fact]
    public void Euler_read_back_normalises_and_non_finite_writes_are_ignored()
    {
        using var host = TestHosts.New();
        var o = new SceneObject("o");
        o.Transform.LocalEulerAngles = new Vector3(0, 0, -180);
        // Turns of -180 and 180 degrees are the same rotation, and reading back gives the positive
        // form. The tolerance is wider here because these are degrees.
        Near(new Vector3(0, 0, 180), o.Transform.LocalEulerAngles, 1e-3f);
        o.Transform.Position = new Vector3(1, 1, 1);
        var rot = o.Transform.Rotation;
        // Only x is NaN, yet the whole write is dropped. Taking over the finite zeros would have
        // changed y and z from 1.
        o.Transform.Position = new Vector3(float.NaN, 0, 0);
        o.Transform.Rotation = new Quaternion(float.NaN, 0, 0, 1);
        Near(new Vector3(1, 1, 1), o.Transform.Position);
        Assert.Equal(rot, o.Transform.Rotation);
    }

    [Fact]
    public void RotateAround_LookAt_and_Translate_in_local_space()
    {
        using var host = TestHosts.New();
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 0, 0);
        o.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        // A quarter turn about +Y takes +X to -Z, the same sense in which a yaw of 90 takes +Z to
        // +X.
        Near(new Vector3(0, 0, -1), o.Transform.Position);
        o.Transform.LookAt(Vector3.Zero);
        Near(new Vector3(0, 0, 1), o.Transform.Forward);
        var before = o.Transform.Rotation;
        o.Transform.LookAt(o.Transform.Position); // degenerate: unchanged
        Assert.Equal(before, o.Transform.Rotation);
        o.Transform.Rotation = Rot.Euler(0, 90, 0);
        o.Transform.Position = Vector3.Zero;
        // Without a space argument the move is along the object's own axes, and under a yaw of 90
        // its +Z points along world +X. The Space.World call below adds to world z instead.
        o.Transform.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), o.Transform.Position);
        o.Transform.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(2, 0, 2), o.Transform.Position);
    }
}

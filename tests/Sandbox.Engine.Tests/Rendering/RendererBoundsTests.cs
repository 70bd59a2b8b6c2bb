/*
 * Checks the world-space bounds that a mesh renderer reports, comparing centre and half-size with
 * values worked out by hand. The cases cover a scaled and rotated hierarchy, objects built inside
 * a template, and a renderer that has no mesh. Bounds are read straight after set-up, without
 * running a frame.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using static Sandbox.Engine.Tests.Rendering.RenderTestScene;

namespace Sandbox.Engine.Tests.Rendering;

public class RendererBoundsTests
{
    static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_bounds_pass_through_the_whole_hierarchy()
    {
        using var host = Host.Headless();
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(10, 0, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var mid = new SceneObject("Mid");
        mid.Transform.SetParent(root.Transform, false);
        mid.Transform.LocalPosition = new Vector3(0, 1, 0);
        mid.Transform.LocalRotation = Rot.Euler(0, 90, 0);
        var leaf = Drawable("Leaf", default, mesh: MeshBuilder.Box(new Vector3(1, 2, 4)));
        leaf.Transform.SetParent(mid.Transform, false);
        // Mid sits at (10, 2, 0) in the world. Its quarter turn sends leaf's local z to world x
        // and root doubles the step, giving 12. Extents are half sizes: (0.5, 1, 2) doubled is (1,
        // 2, 4), then x and z swap.
        leaf.Transform.LocalPosition = new Vector3(0, 0, 1);

        var b = leaf.Get<MeshRenderer>()!.Bounds;
        // Turned 90 degrees about y the 4 m length lies along x; the parent doubles everything.
        AssertClose(new Vector3(12, 2, 0), b.Center);
        AssertClose(new Vector3(4, 2, 1), b.Extents);
    }

    [Fact]
    public void Template_bounds_use_the_template_transforms()
    {
        using var host = Host.Headless();
        Renderer? wheel = null;
        Template.Build("Wheel", root =>
        {
            root.Transform.LocalScale = new Vector3(3, 3, 3);
            var child = new SceneObject("Tyre");
            child.Transform.SetParent(root.Transform, false);
            child.Transform.LocalPosition = new Vector3(1, 0, 0);
            child.Add<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(0.5f, 0.2f, 12, 0);
            // The renderer is carried out of the callback through the captured variable, because
            // the test reads its bounds after Build has returned.
            wheel = child.Add<MeshRenderer>();
        });
        var b = wheel!.Bounds;
        // Root's scale of 3 applies to the offset as well as the mesh: 1 becomes 3, the 0.5 radius
        // becomes 1.5 in y, and half of the 0.2 width becomes 0.3 in x.
        AssertClose(new Vector3(3, 0, 0), b.Center);
        Assert.Equal(1.5f, b.Extents.Y, 1e-3f);
        Assert.Equal(0.3f, b.Extents.X, 1e-3f);
    }

    [Fact]
    public void Renderer_without_a_mesh_has_empty_bounds_at_its_position()
    {
        using var host = Host.Headless();
        var o = new SceneObject("Empty");
        o.Transform.Position = new Vector3(1, 2, 3);
        var r = o.Add<MeshRenderer>();
        Assert.Equal(new Vector3(1, 2, 3), r.Bounds.Center);
        Assert.Equal(Vector3.Zero, r.Bounds.Extents);
    }
}

/*
 * Checks how the bounds utility measures a hierarchy of renderers and finds its biggest mesh. The
 * tests build boxes of known size and place them so that the combined span can be worked out by
 * hand. Inactive objects, derived renderer classes, rotated boxes and templates must be counted,
 * while a hierarchy with nothing to measure gives empty bounds or null.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Vehicle;

/// <summary>A renderer class of the game's own: derived kinds are measured like their base.</summary>
public sealed class TintedMeshRenderer : MeshRenderer
{
}

public class BoundsUtilityTests
{
    /// <summary>
    /// The position is assigned after parenting and is a world position, so callers can give it
    /// without regard to where the parent stands.
    /// </summary>
    static SceneObject Box(string name, Transform? parent, Vector3 position, Vector3 size, bool derivedRenderer = false)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, keepWorldPose: false);
        o.Transform.Position = position;
        o.Add<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        if (derivedRenderer) o.Add<TintedMeshRenderer>();
        else o.Add<MeshRenderer>();
        return o;
    }

    [Fact]
    public void TwoBoxesCombineIntoOneSpan()
    {
        // Along x the unit boxes cover 0 to 1 and 2 to 3, together 0 to 3. That puts the centre at
        // 1.5 and the half size at 1.5, the largest of the three axes; the gap between the boxes
        // counts as part of the span.
        using var host = Host.Headless();
        var root = new SceneObject("Root");
        Box("A", root.Transform, new Vector3(0.5f, 0.5f, 0.5f), Vector3.One);
        Box("B", root.Transform, new Vector3(2.5f, 0.5f, 0.5f), Vector3.One);
        AssertNear(new Vector3(1.5f, 0.5f, 0.5f), VHX_BoundsUtility.GetBoundsCenter(root.Transform));
        Assert.Equal(1.5f, VHX_BoundsUtility.MaxBoundsExtent(root.Transform), 4);
    }

    [Fact]
    public void HierarchyWithoutRenderersIsEmptyAtTheOrigin()
    {
        using var host = Host.Headless();
        var root = new SceneObject("Root");
        // The root is moved off the origin so that a result taken from its own position could not
        // pass for the expected zero.
        root.Transform.Position = new Vector3(5, 6, 7);
        new SceneObject("Child").Transform.SetParent(root.Transform);
        var b = VHX_BoundsUtility.GetBounds(root.Transform);
        Assert.Equal(Vector3.Zero, b.Center);
        Assert.Equal(Vector3.Zero, b.Extents);
        Assert.Equal(0f, VHX_BoundsUtility.MaxBoundsExtent(root.Transform));
    }

    [Fact]
    public void InactiveDerivedAndTurnedRenderersAllCount()
    {
        using var host = Host.Headless();
        var root = new SceneObject("Root");
        Box("Plain", root.Transform, new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var hidden = Box("Hidden", root.Transform, new Vector3(0, 0, 10), new Vector3(2, 2, 2), derivedRenderer: true);
        hidden.SetActive(false);
        // A 4 x 1 x 1 box turned a quarter about y spans 4 along z.
        var turned = Box("Turned", root.Transform, new Vector3(0, 0, -10), new Vector3(4, 1, 1));
        turned.Transform.Rotation = Rot.Euler(0, 90, 0);

        // The far z edge, 10 + 1 = 11, comes from the hidden box and the near one, -10 - 2 = -12,
        // from the turned box. Had the turn been ignored, x would reach from -2 to 2 and z only to
        // -10.5.
        var b = VHX_BoundsUtility.GetBounds(root.Transform);
        AssertNear(new Vector3(-1, -1, -12), b.Min);
        AssertNear(new Vector3(1, 1, 11), b.Max);
    }

    [Fact]
    public void TemplateIsMeasuredThroughItsOwnTransforms()
    {
        using var host = Host.Headless();
        // Root and inner box both stand at world x 10, so the inner box has a local x of 0.
        // Leaving out the root's transform would give 0 and applying it twice 20; only one correct
        // pass gives 10.
        var template = Template.Build("Measured", root =>
        {
            root.Transform.Position = new Vector3(10, 0, 0);
            Box("Inner", root.Transform, new Vector3(10, 1, 0), new Vector3(2, 2, 2));
        });
        AssertNear(new Vector3(10, 1, 0), VHX_BoundsUtility.GetBoundsCenter(template.Root.Transform));
    }

    [Theory]
    [InlineData(new[] { 1f, 3f, 2f }, 1)]
    [InlineData(new[] { 2f, 2f }, 0)]      // a tie keeps the earlier filter
    [InlineData(new[] { 0f, 1f, 1f }, 1)]  // 0: a filter without a mesh is passed over
    [InlineData(new[] { 0f }, -1)]
    [InlineData(new float[0], -1)]
    public void BiggestMeshIsTheLongestSizeInHierarchyOrder(float[] sizes, int expected)
    {
        using var host = Host.Headless();
        var root = new SceneObject("Root");
        var made = new List<MeshFilter>();
        // A size of 0 leaves the filter without a mesh, yet it is still added to the list so that
        // indexes match the sizes. For 0, 1, 1 the first is skipped, the second wins and the third
        // only ties, hence index 1.
        for (int i = 0; i < sizes.Length; i++)
        {
            var o = new SceneObject("M" + i);
            o.Transform.SetParent(root.Transform);
            var f = o.Add<MeshFilter>();
            if (sizes[i] > 0) f.SharedMesh = MeshBuilder.Box(new Vector3(sizes[i]));
            made.Add(f);
        }
        var biggest = VHX_BoundsUtility.GetBiggestMesh(root.Transform);
        if (expected < 0) Assert.Null(biggest);
        else Assert.Same(made[expected], biggest);
    }

    /// <summary>
    /// Compares by distance, because rotated and combined bounds carry small rounding errors that
    /// exact equality would reject.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}

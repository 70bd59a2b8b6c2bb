/*
 * Tests how a vehicle part finds the controller it belongs to by walking up its parent objects.
 * ProbePart adds nothing to VHX_Core, so the tests exercise the inherited CarController lookup
 * alone. They build small hierarchies by hand and read the property before and after the hierarchy
 * changes, which shows when a result may be kept and when it must be searched for again.
 */
using Sandbox.Engine.Core;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Vehicle;

/// <summary>A plain vehicle-package component to ask for its vehicle.</summary>
public sealed class ProbePart : VHX_Core
{
}

public class OwnerLookupTests
{
    [Fact]
    public void PartUnderAnInactiveChildFindsItsVehicle()
    {
        using var host = Host.Headless();
        var vehicle = new SceneObject("Vehicle");
        var controller = vehicle.Add<VHX_CarController>();
        var holder = new SceneObject("Holder");
        holder.Transform.SetParent(vehicle.Transform);
        // The inactive object lies between the part and the controller, so a search limited to
        // active objects would miss it.
        holder.SetActive(false);
        var leaf = new SceneObject("Leaf");
        leaf.Transform.SetParent(holder.Transform);
        var part = leaf.Add<ProbePart>();
        Assert.Same(controller, part.CarController);
    }

    [Fact]
    public void PartOutsideAnyVehicleSearchesAgainLater()
    {
        using var host = Host.Headless();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        var part = child.Add<ProbePart>();
        // This read comes before a controller exists. A lookup that remembered the failure would
        // still give null below.
        Assert.Null(part.CarController);

        var controller = parent.Add<VHX_CarController>();
        Assert.Same(controller, part.CarController);
    }

    [Fact]
    public void DestroyedVehicleIsLookedUpAgain()
    {
        using var host = Host.Headless();
        var root = new SceneObject("Root");
        var inner = new SceneObject("Inner");
        inner.Transform.SetParent(root.Transform);
        var outerController = root.Add<VHX_CarController>();
        var innerController = inner.Add<VHX_CarController>();
        var part = inner.Add<ProbePart>();
        // The nearest controller wins over the one on the root, and this read also gives the part
        // a result to hold on to.
        Assert.Same(innerController, part.CarController);

        // Destroyed at once, without a frame in between, so the next read meets a controller that
        // is already dead and must go on to the root's.
        World.DestroyNow(innerController);
        Assert.Same(outerController, part.CarController);
    }
}

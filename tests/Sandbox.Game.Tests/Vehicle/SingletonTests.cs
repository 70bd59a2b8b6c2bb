/*
 * Exercises the lifetime of a VHX_Singleton through two small managers: found if present, created
 * on demand, replaced once destroyed and not carried from one host to the next. Each test opens
 * its own host, and counting the instances in the scene shows whether a request made an extra one.
 */
using Sandbox.Engine.Core;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Vehicle;

public sealed class ProbeManager : VHX_Singleton<ProbeManager>
{
}

/// <summary>Asks for its own singleton while it is being created.</summary>
public sealed class SelfSeekingManager : VHX_Singleton<SelfSeekingManager>
{
    public SelfSeekingManager? seenInCreate;

    /// <summary>
    /// Runs while the first request is still creating the object, so the instance must already be
    /// known by then or the request would create another.
    /// </summary>
    protected override void OnCreate() => seenInCreate = Instance;
}

public class SingletonTests
{
    [Fact]
    public void RequestsShareOneCreatedInstanceNamedAfterItsType()
    {
        using var host = Host.Headless();
        var a = ProbeManager.Instance;
        var b = ProbeManager.Instance;
        Assert.Same(a, b);
        Assert.Equal(nameof(ProbeManager), a.SceneObject.Name);
        Assert.Single(Scene.FindAll<ProbeManager>());
    }

    [Fact]
    public void ALoadedInstanceIsFoundRatherThanCreated()
    {
        using var host = Host.Headless();
        var placed = new SceneObject("Placed").Add<ProbeManager>();
        // No request was made before the component was placed, so this one has to search the
        // scene.
        Assert.Same(placed, ProbeManager.Instance);
        Assert.Single(Scene.FindAll<ProbeManager>());
    }

    [Fact]
    public void AfterDestructionTheNextRequestFindsAnotherOrCreatesOne()
    {
        using var host = Host.Headless();
        var first = ProbeManager.Instance;
        // Added while the first instance is still in use, so it is ready to be found later.
        var spare = new SceneObject("Spare").Add<ProbeManager>();
        World.Destroy(first.SceneObject);
        // The frame lets the requested destruction complete before the next lookup.
        host.Frame();
        Assert.Same(spare, ProbeManager.Instance);

        World.Destroy(spare.SceneObject);
        host.Frame();
        var created = ProbeManager.Instance;
        Assert.True(created.IsAlive);
        // With no instance left to find, this request has to create one.
        Assert.NotSame(spare, created);
    }

    [Fact]
    public void CreationThatAsksForTheInstanceGetsItselfWithoutAnotherObject()
    {
        using var host = Host.Headless();
        var made = SelfSeekingManager.Instance;
        Assert.Same(made, made.seenInCreate);
        Assert.Single(Scene.FindAll<SelfSeekingManager>());
    }

    [Fact]
    public void EveryHostStartsWithoutAnInstance()
    {
        ProbeManager old;
        // The first host is disposed at the end of this statement, before the next one starts. An
        // instance kept in static state would come back from the second request.
        using (var host = Host.Headless()) old = ProbeManager.Instance;
        using var next = Host.Headless();
        Assert.NotSame(old, ProbeManager.Instance);
    }
}

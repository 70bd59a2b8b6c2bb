/*
 * Checks the XR device query and the render pipeline setting, both reached through static members
 * that answer for the current host. Each test opens a headless host, adds fake devices or sets a
 * pipeline, and reads the result back through the same static members. The event tests raise
 * camera rendering by hand, so no frame has to be drawn.
 */
using Sandbox.Engine.Addons.Pipeline;
using Sandbox.Engine.Addons.Xr;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Tests.Addons;

public class XrAndPipelineTests
{
    [Fact]
    public void Desktop_has_no_xr_devices_and_a_stale_list_is_cleared()
    {
        using var host = Host.Headless();
        // Starts with one entry, so an empty result proves the query clears the list it is given
        // and doesn't only add to it.
        var list = new List<XrDevice> { null! };
        XrDevices.GetDevicesWithCharacteristics(XrCharacteristics.HeadMounted, list);
        Assert.Empty(list);
    }

    /// <summary>
    /// A device matches when it has all the flags asked for, and extra flags don't matter. No
    /// device is both headset and controller, so that query is empty; None asks for nothing and
    /// matches all three. The joined names also fix the order, which is the order of adding.
    /// </summary>
    [Theory]
    [InlineData(XrCharacteristics.HeadMounted, "headset")]
    [InlineData(XrCharacteristics.Controller, "left hand,right hand")]
    [InlineData(XrCharacteristics.Controller | XrCharacteristics.Left, "left hand")]
    [InlineData(XrCharacteristics.HeadMounted | XrCharacteristics.Controller, "")]
    [InlineData(XrCharacteristics.None, "headset,left hand,right hand")]
    public void Query_returns_the_devices_having_every_flag(XrCharacteristics flags, string expected)
    {
        using var host = Host.Headless();
        XrDevices.Fake.Add("headset", XrCharacteristics.HeadMounted | XrCharacteristics.TrackedDevice);
        XrDevices.Fake.Add("left hand", XrCharacteristics.Controller | XrCharacteristics.HeldInHand | XrCharacteristics.Left);
        XrDevices.Fake.Add("right hand", XrCharacteristics.Controller | XrCharacteristics.HeldInHand | XrCharacteristics.Right);
        var list = new List<XrDevice>();
        XrDevices.GetDevicesWithCharacteristics(flags, list);
        Assert.Equal(expected, string.Join(",", list.Select(d => d.Name)));
    }

    [Fact]
    public void An_invalidated_device_reports_it_through_held_references_and_hosts_do_not_share_devices()
    {
        using var a = Host.Headless();
        var d = XrDevices.Fake.Add("headset", XrCharacteristics.HeadMounted);
        Assert.True(d.IsValid);
        XrDevices.Fake.Invalidate(d);
        var list = new List<XrDevice>();
        XrDevices.GetDevicesWithCharacteristics(XrCharacteristics.HeadMounted, list);
        // An invalidated device is still returned by the query; only its IsValid changes, so
        // callers have to check it.
        Assert.False(Assert.Single(list).IsValid);

        // Opened while the first host is still alive, and the static query now answers for this
        // one. The list still holds the headset, so it must be emptied too.
        using var b = Host.Headless();
        XrDevices.GetDevicesWithCharacteristics(XrCharacteristics.None, list);
        Assert.Empty(list);
    }

    /// <summary>
    /// The name matters: one check looks for "Fancy" in the pipeline's type name.
    /// </summary>
    sealed class FancyPipelineAsset : RenderPipelineAsset { }

    [Fact]
    public void Pipeline_is_none_by_default_and_comes_from_the_host_options_or_a_test()
    {
        // The two hosts run one after the other. The first starts without a pipeline and gets one
        // by assignment; the second gets it from its options, and assigning null must remove that
        // one as well.
        using (Host.Headless())
        {
            Assert.Null(RenderPipeline.Current);
            Assert.Null(RenderPipeline.CurrentTypeName);
            RenderPipeline.Current = new FancyPipelineAsset();
            Assert.Contains("Fancy", RenderPipeline.CurrentTypeName);
        }
        using (Host.Headless(new HostOptions { RenderPipeline = new FancyPipelineAsset() }))
        {
            Assert.Equal(nameof(FancyPipelineAsset), RenderPipeline.Current!.GetType().Name);
            RenderPipeline.Current = null;
            Assert.Null(RenderPipeline.Current);
        }
    }
}

public class PipelineEventTests
{
    sealed class TestPipelineAsset : Sandbox.Engine.Addons.Pipeline.RenderPipelineAsset { }

    [Fact]
    public void Begin_camera_rendering_reaches_listeners_only_while_a_pipeline_is_set()
    {
        using var host = Host.Headless();
        var cam = new SceneObject("cam").Add<Sandbox.Engine.Rendering.Camera>();
        var seen = new List<Sandbox.Engine.Rendering.Camera>();
        RenderPipeline.BeginCameraRendering += seen.Add;
        // Throws on each call, to show that a failing listener ends up in the log as an error and
        // doesn't reach the code raising the event.
        RenderPipeline.BeginCameraRendering += _ => throw new InvalidOperationException("listener bug");
        RenderPipeline.RaiseBeginCameraRendering(cam);
        Assert.Empty(seen);
        RenderPipeline.Current = new TestPipelineAsset();
        RenderPipeline.RaiseBeginCameraRendering(cam);
        // Exactly one entry: the raise made before a pipeline was set was dropped, not kept for
        // later.
        Assert.Equal(new[] { cam }, seen);
        Assert.True(host.Log.Contains("listener bug", LogLevel.Error));
    }
}

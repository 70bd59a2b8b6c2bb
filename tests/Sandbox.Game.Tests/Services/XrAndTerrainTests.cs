/*
 * Checks two separate scene components: XRControllerModel, which copies a template for a connected
 * device, and TerrainDetailSwitch, which sets a terrain's detail density by the active render
 * pipeline. The controller tests add and remove devices on XrDevices.Fake and count the copies
 * under the controller after some frames. The terrain test sets RenderPipeline.Current before its
 * objects become active. Both of these are static, so each test makes its host before touching
 * them.
 */
using Sandbox.Engine.Addons.Pipeline;
using Sandbox.Engine.Addons.Xr;
using Sandbox.Engine.Core;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Gameplay;

namespace Sandbox.Game.Tests.Services;

public class XrAndTerrainTests
{
    static Template Model(string name) => Template.Build(name, root => root.Add<MeshFilter>());

    /// <summary>
    /// The flags and templates are set before the caller runs a frame, so the first search for a
    /// device already uses them.
    /// </summary>
    static XRControllerModel Controller(XrCharacteristics flags, params Template[] templates)
    {
        var model = new SceneObject("Left Hand").Add<XRControllerModel>();
        model.DeviceCharacteristics = flags;
        model.ControllerPrefabs = templates.ToList();
        return model;
    }

    /// <summary>
    /// Copies are found as children of the controller, so one that is hidden or left over from an
    /// earlier device is counted too.
    /// </summary>
    static SceneObject[] Copies(XRControllerModel m)
    {
        var t = m.Transform;
        return Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).SceneObject).ToArray();
    }

    const XrCharacteristics Left = XrCharacteristics.Controller | XrCharacteristics.HeldInHand | XrCharacteristics.Left;

    // device name, templates, the template copied (null: none)
    public static TheoryData<string, string[], string?> Matches => new()
    {
        { "Pad B", new[] { "Pad A", "Pad B" }, "Pad B" },
        { "Unknown Pad", new[] { "Pad A", "Pad B" }, "Pad A" },   // no match: the first
        { "Pad A", new string[0], null },                         // no templates: nothing, and no crash
    };

    [Theory, MemberData(nameof(Matches))]
    public void A_connected_controller_gets_the_model_named_after_it_or_the_first(string device, string[] names, string? copied)
    {
        using var host = Host.Headless(new HostOptions());
        XrDevices.Fake.Add(device, Left);
        // Shares the Controller flag but lacks Left, so a match on only some of the flags could
        // pick the wrong device.
        XrDevices.Fake.Add("Right Pad", XrCharacteristics.Controller | XrCharacteristics.Right);
        var m = Controller(Left, names.Select(Model).ToArray());
        // Many frames rather than one, because the search runs in each: there must still be a
        // single copy, or a single warning, at the end.
        host.Frames(30);
        var copies = Copies(m);
        if (copied is null)
        {
            Assert.Empty(copies);
            Assert.Null(m.model);
            // Looked for every frame, but said once.
            Assert.Equal(1, host.Log.Count(LogLevel.Warning));
        }
        else
        {
            var only = Assert.Single(copies);
            // Only the start of the name is compared, which allows for a suffix on the copy.
            Assert.StartsWith(copied, only.Name);
            Assert.Same(only, m.model);
            Assert.True(only.ActiveInHierarchy);
        }
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Without_a_device_nothing_is_shown_until_one_connects_and_a_reconnect_adds_a_copy()
    {
        using var host = Host.Headless(new HostOptions());
        var m = Controller(Left, Model("Pad"));
        host.Frames(10);
        Assert.Empty(Copies(m));

        var pad = XrDevices.Fake.Add("Pad", Left);
        host.Frame();
        Assert.Single(Copies(m));
        m.model!.SetActive(false);
        host.Frame();
        Assert.True(m.model.ActiveSelf);     // a valid device keeps its model shown

        // Removing the device leaves its copy in place, and the next connection adds another: one
        // copy, still one, then two. Code that relies on a single child must allow for this.
        XrDevices.Fake.Remove(pad);
        host.Frames(5);
        Assert.Single(Copies(m));
        XrDevices.Fake.Add("Pad", Left);
        host.Frame();
        Assert.Equal(2, Copies(m).Length);
        Assert.Equal(0, host.Log.Count(LogLevel.Warning) + host.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// The two pipelines have no members of their own, so only their type and its name tell them
    /// apart. Renaming one may change which density the terrain ends up with.
    /// </summary>
    sealed class NamedPipeline : RenderPipelineAsset { }
    sealed class MobileForwardPipeline : RenderPipelineAsset { }

    public static TheoryData<string?, float> Pipelines => new()
    {
        { null, 0.7f },                                   // the built-in renderer: untouched
        { nameof(NamedPipeline), 0.7f },
        { nameof(MobileForwardPipeline), 0f },
    };

    [Theory, MemberData(nameof(Pipelines))]
    public void The_terrain_drops_its_detail_objects_only_under_a_light_pipeline(string? pipeline, float density)
    {
        using var host = Host.Headless(new HostOptions());
        RenderPipeline.Current = pipeline switch
        {
            nameof(NamedPipeline) => new NamedPipeline(),
            nameof(MobileForwardPipeline) => new MobileForwardPipeline(),
            _ => null,
        };
        var o = new SceneObject("Terrain");
        // Kept inactive while it is put together, so that the terrain and its density of 0.7 are
        // in place before the switch first becomes active.
        o.SetActive(false);
        var terrain = o.Add<Terrain>();
        terrain.DetailObjectDensity = 0.7f;
        o.Add<TerrainDetailSwitch>();
        o.SetActive(true);
        host.Frame();
        Assert.Equal(density, terrain.DetailObjectDensity);

        // Checked again whenever it is enabled: a switch on an object without a terrain does nothing.
        var bare = new SceneObject("No Terrain").Add<TerrainDetailSwitch>();
        // Turning it off and on again forces another check, this time with no terrain to find.
        bare.Enabled = false;
        bare.Enabled = true;
        host.Frame();
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }
}

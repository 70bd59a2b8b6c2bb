/*
 * Checks how input action definitions in JSON become an ActionAsset of maps, actions, bindings and
 * control schemes, and how these are looked up. The first test feeds FromJson broken definitions
 * and expects an error that names the fault; most others read the asset of an InputRig, or parse a
 * small text of their own. Lookups come in two forms: a miss returns null or -1, or it throws when
 * the caller passes the flag.
 */
using Sandbox.Engine.Input;

namespace Sandbox.Engine.Tests.Input;

public class ActionAssetTests
{
    /// <summary>
    /// Each row pairs a small definition with a fragment its error message must contain, going from
    /// the shape of the whole document down to maps, actions, bindings and schemes. Maps "m" and
    /// "M" clash, so map names are compared without regard to case. The vector2 composite is
    /// refused on an action that gives no valueType, so a definition has to state that type itself.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("{ \"maps\": [ ", "not valid JSON")]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("{ \"name\": \"x\" }", "no 'maps'")]
    [InlineData("{ \"maps\": [ { \"actions\": [] } ] }", "map 0 has no 'name'")]
    [InlineData("{ \"maps\": [ { \"name\": \"m\" }, { \"name\": \"M\" } ] }", "map 'M' is defined twice")]
    [InlineData("{ \"maps\": [ { \"name\": \"m\", \"actions\": [ { \"kind\": \"button\" } ] } ] }", "action 0 of map 'm' has no 'name'")]
    [InlineData("{ \"maps\": [ { \"name\": \"m\", \"actions\": [ { \"name\": \"a\", \"kind\": \"hold\" } ] } ] }", "unknown kind 'hold'")]
    [InlineData("{ \"maps\": [ { \"name\": \"m\", \"actions\": [ { \"name\": \"a\", \"valueType\": \"quaternion\" } ] } ] }", "unknown valueType 'quaternion'")]
    [InlineData("{ \"maps\": [ { \"name\": \"m\", \"actions\": [ { \"name\": \"a\" }, { \"name\": \"a\" } ] } ] }", "action 'm/a' is defined twice")]
    [InlineData("{ \"maps\": [ { \"name\": \"m\", \"actions\": [ { \"name\": \"a\", \"bindings\": [ { } ] } ] } ] }", "exactly one of 'control' or 'composite'")]
    [InlineData("{ \"maps\": [ { \"name\": \"m\", \"actions\": [ { \"name\": \"a\", \"bindings\": [ { \"control\": \"wheel/x\" } ] } ] } ] }", "unknown device 'wheel'")]
    [InlineData("{ \"maps\": [ { \"name\": \"m\", \"actions\": [ { \"name\": \"a\", \"bindings\": [ { \"control\": \"keyboard/spacebar\" } ] } ] } ] }", "no control 'spacebar'")]
    [InlineData("{ \"maps\": [ { \"name\": \"m\", \"actions\": [ { \"name\": \"a\", \"bindings\": [ { \"control\": \"keyboard\" } ] } ] } ] }", "must be device/control")]
    [InlineData("{ \"maps\": [ { \"name\": \"m\", \"actions\": [ { \"name\": \"a\", \"bindings\": [ { \"control\": \"keyboard/a\", \"schemes\": [\"pad\"] } ] } ] } ] }", "unknown scheme 'pad'")]
    [InlineData("{ \"maps\": [ { \"name\": \"m\", \"actions\": [ { \"name\": \"a\", \"bindings\": [ { \"control\": \"keyboard/a\", \"processors\": [\"spin\"] } ] } ] } ] }", "unknown processor 'spin'")]
    [InlineData("{ \"maps\": [ { \"name\": \"m\", \"actions\": [ { \"name\": \"a\", \"bindings\": [ { \"composite\": \"axis3d\", \"parts\": {} } ] } ] } ] }", "unknown composite 'axis3d'")]
    [InlineData("{ \"maps\": [ { \"name\": \"m\", \"actions\": [ { \"name\": \"a\", \"bindings\": [ { \"composite\": \"axis1d\", \"parts\": { \"up\": \"keyboard/w\" } } ] } ] } ] }", "unknown part 'up'")]
    [InlineData("{ \"maps\": [ { \"name\": \"m\", \"actions\": [ { \"name\": \"a\", \"bindings\": [ { \"composite\": \"axis1d\" } ] } ] } ] }", "needs a 'parts' object")]
    [InlineData("{ \"maps\": [ { \"name\": \"m\", \"actions\": [ { \"name\": \"a\", \"bindings\": [ { \"composite\": \"vector2\", \"parts\": { \"up\": \"keyboard/w\" } } ] } ] } ] }", "needs an action with valueType vector2")]
    [InlineData("{ \"maps\": [ { \"name\": \"m\", \"actions\": [ { \"name\": \"a\", \"valueType\": \"vector2\", \"bindings\": [ { \"composite\": \"vector2\", \"mode\": \"fuzzy\", \"parts\": { \"up\": \"keyboard/w\" } } ] } ] } ] }", "unknown mode 'fuzzy'")]
    [InlineData("{ \"maps\": [ { \"name\": \"m\", \"id\": \"nope\" } ] }", "'id' of map 'm' is not a GUID")]
    [InlineData("{ \"schemes\": [ { \"name\": \"k\", \"devices\": [ { \"device\": \"toaster\" } ] } ], \"maps\": [] }", "unknown device 'toaster'")]
    [InlineData("{ \"maps\": [ { \"name\": \"m\", \"actions\": [ { \"name\": \"a\", \"kind\": \"button\", \"valueType\": \"vector2\" } ] } ] }", "button and can only read as float")]
    public void Malformed_definition_throws_naming_the_problem(string text, string fragment)
    {
        // Assert.Throws accepts this exact exception type only, so a JsonException escaping from
        // the parser on broken text would fail the test.
        var e = Assert.Throws<FormatException>(() => ActionAsset.FromJson(text));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Missing_names_throw_with_the_flag_and_return_null_without()
    {
        using var rig = new InputRig();
        var e = Assert.Throws<ArgumentException>(() => rig.Asset.FindMap("boat", true));
        Assert.Contains("boat", e.Message);
        Assert.Null(rig.Asset.FindMap("boat"));
        var e2 = Assert.Throws<ArgumentException>(() => rig.Asset.FindMap("vehicle")!.FindAction("Fly", true));
        Assert.Contains("Fly", e2.Message);
        // "Steer" exists in the vehicle map, but the "camera/" prefix limits the search to that
        // one map, so there is no fallback to the bare name.
        Assert.Null(rig.Asset.FindAction("camera/Steer"));
        Assert.Throws<ArgumentException>(() => rig.Asset.FindAction("nothing", true));
    }

    [Fact]
    public void Actions_are_found_by_name_map_and_name_or_id()
    {
        using var rig = new InputRig();
        var steer = rig.Asset.FindAction("Steer")!;
        Assert.Same(steer, rig.Asset.FindAction("vehicle/Steer"));
        // Names and ids share one lookup argument, so the text form of a GUID must lead to the
        // same instance as the bare name and the map/name path.
        Assert.Same(steer, rig.Asset.FindAction(steer.Id.ToString()));
        // The lower-case spelling finds "Steer", so action names are matched without regard to
        // case.
        Assert.Same(steer, rig.Asset.FindMap("vehicle")!.FindAction("steer"));
        Assert.Same(rig.Asset.FindMap("camera"), rig.Asset.FindMap(rig.Asset.FindMap("camera")!.Id.ToString()));
        Assert.True(rig.Asset.Contains(steer));
        using var other = new InputRig();
        // The other rig has an action of the same name, so belonging to an asset can't be decided
        // by name alone.
        Assert.False(rig.Asset.Contains(other.Asset.FindAction("Steer")));
    }

    [Fact]
    public void Definition_order_kinds_and_types_are_kept()
    {
        using var rig = new InputRig();
        // Enumerating the asset gives the actions of all its maps as one flat list in a fixed
        // order, which callers can rely on.
        Assert.Equal(new[] { "Steer", "Throttle", "NeutralGear", "Boost", "Orbit", "LookBack" }, rig.Asset.Select(a => a.Name));
        Assert.Equal(new[] { "vehicle", "camera" }, rig.Asset.Maps.Select(m => m.Name));
        Assert.Equal(ActionKind.Button, rig["NeutralGear"].Kind);
        // A button reads as a float. That agrees with the malformed case above, where a button
        // declared as vector2 is refused.
        Assert.Equal(ActionValueType.Float, rig["NeutralGear"].ValueType);
        Assert.Equal(ActionValueType.Vector2, rig["Orbit"].ValueType);
        Assert.Equal(ActionKind.Value, rig["Throttle"].Kind);
    }

    [Fact]
    public void Ids_given_are_kept_and_generated_ones_are_stable()
    {
        // The map brings its own id and the two actions have none, so one text covers both the
        // given and the generated ids.
        const string text = """
        { "maps": [ { "name": "m", "id": "2f1b6a2e-0c4e-4bb8-9d36-1f7c4f7f3a10", "actions": [ { "name": "a" }, { "name": "b" } ] } ] }
        """;
        var x = ActionAsset.FromJson(text);
        var y = ActionAsset.FromJson(text);
        Assert.Equal(Guid.Parse("2f1b6a2e-0c4e-4bb8-9d36-1f7c4f7f3a10"), x.Maps[0].Id);
        // Two separate parses give the same generated id, so it can't be random. Anything that
        // stores an id between runs depends on this.
        Assert.Equal(x.FindAction("a")!.Id, y.FindAction("a")!.Id);
        Assert.NotEqual(x.FindAction("a")!.Id, x.FindAction("b")!.Id);
    }

    [Fact]
    public void Bindings_list_composites_then_their_parts()
    {
        using var rig = new InputRig();
        var steer = rig["Steer"].Bindings;
        // A composite comes first, with its kind as the path, followed by its parts and then the
        // next plain binding. Here index 0 is the axis1d composite, 1 and 2 are its keys and 3 is
        // the stick; the arrays below follow the same positions.
        Assert.Equal(new[] { "axis1d", "keyboard/a", "keyboard/d", "gamepad/leftStick/x" }, steer.Select(b => b.Path));
        Assert.Equal(new[] { true, false, false, false }, steer.Select(b => b.IsComposite));
        Assert.Equal(new[] { false, true, true, false }, steer.Select(b => b.IsPartOfComposite));
        // Only the parts carry a name, which is their role in the composite. The composite itself
        // and the plain binding have an empty one.
        Assert.Equal(new[] { "", "negative", "positive", "" }, steer.Select(b => b.Name));
        Assert.Equal(new[] { "keyboard" }, steer[1].Schemes);
        Assert.Same(rig["Steer"], steer[3].Action);
        // The asset's own list must hold as many bindings as its maps have together, so a binding
        // left out or listed twice would show up.
        Assert.Equal(rig.Asset.Maps.Sum(m => m.Bindings.Count), rig.Asset.Bindings.Count);
    }

    [Fact]
    public void Schemes_and_binding_search()
    {
        using var rig = new InputRig();
        // The result is a position in Schemes, where the keyboard scheme comes first at 0. An
        // unknown name gives -1 and no exception.
        Assert.Equal(1, rig.Asset.FindSchemeIndex("gamepad"));
        Assert.Equal(-1, rig.Asset.FindSchemeIndex("wheel"));
        var kb = rig.Asset.Schemes[0];
        Assert.Equal("keyboard", kb.Name);
        // The expected devices are new instances, so this passes only because ControlSchemeDevice
        // compares by value.
        Assert.Equal(new[] { new ControlSchemeDevice("keyboard", false), new ControlSchemeDevice("mouse", true) }, kb.Devices);

        // The index counts through the asset-wide Bindings list, not the action's own, so it must
        // be used with rig.Asset.Bindings as below. The out parameter gives the action that owns
        // the binding.
        int i = rig.Asset.FindBinding(BindingMask.FromScheme("gamepad"), out var action);
        Assert.Same(rig["Steer"], action);
        Assert.Equal("gamepad/leftStick/x", rig.Asset.Bindings[i].Path);
        i = rig.Asset.FindBinding(BindingMask.FromPath("keyboard/b"), out action);
        Assert.Same(rig["LookBack"], action);
        // On a miss the out parameter is reset to null, so the action found by the previous search
        // doesn't linger.
        Assert.Equal(-1, rig.Asset.FindBinding(BindingMask.FromScheme("touch"), out action));
        Assert.Null(action);
    }

    [Fact]
    public void Asset_built_without_a_host_parses_and_stays_inert()
    {
        var asset = ActionAsset.FromJson(InputRig.Definition);
        // With no host there is no input to feed the actions. Enabling still flips the flag, and a
        // read gives 0 without an exception.
        asset.Enable();
        Assert.True(asset.Enabled);
        Assert.Equal(0f, asset.FindAction("Steer")!.ReadValue<float>());
        // Disposing an enabled asset also disables it, so no separate Disable call is needed
        // first.
        asset.Dispose();
        Assert.False(asset.Enabled);
    }
}

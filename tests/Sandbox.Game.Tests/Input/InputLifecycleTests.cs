/*
 * Takes the input manager through lost focus, pause, disabling, destruction, a duplicate and a
 * definition that will not build. It checks that held input is let go and that each press
 * afterwards raises one event. Every test gets its host and manager from InputRig.NewHost and only
 * then attaches a CommandLog to the static events. CommandLog.Take empties the log, so each
 * assertion sees only what was raised since the one before.
 */
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Tests.Input;

public class InputLifecycleTests
{
    public enum Suspension { FocusLost, Paused }

    /// <summary>
    /// The two switches run opposite ways: on = true means SetFocus(false) or SetPaused(true).
    /// </summary>
    static void Suspend(Host host, Suspension how, bool on)
    {
        if (how == Suspension.FocusLost) host.SetFocus(!on);
        else host.SetPaused(on);
    }

    [Theory]
    [InlineData(Suspension.FocusLost)]
    [InlineData(Suspension.Paused)]
    public void SuspendingReleasesHeldActionsAndResumingGivesOneEventPerPress(Suspension how)
    {
        using var host = InputRig.NewHost(out var manager);
        using var log = new CommandLog();
        // W and D raise no command and show only in the manager's input record. N, B and G each
        // raise an event that carries a state, so their release can be seen in the log.
        foreach (var k in new[] { Key.W, Key.D, Key.N, Key.B, Key.G }) host.Input.Keyboard.Press(k);
        host.Frame();
        Assert.Equal(["onNGear:True", "onLookBack:True", "onSlowMotion:True"], log.Take());
        Assert.Equal(1f, manager.inputs.throttleInput);

        // The keys stay physically down, so the three False events and the zeroed throttle and
        // steering must come from the suspension itself.
        Suspend(host, how, true);
        host.Frame();
        Assert.Equal(["onNGear:False", "onLookBack:False", "onSlowMotion:False"], log.Take());
        Assert.Equal(0f, manager.inputs.throttleInput);
        Assert.Equal(0f, manager.inputs.steerInput);
        // Nothing reaches the game while suspended.
        host.Input.Keyboard.Tap(Key.V);
        host.Frame();
        Assert.Empty(log.Take());
        Assert.Equal(0f, manager.inputs.throttleInput);

        // Let go before resuming, so the W and N that follow count as new presses and not as keys
        // held over from before.
        foreach (var k in new[] { Key.W, Key.D, Key.N, Key.B, Key.G }) host.Input.Keyboard.Release(k);
        Suspend(host, how, false);
        host.Frame();
        host.Input.Keyboard.Press(Key.W);
        host.Input.Keyboard.Tap(Key.V);
        host.Input.Keyboard.Tap(Key.N);
        host.Frame();
        // V adds one entry and the tap of N adds a pair; a leftover or doubled subscription would
        // add more.
        Assert.Equal(["onChangeCamera", "onNGear:True", "onNGear:False"], log.Take());
        Assert.Equal(1f, manager.inputs.throttleInput);
    }

    [Fact]
    public void DisablingAndEnablingTheManagerBringsInputBack()
    {
        using var host = InputRig.NewHost(out var manager);
        using var log = new CommandLog();
        host.Input.Keyboard.Press(Key.N);
        host.Frame();
        // No frame runs before the next assertion, so the release has to be raised while the
        // property is being set.
        manager.Enabled = false;
        // A held neutral is let go when input goes away.
        Assert.Equal(["onNGear:True", "onNGear:False"], log.Take());
        // Released while the manager is off; the False was already logged above, and nothing more
        // may appear for this key.
        host.Input.Keyboard.Release(Key.N);
        host.Frame();

        manager.Enabled = true;
        host.Input.Keyboard.Press(Key.W);
        host.Input.Keyboard.Tap(Key.V);
        host.Frame();
        Assert.Equal(1f, manager.inputs.throttleInput);
        Assert.Equal(["onChangeCamera"], log.Take());
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndEventsStaySingle()
    {
        using var host = InputRig.NewHost(out var first);
        // Kept to show below that the second manager did not replace the record others may be
        // holding.
        var record = first.inputs;
        using var log = new CommandLog();
        // Added while the first manager is alive. Its actions are null right after Add, so it has
        // nothing to raise events from even before it is removed.
        var second = new SceneObject("Second").Add<VHX_InputManager>();
        Assert.Null(second.inputActions);
        host.Input.Keyboard.Tap(Key.V);
        host.Frame();
        host.Frame();

        Assert.False(second.IsAlive);
        Assert.Same(first, VHX_InputManager.Instance);
        Assert.Same(record, first.inputs);
        Assert.Equal(["onChangeCamera"], log.Take());
    }

    [Fact]
    public void DestroyingTheManagerDisposesItsActionsAndTheNextOneStartsFresh()
    {
        using var host = InputRig.NewHost(out var manager);
        using var log = new CommandLog();
        // Kept in a local because the manager's own property is null once it has been destroyed.
        var actions = manager.inputActions!;
        host.Input.Keyboard.Press(Key.W);
        host.Frame();
        World.Destroy(manager.SceneObject);
        host.Frame();

        Assert.False(actions.asset.IsAlive);
        Assert.Null(manager.inputActions);
        // Reading Instance after the old manager is gone yields a new one with its own record. W
        // is still held, yet the throttle reads 0 until a frame has run, and then 1.
        var next = VHX_InputManager.Instance;
        Assert.NotSame(manager, next);
        Assert.NotSame(manager.inputs, next.inputs);
        Assert.Equal(0f, next.inputs.throttleInput);
        host.Frame();
        Assert.Equal(1f, next.inputs.throttleInput);
        host.Input.Keyboard.Tap(Key.V);
        host.Frame();
        Assert.Equal(["onChangeCamera"], log.Take());
    }

    [Fact]
    public void ABrokenDefinitionIsLoggedOnceAndRetriedUntilItBuilds()
    {
        // Takes away one required action name, so building the set throws and names ReplayToggle.
        var broken = InputRig.Definition.Replace("\"name\": \"ReplayToggle\"", "\"name\": \"Replay\"");
        using var host = InputRig.NewHost(out var manager, broken);
        using var log = new CommandLog();
        host.Input.Keyboard.Tap(Key.V);
        // Together with the frame inside NewHost, several frames meet the broken text, yet Single
        // below accepts exactly one error entry.
        host.Frames(3, 1 / 60f);
        Assert.Null(manager.inputActions);
        Assert.False(manager.actionsSubscribed);
        Assert.Empty(log.Take());
        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith(Texts.LogInputCreateFailed, error.Text);
        Assert.Contains("ReplayToggle", error.Text);

        // Null goes back to the shipped text. The same manager must pick it up on the next frame,
        // without being recreated.
        VHX_InputManager.definitionOverride = null;
        host.Frame();
        Assert.NotNull(manager.inputActions);
        host.Input.Keyboard.Press(Key.W);
        host.Input.Keyboard.Tap(Key.V);
        host.Frame();
        Assert.Equal(1f, manager.inputs.throttleInput);
        Assert.Equal(["onChangeCamera"], log.Take());
    }
}

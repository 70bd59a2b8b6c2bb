/*
 * Checks how vehicle settings pick a behaviour preset: which one is active, which selections are
 * accepted, and what a new preset and the game's own settings contain. Most cases build a small
 * settings asset by hand; the scene manager test registers it under the settings resource name so
 * that the manager works on it.
 */
using Sandbox.Engine.Core;
using Sandbox.Game.Content;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Tests.Vehicle;

public class BehaviorPresetTests
{
    /// <summary>
    /// Names run P0, P1 and so on, and a count of zero gives an empty list, not a null one.
    /// </summary>
    static VHX_Settings WithPresets(int count) => new()
    {
        behaviorTypes = Enumerable.Range(0, count).Select(i => new BehaviorType { behaviorName = "P" + i }).ToArray(),
    };

    [Theory]
    [InlineData(true, 0, 3, 0)]
    [InlineData(true, 2, 3, 2)]
    [InlineData(false, 1, 3, -1)]   // presets switched off, whatever the index
    [InlineData(false, 7, 3, -1)]
    [InlineData(true, 3, 3, -1)]    // past the end
    [InlineData(true, -1, 3, -1)]
    [InlineData(true, 0, 0, -1)]    // empty list
    public void ActivePresetIsTheSelectedOneOrNone(bool overrideBehavior, int index, int count, int expected)
    {
        using var host = Host.Headless();
        var s = WithPresets(count);
        s.overrideBehavior = overrideBehavior;
        s.behaviorSelectedIndex = index;
        var active = s.GetActiveBehavior();
        // An expected value of -1 stands for no active preset. Otherwise the very object in the
        // list must come back, not an equal one.
        if (expected < 0) Assert.Null(active);
        else Assert.Same(s.behaviorTypes[expected], active);
    }

    [Fact]
    public void MissingPresetListGivesNone()
    {
        using var host = Host.Headless();
        // The list is forced to null to show that both reading and selecting cope with it, the
        // latter by returning false.
        var s = new VHX_Settings { behaviorTypes = null! };
        Assert.Null(s.GetActiveBehavior());
        Assert.False(s.SelectBehavior(0));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, true)]
    [InlineData(3, false)]
    [InlineData(-1, false)]
    public void SceneManagerSelectsOnlyExistingPresets(int index, bool accepted)
    {
        using var host = Host.Headless();
        var s = WithPresets(3);
        // The override starts off and the index at 1, a value no row asks for. An accepted choice
        // therefore shows in both fields, and a refused one must leave both as they were.
        s.overrideBehavior = false;
        s.behaviorSelectedIndex = 1;
        Assets.Register(Texts.VehicleSettingsResource, s);
        int raised = 0;
        Action handler = () => raised++;
        // The event is static and outlives the host, so the handler is removed in the finally
        // block; otherwise a failure would leave it attached for later tests.
        VHX_SceneManager.onBehaviorChanged += handler;
        try
        {
            VHX_Core.SceneManager.SetBehavior(index);
        }
        finally
        {
            VHX_SceneManager.onBehaviorChanged -= handler;
        }

        Assert.Equal(accepted, s.overrideBehavior);
        Assert.Equal(accepted ? index : 1, s.behaviorSelectedIndex);
        // Only whether the event was raised is fixed, not how often. A refusal raises nothing and
        // logs a warning instead.
        Assert.Equal(accepted, raised > 0);
        Assert.Equal(!accepted, host.Log.Contains(Texts.LogBehaviorRejected, LogLevel.Warning));
    }

    [Fact]
    public void NewPresetCarriesTheDefaultSteeringCurve()
    {
        var curve = new BehaviorType().steeringCurve;
        Assert.Equal(40f, curve.Evaluate(0f));
        Assert.Equal(20f, curve.Evaluate(50f));
        Assert.Equal(5f, curve.Evaluate(250f));
        // Each preset must own its curve, so that editing one does not change the steering of
        // another.
        Assert.NotSame(curve, new BehaviorType().steeringCurve);
    }

    [Fact]
    public void GameSettingsOfferNamedPresetsAndSelectOne()
    {
        using var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        var s = VHX_Settings.Instance!;
        Assert.True(s.behaviorTypes.Length > 1);
        // Equal counts after Distinct mean that no two presets share a name.
        Assert.Equal(s.behaviorTypes.Length, s.behaviorTypes.Select(b => b.behaviorName).Distinct().Count());
        Assert.NotNull(s.GetActiveBehavior());
    }
}

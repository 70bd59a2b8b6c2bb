using Sandbox.Engine.Core;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;
using Sandbox.Game.Gameplay;

namespace Sandbox.Game.Tests.Services;

public class QualitySwitchTests
{
    static Host NewHost(int? stored)
    {
        var initial = stored is int s ? new[] { new KeyValuePair<string, SettingValue>("Quality", SettingValue.FromInt(s)) } : [];
        return Host.Headless(new HostOptions { StoredSettings = new MemorySettingsBackend(initial) });
    }

    static QualitySwitch Switch()
    {
        var o = SceneObject.CreateUi("Quality", null);
        o.Add<Canvas>();
        var label = SceneObject.CreateUi("Label", o.Transform).Add<TextLabel>();
        var q = o.Add<QualitySwitch>();
        q.CurrentFpsText = label;
        return q;
    }

    // stored value (null: none), clicks, the level then applied and stored
    public static TheoryData<int?, int, int> Cases => new()
    {
        { 5, 1, 0 },       // the top level wraps round to the bottom
        { 9, 0, 5 },       // beyond the top is taken as the top, and stored so
        { -1, 0, 0 },      // below the bottom is the bottom
        { int.MinValue, 0, 0 },
        { null, 0, QualityLevels.DefaultLevel },    // nothing stored keeps the engine's level
        { null, 2, QualityLevels.DefaultLevel + 2 },
        { 2, 6, 2 },       // six clicks go all the way round
        { 0, 3, 3 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void The_stored_level_is_restored_clamped_and_cycled(int? stored, int clicks, int expected)
    {
        using var host = NewHost(stored);
        var q = Switch();
        host.Frame();
        for (int i = 0; i < clicks; i++) q.Next();
        Assert.Equal(expected, QualityLevels.Current);
        Assert.Equal(expected, StoredSettings.GetInt(QualitySwitch.QualityKey, -100));
        Assert.Equal(Texts.QualityPrefix + QualityLevels.Names[expected], q.CurrentFpsText!.Text);
    }

    [Fact]
    public void A_click_goes_on_from_the_stored_level_not_from_one_set_elsewhere()
    {
        using var host = NewHost(1);
        var q = Switch();
        host.Frame();
        QualityLevels.Set(4);          // say, the dashboard's own quality buttons
        q.Next();
        Assert.Equal(2, QualityLevels.Current);
        Assert.Equal(2, StoredSettings.GetInt(QualitySwitch.QualityKey));
    }

    [Fact]
    public void The_choice_survives_into_the_next_run()
    {
        var backend = new MemorySettingsBackend();
        using (var first = Host.Headless(new HostOptions { StoredSettings = backend }))
        {
            var q = Switch();
            first.Frame();
            q.Next();
            q.Next();
        }
        using var second = Host.Headless(new HostOptions { StoredSettings = backend });
        Assert.Equal(QualityLevels.DefaultLevel, QualityLevels.Current);
        Switch();
        second.Frame();
        Assert.Equal((QualityLevels.DefaultLevel + 2) % QualityLevels.Names.Count, QualityLevels.Current);
    }
}

using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>A scene-wide label that shows a message for a moment and hides it again.</summary>
public sealed class VHX_InfoLabel : VHX_Singleton<VHX_InfoLabel>
{
    public TextLabel? label;
    [NotCloned] public float timer = ShowTime;

    /// <summary>Seconds a message stays.</summary>
    public const float ShowTime = 1.5f;

    protected override void OnCreate()
    {
        // A label made on first use has no text of its own yet: it gets one, on a UI object when it is one.
        label = Get<TextLabel>() ?? (Transform is UiRect ? SceneObject.Add<TextLabel>() : null);
        if (label is not null) label.Enabled = false;
    }

    protected override void OnEnable() => Clear();

    protected override void OnDisable() => Clear();

    void Clear()
    {
        if (label is { IsAlive: true } l) l.Text = "";
        timer = ShowTime;
    }

    /// <summary>Shows <paramref name="text"/> for <see cref="ShowTime"/> seconds.</summary>
    public void Show(string text)
    {
        timer = 0f;
        if (label is { IsAlive: true } l) l.Text = text ?? "";
    }

    protected override void OnFrame()
    {
        if (label is { IsAlive: true } l)
        {
            bool on = timer < ShowTime;
            if (l.Enabled != on) l.Enabled = on;
        }
        float dt = Time.Delta;
        if (float.IsFinite(dt) && dt > 0f && timer < ShowTime) timer += dt;
    }
}

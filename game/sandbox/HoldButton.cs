using Sandbox.Engine.Core;
using Sandbox.Engine.UI;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// An on-screen button that calls <see cref="onHold"/> with true at once when pressed and then again every
/// <see cref="repeatRate"/> unscaled seconds (at most once a frame) until the pointer is released or leaves it.
/// Because repeats cannot come faster than frames, each call also says how long it stands for
/// (<see cref="RepeatInterval"/>), so what it drives moves at the same rate at any frame rate.
/// </summary>
public sealed class HoldButton : Behaviour, IPointerDown, IPointerUp, IPointerExit
{
    /// <summary>The longest stretch one repeat stands for, so a hitch does not jump what it drives.</summary>
    public const float MaxRepeatInterval = 0.25f;

    [NotCloned] public Action<bool>? onHold;
    public float repeatRate = 0.02f;

    [NotCloned] public bool held;
    [NotCloned] public float nextRepeatTime;
    float lastRepeatTime = float.NaN;

    /// <summary>Unscaled seconds the latest repeat stands for: the time since the one before, or one frame for the first.</summary>
    public float RepeatInterval { get; private set; }

    public void OnPointerDown(PointerData data) => Press();
    public void OnPointerUp(PointerData data) => held = false;
    public void OnPointerExit(PointerData data) => held = false;

    /// <summary>Starts holding, as a pointer press does: the first repeat fires this frame.</summary>
    public void Press()
    {
        held = true;
        nextRepeatTime = 0f;
        lastRepeatTime = float.NaN;
    }

    public void Release() => held = false;

    protected override void OnDisable() => held = false;

    protected override void OnFrame()
    {
        if (!held || onHold is null) return;
        float now = Time.UnscaledNow;
        if (now < nextRepeatTime) return;
        float since = float.IsNaN(lastRepeatTime) ? Time.UnscaledDelta : now - lastRepeatTime;
        RepeatInterval = Math.Clamp(since, 0f, MaxRepeatInterval);
        lastRepeatTime = now;
        float rate = float.IsFinite(repeatRate) ? MathF.Max(0f, repeatRate) : 0.02f;
        nextRepeatTime = now + rate;
        try { onHold(true); }
        catch (Exception e) { Log.Once($"hold-button:{Id}", LogLevel.Error, Texts.LogHoldButtonHandler + e.Message); }
    }
}

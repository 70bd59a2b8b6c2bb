namespace Sandbox.Engine.Core;

/// <summary>
/// A subsystem of the engine (physics, rendering, audio, input, UI) hooked into fixed points of the frame.
/// The host lists its modules in frame order (Host.AddModules) and calls each hook on every module in that order.
/// </summary>
internal abstract class EngineModule
{
    protected EngineModule(EngineContext context) { Context = context; }

    public EngineContext Context { get; }

    /// <summary>F1: window events are already applied; devices, actions, UI routing.</summary>
    public virtual void InputPoll() { }
    /// <summary>F4, once before the first step of the frame (S2): interpolated bodies get their simulated pose back.</summary>
    public virtual void RestorePoses() { }
    /// <summary>S6: transforms written by game code go to the simulation.</summary>
    public virtual void SyncIn() { }
    /// <summary>S7: wheels and joint preparation.</summary>
    public virtual void PreStep(float dt) { }
    /// <summary>S8: the world step.</summary>
    public virtual void WorldStep(float dt) { }
    /// <summary>S9: simulated poses to transforms.</summary>
    public virtual void SyncOut() { }
    /// <summary>S10: trigger and contact callbacks.</summary>
    public virtual void DeliverContacts() { }
    /// <summary>F5.</summary>
    public virtual void Interpolate(float factor) { }
    /// <summary>F9, before the behaviours' immediate-GUI callbacks.</summary>
    public virtual void BeginImmediateGui() { }
    /// <summary>F10: particles, trails, audio hand-off.</summary>
    public virtual void Effects() { }
    /// <summary>F11.</summary>
    public virtual void Render() { }
    /// <summary>After the frame (F16 done).</summary>
    public virtual void EndFrame() { }
    /// <summary>The host is shutting down.</summary>
    public virtual void Shutdown() { }
}

using Sandbox.Engine.Input;

namespace Sandbox.Engine.Core;

public sealed partial class Host
{
    /// <summary>Virtual devices and pointer injection (applied in the next input poll).</summary>
    public VirtualInput Input => ctx.Modules.Get<InputModule>()!.Virtual;
}

public sealed partial class HostOptions
{
    /// <summary>Debug aid for a desktop without tilt sensor: two keys tilt a virtual accelerometer by ±0.5 g on x.</summary>
    public bool DebugTiltKeys;
    public Key DebugTiltLeftKey = Key.Comma;
    public Key DebugTiltRightKey = Key.Period;
}

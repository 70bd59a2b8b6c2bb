using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.Core;

public sealed partial class Host
{
    /// <summary>The headless render backend: the latest frame's render data and draw log.</summary>
    public RecordingRenderBackend Render =>
        ctx.Modules.Get<RenderModule>()?.Backend as RecordingRenderBackend
        ?? throw new InvalidOperationException("This host draws with a real render backend; render data is recorded only headless");
}

using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.Core
{
    internal sealed partial class EngineContext
    {
        internal Action<Camera>? PipelineBeginCamera;
    }
}

namespace Sandbox.Engine.Addons.Pipeline
{
    using Sandbox.Engine.Core;

    public static partial class RenderPipeline
    {
        /// <summary>Raised per camera while rendering, after the camera's own before-render event; only while a pipeline is set.</summary>
        public static event Action<Camera>? BeginCameraRendering
        {
            add => EngineContext.Current.PipelineBeginCamera += value;
            remove => EngineContext.Current.PipelineBeginCamera -= value;
        }

        /// <summary>For the render pass: announces a camera to the pipeline's listeners.</summary>
        internal static void RaiseBeginCameraRendering(Camera camera)
        {
            var ctx = EngineContext.CurrentOrNull;
            if (ctx?.Pipeline is null || ctx.PipelineBeginCamera is not { } h) return;
            // No lambda here: a captured camera would allocate on every call.
            foreach (Action<Camera> a in h.GetInvocationList())
            {
                try { a(camera); }
                catch (Exception e) { ctx.LogError($"RenderPipeline.BeginCameraRendering: {e.GetType().Name}: {e.Message}"); }
            }
        }
    }
}

using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.Addons.Pipeline
{
    using Sandbox.Engine.Core;

    public static partial class RenderPipeline
    {
        /// <summary>Raised per camera while rendering, after the camera's own before-render event; only while a pipeline is set.</summary>
        public static event Action<Camera>? BeginCameraRendering
        {
            add => M.BeginCamera += value;
            remove => M.BeginCamera -= value;
        }

        /// <summary>For the render pass: announces a camera to the pipeline's listeners.</summary>
        internal static void RaiseBeginCameraRendering(Camera camera)
            => EngineContext.CurrentOrNull?.Modules.Get<PipelineModule>()?.RaiseBeginCamera(camera);
    }
}

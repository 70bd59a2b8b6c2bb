using Sandbox.Engine.Addons.Pipeline;

namespace Sandbox.Engine.Core
{
    public sealed partial class HostOptions
    {
        /// <summary>The render pipeline the game runs under; null (the default) is the built-in renderer.</summary>
        public RenderPipelineAsset? RenderPipeline;
    }

    internal sealed partial class EngineContext
    {
        RenderPipelineAsset? pipeline;
        bool pipelineRead;

        internal RenderPipelineAsset? Pipeline
        {
            get
            {
                if (!pipelineRead) { pipelineRead = true; pipeline = Options.RenderPipeline; }
                return pipeline;
            }
            set { pipelineRead = true; pipeline = value; }
        }
    }
}

namespace Sandbox.Engine.Addons.Pipeline
{
    using Sandbox.Engine.Core;

    /// <summary>
    /// Identifies a render pipeline. Only the identity exists here: code that adapts to a pipeline checks
    /// the asset's type name, and with none set it leaves everything as the built-in renderer wants it.
    /// </summary>
    public abstract class RenderPipelineAsset : EngineObject
    {
        protected RenderPipelineAsset(string? name = null) : base(name) { }
    }

    /// <summary>The render pipeline of the running host.</summary>
    public static partial class RenderPipeline
    {
        /// <summary>The pipeline in use, or null for the built-in renderer.</summary>
        public static RenderPipelineAsset? Current
        {
            get => EngineContext.Current.Pipeline;
            set => EngineContext.Current.Pipeline = value;
        }

        /// <summary>Type name of the current pipeline, or null.</summary>
        public static string? CurrentTypeName => Current?.GetType().Name;
    }

    /// <summary>Per-camera pipeline settings; data only.</summary>
    public sealed class PipelineCameraData : Component
    {
        [Editable] bool renderPostProcessing;

        public bool RenderPostProcessing { get => renderPostProcessing; set => renderPostProcessing = value; }
    }
}

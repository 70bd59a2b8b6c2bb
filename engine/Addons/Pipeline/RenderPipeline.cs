using Sandbox.Engine.Addons.Pipeline;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.Core
{
    public sealed partial class HostOptions
    {
        /// <summary>The render pipeline the game runs under; null (the default) is the built-in renderer.</summary>
        public RenderPipelineAsset? RenderPipeline;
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

    /// <summary>The render pipeline of one host and the listeners of its per-camera event; no frame hooks.</summary>
    internal sealed class PipelineModule(EngineContext ctx) : EngineModule(ctx)
    {
        RenderPipelineAsset? asset;
        bool assetRead;

        /// <summary>The pipeline in use, read from the options on first use; null is the built-in renderer.</summary>
        public RenderPipelineAsset? Asset
        {
            get
            {
                if (!assetRead) { assetRead = true; asset = Context.Options.RenderPipeline; }
                return asset;
            }
            set { assetRead = true; asset = value; }
        }

        public Action<Camera>? BeginCamera;

        /// <summary>Announces a camera to the listeners; only while a pipeline is set.</summary>
        public void RaiseBeginCamera(Camera camera)
        {
            if (Asset is null || BeginCamera is not { } h) return;
            // No lambda here: a captured camera would allocate on every call.
            foreach (Action<Camera> a in h.GetInvocationList())
            {
                try { a(camera); }
                catch (Exception e) { Context.LogError($"RenderPipeline.BeginCameraRendering: {e.GetType().Name}: {e.Message}"); }
            }
        }
    }

    /// <summary>The render pipeline of the running host.</summary>
    public static partial class RenderPipeline
    {
        /// <summary>The pipeline in use, or null for the built-in renderer.</summary>
        public static RenderPipelineAsset? Current
        {
            get => M.Asset;
            set => M.Asset = value;
        }

        static PipelineModule M => EngineContext.Current.Modules.Get<PipelineModule>()
            ?? throw new InvalidOperationException("The host has no render pipeline module");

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

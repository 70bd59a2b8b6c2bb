using Sandbox.Engine.Core;

namespace Sandbox.Engine.Rendering;

/// <summary>Draws one frame's render data. The windowed backend rasterises it; the headless one keeps it.</summary>
public interface IRenderBackend
{
    /// <summary>Called once per frame in the render step, also when there is nothing to draw.</summary>
    void Draw(FrameRenderData frame);

    /// <summary>Writes the last drawn image to a file (PNG); false when nothing can be captured.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>An immediate draw as the headless backend logs it.</summary>
public readonly record struct DrawLogEntry(long Frame, string Kind, Mesh Mesh, Material Material, int SubMesh, int Count, int Layer, Camera? Camera);

/// <summary>
/// The headless backend: nothing is rasterised. <see cref="LastFrame"/> is the render module's reused
/// instance, so it describes the latest frame and is rebuilt in place by the next one.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    readonly List<DrawLogEntry> drawLog = new();

    /// <summary>The latest frame's data (the module's reused instance; read it before the next frame).</summary>
    public FrameRenderData? LastFrame { get; private set; }

    /// <summary>Frames handed to the backend since the host started.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Immediate draws of the latest frame.</summary>
    public IReadOnlyList<DrawLogEntry> DrawLog => drawLog;

    public void Draw(FrameRenderData frame)
    {
        LastFrame = frame;
        FramesDrawn++;
    }

    internal void BeginFrameLog() => drawLog.Clear();
    internal void Record(in DrawLogEntry e) => drawLog.Add(e);

    public bool SaveScreenshot(string path)
    {
        Log.Once("render:headless-screenshot", LogLevel.Warning, "A headless host rasterises nothing; no screenshot was written");
        return false;
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Core;

/// <summary>A debug line segment in world space.</summary>
public readonly record struct DebugLine(Vector3 A, Vector3 B, Color Color);

/// <summary>
/// Lines for seeing what the code does (rays, contacts, targets). Each line is kept for its duration in
/// unscaled seconds, or for the current frame when the duration is 0; the renderer draws them when
/// <see cref="Enabled"/> and the headless render data always lists them.
/// </summary>
public static class DebugDraw
{
    static DebugDrawModule? M => EngineContext.CurrentOrNull?.Modules.Get<DebugDrawModule>();

    public static void Line(Vector3 a, Vector3 b, Color color, float durationSeconds = 0f)
        => M?.Add(a, b, color, durationSeconds);

    /// <summary>A line from the origin along the direction; the direction carries the length.</summary>
    public static void Ray(Vector3 origin, Vector3 direction, Color color, float durationSeconds = 0f)
        => Line(origin, origin + direction, color, durationSeconds);

    /// <summary>Whether the window draws the lines; on by default in Debug builds with a window.</summary>
    public static bool Enabled
    {
        get => M?.Enabled ?? false;
        set { if (M is { } m) m.Enabled = value; }
    }

    /// <summary>Whether the renderer of this host should draw the lines (they are listed either way).</summary>
    internal static bool IsEnabled(EngineContext ctx) => ctx.Modules.Get<DebugDrawModule>()?.Enabled ?? false;

    /// <summary>The lines to draw this frame, for the renderer and the headless render data.</summary>
    internal static ReadOnlySpan<DebugLine> CurrentLines(EngineContext ctx)
        => ctx.Modules.Get<DebugDrawModule>() is { } m ? m.Lines : ReadOnlySpan<DebugLine>.Empty;
}

/// <summary>Per-host debug lines; expired ones are dropped at the end of each frame.</summary>
internal sealed class DebugDrawModule : EngineModule
{
    internal const int MaxLines = 65536;

    readonly List<DebugLine> lines = new(256);
    readonly List<(double Expiry, long FirstFrame)> life = new(256);

    public DebugDrawModule(EngineContext context) : base(context)
    {
#if DEBUG
        Enabled = !context.Headless;
#endif
    }

    public bool Enabled;

    public ReadOnlySpan<DebugLine> Lines => CollectionsMarshal.AsSpan(lines);

    public void Add(Vector3 a, Vector3 b, Color color, float duration)
    {
        if (!IsFinite(a) || !IsFinite(b))
        {
            Log.Once("DebugDraw.NonFinite", LogLevel.Warning, "DebugDraw: a line with a non-finite end point was ignored");
            return;
        }
        if (lines.Count >= MaxLines)
        {
            Log.Once("DebugDraw.Full", LogLevel.Warning, $"DebugDraw: more than {MaxLines} lines are alive; further lines are ignored");
            return;
        }
        var t = Context.Time;
        // A line added after the frame was rendered (or between frames) belongs to the next frame.
        bool rendered = Context.Phase is FramePhase.EndOfFrame or FramePhase.Destroy or FramePhase.Settings
            or FramePhase.SceneSwitch or FramePhase.Quit or FramePhase.Idle or FramePhase.Startup;
        double keep = float.IsFinite(duration) && duration > 0f ? duration : 0.0;
        lines.Add(new DebugLine(a, b, color));
        life.Add((t.unscaledNow + keep, rendered ? t.frameCount + 1 : t.frameCount));
    }

    public override void EndFrame()
    {
        double now = Context.Time.unscaledNow;
        long frame = Context.Time.frameCount;
        int kept = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = life[i];
            if (frame >= l.FirstFrame && now >= l.Expiry) continue;
            lines[kept] = lines[i];
            life[kept] = l;
            kept++;
        }
        lines.RemoveRange(kept, lines.Count - kept);
        life.RemoveRange(kept, life.Count - kept);
    }

    public override void Shutdown()
    {
        lines.Clear();
        life.Clear();
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

namespace Sandbox.Engine.Core;

/// <summary>The clocks of one host. Accumulated in double precision; public floats are rounded doubles.</summary>
public sealed class Clock
{
    internal double now, unscaledNow, stepTime;
    internal double delta, unscaledDelta;
    internal float stepLength = 0.02f, pendingStepLength = 0.02f;
    internal float scale = 1f, pendingScale = 1f;
    internal float maxDelta = 1f / 3f;
    internal long frameCount;
    internal bool inPhysicsStep;
    internal long stepCount;

    public double NowDouble => inPhysicsStep ? stepTime : now;
}

/// <summary>Game time of the running host.</summary>
public static class Time
{
    static Clock T => EngineContext.Current.Time;

    /// <summary>Scaled seconds since start; the step time inside physics callbacks.</summary>
    public static float Now => (float)T.NowDouble;
    public static double NowDouble => T.NowDouble;
    /// <summary>The step length inside physics callbacks, else the frame's scaled delta.</summary>
    public static float Delta { get { var t = T; return t.inPhysicsStep ? t.stepLength : (float)t.delta; } }
    public static float UnscaledNow => (float)T.unscaledNow;
    public static float UnscaledDelta => (float)T.unscaledDelta;
    public static float StepTime => (float)T.stepTime;
    public static bool InPhysicsStep => T.inPhysicsStep;
    public static long FrameCount => T.frameCount;
    /// <summary>Physics steps run since start.</summary>
    public static long StepCount => T.stepCount;

    /// <summary>Fixed physics step, at least 0.0001 s; takes effect from the next frame.</summary>
    public static float StepLength
    {
        get => T.pendingStepLength;
        set { if (float.IsFinite(value)) T.pendingStepLength = MathF.Max(0.0001f, value); }
    }

    /// <summary>Time scale (at least 0); the getter returns exactly the value set. Used from the next frame.</summary>
    public static float Scale
    {
        get => T.pendingScale;
        set { if (!float.IsNaN(value)) T.pendingScale = MathF.Max(0f, value); }
    }

    public static float MaxDelta
    {
        get => T.maxDelta;
        set { if (float.IsFinite(value) && value > 0f) T.maxDelta = value; }
    }
}

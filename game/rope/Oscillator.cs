/*
 * Recomputes the position each frame from the start captured in OnStart and the game clock, so no
 * drift accumulates.
 */
using System.Numerics;
using Sandbox.Engine.Core;

namespace Strandwork;

/// <summary>Moves its object back and forth about where it started: start + amount · sin(game time).</summary>
public sealed class Oscillator : Behaviour
{
    public Vector3 amount = new(2f, 0f, 0f);

    Vector3 startPosition;
    bool started;

    public Vector3 StartPosition => startPosition;

    protected override void OnStart()
    {
        startPosition = Transform.Position;
        started = true;
    }

    protected override void OnFrame()
    {
        if (!started) return;
        var p = PositionAt(startPosition, amount, Time.NowDouble);
        // One NaN or infinite component makes the sum non-finite, and the object then stays where
        // it is.
        if (float.IsFinite(p.X + p.Y + p.Z)) Transform.Position = p;
    }

    /// <summary>
    /// Sine takes radians: a cycle lasts about 6.28 s, peaking at start + amount near 1.57 s.
    /// </summary>
    public static Vector3 PositionAt(Vector3 start, Vector3 amount, double seconds) => start + amount * (float)Math.Sin(seconds);
}

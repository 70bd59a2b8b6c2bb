using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Physics;

/// <summary>
/// Tyre friction as a function of slip: a rise to the extremum, a smooth fall to the asymptote, then flat.
/// The result is a friction coefficient (times stiffness and load it gives a force).
/// </summary>
[Record]
public struct FrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public FrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip; ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip; AsymptoteValue = asymptoteValue; Stiffness = stiffness;
    }

    /// <summary>Dry asphalt: peak grip 1.0, and a locked, sliding tyre keeps three quarters of it.</summary>
    public static FrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.75f, 1f);
    public static FrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>The coefficient at a slip magnitude (the sign is the caller's).</summary>
    public readonly float Evaluate(float slip)
    {
        float x = MathF.Abs(slip);
        if (!float.IsFinite(x)) return 0f;
        float e = MathF.Max(ExtremumSlip, 1e-4f);
        if (x <= e)
        {
            float t = x / e;
            return ExtremumValue * t * (2f - t);
        }
        float a = MathF.Max(AsymptoteSlip, e);
        if (x >= a) return AsymptoteValue;
        float s = (x - e) / (a - e);
        s = s * s * (3f - 2f * s);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * s;
    }

    /// <summary>The largest coefficient the curve reaches.</summary>
    public readonly float Peak => MathF.Max(MathF.Max(ExtremumValue, AsymptoteValue), 0f);
}

/// <summary>Suspension spring: force per metre, damping per metre per second, and the rest compression (0..1).</summary>
[Record]
public struct SpringSettings
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public SpringSettings(float spring, float damper, float targetPosition)
    {
        Spring = spring; Damper = damper; TargetPosition = targetPosition;
    }
}

/// <summary>What a wheel touched in the latest step. All zero when it touched nothing.</summary>
public struct GroundHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Force;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    public float ForwardSlip;
    public float SidewaysSlip;
    public Collider? Collider;
}

using System.Numerics;

namespace Sandbox.Engine.Physics;

/// <summary>Everything one wheel's tyre and spin step needs, in the wheel's contact frame.</summary>
internal struct TyreInput
{
    public float Load;          // suspension force, N
    public float SprungMass;    // the wheel's share of the body mass, kg
    public float Radius;
    public float Inertia;       // spin inertia, kg m^2
    public float MotorTorque;
    public float BrakeTorque;
    public float Damping;       // N m s / rad on the spin
    public float VLong, VLat;   // contact-patch velocity along the wheel's forward and right axes
    public float GLong, GLat;   // gravity along those axes (what the body will gain during the step)
    public float HoldMass;      // the body mass a holding braked wheel stops by itself, kg (0: its sprung mass)
    public float ReachLong, ReachLat; // share of a push at the contact that moves the contact, not spins the body (0: 1)
    public bool Anchored;       // parked: the contact has a spot it is held to
    public float DriftLong, DriftLat; // the contact's distance from that spot along forward and right, m
    public FrictionCurve Forward, Sideways;
}

internal struct TyreOutput
{
    public float ForceLong;     // along forward, applied to the body
    public float ForceLat;      // along the wheel's right
    public float ForwardSlip;
    public float SidewaysSlip;
    public bool Locked;
    public bool Held;           // locked at rest within the grip: static friction holds the contact
}

/// <summary>
/// The tyre and spin model. Forces follow the friction curves, but a force never exceeds what would cancel
/// the slip within the (sub-)step: that keeps the stiff low-speed regime stable without tiny steps, and lets a
/// braked or parked vehicle hold still instead of creeping or jittering.
/// </summary>
internal static class WheelSolver
{
    public const int SubSteps = 8;
    const float MinSlipSpeed = 0.5f;
    const float LowSpeed = 1f;
    // Share of a parked contact's drift taken back per step.
    const float HoldGain = 0.2f;

    public static void Step(ref float omega, in TyreInput w, float dt, out TyreOutput o)
    {
        o = default;
        if (!(dt > 0f)) return;
        float n = MathF.Max(0f, w.Load);
        float r = MathF.Max(w.Radius, 1e-3f);
        float inertia = MathF.Max(w.Inertia, 1e-4f);
        float m = MathF.Max(w.SprungMass, 1e-3f);
        float denom = MathF.Max(MathF.Abs(w.VLong), MinSlipSpeed);
        // Below walking pace the tyre holds like static friction: up to the curve's peak.
        bool lowSpeed = w.VLong * w.VLong + w.VLat * w.VLat < LowSpeed * LowSpeed;

        // Sideways: the curve force, capped by the force that stops the lateral motion in this step.
        float latSlip = MathF.Atan2(w.VLat, denom);
        o.SidewaysSlip = latSlip;
        if (n > 0f)
        {
            float limit = (lowSpeed ? w.Sideways.Peak : w.Sideways.Evaluate(latSlip)) * w.Sideways.Stiffness * n;
            float vPredicted = w.VLat + w.GLat * dt;
            float target = w.Anchored ? -HoldGain * w.DriftLat / dt : 0f;
            float mLat = m * (w.ReachLat > 0f ? w.ReachLat : 1f);
            o.ForceLat = Math.Clamp(mLat * (target - vPredicted) / dt, -limit, limit);
        }

        // A braked wheel that the brake can hold takes the whole longitudinal correction itself. Parked, it may
        // stop more than its own share of the body: up to what its grip allows, when other wheels roll free.
        float peakLong = w.Forward.Peak * w.Forward.Stiffness * n;
        if (w.BrakeTorque > 0f)
        {
            float free = omega + dt / inertia * (w.MotorTorque - w.Damping * omega);
            if (MathF.Abs(free) <= w.BrakeTorque * dt / inertia)
            {
                float vPredicted = w.VLong + w.GLong * dt;
                float slip = -w.VLong / denom;
                float limit = lowSpeed ? peakLong : w.Forward.Evaluate(slip) * w.Forward.Stiffness * n;
                float hold = (w.HoldMass > 0f ? w.HoldMass : m) * (w.ReachLong > 0f ? w.ReachLong : 1f);
                float target = w.Anchored ? -HoldGain * w.DriftLong / dt : 0f;
                float need = hold * (target - vPredicted) / dt;
                float f = Math.Clamp(need, -limit, limit);
                if (MathF.Abs(w.MotorTorque - f * r) <= w.BrakeTorque)
                {
                    omega = 0f;
                    o.ForceLong = f;
                    o.ForwardSlip = n > 0f ? slip : 0f;
                    o.Locked = true;
                    o.Held = lowSpeed && n > 0f && MathF.Abs(need) <= limit;
                    return;
                }
            }
        }

        // Rolling: sub-stepped spin with the capped tyre force; the body's response is tracked locally.
        float h = dt / SubSteps;
        float vLong = w.VLong;
        float sum = 0f, slipOut = 0f;
        float capScale = 1f / (h * (r * r / inertia + 1f / m));
        // What the sub-steps share, taken once; their divisions become products (the same within rounding).
        float spin = h / inertia, perDenom = 1f / denom, perMass = 1f / m;
        float brake = w.BrakeTorque * h / inertia;
        float motor = w.MotorTorque, damping = w.Damping, gLong = w.GLong, stiffness = w.Forward.Stiffness;
        var curveShape = new CurveShape(w.Forward);
        for (int i = 0; i < SubSteps; i++)
        {
            float s = omega * r - vLong;
            float slip = s * perDenom;
            float f = 0f;
            if (n > 0f)
            {
                float curve = curveShape.Evaluate(slip) * stiffness * n;
                f = MathF.Sign(s) * MathF.Min(curve, MathF.Abs(s) * capScale);
            }
            omega += spin * (motor - f * r - damping * omega);
            if (brake > 0f) omega = MathF.Abs(omega) <= brake ? 0f : omega - MathF.Sign(omega) * brake;
            vLong += (f * perMass + gLong) * h;
            sum += f;
            slipOut = slip;
        }
        o.ForceLong = sum / SubSteps;
        o.ForwardSlip = n > 0f ? slipOut : 0f;
        if (!float.IsFinite(omega)) omega = 0f;
    }

    /// <summary>A friction curve's evaluation with its clamped slips and their reciprocals taken once (the curve's own within rounding).</summary>
    readonly struct CurveShape
    {
        readonly float e, a, perE, perSpan, peak, tail;

        public CurveShape(in FrictionCurve c)
        {
            e = MathF.Max(c.ExtremumSlip, 1e-4f);
            a = MathF.Max(c.AsymptoteSlip, e);
            perE = 1f / e;
            perSpan = 1f / (a - e);
            peak = c.ExtremumValue;
            tail = c.AsymptoteValue;
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public float Evaluate(float slip)
        {
            float x = MathF.Abs(slip);
            if (!float.IsFinite(x)) return 0f;
            if (x <= e)
            {
                float t = x * perE;
                return peak * t * (2f - t);
            }
            if (x >= a) return tail;
            float s = (x - e) * perSpan;
            s = s * s * (3f - 2f * s);
            return peak + (tail - peak) * s;
        }
    }

    /// <summary>
    /// Shares of the body mass over the wheels that balance it about the centre of mass: the minimum-norm
    /// solution of sum m = M, sum m x = M xc, sum m z = M zc (body space), negatives clamped and renormalised.
    /// </summary>
    public static void SprungMasses(ReadOnlySpan<Vector2> xz, Vector2 com, float mass, Span<float> result)
    {
        int count = xz.Length;
        if (count == 0) return;
        if (count == 1) { result[0] = mass; return; }
        // Positions relative to the centre of mass make the constraint rows sum m x' = 0, sum m z' = 0.
        double sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        for (int i = 0; i < count; i++)
        {
            double x = xz[i].X - com.X, z = xz[i].Y - com.Y;
            sx += x; sz += z; sxx += x * x; szz += z * z; sxz += x * z;
        }
        // Normal matrix A A^T for rows (1, x, z); b = (M, 0, 0).
        double a00 = count, a01 = sx, a02 = sz, a11 = sxx, a12 = sxz, a22 = szz;
        double det = a00 * (a11 * a22 - a12 * a12) - a01 * (a01 * a22 - a12 * a02) + a02 * (a01 * a12 - a11 * a02);
        double l0, l1, l2;
        double scale = Math.Max(1e-9, a00 * Math.Max(a11, 1e-9) * Math.Max(a22, 1e-9));
        if (Math.Abs(det) > 1e-9 * scale)
        {
            // First column of the inverse times M.
            l0 = (a11 * a22 - a12 * a12) / det * mass;
            l1 = -(a01 * a22 - a02 * a12) / det * mass;
            l2 = (a01 * a12 - a02 * a11) / det * mass;
        }
        else
        {
            // Wheels on one line: balance along that line only, or share equally.
            bool alongZ = szz - sz * sz / count >= sxx - sx * sx / count;
            double s1 = alongZ ? sz : sx, s11 = alongZ ? szz : sxx;
            double d2 = a00 * s11 - s1 * s1;
            if (Math.Abs(d2) > 1e-9 * Math.Max(1e-9, a00 * s11))
            {
                l0 = s11 / d2 * mass;
                double lk = -s1 / d2 * mass;
                l1 = alongZ ? 0 : lk;
                l2 = alongZ ? lk : 0;
            }
            else { l0 = mass / count; l1 = 0; l2 = 0; }
        }
        double total = 0;
        for (int i = 0; i < count; i++)
        {
            double x = xz[i].X - com.X, z = xz[i].Y - com.Y;
            double v = Math.Max(0, l0 + l1 * x + l2 * z);
            result[i] = (float)v;
            total += v;
        }
        if (total <= 1e-9) { for (int i = 0; i < count; i++) result[i] = mass / count; return; }
        float k = (float)(mass / total);
        for (int i = 0; i < count; i++) result[i] *= k;
    }
}

using System.Collections;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Game.Vehicle;

// Drivetrain: torque curve, gear table and gear changes. The engine-speed model, clutch, gearbox, top speed,
// turbo, nitrous, fuel and heat are still to come; their bodies below do nothing yet.
public sealed partial class VHX_CarController
{
    // Default ratios, first gear to last, for one to eight gears.
    static readonly float[][] DefaultRatios =
    [
        [1f],
        [2f, 1f],
        [2f, 1.5f, 1f],
        [2.86f, 1.62f, 1f, 0.72f],
        [4.23f, 2.52f, 1.66f, 1.22f, 1f],
        [4.35f, 2.5f, 1.66f, 1.23f, 1f, 0.85f],
        [4.5f, 2.5f, 1.66f, 1.23f, 1f, 0.9f, 0.8f],
        [4.6f, 2.5f, 1.86f, 1.43f, 1.23f, 1.05f, 0.9f, 0.72f],
    ];

    /// <summary>Rebuilds the torque curve from the four engine values: half torque at idle, full at its rpm, two thirds at the top.</summary>
    public void CreateEngineCurve()
    {
        var curve = new KeyedCurve();
        curve.AddKey(minEngineRPM, maxEngineTorque * 0.5f);
        curve.AddKey(maxEngineTorqueAtRPM, maxEngineTorque);
        curve.AddKey(maxEngineRPM, maxEngineTorque / 1.5f);
        for (int i = 0; i < curve.Length; i++) curve.SmoothTangents(i, 0f);
        engineTorqueCurve = curve;
        RememberEngineValues();
    }

    /// <summary>Builds the gear table for <see cref="totalGears"/> (at least one gear, so every step has a gear to read).</summary>
    public void InitGears()
    {
        int n = Math.Max(totalGears, 1);
        float[]? ratios = n <= DefaultRatios.Length ? DefaultRatios[n - 1] : null;
        var table = new Gear[n];
        float threshold = MathX.Clamp01(gearShiftingThreshold);
        for (int i = 0; i < n; i++)
        {
            table[i] = new Gear();
            table[i].SetGear(ratios?[i] ?? 0f, (int)(maxspeed / n * (i + 1)), (int)((i + 1) / (float)n * maxspeed * threshold));
        }
        gears = table;
    }

    /// <summary>
    /// The gear change: the throttle is cut for <see cref="gearShiftingDelay"/>, then <paramref name="gear"/> is
    /// engaged (-1: reverse, which uses gear 0).
    /// </summary>
    public IEnumerator ChangeGear(int gear)
    {
        changingGear = true;
        yield return Wait.Seconds(gearShiftingDelay);
        currentGear = gear == -1 ? 0 : gear;
        direction = NGear ? 0 : (gear == -1 ? -1 : 1);
        changingGear = false;
    }

    void UpdateMaxSpeed() { }

    void Engine() { }

    void AutomaticClutch() { }

    void AutomaticGearbox() { }

    void Turbo() { }

    void NOS() { }

    void ConsumeFuel() { }

    void UpdateEngineHeat() { }
}

using System.Collections;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Game.Vehicle;

// Drivetrain: torque curve, engine speed, automatic clutch, gear table, top speed, automatic and commanded
// gear changes, rev limiter, turbo, nitrous, fuel, engine heat, and starting and stopping the engine.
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

    /// <summary>Nitrous used per second of boost; it refills at two thirds of this rate.</summary>
    float nosConsumption = 25f;
    /// <summary>Seconds since the boost was last used; the reservoir refills only after 3 s.</summary>
    float nosRegenerateTimer = 10f;
    RoutineHandle? engineStartRoutine;
    /// <summary>The direction of the engaged gear, kept while neutral is held.</summary>
    int engagedDirection = 1;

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

    /// <summary>
    /// Builds the gear table for <see cref="totalGears"/> (at least one gear, so every step has a gear to read).
    /// Counts without a default ratio table get gears of ratio 0, which drive nothing.
    /// </summary>
    public void InitGears()
    {
        int n = Math.Max(totalGears, 1);
        float[]? ratios = n <= DefaultRatios.Length ? DefaultRatios[n - 1] : null;
        var table = new Gear[n];
        float threshold = MathX.Clamp01(gearShiftingThreshold);
        float top = float.IsFinite(maxspeed) ? maxspeed : 0f;
        for (int i = 0; i < n; i++)
        {
            table[i] = new Gear();
            table[i].SetGear(ratios?[i] ?? 0f, (int)(top / n * (i + 1)), (int)((i + 1) / (float)n * top * threshold));
        }
        gears = table;
    }

    /// <summary>The vehicle's top speed from the powered wheels' size, the top gear and the final ratio.</summary>
    void UpdateMaxSpeed()
    {
        if (gears is not { Length: > 0 } table) return;
        int count = 0;
        float radii = 0f;
        foreach (var w in GetAllWheelColliders())
        {
            if (!w || !w.canPower || !w.Enabled) continue;
            var wc = w.GetWheelCollider();
            if (!wc) continue;
            count++;
            radii += wc!.Radius;
        }
        if (count == 0) return;
        float last = table[^1]?.maxRatio ?? 0f;
        // A top gear or final drive of ratio 0 (a table without default ratios) has no top speed: keep the old one.
        if (last <= 0f || finalRatio <= 0f || maxEngineRPM <= 0f) return;
        maxspeed = radii / count * MathF.Tau * (maxEngineRPM / (last * finalRatio)) * 60f / 1000f;
        foreach (var g in table)
            if (g is not null && g.maxRatio > 0f) g.maxSpeed = (int)(last * maxspeed / g.maxRatio);
    }

    /// <summary>Sum of |rpm| over the powered wheels.</summary>
    float PoweredWheelRpm()
    {
        float sum = 0f;
        foreach (var w in GetAllWheelColliders())
        {
            if (!w || !w.canPower) continue;
            var wc = w.GetWheelCollider();
            if (wc) sum += MathF.Abs(wc!.Rpm);
        }
        return sum;
    }

    /// <summary>Engine speed: free revving through the pressed clutch plus the wheels' speed through the gears.</summary>
    void Engine()
    {
        if (overridingEngineRPM) return;
        float dt = Time.Delta;
        float wheels = PoweredWheelRpm();
        float idle = speed < 15f ? minEngineRPM : 0f;
        float free = idle + (maxEngineRPM - idle) * MathX.Clamp01(clutchInput * throttleInput);
        float coupled = (1f - clutchInput) * finalRatio * (wheels / Math.Max(poweredWheels, 1)) * CurrentGearRatio;
        float target = fuelInput * (free + coupled);
        if (!float.IsFinite(target)) target = 0f;

        float k = Math.Clamp(clutchInput, 0.75f, 1f) - 1f;
        float smooth = (engineInertia + engineInertia * clutchInput / 5f) *
                       (1f + k * MathX.Clamp01(maxEngineRPM > 0f ? engineRPM / maxEngineRPM : 0f)) * 0.75f;
        float x = 2f * dt / MathF.Max(smooth, 0.0001f);
        float raw = target + (engineRPMRaw - target) * (1f + x) / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        if (!float.IsFinite(raw)) raw = target;
        engineRPMRaw = Math.Clamp(raw, 0f, MathF.Max(maxEngineRPM + 500f, 0f));
        engineRPM += (engineRPMRaw - engineRPM) * MathX.Clamp01(dt * Math.Clamp(1f - clutchInput, 0.25f, 1f) * 25f);
        if (!float.IsFinite(engineRPM)) engineRPM = engineRPMRaw;
    }

    /// <summary>
    /// Opens the clutch while shifting and at a standstill, and lets it bite with throttle as the car pulls away.
    /// </summary>
    void AutomaticClutch()
    {
        float dt = Time.Delta;
        float t = MathX.Clamp01(dt * 20f);
        float target;
        if (currentGear != 0) target = changingGear ? 1f : 0f;
        else if (launched < 0.25f)
        {
            // Slipping at pull-away: fully open at a standstill (bounded so no infinity reaches the blend).
            target = speed > 0.1f ? 1f / speed : 10f;
        }
        else
        {
            int shiftSpeed = gears is { Length: > 0 } g && g[0] is not null ? g[0].targetSpeedForNextGear : 0;
            float perWheel = PoweredWheelRpm() / Math.Max(poweredWheels, 1);
            float r = shiftSpeed > 0 ? MathX.Clamp01(perWheel / shiftSpeed) : 1f;
            target = MathX.LerpUnclamped(1f, MathX.LerpUnclamped(clutchInertia, 0f, r), MathX.Clamp01(MathF.Abs(throttleInput)));
        }
        clutchInput += (target - clutchInput) * t;
        if (cutGas || handbrakeInput >= 0.1f) clutchInput = 1f;
        if (NGear) clutchInput = 1f;
        clutchInput = MathX.Clamp01(clutchInput);
    }

    /// <summary>Shifts up at the gear's shift speed and rpm, down below the lower gear's shift speed and rpm.</summary>
    void AutomaticGearbox()
    {
        if (gears is not { Length: > 0 } table || (uint)currentGear >= (uint)table.Length) return;
        int n = table.Length;
        if (currentGear < n - 1 && !changingGear && direction == 1 &&
            speed >= table[currentGear].targetSpeedForNextGear && engineRPM >= gearShiftUpRPM)
            StartGearChange(currentGear + 1);
        if (currentGear > 0 && !changingGear && direction != -1 &&
            speed < table[currentGear - 1].targetSpeedForNextGear && engineRPM <= gearShiftDownRPM)
            StartGearChange(currentGear - 1);
        UpdateReversingSound();
    }

    /// <summary>
    /// The gear change: the throttle is cut for <see cref="gearShiftingDelay"/>, then <paramref name="gear"/> is
    /// engaged (-1: reverse, which uses gear 0). A gear the table does not have is ignored.
    /// </summary>
    public IEnumerator ChangeGear(int gear)
    {
        if (gear < -1 || gear >= GearCount) yield break;
        BeginShift(gear);
        yield return Wait.Seconds(gearShiftingDelay);
        EngageGear(gear);
    }

    // Changes in progress, oldest first. The controller's own shifts end on a timed call instead of a routine,
    // so a shift while driving makes no garbage; overlapping changes end in the order they began.
    readonly Queue<int> pendingGears = new(4);
    Action? engageNextGear;

    // The timed call's delegate is made with the controller, not at its first shift on the road.
    public VHX_CarController() => engageNextGear = EngageNextGear;

    /// <summary>As running <see cref="ChangeGear"/> as a routine, without making one.</summary>
    void StartGearChange(int gear)
    {
        // An inactive vehicle starts no routine, so no change either.
        if (gear < -1 || gear >= GearCount || !IsAlive || !SceneObject.ActiveInHierarchy) return;
        BeginShift(gear);
        pendingGears.Enqueue(gear);
        CallLater(engageNextGear ??= EngageNextGear, gearShiftingDelay);
    }

    void EngageNextGear()
    {
        if (pendingGears.Count > 0) EngageGear(pendingGears.Dequeue());
    }

    void BeginShift(int gear)
    {
        changingGear = true;
        if (Settings.useTelemetry) Log.Info(Texts.LogGearChange + gear);
        PlayGearShiftSound();
    }

    void EngageGear(int gear)
    {
        currentGear = gear == -1 ? 0 : gear;
        engagedDirection = gear == -1 ? -1 : 1;
        direction = NGear ? 0 : engagedDirection;
        changingGear = false;
    }

    int GearCount => gears is { Length: > 0 } g ? g.Length : Math.Max(totalGears, 1);

    /// <summary>One gear up; from reverse into first gear. Refused from the top gear and while a change runs.</summary>
    public void GearShiftUp()
    {
        if (changingGear) return;
        // Leaving reverse is always possible, even for a single-gear vehicle whose first gear is its top gear.
        if (direction == -1) StartGearChange(0);
        else if (currentGear < GearCount - 1) StartGearChange(currentGear + 1);
    }

    /// <summary>One gear down; from first gear into reverse. Does not wait for a running change.</summary>
    public void GearShiftDown()
    {
        if (direction == -1) return;
        StartGearChange(currentGear - 1);
    }

    /// <summary>Shifts straight to <paramref name="gear"/> (-1: reverse) unless that gear is already engaged.</summary>
    public void GearShiftTo(int gear)
    {
        if (gear < -1 || gear >= GearCount) return;
        // Reverse and first gear share index 0, so the direction tells them apart.
        int index = gear == -1 ? 0 : gear;
        bool wantReverse = gear == -1;
        if (index == currentGear && wantReverse == (direction == -1)) return;
        StartGearChange(gear);
    }

    /// <summary>Cuts the gas near the top of the rev range.</summary>
    public void RevLimiter() => cutGas = engineRPM >= maxEngineRPM * 0.985f;

    /// <summary>Turbo boost follows throttle and revs; a falling high boost lets the blow-off valve sound.</summary>
    void Turbo()
    {
        float dt = Time.Delta;
        EnsureTurboSound();
        float revs = maxEngineRPM > 0f ? engineRPM / maxEngineRPM : 0f;
        float goal = Math.Clamp(MathF.Pow(throttleInput, 10f) * 30f + MathF.Pow(revs, 10f) * 30f, 0f, 30f);
        if (!float.IsFinite(goal)) goal = 0f;
        turboBoost = MathX.LerpUnclamped(turboBoost, goal, MathX.Clamp01(dt * 10f));

        var turbo = turboSound;
        if (turbo is null || !turbo.IsAlive) return;
        if (turboBoost >= 25f && turboBoost < turbo.Volume * 30f) PlayBlowOff();
        turbo.Volume = MathX.LerpUnclamped(turbo.Volume, turboBoost / 30f, MathX.Clamp01(dt * 5f));
        turbo.Pitch = MathX.LerpUnclamped(Math.Clamp(turbo.Pitch, 2f, 3f), turboBoost / 30f * 2f, MathX.Clamp01(dt * 5f));
    }

    /// <summary>Nitrous: drains while boosting at full throttle, refills 3 s after the last use.</summary>
    void NOS()
    {
        float dt = Time.Delta;
        EnsureNitrousSounds();
        if (boostInput >= 0.8f && throttleInput >= 0.8f && NoS > 5f)
        {
            NoS -= nosConsumption * dt;
            nosRegenerateTimer = 0f;
            if (nosSound is { IsAlive: true } playing && !playing.IsPlaying) playing.Play();
            return;
        }
        if (NoS < 100f && nosRegenerateTimer >= 3f) NoS = MathF.Min(NoS + nosConsumption / 1.5f * dt, 100f);
        nosRegenerateTimer += dt;
        if (nosSound is { IsAlive: true } s && s.IsPlaying)
        {
            s.Stop();
            PlayBlowOff();
        }
    }

    /// <summary>Burns fuel with the revs; an empty tank stops the engine at the next input processing.</summary>
    void ConsumeFuel()
    {
        float capacity = MathF.Max(fuelTankCapacity, 0f);
        fuelTank = Math.Clamp(fuelTank - engineRPM / 10000f * fuelConsumptionRate * Time.Delta, 0f, capacity);
        if (fuelTank <= 0f) fuelInput = 0f;
    }

    /// <summary>The engine warms with the revs and cools, harder above the cooling-water threshold.</summary>
    void UpdateEngineHeat()
    {
        float dt = Time.Delta;
        engineHeat += engineRPM / 10000f * engineHeatRate * dt;
        if (engineHeat > engineCoolingWaterThreshold) engineHeat -= engineCoolRate * dt;
        engineHeat -= engineCoolRate / 10f * dt;
        engineHeat = float.IsNaN(engineHeat) ? 15f : Math.Clamp(engineHeat, 15f, 120f);
    }

    /// <summary>Starts the engine after its start-up second, unless it runs or is already starting.</summary>
    public void StartEngine()
    {
        if (engineRunning || engineStartRoutine is { IsRunning: true }) return;
        engineStartRoutine = StartRoutine(StartEngineDelayed());
    }

    /// <summary>Starts the engine at once when <paramref name="instant"/>, else after its start-up second.</summary>
    public void StartEngine(bool instant)
    {
        if (!instant)
        {
            StartEngine();
            return;
        }
        StopEngineStart();
        engineRunning = true;
        fuelInput = 1f;
    }

    IEnumerator StartEngineDelayed()
    {
        if (engineRunning) yield break;
        PlayEngineStartSound();
        yield return Wait.Seconds(1f);
        engineRunning = true;
        fuelInput = 1f;
    }

    /// <summary>Stops the engine; an engine still starting does not come on afterwards.</summary>
    public void KillEngine()
    {
        bool wasRunning = engineRunning;
        StopEngineStart();
        fuelInput = 0f;
        engineRunning = false;
        if (wasRunning) PlayEngineStopSound();
    }

    public void SetEngine(bool state)
    {
        if (state) StartEngine();
        else KillEngine();
    }

    public void ToggleEngine()
    {
        if (engineRunning) KillEngine();
        else StartEngine();
    }

    /// <summary>Freezes the engine model and holds the engine at <paramref name="rpm"/>.</summary>
    public void OverrideEngineRPM(float rpm)
    {
        if (!float.IsFinite(rpm)) return;
        engineRPM = engineRPMRaw = rpm;
        overridingEngineRPM = true;
    }

    /// <summary>True while the engine's start-up second is running.</summary>
    public bool EngineStarting => engineStartRoutine is { IsRunning: true };

    void StopEngineStart()
    {
        if (engineStartRoutine is { IsRunning: true } h) StopRoutine(h);
        engineStartRoutine = null;
    }
}

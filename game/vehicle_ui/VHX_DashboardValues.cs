using Sandbox.Engine.Core;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// Copies the player vehicle's state into plain fields once per frame, shows the optional gauges the
/// vehicle uses and turns the panel's needles. Frozen while the vehicle cannot be driven by the player.
/// </summary>
public sealed class VHX_DashboardValues : VHX_Core
{
    public VHX_CarController? vehicle;
    public bool autoAssignVehicle = true;

    public Transform? RPMNeedle;
    public Transform? KMHNeedle;
    public SceneObject? turboGauge;
    public Transform? turboNeedle;
    public SceneObject? NOSGauge;
    public Transform? NoSNeedle;
    public SceneObject? heatGauge;
    public Transform? heatNeedle;
    public SceneObject? fuelGauge;
    public Transform? fuelNeedle;

    [NotCloned] public float rpmNeedleAngle;
    [NotCloned] public float speedNeedleAngle;
    [NotCloned] public float turboNeedleAngle;
    [NotCloned] public float nosNeedleAngle;
    [NotCloned] public float heatNeedleAngle;
    [NotCloned] public float fuelNeedleAngle;

    [NotCloned] public float RPM;
    [NotCloned] public float KMH;
    [NotCloned] public int direction = 1;
    [NotCloned] public float Gear;
    [NotCloned] public bool changingGear;
    [NotCloned] public bool NGear;
    [NotCloned] public bool ABS;
    [NotCloned] public bool ESP;
    [NotCloned] public bool Park;
    [NotCloned] public bool Headlights;
    [NotCloned] public VHX_CarController.IndicatorsOn indicators = VHX_CarController.IndicatorsOn.Off;

    /// <summary>Miles per kilometre as the dashboard rounds it.</summary>
    public const float MphPerKmh = 0.62f;

    protected override void OnFrame()
    {
        // With automatic assignment off the vehicle set in the scene is kept.
        if (autoAssignVehicle)
        {
            var active = SceneManager.activePlayerVehicle;
            vehicle = active && active!.IsAlive ? active : null;
        }
        var v = vehicle;
        if (v is null || !v.IsAlive || !v.canControl || v.externalController) return;

        SetGroup(NOSGauge, v.useNOS);
        SetGroup(turboGauge, v.useTurbo);
        SetGroup(heatGauge, v.useEngineHeat);
        SetGroup(fuelGauge, v.useFuelConsumption);

        RPM = v.engineRPM;
        KMH = v.speed;
        direction = v.direction;
        Gear = v.currentGear;
        changingGear = v.changingGear;
        NGear = v.NGear;
        ABS = v.ABSAct;
        ESP = v.ESPAct;
        Park = v.handbrakeInput > 0.1f;
        Headlights = v.lowBeamHeadLightsOn || v.highBeamHeadLightsOn;
        indicators = v.indicatorsOn;

        bool mph = Settings.units == VHX_Settings.Units.MPH;
        rpmNeedleAngle = RpmAngle(v.engineRPM);
        speedNeedleAngle = SpeedAngle(v.speed, mph);
        turboNeedleAngle = Finite(v.turboBoost / 30f * 270f);
        nosNeedleAngle = Finite(v.NoS / 100f * 270f);
        heatNeedleAngle = Finite(v.engineHeat / 110f * 270f);
        fuelNeedleAngle = FuelAngle(v.fuelTank, v.fuelTankCapacity);

        Turn(RPMNeedle, rpmNeedleAngle);
        Turn(KMHNeedle, speedNeedleAngle);
        Turn(turboNeedle, turboNeedleAngle);
        Turn(NoSNeedle, nosNeedleAngle);
        Turn(heatNeedle, heatNeedleAngle);
        Turn(fuelNeedle, fuelNeedleAngle);
    }

    /// <summary>One degree per 50 rpm, stopped at 180 degrees (9,000 rpm).</summary>
    public static float RpmAngle(float rpm) => Math.Clamp(Finite(rpm / 50f), 0f, 180f);

    /// <summary>One degree per km/h, or per mph with miles as the unit; the dial has no stop.</summary>
    public static float SpeedAngle(float kmh, bool mph) => Finite(mph ? kmh * MphPerKmh : kmh);

    /// <summary>A full tank is 270 degrees; a tank without capacity shows empty instead of a broken needle.</summary>
    public static float FuelAngle(float fuel, float capacity) => capacity > 0f && float.IsFinite(capacity) ? Finite(fuel / capacity * 270f) : 0f;

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    static void SetGroup(SceneObject? group, bool shown)
    {
        if (group is null || !group.IsAlive || group.ActiveSelf == shown) return;
        group.SetActive(shown);
    }

    static void Turn(Transform? needle, float angle)
    {
        if (needle is null || !needle.IsAlive) return;
        var e = needle.LocalEulerAngles;
        needle.LocalEulerAngles = new System.Numerics.Vector3(e.X, e.Y, -angle);
    }
}

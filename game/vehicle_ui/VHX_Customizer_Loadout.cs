using Sandbox.Engine.Mathematics;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// A vehicle's customisation state, stored as JSON text keyed by the field names below in this order: stored
/// texts of one build must read in the next, so names and nesting stay as they are.
/// </summary>
public sealed class VHX_Customizer_Loadout
{
    /// <summary>Alpha 0 with white marks the body as never painted.</summary>
    public static readonly Color Unpainted = new(1f, 1f, 1f, 0f);

    public Color paint = Unpainted;
    public int spoiler = -1;
    public int siren = -1;
    /// <summary>-1 keeps the vehicle's own wheels.</summary>
    public int wheel = -1;
    public int engineLevel;
    public int handlingLevel;
    public int brakeLevel;
    public int speedLevel;
    public int decalIndexFront = -1;
    public int decalIndexBack = -1;
    public int decalIndexLeft = -1;
    public int decalIndexRight = -1;
    public int neonIndex = -1;
    public VHX_CustomizationData customizationData = new();

    public bool IsUnpainted => paint == Unpainted;
}

/// <summary>Tuning values of a loadout: suspension, camber, assistants and the light and smoke colours.</summary>
public sealed class VHX_CustomizationData
{
    /// <summary>The values were captured from a vehicle at least once.</summary>
    public bool initialized;
    public float suspensionDistanceFront = 0.2f;
    public float suspensionDistanceRear = 0.2f;
    public float suspensionSpringForceFront = 55000f;
    public float suspensionSpringForceRear = 55000f;
    public float suspensionDamperFront = 3500f;
    public float suspensionDamperRear = 3500f;
    /// <summary>Ride height, 0..1.</summary>
    public float suspensionTargetFront = 0.5f;
    public float suspensionTargetRear = 0.5f;
    /// <summary>Degrees.</summary>
    public float cambersFront;
    public float cambersRear;
    public float gearShiftingThreshold = 0.8f;
    public float clutchThreshold = 0.1f;
    public bool counterSteering = true;
    public bool steeringLimiter = true;
    public bool ABS, ESP, TCS, SH, NOS, revLimiter, automaticTransmission;
    public Color headlightColor = new(1f, 1f, 1f, 1f);
    public Color wheelSmokeColor = new(1f, 1f, 1f, 1f);
}

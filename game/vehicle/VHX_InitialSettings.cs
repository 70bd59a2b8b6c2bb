using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.Vehicle;

/// <summary>The values a new vehicle and its new wheel colliders are set up with.</summary>
public sealed class VHX_InitialSettings : DataAsset
{
    static VHX_InitialSettings? instance;

    static VHX_InitialSettings() => StaticReset.Register(static () => instance = null);

    public static VHX_InitialSettings? Instance => DataAssetCache.Fetch(ref instance, Texts.InitialSettingsResource);

    public float forwardExtremumSlip = 0.375f;
    public float forwardExtremumValue = 1f;
    public float forwardAsymptoteSlip = 0.8f;
    public float forwardAsymptoteValue = 0.8f;
    public float forwardStiffness = 1.25f;
    public float sidewaysExtremumSlip = 0.275f;
    public float sidewaysExtremumValue = 1f;
    public float sidewaysAsymptoteSlip = 0.5f;
    public float sidewaysAsymptoteValue = 0.75f;
    public float sidewaysStiffness = 1.25f;
    public float suspensionSpring = 45000f;
    public float suspensionDamping = 2500f;
    public float suspensionDistance = 0.2f;
    public float forceAppPoint = 0.1f;
    public float mass = 1500f;
    /// <summary>Linear velocity damping of the body; 0, since the vehicle models its own air drag and rolling resistance.</summary>
    public float drag = 0f;
    public float angularDrag = 0.5f;
    public float wheelRadius = 0.34f;
    public BodyInterpolation interpolation = BodyInterpolation.Interpolate;
    public CollisionDetection collisionDetectionMode = CollisionDetection.Discrete;

    /// <summary>
    /// Refuses values a vehicle cannot be built with (a mass, wheel radius or suspension value of 0 or less, or
    /// any value that is not a number): each is logged once, with what and why, and the default is used instead.
    /// </summary>
    public void RefuseUnusableValues()
    {
        var d = new VHX_InitialSettings();
        mass = Positive(mass, d.mass, nameof(mass), "a body needs a mass above 0");
        wheelRadius = Positive(wheelRadius, d.wheelRadius, nameof(wheelRadius), "a wheel needs a radius above 0");
        suspensionSpring = Positive(suspensionSpring, d.suspensionSpring, nameof(suspensionSpring), "a spring of 0 or less cannot carry the body");
        suspensionDamping = Positive(suspensionDamping, d.suspensionDamping, nameof(suspensionDamping), "an undamped suspension bounces without end");
        suspensionDistance = Positive(suspensionDistance, d.suspensionDistance, nameof(suspensionDistance), "the suspension needs travel above 0");
        forwardStiffness = Positive(forwardStiffness, d.forwardStiffness, nameof(forwardStiffness), "a tyre needs grip above 0");
        sidewaysStiffness = Positive(sidewaysStiffness, d.sidewaysStiffness, nameof(sidewaysStiffness), "a tyre needs grip above 0");
        if (!float.IsFinite(forceAppPoint)) forceAppPoint = Refuse(nameof(forceAppPoint), forceAppPoint, d.forceAppPoint, "it must be a number");
        if (!(drag >= 0f) || !float.IsFinite(drag)) drag = Refuse(nameof(drag), drag, d.drag, "it must be a number of 0 or more");
        if (!(angularDrag >= 0f) || !float.IsFinite(angularDrag)) angularDrag = Refuse(nameof(angularDrag), angularDrag, d.angularDrag, "it must be a number of 0 or more");
    }

    static float Positive(float value, float fallback, string name, string why) =>
        value > 0f && float.IsFinite(value) ? value : Refuse(name, value, fallback, why);

    static float Refuse(string name, float value, float fallback, string why)
    {
        Log.Once(Texts.LogInitialSettingKey + name, LogLevel.Warning,
            $"{Texts.LogInitialSettingKey}{name} = {value} ({why}); {fallback} is used.");
        return fallback;
    }
}

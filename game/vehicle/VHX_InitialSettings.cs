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
    public BodyInterpolation interpolation = BodyInterpolation.Interpolate;
    public CollisionDetection collisionDetectionMode = CollisionDetection.Discrete;
}

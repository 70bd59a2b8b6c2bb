using Sandbox.Engine.Core;

namespace Sandbox.Game.Vehicle;

public sealed partial class VHX_CarController
{
    /// <summary>Which wheels the engine drives. BIASED drives every wheel, like AWD; the bias lies in each wheel's power multiplier.</summary>
    public enum WheelType : int { FWD = 0, RWD = 1, AWD = 2, BIASED = 3 }

    /// <summary>How the maximum steer angle follows speed.</summary>
    public enum SteeringType : int { Curve = 0, Simple = 1, Constant = 2 }

    public enum SteeringWheelRotateAround : int { XAxis = 0, YAxis = 1, ZAxis = 2 }

    /// <summary>Sideways shift of the centre of mass with the yaw rate.</summary>
    public enum COMAssisterTypes : int { Off = 0, Slight = 1, Medium = 2, Opposite = 3 }

    public enum AudioType : int { OneSource = 0, TwoSource = 1, ThreeSource = 2, Off = 3 }

    public enum IndicatorsOn : int { Off = 0, Right = 1, Left = 2, All = 3 }

    /// <summary>One gear: its ratio, its top speed and the speed at which the automatic gearbox leaves it (km/h).</summary>
    [Record]
    public sealed class Gear
    {
        public float maxRatio;
        public int maxSpeed;
        public int targetSpeedForNextGear;

        public void SetGear(float ratio, int speed, int targetSpeed)
        {
            maxRatio = ratio;
            maxSpeed = speed;
            targetSpeedForNextGear = targetSpeed;
        }
    }
}

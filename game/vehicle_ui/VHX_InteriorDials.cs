using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// The modelled instruments in a vehicle's cabin: four needles turned about one local axis in proportion
/// to revs, speed, fuel and engine heat, with optional texts, and interior lights that shine with the low beams.
/// </summary>
public sealed class VHX_InteriorDials : VHX_Core
{
    public enum RotateAround { X = 0, Y = 1, Z = 2 }

    /// <summary>One needle: the object turned, degrees per unit of its value, the axis and its rest rotation.</summary>
    [Record]
    public class Dial
    {
        public Transform? dial;
        public float multiplier = 1f;
        public RotateAround rotateAround = RotateAround.Z;
        public Quaternion initialRotation = Quaternion.Identity;
        public TextLabel? text;

        /// <summary>The needle's local rotation for a value: its rest rotation, then the turn about its axis.</summary>
        public Quaternion RotationFor(float value)
        {
            float angle = -multiplier * (float.IsFinite(value) ? value : 0f);
            var axis = rotateAround switch { RotateAround.X => Vector3.UnitX, RotateAround.Y => Vector3.UnitY, _ => Vector3.UnitZ };
            // Rest rotation first, then the turn about the needle's own axis.
            return Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(axis, angle * (MathF.PI / 180f)), initialRotation);
        }
    }

    [Record] public sealed class RPMDial : Dial { public RPMDial() { multiplier = 0.05f; } }
    [Record] public sealed class SpeedoMeterDial : Dial { public SpeedoMeterDial() { multiplier = 1f; } }
    [Record] public sealed class FuelDial : Dial { public FuelDial() { multiplier = 0.1f; } }
    [Record] public sealed class HeatDial : Dial { public HeatDial() { multiplier = 0.1f; } }

    [Record]
    public sealed class InteriorLight
    {
        public Light? light;
        public float intensity = 1f;
        public LightMode renderMode = LightMode.Auto;
    }

    public RPMDial rPMDial = new();
    public SpeedoMeterDial speedDial = new();
    public FuelDial fuelDial = new();
    public HeatDial heatDial = new();
    public InteriorLight[] interiorLights = [];


    protected override void OnCreate()
    {
        foreach (var d in Dials()) if (d.dial is { IsAlive: true } t) d.initialRotation = t.LocalRotation;
    }

    protected override void OnFrame()
    {
        var v = CarController;
        if (v is null) return;
        Apply(rPMDial, v.engineRPM);
        Apply(speedDial, v.speed);
        Apply(fuelDial, v.fuelTank);
        Apply(heatDial, v.engineHeat);
        foreach (var entry in interiorLights)
        {
            if (entry?.light is not { IsAlive: true } light) continue;
            if (!light.Enabled) light.Enabled = true;
            light.RenderMode = entry.renderMode;
            light.Intensity = v.lowBeamHeadLightsOn ? entry.intensity : 0f;
        }
    }

    static readonly NumberText Numbers = new();

    static void Apply(Dial d, float value)
    {
        if (d is null || d.dial is not { IsAlive: true } needle) return;
        needle.LocalRotation = d.RotationFor(value);
        if (d.text is not { IsAlive: true } text) return;
        int whole = float.IsFinite(value) ? (int)MathF.Round(Math.Clamp(value, -1e9f, 1e9f)) : 0;
        Numbers.Write(text, whole);
    }

    IEnumerable<Dial> Dials()
    {
        yield return rPMDial;
        yield return speedDial;
        yield return fuelDial;
        yield return heatDial;
    }
}

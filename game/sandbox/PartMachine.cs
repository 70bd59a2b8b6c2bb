using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// A machine whose parts turn about one local axis or slide along local z (a crane's slewing base, boom,
/// arm and bucket), each within its limits, moved one step at a time by <see cref="MovePart(int, int)"/>.
/// </summary>
public sealed class PartMachine : Behaviour
{
    /// <summary>What a part does: turn about the pivot's local x, y or z (degrees), or slide along its local z (metres).</summary>
    public enum Axis { X = 0, Y = 1, Z = 2, Linear = 3 }

    /// <summary>One moving part of the machine.</summary>
    [Record]
    public sealed class Part
    {
        public string displayName = Texts.MachinePartDefaultName;
        public Transform? pivot;
        public Axis axis = Axis.X;
        public float minLimit = -45f;
        public float maxLimit = 45f;
        /// <summary>Units per second while held.</summary>
        public float speed = 30f;

        /// <summary>The pivot's local angle about <see cref="axis"/> (0 … 360), or its local z for a sliding part; 0 without a pivot.</summary>
        public float GetValue()
        {
            if (pivot is not { IsAlive: true } p) return 0f;
            if (axis == Axis.Linear) return p.LocalPosition.Z;
            var e = p.LocalEulerAngles;
            return axis switch { Axis.Y => e.Y, Axis.Z => e.Z, _ => e.X };
        }
    }

    public Part[]? parts;

    public int GetPartCount() => parts?.Length ?? 0;

    public string GetPartName(int index) => parts is not null && (uint)index < (uint)parts.Length ? parts[index]?.displayName ?? "" : "";

    /// <summary>Moves part <paramref name="index"/> by one frame's worth of its speed in <paramref name="direction"/> (+1 or −1).</summary>
    public void MovePart(int index, int direction) => MovePart(index, direction, Time.Delta);

    /// <summary>Moves part <paramref name="index"/> by its speed × <paramref name="seconds"/> in <paramref name="direction"/>, within its limits.</summary>
    public void MovePart(int index, int direction, float seconds)
    {
        if (parts is null || (uint)index >= (uint)parts.Length) return;
        var part = parts[index];
        if (part?.pivot is not { IsAlive: true } pivot) return;
        float step = part.speed * Math.Sign(direction) * seconds;
        if (!float.IsFinite(step) || !float.IsFinite(part.minLimit) || !float.IsFinite(part.maxLimit))
        {
            Log.Once($"machine-part-refused:{Id}:{index}", LogLevel.Warning, Texts.LogMachinePartRefused + part.displayName);
            return;
        }
        float lo = MathF.Min(part.minLimit, part.maxLimit), hi = MathF.Max(part.minLimit, part.maxLimit);
        if (part.axis == Axis.Linear)
        {
            var p = pivot.LocalPosition;
            pivot.LocalPosition = new Vector3(p.X, p.Y, Math.Clamp(p.Z + step, lo, hi));
            return;
        }
        var e = pivot.LocalEulerAngles;
        float a = part.axis switch { Axis.Y => e.Y, Axis.Z => e.Z, _ => e.X };
        a = Math.Clamp(WrapSigned(a + step), lo, hi);
        pivot.LocalEulerAngles = part.axis switch
        {
            Axis.Y => new Vector3(e.X, a, e.Z),
            Axis.Z => new Vector3(e.X, e.Y, a),
            _ => new Vector3(a, e.Y, e.Z),
        };
    }

    /// <summary>An angle in degrees brought into −180 … 180.</summary>
    public static float WrapSigned(float degrees)
    {
        float a = degrees + 180f;
        a = Math.Clamp(a - MathF.Floor(a / 360f) * 360f, 0f, 360f);
        return a - 180f;
    }
}

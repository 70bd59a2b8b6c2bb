using System.Numerics;

namespace Sandbox.Game.Gameplay;

/// <summary>Finite-number checks for the values the sandbox refuses.</summary>
internal static class Finite
{
    public static bool Of(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool Of(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}

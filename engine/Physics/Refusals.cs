using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Physics;

/// <summary>
/// The bounds a physics setting must keep to reach the simulation, and the one-line warning for a refused one.
/// </summary>
internal static class Refusals
{
    /// <summary>
    /// 1 g. Lighter bodies meet ordinary ones (1 kg to a 1.5 t car) at mass ratios past a million, where the
    /// iterative contact solver no longer converges and hands the light body enormous velocities.
    /// </summary>
    public const float MinMass = 1e-3f;

    /// <summary>10,000 t: heavier than anything the sandbox moves; past it contact impulses lose all precision.</summary>
    public const float MaxMass = 1e7f;

    /// <summary>Float spacing reaches 1 m at 1e7 m: nothing beyond it can be simulated or queried meaningfully.</summary>
    public const float MaxCoordinate = 1e7f;

    /// <summary>Largest size or offset of a collider (100 km); the broad phase refuses boxes far larger.</summary>
    public const float MaxExtent = 1e5f;

    /// <summary>Largest linear (m/s) or angular (rad/s) speed a setting or a single push may give a body.</summary>
    public const float MaxSpeed = 1e5f;

    /// <summary>Friction coefficients of real surfaces stay below about 2; the solver's friction bound overflows long before 1e30.</summary>
    public const float MaxFriction = 100f;

    /// <summary>Finite and every component within ±<paramref name="limit"/>.</summary>
    public static bool Within(Vector3 v, float limit) => MathF.Abs(v.X) <= limit && MathF.Abs(v.Y) <= limit && MathF.Abs(v.Z) <= limit;

    public static bool Within(float x, float limit) => MathF.Abs(x) <= limit;

    /// <summary>A rotation that can be normalised: finite and not (near) zero.</summary>
    public static bool Rotation(Quaternion q) => JitterConvert.Finite(q) && q.LengthSquared() > 1e-12f;

    /// <summary>
    /// Logs a refused setting once per host and kind (<paramref name="key"/> is a constant), naming the object, the
    /// value and why. The text is only built the first time, so a bad value written every frame costs nothing more.
    /// </summary>
    public static void Warn(string key, EngineObject? who, string setting, float value, string why)
    {
        if (Logged(key)) return;
        Write(key, who, setting, Show(value), why);
    }

    public static void Warn(string key, EngineObject? who, string setting, Vector3 value, string why)
    {
        if (Logged(key)) return;
        Write(key, who, setting, Show(value), why);
    }

    public static void Warn(string key, EngineObject? who, string setting, Quaternion value, string why)
    {
        if (Logged(key)) return;
        Write(key, who, setting, Show(value), why);
    }

    internal static bool Logged(string key) => Log.HasLoggedOnce(key);

    static void Write(string key, EngineObject? who, string setting, string value, string why)
        => Log.Once(key, LogLevel.Warning, $"{who?.Name ?? "?"}: {setting} = {value} refused ({why}); "
            + (setting.Contains(".Add", StringComparison.Ordinal) || setting.Contains(".Move", StringComparison.Ordinal) ? "the call does nothing" : "the previous value is kept"));

    /// <summary>Vector settings: true (and logged) when refused.</summary>
    public static bool Refuse(Vector3 v, float limit, string unit, string key, EngineObject who, string setting)
    {
        if (Within(v, limit)) return false;
        if (Logged(key)) return true;
        Warn(key, who, setting, v, !JitterConvert.Finite(v) ? "not finite" : $"beyond {Show(limit)} {unit}");
        return true;
    }

    public static bool Refuse(float x, float limit, string unit, string key, EngineObject who, string setting)
    {
        if (Within(x, limit)) return false;
        if (Logged(key)) return true;
        Warn(key, who, setting, x, !float.IsFinite(x) ? "not finite" : $"beyond {Show(limit)} {unit}");
        return true;
    }

    /// <summary>Rotation settings: true (and logged) when not finite or zero.</summary>
    public static bool Refuse(Quaternion q, string key, EngineObject who, string setting)
    {
        if (Rotation(q)) return false;
        Warn(key, who, setting, q, JitterConvert.Finite(q) ? "a zero rotation" : "not finite");
        return true;
    }

    public static string Show(float x) => x.ToString("G4", System.Globalization.CultureInfo.InvariantCulture);
    public static string Show(Vector3 v) => $"({Show(v.X)}, {Show(v.Y)}, {Show(v.Z)})";
    public static string Show(Quaternion q) => $"({Show(q.X)}, {Show(q.Y)}, {Show(q.Z)}, {Show(q.W)})";
}

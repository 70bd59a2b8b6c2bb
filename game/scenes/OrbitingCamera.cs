/*
 * Holds one angle, set from StartAngle and advanced by frame time, and rebuilds the whole pose
 * from it each frame.
 */
using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Game.Scenes;

/// <summary>Circles its object around a target at a fixed height, always looking at the target.</summary>
public sealed class OrbitingCamera : Behaviour
{
    public Vector3 Target;
    public float Radius = 10f;
    public float Height = 5f;
    public float DegreesPerSecond = 10f;
    public float StartAngle = 30f;

    float angle;

    protected override void OnStart()
    {
        angle = StartAngle;
        Place();
    }

    protected override void OnFrame()
    {
        // The remainder keeps the angle small, so float steps stay fine however long it runs.
        angle = (angle + DegreesPerSecond * Time.Delta) % 360f;
        Place();
    }

    void Place()
    {
        float a = angle * MathF.PI / 180f;
        // Angle 0 puts the object on the target's -Z side, 90 on +X.
        Transform.Position = Target + new Vector3(MathF.Sin(a) * Radius, Height, -MathF.Cos(a) * Radius);
        Transform.LookAt(Target);
    }
}

using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Xunit.Abstractions;
using static Sandbox.Engine.Tests.Physics.PhysicsFixture;

namespace Sandbox.Engine.Tests.Physics;

/// <summary>Bodies crossing the shared edges of a terrain's triangles neither catch nor hop on them.</summary>
public class TerrainSeamTests(ITestOutputHelper output)
{
    const float Cell = 1f, Span = 80f;

    /// <summary>A frictionless grid of 1 m cells, flat or rising along +x by the given grade.</summary>
    static TerrainCollider Terrain(float grade)
    {
        var o = new SceneObject("Terrain");
        o.Transform.Position = new Vector3(-Span / 2, 0, -Span / 2);
        var t = o.Add<TerrainCollider>();
        int n = (int)(Span / Cell) + 1;
        t.Size = new Vector3(Span, 1, Span);
        var h = new float[n, n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) h[z, x] = grade * (x * Cell - Span / 2);
        t.SetHeights(h);
        t.SharedMaterial = Ice;
        return t;
    }

    static readonly PhysicMaterial Ice = new("Ice") { DynamicFriction = 0f, StaticFriction = 0f, FrictionCombine = PhysicMaterialCombine.Minimum };

    public static TheoryData<bool, float, float, float> Slides()
    {
        var d = new TheoryData<bool, float, float, float>();
        foreach (var sphere in new[] { false, true })
            foreach (var grade in new[] { 0f, 0.08f })
                foreach (var speed in new[] { 3f, 10f, 20f })
                    foreach (var heading in new[] { 0f, 27f, 45f, 90f, 200f })
                        d.Add(sphere, grade, speed, heading);
        return d;
    }

    /// <summary>
    /// Frictionless, a slide keeps its energy (kinetic plus potential) and its velocity stays in the surface:
    /// a seam that catches shows as a speed drop, one that kicks as a velocity out of the surface.
    /// </summary>
    [Theory]
    [MemberData(nameof(Slides))]
    public void A_body_slides_across_the_seams_without_kicks_or_stalls(bool sphere, float grade, float speed, float heading)
    {
        using var host = NewHost();
        Terrain(grade);
        var up = Vector3.Normalize(new Vector3(-grade, 1, 0));
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan(grade));
        var yaw = Quaternion.CreateFromAxisAngle(up, heading * MathF.PI / 180f);
        // Start 0.3 m off the grid lines so the first seams come at odd places, resting on the surface.
        var start = new Vector3(0.3f, 0f, 0.3f);
        start.Y = grade * start.X;
        RigidBody b = sphere ? Ball(start + up * 0.5f) : Box(start + up * 0.5f);
        b.SceneObject.Get<Collider>()!.SharedMaterial = Ice;
        if (!sphere) b.Transform.Rotation = yaw * tilt;
        var along = Vector3.Normalize(Vector3.Transform(Vector3.Transform(Vector3.UnitX, tilt), yaw));
        b.Velocity = along * speed;
        float g = 9.81f, y0 = b.Transform.Position.Y;
        // Energy as the speed the body would have back at its start height: stays at the launch speed.
        float EnergySpeed() => MathF.Sqrt(MathF.Max(0f, b.Velocity.LengthSquared() + 2f * g * (b.Transform.Position.Y - y0)));
        var worstAt = Vector3.Zero;
        float worstOut = 0f, worstLoss = 0f, worstStepLoss = 0f, prev = speed;
        int steps = (int)(MathF.Min(2.5f, 30f / speed) / Step);
        for (int i = 0; i < steps; i++)
        {
            host.FrameWithSteps(1);
            float s = EnergySpeed();
            // The first steps settle the start (the body starts on the surface with no contact yet).
            if (i >= 10 && MathF.Abs(Vector3.Dot(b.Velocity, up)) > worstOut) { worstOut = MathF.Abs(Vector3.Dot(b.Velocity, up)); worstAt = b.Transform.Position; }
            worstLoss = MathF.Max(worstLoss, speed - s);
            worstStepLoss = MathF.Max(worstStepLoss, prev - s);
            prev = s;
        }
        float lift = Vector3.Dot(b.Transform.Position - new Vector3(b.Transform.Position.X, grade * b.Transform.Position.X, b.Transform.Position.Z), up);
        output.WriteLine($"{(sphere ? "sphere" : "box")} grade {grade} speed {speed} heading {heading}: largest speed out of the surface {worstOut:F3} m/s at {worstAt}, " +
            $"speed lost {worstLoss:F3} m/s (largest in one step {worstStepLoss:F3}), ends {lift:F3} m above the surface");
        Assert.InRange(lift, 0.45f, 0.55f);
        Assert.InRange(worstOut, 0f, 0.1f);
        Assert.InRange(worstLoss, -0.02f * speed, 0.02f * speed);
    }

    /// <summary>Bodies set down on a grid vertex, a diagonal and a grid line come to rest there.</summary>
    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 0.08f, 0.5f, 0.5f)]
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(true, 0f, 0.5f, 0.5f)]
    [InlineData(false, 0.08f, 0f, 0.3f)]
    public void Bodies_rest_on_the_seams(bool sphere, float grade, float x, float z)
    {
        using var host = NewHost();
        var t = Terrain(grade);
        t.SharedMaterial = null; // ordinary friction: a body stays where it is set down
        var start = new Vector3(x, grade * x + 0.6f, z);
        RigidBody b = sphere ? Ball(start) : Box(start);
        if (!sphere) b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan(grade));
        host.FrameWithSteps(150);
        var p = b.Transform.Position;
        float lift = (p.Y - grade * p.X) * MathF.Cos(MathF.Atan(grade));
        output.WriteLine($"{(sphere ? "sphere" : "box")} grade {grade} at ({x}, {z}): {lift:F4} m above the surface, moved {Vector2.Distance(new(p.X, p.Z), new(x, z)):F4} m, speed {b.Velocity.Length():F4} m/s");
        Assert.InRange(lift, 0.485f, 0.505f); // the solver lets contacts sink about a centimetre
        Assert.InRange(b.Velocity.Length(), 0f, 0.01f);
        if (!sphere) Assert.InRange(Vector2.Distance(new(p.X, p.Z), new(x, z)), 0f, 0.02f);
    }
}

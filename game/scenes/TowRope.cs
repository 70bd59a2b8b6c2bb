using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Content;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;
using Strandwork;

namespace Sandbox.Game.Scenes;

/// <summary>
/// A car parked beside the start with a tow rope: back the player's car up to its nose and press Y, and a rope
/// ties the player's tail to it, pulling on both cars, so driving off drags it along; Y again lets it go. It is
/// tied on demand, not from the start: a car in tow slows the player's car a great deal.
/// </summary>
public sealed class TowRope : Behaviour
{
    /// <summary>Most metres between the two tow points for a hitch.</summary>
    public const float Reach = 6f;
    /// <summary>Height of the tow points above the cars' origins.</summary>
    public const float HitchHeight = 0.45f;
    /// <summary>Soft ties: a stiff tie holds its particle on the tow point and so pulls nothing.</summary>
    public const float TieStiffness = 0.1f;

    public VHX_CarController? parked;
    public Key key = Key.Y;

    SceneObject? ropeObject;

    /// <summary>The rope while the cars are tied, or null.</summary>
    public Strandwork.Rope? Rope => ropeObject is { IsAlive: true } o ? o.Get<Strandwork.Rope>() : null;

    /// <summary>Parks a car at the pose, ready to be towed, with its hitch.</summary>
    public static TowRope Add(Vector3 at, Quaternion facing)
    {
        var hitch = new SceneObject(Texts.TowHitchName).Add<TowRope>();
        var template = VehicleContent.Hatchback ?? VehicleContent.Sedan;
        var car = VHX_API.SpawnVehicle(template, at, facing, false, false, false);
        if (car is not null)
        {
            // Nobody drives it, yet it must roll: an outside driver's inputs (all zero) instead of the parked
            // handbrake, in neutral.
            car.externalController = true;
            car.throttleInput = car.brakeInput = car.handbrakeInput = 0f;
            car.NGear = true;
        }
        hitch.parked = car;
        return hitch;
    }

    protected override void OnFrame()
    {
        if (!Devices.Keyboard[key].PressedThisFrame) return;
        if (Rope is not null) Untie();
        else Tie(VHX_SceneManager.Instance.activePlayerVehicle);
    }

    public void Untie()
    {
        if (ropeObject is { IsAlive: true } o) World.Destroy(o);
        ropeObject = null;
    }

    /// <summary>Ties the leader's tail to the parked car's nose when they are within reach; true when tied.</summary>
    public bool Tie(VHX_CarController? leader)
    {
        if (Rope is not null) return true;
        if (leader is null || !leader.IsAlive || parked is null || !parked.IsAlive || leader == parked) return false;
        var leaderBody = leader.GetBody();
        var parkedBody = parked.GetBody();
        if (leaderBody is null || parkedBody is null) return false;

        var leaderPoint = new Vector3(0f, HitchHeight, Span(leader.SceneObject).Min);
        var parkedPoint = new Vector3(0f, HitchHeight, Span(parked.SceneObject).Max);
        var a = leader.Transform.TransformPoint(leaderPoint);
        var b = parked.Transform.TransformPoint(parkedPoint);
        float d = Vector3.Distance(a, b);
        if (!(d <= Reach) || d < 0.05f) return false;

        var o = new SceneObject(Texts.TowRopeName);
        o.Transform.Position = a;
        var rope = o.Add<Strandwork.Rope>();
        rope.material = new Material(Shaders.Lit) { Color = new Color(0.95f, 0.55f, 0.1f) };
        rope.radius = 0.035f;
        rope.radialVertices = 8;
        rope.interpolation = RopeInterpolation.Interpolate;
        rope.simulation.resolution = 4f;
        rope.spawnPoints.Add(Vector3.Zero);
        rope.spawnPoints.Add(b - a);
        foreach (var (body, at, point) in new[] { (leaderBody, 0f, leaderPoint), (parkedBody, 1f, parkedPoint) })
        {
            var c = o.Add<RopeConnection>();
            c.type = RopeConnectionType.TwoWayCouplingBetweenRigidbodyAndRope;
            c.ropeLocation = at;
            c.rigidbodySettings.body = body;
            c.localConnectionPoint = point;
        }
        // Many iterations keep the rope from stretching. No damping: it takes a share of each car's own speed
        // along the rope every step, which would brake the player's car and the towed one instead of the tow.
        RopePreset.AddTo(rope, p =>
        {
            p.massPerMeter = 2f;
            p.solverIterations = 20;
            p.damping = 0f;
        });
        foreach (var c in o.GetAll<RopeConnection>()) c.rigidbodySettings.stiffness = TieStiffness;
        ropeObject = o;
        return true;
    }

    protected override void OnDestroy() => Untie();

    /// <summary>How far the car's solid colliders reach behind (Min) and ahead of (Max) its origin along its forward axis.</summary>
    static (float Min, float Max) Span(SceneObject car)
    {
        float lo = 0f, hi = 0f;
        var origin = car.Transform.Position;
        var axis = car.Transform.Forward;
        foreach (var c in car.GetAllInChildren<Collider>())
        {
            if (c.IsTrigger) continue;
            var bounds = c.Bounds;
            var e = bounds.Extents;
            float mid = Vector3.Dot(bounds.Center - origin, axis);
            float reach = MathF.Abs(axis.X) * e.X + MathF.Abs(axis.Y) * e.Y + MathF.Abs(axis.Z) * e.Z;
            lo = MathF.Min(lo, mid - reach);
            hi = MathF.Max(hi, mid + reach);
        }
        return (lo, hi);
    }
}

using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Strandwork;

namespace Sandbox.Game.Scenes;

/// <summary>
/// The rope yard's playground around the gantry: a rope bridge of planks between two platforms with a ball to
/// roll over it and balls dropping onto it, a crane whose jib turns on keys with a crate hanging from its hook,
/// a swing, a shaker that jiggles a rope, a lantern with drifting specks, and buttons that tie a rope to the ball.
/// </summary>
public static class RopeYardPlayground
{
    /// <summary>Height of the bridge's platforms and of the ropes' ends.</summary>
    public const float DeckHeight = 1.9f;
    public const float BridgeSpan = 6f;
    public const float BridgeHalfWidth = 0.55f;
    public const float PlankPitch = 0.36f;
    public const float BallRadius = 0.25f;
    public const float BallMass = 4f;
    public const float PlatformLength = 3f;
    /// <summary>Where the crane's rope is tied, in the jib's axes.</summary>
    public static readonly Vector3 CraneTipLocal = new(0f, -0.2f, 5.8f);

    public sealed class Bridge
    {
        public required Strandwork.Rope Left, Right;
        public required RopePlank[] Planks;
        /// <summary>Where the ball waits, on the near platform; and the far platform's far edge.</summary>
        public required Vector3 BallStart, FarEnd;
    }

    public sealed class Playground
    {
        public required Bridge Bridge;
        public required RopeYardBall Ball;
        public required TimedSpawner BallDropper;
        public required RigidBody CraneJib, Crate;
        public required Strandwork.Rope CraneRope;
        public required RopePlank SwingSeat;
        public required RopeAttacher Attacher;
        public required List<Strandwork.Rope> Ropes;
    }

    static Material Paint(float r, float g, float b) => new(Shaders.Lit) { Color = new Color(r, g, b) };

    /// <summary>Everything but the gantry, laid out around the gantry's foot.</summary>
    public static Playground Add(Vector3 gantry)
    {
        var ropes = new List<Strandwork.Rope>();
        var bridge = AddBridge(gantry + new Vector3(-11f, 0f, -10f), ropes);
        var ball = AddBall(bridge.BallStart);
        var dropper = AddBallDropper(bridge.Left.Transform.Position + new Vector3(BridgeSpan * 0.5f, 3.2f, -BridgeHalfWidth));
        var (jib, crate, craneRope) = AddCrane(gantry + new Vector3(8.5f, 0f, -5f), ropes);
        var seat = AddSwing(gantry + new Vector3(-9f, 0f, 0.5f), ropes);
        AddShaker(gantry + new Vector3(6.5f, 0f, 3f), ropes);
        AddLantern(gantry + new Vector3(-5.6f, 0f, -1.5f));
        var attacher = AddAttacher(bridge.BallStart + new Vector3(-1.1f, 0f, 0.6f), ball.Transform);
        return new Playground
        {
            Bridge = bridge, Ball = ball, BallDropper = dropper, CraneJib = jib, Crate = crate, CraneRope = craneRope, SwingSeat = seat,
            Attacher = attacher, Ropes = ropes,
        };
    }

    static SceneObject Solid(string name, Vector3 at, Vector3 size, Material paint, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        o.Add<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        o.Add<MeshRenderer>().SharedMaterial = paint;
        o.Add<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A rope through world points, its object at the first; the preset goes on before it lays out.</summary>
    static Strandwork.Rope AddRope(string name, Material material, float radius, IReadOnlyList<Vector3> worldPoints, float resolution, List<Strandwork.Rope>? ropes)
    {
        var o = new SceneObject(name);
        o.Transform.Position = worldPoints[0];
        var rope = o.Add<Strandwork.Rope>();
        rope.material = material;
        rope.radius = radius;
        rope.radialVertices = 8;
        rope.interpolation = RopeInterpolation.Interpolate;
        rope.simulation.resolution = resolution;
        foreach (var p in worldPoints) rope.spawnPoints.Add(p - worldPoints[0]);
        ropes?.Add(rope);
        return rope;
    }

    static RopeConnection Connect(Strandwork.Rope rope, RopeConnectionType type, float location, Component to, Vector3 localPoint)
    {
        var c = rope.Add<RopeConnection>();
        c.type = type;
        c.ropeLocation = location;
        if (to is RigidBody body) c.rigidbodySettings.body = body;
        else c.transformSettings.transform = to.Transform;
        c.localConnectionPoint = localPoint;
        return c;
    }

    /// <summary>
    /// Two sagging ropes from the near platform's edge to the far one's, pinned at both ends, with planks laid
    /// across them. <paramref name="nearEdge"/> is the foot of the near platform's bridge-side edge; the bridge
    /// runs along +x.
    /// </summary>
    public static Bridge AddBridge(Vector3 nearEdge, List<Strandwork.Rope>? ropes = null)
    {
        var wood = Paint(0.45f, 0.32f, 0.2f);
        var stone = Paint(0.55f, 0.55f, 0.52f);
        var hemp = Paint(0.78f, 0.66f, 0.42f);
        var platformSize = new Vector3(PlatformLength, DeckHeight, 1.8f);
        var nearPlatform = Solid(Texts.RopeYardPlatform, nearEdge + new Vector3(-PlatformLength * 0.5f, DeckHeight * 0.5f, 0f), platformSize, stone).Transform;
        var farPlatform = Solid(Texts.RopeYardPlatform, nearEdge + new Vector3(BridgeSpan + PlatformLength * 0.5f, DeckHeight * 0.5f, 0f), platformSize, stone).Transform;

        Strandwork.Rope Side(float z)
        {
            var a = nearEdge + new Vector3(0f, DeckHeight, z);
            var b = a + new Vector3(BridgeSpan, 0f, 0f);
            // A little longer than the span, so it hangs in a shallow curve.
            var rope = AddRope(Texts.RopeYardBridgeRope, hemp, 0.035f, new[] { a, (a + b) * 0.5f - new Vector3(0f, 0.35f, 0f), b }, 5f, ropes);
            RopePreset.AddTo(rope);
            RopeYardRopes.PinAt(rope, 0f, nearPlatform);
            RopeYardRopes.PinAt(rope, 1f, farPlatform);
            return rope;
        }
        // Facing along +x the plank's right axis is -z: its left rope lies at +z.
        var left = Side(BridgeHalfWidth);
        var right = Side(-BridgeHalfWidth);

        var plankSize = new Vector3(2f * BridgeHalfWidth + 0.2f, 0.06f, PlankPitch - 0.05f);
        var plankMesh = MeshBuilder.Box(plankSize);
        var kerbSize = new Vector3(0.06f, 0.12f, plankSize.Z);
        var kerbMesh = MeshBuilder.Box(kerbSize);
        int count = (int)(BridgeSpan / PlankPitch);
        float first = (BridgeSpan - (count - 1) * PlankPitch) * 0.5f;
        var planks = new RopePlank[count];
        for (int i = 0; i < count; i++)
        {
            float x = first + i * PlankPitch;
            var l = left.GetPositionAt(left.GetMeasurements().GetParticleIndexAt(x));
            var r = right.GetPositionAt(right.GetMeasurements().GetParticleIndexAt(x));
            var o = new SceneObject(Texts.RopeYardPlank);
            o.Transform.SetPositionAndRotation(nearEdge + new Vector3(x, ((l + r) * 0.5f).Y - nearEdge.Y, 0f), Rot.LookRotation(Vector3.UnitX, Vector3.UnitY));
            o.Add<MeshFilter>().SharedMesh = plankMesh;
            o.Add<MeshRenderer>().SharedMaterial = wood;
            o.Add<BoxCollider>().Size = plankSize;
            // Low kerbs at both ends keep a ball on a tilting deck.
            foreach (float side in new[] { -1f, 1f })
            {
                var kerb = new SceneObject(Texts.RopeYardKerb);
                kerb.Transform.SetParent(o.Transform, false);
                kerb.Transform.LocalPosition = new Vector3(side * (plankSize.X - kerbSize.X) * 0.5f, (plankSize.Y + kerbSize.Y) * 0.5f, 0f);
                kerb.Add<MeshFilter>().SharedMesh = kerbMesh;
                kerb.Add<MeshRenderer>().SharedMaterial = wood;
                kerb.Add<BoxCollider>().Size = kerbSize;
            }
            o.Add<RigidBody>().Mass = 2f;
            planks[i] = HangPlank(o, left, right, BridgeHalfWidth);
        }
        return new Bridge
        {
            Left = left, Right = right, Planks = planks,
            BallStart = nearEdge + new Vector3(-PlatformLength + 0.6f, DeckHeight + BallRadius + 0.02f, 0f),
            FarEnd = nearEdge + new Vector3(BridgeSpan + PlatformLength, DeckHeight, 0f),
        };
    }

    static SceneObject Ball(string name, Vector3 at, Material paint)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Add<MeshFilter>().SharedMesh = MeshBuilder.Sphere(BallRadius);
        o.Add<MeshRenderer>().SharedMaterial = paint;
        o.Add<SphereCollider>().Radius = BallRadius;
        var body = o.Add<RigidBody>();
        body.Mass = BallMass;
        body.AngularDrag = 0.3f;
        // The default spin limit would hold a rolling ball of this size under 2 m/s.
        body.MaxAngularVelocity = 60f;
        return o;
    }

    public static RopeYardBall AddBall(Vector3 start)
    {
        var o = Ball(Texts.RopeYardBall, start, Paint(0.85f, 0.2f, 0.15f));
        var ball = o.Add<RopeYardBall>();
        ball.start = start;
        return ball;
    }

    /// <summary>Drops a ball onto the bridge every few seconds; the oldest goes once there are three.</summary>
    static TimedSpawner AddBallDropper(Vector3 at)
    {
        var template = Ball(Texts.RopeYardDroppedBall, at, Paint(0.95f, 0.75f, 0.2f));
        template.SetActive(false);
        var o = new SceneObject(Texts.RopeYardBallDropper);
        o.Transform.Position = at;
        var spawner = o.Add<TimedSpawner>();
        spawner.template = template.Transform;
        spawner.timeToSpawn = 5f;
        spawner.randomRange = 0.3f;
        spawner.maxCopies = 3;
        return spawner;
    }

    /// <summary>
    /// A tower with a jib that turns on a hinge (Q and E spin it), and a crate hanging on a rope from the jib's
    /// tip: the rope pulls on both, and a hook rides on the rope's end.
    /// </summary>
    static (RigidBody Jib, RigidBody Crate, Strandwork.Rope Rope) AddCrane(Vector3 foot, List<Strandwork.Rope> ropes)
    {
        const float towerHeight = 6f, jibLength = 6f, counter = 1.5f;
        var steel = Paint(0.9f, 0.7f, 0.15f);
        Solid(Texts.RopeYardCraneTower, foot + new Vector3(0f, towerHeight * 0.5f, 0f), new Vector3(0.5f, towerHeight, 0.5f), steel);

        var pivot = foot + new Vector3(0f, towerHeight + 0.2f, 0f);
        var jibObject = new SceneObject(Texts.RopeYardCraneJib);
        // The jib points toward the gantry (-x) and the camera (-z).
        jibObject.Transform.SetPositionAndRotation(pivot, Rot.Euler(0f, -120f, 0f));
        var jibSize = new Vector3(0.35f, 0.35f, jibLength + counter);
        var arm = Solid(Texts.RopeYardCraneJib, new Vector3(0f, 0f, (jibLength - counter) * 0.5f), jibSize, steel, jibObject.Transform);
        Solid(Texts.RopeYardCraneWeight, new Vector3(0f, -0.2f, -counter + 0.3f), new Vector3(0.8f, 0.7f, 0.6f), Paint(0.3f, 0.3f, 0.32f), jibObject.Transform);
        _ = arm;
        var jib = jibObject.Add<RigidBody>();
        jib.Mass = 300f;
        jib.AngularDrag = 2.5f;
        jib.UseGravity = false;
        var hinge = jibObject.Add<HingeJoint>();
        hinge.Axis = Vector3.UnitY;
        hinge.Anchor = Vector3.Zero;
        foreach (var (key, sign) in new[] { (Key.Q, -1f), (Key.E, 1f) })
        {
            var spin = jibObject.Add<KeyTorque>();
            spin.key = key;
            spin.relativeTorque = new Vector3(0f, sign * 2500f, 0f);
            spin.maxAngularSpeed = 0.6f;
        }

        var tipLocal = CraneTipLocal;
        var tip = jibObject.Transform.TransformPoint(tipLocal);
        const float drop = 3.6f;
        var crateSize = new Vector3(0.9f, 0.7f, 0.9f);
        var crateObject = Solid(Texts.RopeYardCrate, tip - new Vector3(0f, drop + crateSize.Y * 0.5f, 0f), crateSize, Paint(0.6f, 0.42f, 0.22f));
        var crate = crateObject.Add<RigidBody>();
        crate.Mass = 40f;

        var rope = AddRope(Texts.RopeYardCraneRope, Paint(0.2f, 0.2f, 0.22f), 0.03f, new[] { tip, tip - new Vector3(0f, drop, 0f) }, 8f, ropes);
        // Tied both ways at the jib's tip: the jib carries the crate and the rope, and a crate swinging round
        // drags the jib after it.
        Connect(rope, RopeConnectionType.TwoWayCouplingBetweenRigidbodyAndRope, 0f, jib, tipLocal);
        Connect(rope, RopeConnectionType.TwoWayCouplingBetweenRigidbodyAndRope, 1f, crate, new Vector3(0f, crateSize.Y * 0.5f, 0f));
        var hook = new SceneObject(Texts.RopeYardHook);
        hook.Transform.Position = tip - new Vector3(0f, drop, 0f);
        hook.Add<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(0.12f, 0.18f);
        hook.Add<MeshRenderer>().SharedMaterial = Paint(0.15f, 0.15f, 0.15f);
        Connect(rope, RopeConnectionType.PinTransformToRope, 1f, hook.Transform, Vector3.Zero);
        // A heavy rope and many iterations, so the crate hangs with the rope stretched only a little. No
        // damping: it takes a share of the body's own speed along the rope every step, and the jib, held by
        // its hinge, would then carry only part of the load.
        RopePreset.AddTo(rope, p =>
        {
            p.damping = 0f;
            p.massPerMeter = 10f;
            p.solverIterations = 20;
        });
        return (jib, crate, rope);
    }

    /// <summary>A frame with a seat hung on two ropes, laid out swung back so it swings from the start.</summary>
    static RopePlank AddSwing(Vector3 foot, List<Strandwork.Rope> ropes)
    {
        const float height = 3.6f, halfWidth = 0.45f, length = 2.6f;
        var wood = Paint(0.36f, 0.27f, 0.2f);
        foreach (float x in new[] { -1f, 1f })
            Solid(Texts.RopeYardSwingFrame, foot + new Vector3(x, height * 0.5f, 0f), new Vector3(0.18f, height, 0.18f), wood);
        var beam = Solid(Texts.RopeYardSwingFrame, foot + new Vector3(0f, height, 0f), new Vector3(2.2f, 0.2f, 0.2f), wood).Transform;

        var hang = Vector3.Normalize(new Vector3(0f, -1f, -0.6f)) * length;
        Strandwork.Rope Side(float x)
        {
            var top = foot + new Vector3(x, height - 0.1f, 0f);
            var rope = AddRope(Texts.RopeYardSwingRope, Paint(0.78f, 0.66f, 0.42f), 0.025f, new[] { top, top + hang }, 8f, ropes);
            RopePreset.AddTo(rope, p => p.massPerMeter = 1f);
            RopeYardRopes.PinAt(rope, 0f, beam);
            return rope;
        }
        var left = Side(-halfWidth);
        var right = Side(halfWidth);

        // The seat faces up the ropes (its forward) with its right axis from the left rope to the right.
        var seatSize = new Vector3(2f * halfWidth + 0.15f, 0.4f, 0.05f);
        var seat = new SceneObject(Texts.RopeYardSwingSeat);
        var forward = -Vector3.Normalize(hang);
        seat.Transform.SetPositionAndRotation(foot + new Vector3(0f, height - 0.1f, 0f) + hang, Rot.LookRotation(forward, Vector3.Cross(forward, Vector3.UnitX)));
        seat.Add<MeshFilter>().SharedMesh = MeshBuilder.Box(seatSize);
        seat.Add<MeshRenderer>().SharedMaterial = Paint(0.8f, 0.3f, 0.2f);
        seat.Add<BoxCollider>().Size = seatSize;
        seat.Add<RigidBody>().Mass = 3f;
        return HangPlank(seat, left, right, halfWidth);
    }

    /// <summary>Hangs the object between two ropes, reaching the given half width either side of its centre.</summary>
    static RopePlank HangPlank(SceneObject o, Strandwork.Rope left, Strandwork.Rope right, float halfWidth)
    {
        var plank = o.Add<RopePlank>();
        plank.ropeLeft = left;
        plank.ropeRight = right;
        plank.extentLeft = -halfWidth;
        plank.extentRight = halfWidth;
        return plank;
    }

    /// <summary>A post whose head slides to and fro, jiggling the rope that hangs from it.</summary>
    static void AddShaker(Vector3 foot, List<Strandwork.Rope> ropes)
    {
        const float height = 4.5f;
        var steel = Paint(0.5f, 0.52f, 0.56f);
        Solid(Texts.RopeYardShaker, foot + new Vector3(0f, height * 0.5f, 0f), new Vector3(0.25f, height, 0.25f), steel);
        var head = Solid(Texts.RopeYardShakerHead, foot + new Vector3(0f, height + 0.15f, 0f), new Vector3(0.5f, 0.3f, 0.3f), Paint(0.2f, 0.6f, 0.3f));
        head.Get<BoxCollider>()!.Enabled = false;
        head.Add<Oscillator>().amount = new Vector3(0.8f, 0f, 0f);
        var top = head.Transform.Position - new Vector3(0f, 0.15f, 0f);
        var rope = AddRope(Texts.RopeYardShakerRope, Paint(0.25f, 0.45f, 0.8f), 0.035f, new[] { top, top - new Vector3(0f, 2.8f, 0f) }, 8f, ropes);
        Connect(rope, RopeConnectionType.PinRopeToTransform, 0f, head.Transform, new Vector3(0f, -0.15f, 0f));
        RopePreset.AddTo(rope, p => p.massPerMeter = 0.5f);
    }

    /// <summary>A lamp on a pole, wrapped in a glass shell with specks drifting around it.</summary>
    static void AddLantern(Vector3 foot)
    {
        Solid(Texts.RopeYardLanternPole, foot + new Vector3(0f, 1.1f, 0f), new Vector3(0.1f, 2.2f, 0.1f), Paint(0.2f, 0.2f, 0.2f));
        var lamp = new SceneObject(Texts.RopeYardLantern);
        lamp.Transform.Position = foot + new Vector3(0f, 2.5f, 0f);
        lamp.Add<MeshFilter>().SharedMesh = MeshBuilder.Sphere(0.15f);
        lamp.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Unlit) { Color = new Color(1f, 0.9f, 0.5f) };
        var field = lamp.Add<SpeckField>();
        field.speckMesh = MeshBuilder.Box(new Vector3(0.08f, 0.08f, 0.2f));
        field.speckMaterial = new Material(Shaders.Unlit) { Color = new Color(1f, 0.95f, 0.6f), EnableInstancing = true };
        field.sphereMesh = MeshBuilder.Sphere(0.45f);
        field.sphereMaterial = new Material(Shaders.UnlitTransparent) { Color = new Color(0.6f, 0.8f, 1f, 0.25f) };
        field.speckScale = 0.6f;
    }

    /// <summary>A stake beside the ball's platform; its buttons tie a rope from it to the ball and take it off.</summary>
    static RopeAttacher AddAttacher(Vector3 stakeFoot, Transform ball)
    {
        var stake = Solid(Texts.RopeYardStake, stakeFoot + new Vector3(0f, 0.6f, 0f), new Vector3(0.15f, 1.2f, 0.15f), Paint(0.36f, 0.27f, 0.2f));
        var attacher = stake.Add<RopeAttacher>();
        attacher.ropeMaterial = Paint(0.9f, 0.4f, 0.6f);
        attacher.attachPoint = new Vector3(0f, 0.55f, 0f);
        attacher.target = ball;
        return attacher;
    }
}

/// <summary>The rope yard's ball: a key puts it back on its platform and rolls it toward the bridge.</summary>
public sealed class RopeYardBall : Behaviour
{
    public Vector3 start;
    /// <summary>Metres a second along +x.</summary>
    public float launchSpeed = 6.5f;
    public Key key = Key.B;

    RigidBody? body;

    protected override void OnStart() => body = Get<RigidBody>();

    protected override void OnFrame()
    {
        if (Devices.Keyboard[key].PressedThisFrame) Launch();
    }

    public void Launch()
    {
        if (body is null || !body.IsAlive) return;
        body.Position = start;
        body.Rotation = Quaternion.Identity;
        body.Velocity = new Vector3(launchSpeed, 0f, 0f);
        // Rolling already, so it does not skid onto the first plank.
        body.AngularVelocity = new Vector3(0f, 0f, -launchSpeed / RopeYardPlayground.BallRadius);
        body.WakeUp();
    }
}

/// <summary>
/// Cuts the rope nearest the pointer when the right mouse button is pressed (within half a metre of the
/// pointer ray); the pieces replace it in the list of ropes the mouse can grab.
/// </summary>
public sealed class RopeYardCutter : Behaviour
{
    public const float Reach = 0.5f;
    public List<Strandwork.Rope> ropes = new();
    readonly Strandwork.Rope?[] pair = new Strandwork.Rope?[2];

    protected override void OnFrame()
    {
        // A press the interface took (the attacher's buttons) is not a cut.
        if (!Devices.Mouse.RightButton.PressedThisFrame || Devices.IsPressTaken() || Camera.Main is not { } cam) return;
        CutNearest(cam.ScreenPointToRay(Devices.Mouse.Position));
    }

    /// <summary>Cuts the nearest live rope the ray passes within reach of; true when one was cut.</summary>
    public bool CutNearest(Ray ray)
    {
        ropes.RemoveAll(r => r is null || !r.IsAlive || r.SplitDone);
        var best = RopePicking.Nearest(ropes, ray, Reach, out int bestIndex, out _);
        if (best is null) return false;
        pair[0] = pair[1] = null;
        best.SplitAt(Math.Max(0, Math.Min(bestIndex, best.GetMeasurements().particleCount - 2)), pair);
        if (!best.SplitDone) return false;
        RopePicking.ReplaceWithPieces(ropes, best, pair);
        return true;
    }
}

using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Navigation;

/// <summary>
/// An agent that plans over the walkable area and tells its driver which way to go. It follows its
/// transform: whoever moves the object (a vehicle body, game code) moves the agent. With
/// <see cref="UpdatePosition"/> on it also walks itself along its path at <see cref="Speed"/>.
/// Steering is on the ground plane: heights only matter for the walkable test.
/// </summary>
public sealed class NavAgent : Behaviour
{
    [Editable] float radius = 0.5f;
    [Editable] float height = 2f;
    [Editable] float speed = 3.5f;
    [Editable] float angularSpeed = 120f;
    [Editable] float acceleration = 8f;
    [Editable] int avoidancePriority = 50;
    [Editable] float stoppingDistance;
    [Editable] bool updatePosition = true;
    [Editable] bool updateRotation = true;

    Vector3 position;
    long seenStamp = -1;
    Vector3 destination;
    bool hasDestination, hasPath, pathComplete;
    readonly List<Vector3> corners = new();
    int cornerIndex;
    long planVersion;
    long replannedFrame = -1;

    // Stored only: agents neither avoid each other nor accelerate.
    public float Radius { get => radius; set { if (float.IsFinite(value)) radius = MathF.Max(0f, value); } }
    public float Height { get => height; set { if (float.IsFinite(value)) height = MathF.Max(0f, value); } }
    public float AngularSpeed { get => angularSpeed; set { if (float.IsFinite(value)) angularSpeed = MathF.Max(0f, value); } }
    public float Acceleration { get => acceleration; set { if (float.IsFinite(value)) acceleration = MathF.Max(0f, value); } }
    public int AvoidancePriority { get => avoidancePriority; set => avoidancePriority = Math.Clamp(value, 0, 99); }

    /// <summary>Metres per second of the desired velocity.</summary>
    public float Speed { get => speed; set { if (float.IsFinite(value)) speed = MathF.Max(0f, value); } }

    /// <summary>Within this distance of the destination the desired velocity is zero.</summary>
    public float StoppingDistance { get => stoppingDistance; set { if (float.IsFinite(value)) stoppingDistance = MathF.Max(0f, value); } }

    /// <summary>When on, <see cref="Move"/> and the agent's own walking write the object's transform.</summary>
    public bool UpdatePosition { get => updatePosition; set => updatePosition = value; }

    /// <summary>When on, the agent turns its object toward its walking direction at <see cref="AngularSpeed"/>.</summary>
    public bool UpdateRotation { get => updateRotation; set => updateRotation = value; }

    /// <summary>Stops the agent's own walking; the desired velocity is still reported.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Replaces the computed desired velocity (test drivers script the agent with it).</summary>
    public Func<Vector3>? DesiredVelocitySource { get; set; }

    /// <summary>Where the agent is; it follows every change of its object's transform.</summary>
    public Vector3 Position
    {
        get { Sync(); return position; }
    }

    /// <summary>The last destination accepted; the agent's position while it has none.</summary>
    public Vector3 Destination => hasDestination ? destination : Position;

    public bool HasPath => hasPath;

    /// <summary>The path reaches the destination (false when it ends at the closest reachable point).</summary>
    public bool PathComplete => hasPath && pathComplete;

    /// <summary>Corner points still ahead, the destination last.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    public int NextCornerIndex => cornerIndex;

    /// <summary>The agent stands on the walkable area.</summary>
    public bool IsOnNavMesh
    {
        get
        {
            var nav = Nav;
            return nav is not null && nav.IsWalkable(Position);
        }
    }

    /// <summary>Plan-view length of the path left, or 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            Sync();
            float d = 0f;
            var from = Flat(position);
            for (int i = cornerIndex; i < corners.Count; i++) { var c = Flat(corners[i]); d += Vector2.Distance(from, c); from = c; }
            return d;
        }
    }

    /// <summary>
    /// Plans a path to the point. A point off the walkable area is refused (false) and the last destination
    /// is kept.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsAlive) return false;
        var nav = Nav;
        if (nav is null || !nav.IsWalkable(target)) return false;
        destination = target;
        hasDestination = true;
        Plan(nav);
        return true;
    }

    public void ResetPath()
    {
        hasPath = false;
        hasDestination = false;
        corners.Clear();
        cornerIndex = 0;
    }

    /// <summary>Puts the agent at a point at once (and its object when it updates its position); keeps the destination.</summary>
    public void Warp(Vector3 point)
    {
        if (!Finite(point) || !IsAlive) return;
        position = point;
        if (updatePosition) Transform.Position = point;
        seenStamp = Transform.changeStamp;
        if (hasDestination && Nav is { } nav) Plan(nav);
    }

    /// <summary>Moves the agent by an offset; its object moves too when it updates its position.</summary>
    public void Move(Vector3 offset)
    {
        if (!Finite(offset) || !IsAlive) return;
        Sync();
        position += offset;
        if (updatePosition) Transform.Position = position;
        seenStamp = Transform.changeStamp;
    }

    /// <summary>Toward the next corner at <see cref="Speed"/>; zero without a path or within the stopping distance.</summary>
    public Vector3 DesiredVelocity
    {
        get
        {
            var src = DesiredVelocitySource;
            if (src is not null)
            {
                var v = src();
                return Finite(v) ? v : Vector3.Zero;
            }
            return ComputeDesiredVelocity();
        }
    }

    Vector3 ComputeDesiredVelocity()
    {
        if (!hasPath || !IsAlive) return Vector3.Zero;
        Sync();
        var nav = Nav;
        if (nav is null) return Vector3.Zero;
        if (nav.CurrentVersion != planVersion) Replan(nav);
        if (!hasPath) return Vector3.Zero;

        var here = Flat(position);
        if (RemainingDistance <= stoppingDistance + 1e-3f) return Vector3.Zero;

        var grid = nav.Grid;
        float arrive = MathF.Max(0.05f, grid is null ? 0.05f : grid.CellSize * 0.25f);
        while (cornerIndex < corners.Count - 1)
        {
            var c = Flat(corners[cornerIndex]);
            if (Vector2.Distance(here, c) <= arrive || (grid is not null && grid.LineOfSight(here, Flat(corners[cornerIndex + 1]))))
                cornerIndex++;
            else break;
        }
        // Pushed off the path (a vehicle skidding past a corner): plan again from here, once per frame.
        if (grid is not null && replannedFrame != Context.Time.frameCount && grid.IsWalkableCell(here.X, here.Y)
            && Vector2.Distance(here, Flat(corners[cornerIndex])) > 2f * grid.CellSize
            && !grid.LineOfSight(here, Flat(corners[cornerIndex])))
        {
            replannedFrame = Context.Time.frameCount;
            Replan(nav);
            if (!hasPath) return Vector3.Zero;
        }
        var dir = Flat(corners[cornerIndex]) - here;
        float len = dir.Length();
        if (len < 1e-5f) return Vector3.Zero;
        dir /= len;
        return new Vector3(dir.X, 0f, dir.Y) * speed;
    }

    protected internal override void OnFrame()
    {
        if (!updatePosition || IsStopped || !hasPath) return;
        var v = DesiredVelocity;
        if (v == Vector3.Zero) return;
        float dt = Time.Delta;
        float step = v.Length() * dt;
        // Never past the corner in one frame (a long frame would cut it), and land on the stopping distance.
        float left = RemainingDistance - stoppingDistance;
        if (cornerIndex < corners.Count) left = MathF.Min(left, Vector2.Distance(Flat(Position), Flat(corners[cornerIndex])));
        if (step > left && DesiredVelocitySource is null) v *= MathF.Max(0f, left) / step;
        Move(v * dt);
        if (updateRotation && v.LengthSquared() > 1e-8f)
        {
            var want = Rot.LookRotation(new Vector3(v.X, 0f, v.Z), Vector3.UnitY);
            var cur = Transform.Rotation;
            float angle = Rot.Angle(cur, want);
            float maxTurn = angularSpeed * dt;
            Transform.Rotation = angle <= maxTurn || angle < 1e-3f ? want : Rot.Slerp(cur, want, maxTurn / angle);
            seenStamp = Transform.changeStamp;
        }
    }

    protected internal override void OnEnable()
    {
        seenStamp = -1;
        Sync();
    }

    void Plan(NavigationModule nav)
    {
        Sync();
        corners.Clear();
        cornerIndex = 0;
        planVersion = nav.CurrentVersion;
        var grid = nav.Grid;
        if (grid is null) { corners.Add(destination); pathComplete = true; }
        else pathComplete = grid.FindPath(position, destination, corners);
        hasPath = corners.Count > 0;
    }

    void Replan(NavigationModule nav)
    {
        if (!hasDestination) { hasPath = false; return; }
        if (!nav.IsWalkable(destination)) { hasPath = false; corners.Clear(); planVersion = nav.CurrentVersion; return; }
        Plan(nav);
    }

    void Sync()
    {
        var o = SceneObjectOrNull;
        if (o is null) return;
        long s = o.Transform.changeStamp;
        if (s == seenStamp) return;
        seenStamp = s;
        position = o.Transform.Position;
    }

    NavigationModule? Nav => SceneObjectOrNull is null ? null : Context.Modules.Get<NavigationModule>();

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

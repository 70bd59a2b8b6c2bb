/*
 * Exercises agents walking over ground made of box areas with obstacles cut out of it. Each test
 * opens a headless host, builds areas and agents as scene objects, sets a destination and then
 * reads the agent's desired velocity, path or position. A desired velocity of zero is the sign
 * that the agent has arrived or can get no further, and the tests that run frames until arrival
 * wait for it. Tests that only study steering switch UpdatePosition off, so the agent stays where
 * the test puts it.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Navigation;

namespace Sandbox.Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// Builds a box of ground, or with walkable false an obstacle that is subtracted from the
    /// ground. The centre goes through the transform, so a test can move the box later through the
    /// returned area.
    /// </summary>
    static NavArea Area(Vector3 centre, Vector3 size, float cell = 0f, bool walkable = true)
    {
        var o = new SceneObject(walkable ? "ground" : "obstacle");
        o.Transform.Position = centre;
        var a = o.Add<NavArea>();
        a.Size = size;
        a.CellSize = cell;
        a.Walkable = walkable;
        return a;
    }

    /// <summary>
    /// With updatePosition false the agent still plans and reports a velocity, but does not move
    /// its transform.
    /// </summary>
    static NavAgent Agent(Vector3 at, float speed = 4f, float stop = 0f, bool updatePosition = true)
    {
        var o = new SceneObject("agent");
        o.Transform.Position = at;
        var a = o.Add<NavAgent>();
        a.Speed = speed;
        a.StoppingDistance = stop;
        a.UpdatePosition = updatePosition;
        return a;
    }

    /// <summary>
    /// Arrival is judged on the ground plane, so height is left out.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData(0f, 0f)]     // no areas: straight line over open ground
    [InlineData(1.5f, 0f)]
    [InlineData(0f, 0.5f)]   // one gridded area
    [InlineData(2f, 0.5f)]
    public void Walking_agent_reaches_its_destination_and_stops_at_the_stopping_distance(float stop, float cell)
    {
        using var host = Host.Headless();
        // A cell of 0 adds no area at all, which is the open ground case.
        if (cell > 0) Area(Vector3.Zero, new Vector3(40, 4, 40), cell);
        var agent = Agent(new Vector3(-10, 0, -8), speed: 5f, stop: stop);
        var goal = new Vector3(12, 0, 9);
        Assert.True(agent.SetDestination(goal));

        Assert.True(host.RunUntil(() => agent.DesiredVelocity == Vector3.Zero, 600));
        float left = Flat(agent.Transform.Position, goal);
        // The agent must neither stop early nor run past the edge of its stopping distance. With a
        // stop of 2 it has to end between 1.99 and 2.01 from the goal.
        Assert.InRange(left, stop - 0.01f, stop + 0.01f);
        // It stays put once there.
        var p = agent.Transform.Position;
        // Exact equality, so even a slight creep or jitter after arrival fails.
        host.Frames(10);
        Assert.Equal(p, agent.Transform.Position);
    }

    [Fact]
    public void Desired_velocity_points_at_the_destination_at_speed_and_vanishes_inside_the_stopping_distance()
    {
        using var host = Host.Headless();
        var agent = Agent(Vector3.Zero, speed: 7f, stop: 2f, updatePosition: false);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity); // no path yet
        // The goal's height of 5 must not affect steering. On the ground the offset is (3, 4) with
        // length 5, so the direction is (0.6, 0, 0.8) at speed 7.
        agent.SetDestination(new Vector3(3, 5, 4));
        var v = agent.DesiredVelocity;
        Assert.Equal(7f, v.Length(), 3);
        Assert.Equal(0f, v.Y);
        Assert.Equal(new Vector3(0.6f, 0, 0.8f).X, v.X / 7f, 3);
        Assert.Equal(0.8f, v.Z / 7f, 3);

        // Only the flat distance counts: with the height of 5 included the goal would be about 5.2
        // away and the agent would keep going.
        agent.Transform.Position = new Vector3(3, 0, 2.5f); // 1.5 m short: inside the stopping distance
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.3f)] // long frames: 1.8 m per frame must not cut a corner through the wall
    public void Agent_routes_around_an_obstacle_on_a_grid_and_never_crosses_it(float dt)
    {
        using var host = Host.Headless();
        Area(Vector3.Zero, new Vector3(30, 4, 30), cell: 0.5f);
        // The wall covers x from -2 to 2 and z from -8 to 8, so it blocks the straight line along
        // z = 0 and forces a detour round one end.
        var wall = Area(Vector3.Zero, new Vector3(4, 4, 16), walkable: false);
        var agent = Agent(new Vector3(-8, 0, 0), speed: 6f);
        var goal = new Vector3(8, 0, 0);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.PathComplete);
        // The first leg heads for a corner of the wall, not straight through it.
        Assert.True(MathF.Abs(agent.DesiredVelocity.Z) > 1f);

        var box = wall.WorldBounds;
        bool crossed = false;
        var last = agent.Transform.Position;
        Assert.True(host.RunUntil(() =>
        {
            var now = agent.Transform.Position;
            for (int i = 0; i <= 20; i++) // the whole move of the frame, not only where it ended
            {
                var p = Vector3.Lerp(last, now, i / 20f);
                // Strict comparisons let the agent graze a face, and only the inside counts as
                // crossing.
                if (p.X > box.Min.X && p.X < box.Max.X && p.Z > box.Min.Z && p.Z < box.Max.Z) crossed = true;
            }
            last = now;
            // Both the crossing check and the update of last must come before this, so that the
            // move of the final frame is examined too.
            return agent.DesiredVelocity == Vector3.Zero;
        }, 1200, dt));
        Assert.False(crossed);
        Assert.True(Flat(agent.Transform.Position, goal) < 0.01f);
    }

    [Fact]
    public void Path_over_an_L_shaped_union_keeps_every_corner_on_walkable_ground()
    {
        using var host = Host.Headless();
        // The arms cover x -2 to 2 by z -2 to 12, and x -2 to 12 by z 8 to 12. The straight line
        // from start to goal passes about (5, 4.5), which is in neither, so at least one bend is
        // needed besides the goal.
        Area(new Vector3(0, 0, 5), new Vector3(4, 4, 14), cell: 0.5f);   // north arm
        Area(new Vector3(5, 0, 10), new Vector3(14, 4, 4), cell: 0.5f);  // east arm along the top
        var agent = Agent(new Vector3(0, 0, -1), updatePosition: false);
        var nav = host.ctx.Modules.Get<NavigationModule>()!;
        Assert.True(agent.SetDestination(new Vector3(10, 0, 10)));
        Assert.True(agent.Corners.Count >= 2);
        // Starts from the agent's own position so that the first leg is checked as well. World z
        // is held in the Y of these 2D points.
        var from = new Vector2(0, -1);
        foreach (var c in agent.Corners)
        {
            var to = new Vector2(c.X, c.Z);
            for (int i = 0; i <= 20; i++)
            {
                var p = Vector2.Lerp(from, to, i / 20f);
                // Corners on good ground are not enough, as a leg between two of them could still
                // cut across the inner corner of the L.
                Assert.True(nav.IsWalkablePlanar(p.X, p.Y), $"({p.X}, {p.Y}) on the leg to {c} is off the area");
            }
            from = to;
        }
    }

    /// <summary>
    /// The first box covers x from -3 to 3 and the second from 7 to 11, so x = 5 is in the gap.
    /// Height matters here: the boxes end at y = 1, and a point at y = 5 is off the area. The
    /// obstacle covers x -2 to -1 and z 1 to 2, and it wins over the ground it overlaps.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(9f, 0f, 0f, true)]     // inside the second box
    [InlineData(5f, 0f, 0f, false)]    // gap between the boxes
    [InlineData(0f, 5f, 0f, false)]    // above the box
    [InlineData(-1.5f, 0f, 1.5f, false)] // inside the carved obstacle
    public void On_the_walkable_area_is_the_union_of_boxes_minus_obstacles(float x, float y, float z, bool expected)
    {
        using var host = Host.Headless();
        Area(Vector3.Zero, new Vector3(6, 2, 6));
        Area(new Vector3(9, 0, 0), new Vector3(4, 2, 4));
        Area(new Vector3(-1.5f, 0, 1.5f), new Vector3(1, 2, 1), walkable: false);
        var agent = Agent(new Vector3(x, y, z), updatePosition: false);
        Assert.Equal(expected, agent.IsOnNavMesh);
    }

    /// <summary>
    /// An empty set of areas means no limits, not nowhere to go, so scenes without areas can still
    /// use agents.
    /// </summary>
    [Fact]
    public void Without_areas_everything_is_walkable()
    {
        using var host = Host.Headless();
        var agent = Agent(new Vector3(1e4f, -50f, 3f));
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(-1e4f, 7f, 0f)));
    }

    [Fact]
    public void Destination_off_the_area_is_refused_and_the_last_one_kept()
    {
        using var host = Host.Headless();
        Area(Vector3.Zero, new Vector3(10, 2, 10));
        var agent = Agent(Vector3.Zero, updatePosition: false);
        Assert.True(agent.SetDestination(new Vector3(3, 0, 3)));
        // A refused call reports false and leaves the current destination and path as they were,
        // so the agent keeps walking to (3, 0, 3). NaN is refused in the same way.
        Assert.False(agent.SetDestination(new Vector3(30, 0, 3)));
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));
        Assert.Equal(new Vector3(3, 0, 3), agent.Destination);
        Assert.True(agent.DesiredVelocity.X > 0f && agent.DesiredVelocity.Z > 0f);
    }

    [Fact]
    public void Agent_follows_writes_to_its_transform_and_its_parent_and_moves_it_only_when_updating_position()
    {
        using var host = Host.Headless();
        var car = new SceneObject("car");
        var child = new SceneObject("agent");
        child.Transform.SetParent(car.Transform, false);
        var agent = child.Add<NavAgent>();
        agent.UpdatePosition = false;
        agent.SetDestination(new Vector3(0, 0, 100));

        // Moving the parent moves the child in the world, and the agent must pick that up without
        // being told.
        car.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(5, 0, 0), agent.Position);
        Assert.True(agent.DesiredVelocity.X < 0f); // the goal is now to its left

        // With UpdatePosition off, Move changes only the agent's own position, so it now runs one
        // unit ahead of the transform.
        agent.Move(new Vector3(0, 0, 1));
        Assert.Equal(new Vector3(5, 0, 1), agent.Position);
        Assert.Equal(new Vector3(5, 0, 0), child.Transform.Position);

        agent.UpdatePosition = true;
        agent.Move(new Vector3(0, 0, 1));
        // The transform gets z = 2, not 1: the step made while updates were off was kept by the
        // agent and is written out together with this one.
        Assert.Equal(new Vector3(5, 0, 2), child.Transform.Position);
        host.Frame();
        Assert.True(child.Transform.Position.Z > 2f); // walking on by itself now
    }

    /// <summary>
    /// Facing +x is a quarter turn from the starting rotation, which takes an eighth of a second at
    /// 720 degrees per second. The second agent walks the same way but must keep its rotation
    /// exactly.
    /// </summary>
    [Fact]
    public void Walking_agent_turns_toward_its_motion_unless_rotation_updates_are_off()
    {
        using var host = Host.Headless();
        var turning = Agent(Vector3.Zero);
        turning.AngularSpeed = 720f;
        var fixedOne = Agent(new Vector3(0, 0, 50));
        fixedOne.UpdateRotation = false;
        turning.SetDestination(new Vector3(20, 0, 0));
        fixedOne.SetDestination(new Vector3(20, 0, 50));
        host.Frames(30);
        Assert.True(Vector3.Dot(turning.Transform.Forward, Vector3.UnitX) > 0.99f);
        Assert.Equal(Quaternion.Identity, fixedOne.Transform.Rotation);
    }

    [Fact]
    public void Scripted_desired_velocity_replaces_the_plan()
    {
        using var host = Host.Headless();
        var agent = Agent(Vector3.Zero, updatePosition: false);
        var scripted = new Vector3(1, 0, -2);
        // No destination is set, so the velocity can only come from the delegate. A result with
        // NaN must be turned into zero before it reaches movement.
        agent.DesiredVelocitySource = () => scripted;
        Assert.Equal(scripted, agent.DesiredVelocity);
        agent.DesiredVelocitySource = () => new Vector3(float.NaN, 0, 0);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
    }

    /// <summary>
    /// The goal lies on walkable ground but cannot be reached, so SetDestination accepts it while
    /// PathComplete is false. The four fence boxes overlap at the corners and leave no gap to slip
    /// through.
    /// </summary>
    [Fact]
    public void Enclosed_goal_gives_a_partial_path_that_stops_at_the_fence()
    {
        using var host = Host.Headless();
        Area(Vector3.Zero, new Vector3(30, 4, 30), cell: 0.5f);
        // A closed pen around (8, 0).
        Area(new Vector3(8, 0, -3), new Vector3(6, 4, 1), walkable: false);
        Area(new Vector3(8, 0, 3), new Vector3(6, 4, 1), walkable: false);
        Area(new Vector3(5, 0, 0), new Vector3(1, 4, 7), walkable: false);
        Area(new Vector3(11, 0, 0), new Vector3(1, 4, 7), walkable: false);
        var agent = Agent(new Vector3(-8, 0, 0), speed: 8f);
        Assert.True(agent.SetDestination(new Vector3(8, 0, 0)));
        Assert.False(agent.PathComplete);
        Assert.True(host.RunUntil(() => agent.DesiredVelocity == Vector3.Zero, 1200));
        var p = agent.Transform.Position;
        Assert.False(p.X > 5 && p.X < 11 && p.Z > -3 && p.Z < 3, $"ended inside the pen at {p}");
        // The outer face of the near fence is at x = 4.5, 3.5 from the goal, so 5 leaves some
        // slack while still requiring the agent to come right up to the pen.
        Assert.True(Flat(p, new Vector3(8, 0, 0)) < 5f, $"ended far from the pen at {p}");
    }

    /// <summary>
    /// At z = 40 the obstacle lies beyond the ground, which ends at z = 15, so the first path is
    /// straight and has no z part.
    /// </summary>
    [Fact]
    public void Moving_an_obstacle_into_the_way_makes_the_agent_plan_again()
    {
        using var host = Host.Headless();
        Area(Vector3.Zero, new Vector3(30, 4, 30), cell: 0.5f);
        var wall = Area(new Vector3(0, 0, 40), new Vector3(2, 4, 10), walkable: false); // outside, out of the way
        var agent = Agent(new Vector3(-8, 0, 0), updatePosition: false);
        agent.SetDestination(new Vector3(8, 0, 0));
        Assert.Equal(0f, agent.DesiredVelocity.Z, 3);
        wall.Transform.Position = Vector3.Zero;
        // No frame is run after the wall moves: reading the desired velocity must itself notice
        // the change and plan again.
        Assert.True(MathF.Abs(agent.DesiredVelocity.Z) > 0.5f);
    }

    [Fact]
    public void Agent_pushed_behind_an_obstacle_plans_again_instead_of_steering_into_it()
    {
        using var host = Host.Headless();
        Area(Vector3.Zero, new Vector3(30, 4, 30), cell: 0.5f);
        Area(Vector3.Zero, new Vector3(4, 4, 16), walkable: false);
        var agent = Agent(new Vector3(-8, 0, 0), updatePosition: false);
        agent.SetDestination(new Vector3(8, 0, 0));
        // Skid round to the far side of the wall, where the corner it was heading for is hidden.
        var first = agent.Corners[0];
        // Puts the agent one unit beyond the wall's other end. If the first corner is on the +z
        // side, the agent goes to z = -9, and the wall from z = -8 to 8 now hides that corner.
        var at = new Vector3(0, 0, first.Z > 0 ? -9 : 9);
        agent.Transform.Position = at;
        host.Frame();
        var dir = Vector3.Normalize(agent.DesiredVelocity);
        // Follows the new heading for 3 units in steps of 0.05, enough to show whether it enters
        // the wall from this close.
        for (float t = 0; t <= 3f; t += 0.05f)
        {
            var p = at + dir * t;
            Assert.False(p.X > -2 && p.X < 2 && p.Z > -8 && p.Z < 8, $"heads into the wall along {dir}");
        }
        Assert.True(agent.PathComplete);
    }
}
